namespace CityBus.Engine.UI;

using System.Numerics;

/// <summary>
/// The keyboard and gamepad side of the user interface. Each frame it finds the topmost layer: the elements that
/// take presses, from the top of the draw order down to the first element that covers the whole window and takes
/// the pointer (a dialog's dim backdrop, a loading screen), so a dialog keeps the focus until it closes, and then
/// the focus goes back where it was in the layer below, through any number of stacked layers. One
/// focusable element of that layer has the focus: at first its primary button, else its first element. The menu
/// actions move the focus to the nearest element in their direction, Tab steps through them in reading order, and
/// Confirm presses the focused one; a button's <see cref="Button.Shortcuts"/> press it from anywhere in its layer,
/// and a control's <see cref="PointerEventTrigger.HoldAction"/> holds it. Every press goes through the same handlers
/// as a click, and at most one button is pressed per frame. A press of the mouse hides the focus until a menu key
/// is pressed again; that first key only shows where the focus is.
/// </summary>
public sealed class UiFocus
{
    static readonly string[] MoveActions = [MenuActions.Up, MenuActions.Down, MenuActions.Left, MenuActions.Right];
    static readonly Vector2[] MoveDirections = [new(0, -1), new(0, 1), new(-1, 0), new(1, 0)];

    readonly UiSystem ui;
    readonly Game game;
    readonly List<Entry> layer = new();
    readonly List<Entry> ordered = new();
    readonly List<(PointerEventTrigger Trigger, string Action)> holds = new();
    // Where the focus was in each layer a later one came over, the most recent last.
    readonly List<SceneObject> covered = new();
    SceneObject? focused;

    internal UiFocus(UiSystem ui, Game game)
    {
        this.ui = ui;
        this.game = game;
    }

    /// <summary>The element with the focus, whether it shows or not; null when the topmost layer has none to focus.</summary>
    public SceneObject? Focused => focused;

    /// <summary>The focus outline shows: a menu key was pressed since the mouse was last pressed.</summary>
    public bool Visible { get; private set; } = true;

    /// <summary>
    /// The topmost layer has something to focus: a menu or dialog is up, and it answers the menu actions (a screen
    /// whose buttons are all unfocusable, played with its own keys, does not).
    /// </summary>
    public bool MenuOpen { get; private set; }

    /// <summary>The object that bounds the topmost layer from below (a dialog's backdrop), or null when it reaches the bottom.</summary>
    public SceneObject? LayerFloor { get; private set; }

    /// <summary>The focusable elements of the topmost layer, as found in this frame's focus step.</summary>
    public IEnumerable<SceneObject> FocusableElements
    {
        get
        {
            foreach (var e in layer)
                if (e.Focusable)
                    yield return e.Object;
        }
    }

    /// <summary>Puts the focus on this element (a screen that knows better than its primary button).</summary>
    public void Focus(SceneObject element)
    {
        focused = element;
        // Focusing an element that a layer came over is going back to it: what was remembered above it has gone.
        int at = covered.IndexOf(element);
        if (at >= 0)
            covered.RemoveRange(at, covered.Count - at);
    }

    internal bool ShowsOutlineOn(SceneObject obj) => Visible && MenuOpen && focused == obj;

    internal void Process()
    {
        // A press is mouse use; a pointer that only moves (or jumps as the window opens under it) is not.
        if (game.Input.PointerWentDown)
            Visible = false;

        FindLayer();
        KeepFocusInLayer();
        HoldControls();

        var actions = game.Actions;
        if (PressShortcut(actions))
            return;
        if (!MenuOpen)
            return;

        if (actions.WentDown(MenuActions.Confirm))
        {
            if (Reveal())
                actions.Consume(MenuActions.Confirm);
            else if (Find(focused) is int at)
            {
                actions.Consume(MenuActions.Confirm);
                Press(layer[at]);
            }
            return;
        }
        // Back without a back button on this layer does nothing (so it never quits from a screen that has none) and is left alone.
        for (int i = 0; i < 2; i++)
        {
            string tab = i == 0 ? MenuActions.NextTab : MenuActions.PreviousTab;
            if (!actions.WentDown(tab))
                continue;
            if (Reveal() || Step(i == 0 ? 1 : -1))
                actions.Consume(tab);
            return;
        }
        for (int i = 0; i < MoveActions.Length; i++)
        {
            if (!actions.WentDown(MoveActions[i]))
                continue;
            if (Reveal() || Move(MoveDirections[i]))
                actions.Consume(MoveActions[i]);
            return;
        }
    }

    /// <summary>Shows a hidden focus; true when it was hidden (the key only showed it).</summary>
    bool Reveal()
    {
        if (Visible)
            return false;
        Visible = true;
        return true;
    }

    // ---- the topmost layer ----

    readonly struct Entry(SceneObject obj, ScreenRect rect, int order, bool focusable)
    {
        public SceneObject Object { get; } = obj;
        public ScreenRect Rect { get; } = rect;
        public int Order { get; } = order;
        public bool Focusable { get; } = focusable;
    }

    void FindLayer()
    {
        layer.Clear();
        LayerFloor = null;
        var canvases = ui.Canvases;
        var windowSize = ui.WindowSize;
        int order = 0;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var area = ui.CanvasArea(canvases[i], out float scale);
            if (Walk(canvases[i].SceneObject, area, scale, windowSize, ref order))
                break;
        }
        MenuOpen = false;
        foreach (var e in layer)
            MenuOpen |= e.Focusable;
    }

    /// <summary>Topmost first, as the pointer would meet them; true once the floor of the layer is found.</summary>
    bool Walk(SceneObject obj, in UiPlacement placement, float scale, Vector2 windowSize, ref int order)
    {
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            // Most of a screen is texts and pictures without children that take no press and let the pointer
            // through: they can neither join the layer nor be its floor, so they are not laid out at all.
            if (child.ActiveInHierarchy && (child.ChildCount > 0 || UiSystem.TakesPresses(child) || UiSystem.IsRaycastTarget(child))
                && Walk(child, UiSystem.PlaceChild(child, placement, scale), scale, windowSize, ref order))
                return true;
        }
        var bounds = placement.Bounds;
        if (UiSystem.TakesPresses(obj) && !UiSystem.IsLocked(obj)
            && UiSystem.ShowsInWindow(obj, placement, scale, new ScreenRect(0, 0, windowSize.X, windowSize.Y)))
            layer.Add(new Entry(obj, bounds, order++, CanFocus(obj)));
        bool coversWindow = bounds.Left <= 0.5f && bounds.Top <= 0.5f
            && bounds.Right >= windowSize.X - 0.5f && bounds.Bottom >= windowSize.Y - 0.5f;
        if (!coversWindow || !UiSystem.IsRaycastTarget(obj))
            return false;
        LayerFloor = obj;
        return true;
    }

    static bool CanFocus(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Button { Enabled: true, Interactable: true, Focusable: true } or Toggle { Enabled: true, Interactable: true, Focusable: true })
                return true;
        return false;
    }

    int? Find(SceneObject? obj)
    {
        if (obj == null)
            return null;
        for (int i = 0; i < layer.Count; i++)
            if (layer[i].Object == obj)
                return i;
        return null;
    }

    bool IsFocusable(SceneObject? obj) => Find(obj) is int i && layer[i].Focusable;

    void KeepFocusInLayer()
    {
        if (covered.Count > 0)
            covered.RemoveAll(static o => o.IsDestroyed);
        if (IsFocusable(focused))
            return;
        // The layers over it have gone: back to where the focus was in the topmost one now showing.
        for (int i = covered.Count - 1; i >= 0; i--)
        {
            if (!IsFocusable(covered[i]))
                continue;
            focused = covered[i];
            covered.RemoveRange(i, covered.Count - i);
            return;
        }
        if (focused is { IsDestroyed: false, ActiveInHierarchy: true })
        {
            covered.Remove(focused);
            covered.Add(focused);
        }
        focused = FirstFocus();
    }

    /// <summary>The layer's primary button, else its first focusable element in draw order.</summary>
    SceneObject? FirstFocus()
    {
        SceneObject? first = null;
        for (int i = layer.Count - 1; i >= 0; i--)
        {
            var e = layer[i];
            if (!e.Focusable)
                continue;
            if (e.Object.GetComponent<Button>() is { Primary: true })
                return e.Object;
            first ??= e.Object;
        }
        return first;
    }

    // ---- presses ----

    bool PressShortcut(InputActions actions)
    {
        for (int i = 0; i < layer.Count; i++)
        {
            if (layer[i].Object.GetComponent<Button>() is not { Enabled: true, Interactable: true } button)
                continue;
            foreach (string action in button.Shortcuts)
            {
                if (!actions.WentDown(action))
                    continue;
                actions.Consume(action);
                Press(layer[i]);
                return true;
            }
        }
        return false;
    }

    void Press(in Entry entry)
    {
        var obj = entry.Object;
        obj.GetComponent<Button>()?.Click();
        if (!obj.IsDestroyed && obj.GetComponent<Toggle>() is { Enabled: true } toggle)
            toggle.Flip();
    }

    /// <summary>Presses and lets go of the layer's held controls with their actions, as a finger would.</summary>
    void HoldControls()
    {
        var actions = game.Actions;
        for (int i = holds.Count - 1; i >= 0; i--)
        {
            var (trigger, action) = holds[i];
            if (actions.IsHeld(action) && trigger.OwnerOrNull is { IsDestroyed: false } && trigger.HoldAction == action)
                continue;
            holds.RemoveAt(i);
            SendHold(trigger, PointerEventKind.Up);
        }
        for (int i = 0; i < layer.Count; i++)
        {
            if (layer[i].Object.GetComponent<PointerEventTrigger>() is not { Enabled: true, HoldAction.Length: > 0 } trigger)
                continue;
            if (!actions.WentDown(trigger.HoldAction) || IsHolding(trigger))
                continue;
            holds.Add((trigger, trigger.HoldAction));
            SendHold(trigger, PointerEventKind.Down);
        }
    }

    bool IsHolding(PointerEventTrigger trigger)
    {
        foreach (var (held, _) in holds)
            if (held == trigger)
                return true;
        return false;
    }

    void SendHold(PointerEventTrigger trigger, PointerEventKind kind)
    {
        if (trigger.OwnerOrNull is not { IsDestroyed: false } obj)
            return;
        if (obj.GetComponent<Button>() is { } look)
            look.IsPressed = kind == PointerEventKind.Down;
        var at = ui.TryGetScreenRect(obj, out var rect) ? rect.Center : Vector2.Zero;
        trigger.Send(new PointerEventData(kind, at, Vector2.Zero) { Target = obj });
    }

    // ---- moving ----

    /// <summary>To the nearest focusable element whose centre lies that way, weighing sideways distance double; false when there is none.</summary>
    bool Move(Vector2 direction)
    {
        if (Find(focused) is not int from)
            return false;
        var start = layer[from].Rect.Center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < layer.Count; i++)
        {
            var e = layer[i];
            if (i == from || !e.Focusable)
                continue;
            var offset = e.Rect.Center - start;
            float along = Vector2.Dot(offset, direction);
            if (along < 1f)
                continue;
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore - 0.01f || (MathF.Abs(score - bestScore) <= 0.01f && e.Order > layer[best].Order))
            {
                best = i;
                bestScore = score;
            }
        }
        if (best < 0)
            return false;
        focused = layer[best].Object;
        return true;
    }

    /// <summary>The next or previous focusable element in reading order (rows top to bottom, left to right), round the end.</summary>
    bool Step(int by)
    {
        ordered.Clear();
        foreach (var e in layer)
            if (e.Focusable)
                ordered.Add(e);
        if (ordered.Count == 0)
            return false;
        ordered.Sort(ReadingOrder);
        int at = ordered.FindIndex(e => e.Object == focused);
        int next = at < 0 ? 0 : ((at + by) % ordered.Count + ordered.Count) % ordered.Count;
        focused = ordered[next].Object;
        return true;
    }

    static int ReadingOrder(Entry a, Entry b)
    {
        float rowTolerance = MathF.Min(a.Rect.Height, b.Rect.Height) * 0.5f;
        float dy = a.Rect.Center.Y - b.Rect.Center.Y;
        if (MathF.Abs(dy) > rowTolerance)
            return dy < 0 ? -1 : 1;
        int byX = a.Rect.Center.X.CompareTo(b.Rect.Center.X);
        return byX != 0 ? byX : b.Order.CompareTo(a.Order);
    }
}
