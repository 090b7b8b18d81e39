namespace CityBus.Engine.UI;

using System.Numerics;
using CityBus.Engine.Settings;

/// <summary>
/// The user interface of the running game: lays out canvases on the window, lists what to draw in order, finds
/// the element under a point, and turns the pointer into presses, drags, releases and clicks on widgets.
/// Every canvas covers the window. Offsets and sizes, given in reference pixels, are multiplied by
/// <see cref="ScaleFactor"/>; anchors follow the real window, so corner elements stay in their corners at any
/// aspect ratio.
/// </summary>
public sealed class UiSystem
{
    // Slack for overflow checks, so rounding of a measured text does not count as clipping.
    const float OverflowSlack = 0.5f;

    readonly Game game;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> ordered = new();
    readonly PointerRouter pointer;
    long canvasSequence;
    Vector2 windowSize = new(1280, 720);
    TextMeasurer textMeasurer = new ApproximateTextMeasurer();

    internal UiSystem(Game game)
    {
        this.game = game;
        pointer = new PointerRouter(this, game);
        Focus = new UiFocus(this, game);
        ApplySettings();
        game.Settings.Changed += setting =>
        {
            if (setting == DisplaySettings.UiScale)
                ApplySettings();
        };
    }

    /// <summary>The keyboard and gamepad focus of the topmost layer.</summary>
    public UiFocus Focus { get; }

    /// <summary>The strips of the window an overlay keeps for itself (a banner); the canvases below lay out clear of them.</summary>
    public ReservedStrips Reserved { get; } = new();

    /// <summary>Size of the window in pixels, set by the host (headless: 1280×720). Each side is at least 1.</summary>
    public Vector2 WindowSize
    {
        get => windowSize;
        set => windowSize = new Vector2(AtLeastOne(value.X), AtLeastOne(value.Y));
    }

    public Vector2 ReferenceResolution => game.Options.ReferenceResolution;

    /// <summary>
    /// Window pixels per reference pixel: the reference resolution fitted inside the window, times the player's
    /// <see cref="UserScale"/>.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var reference = ReferenceResolution;
            if (!(reference.X > 0 && reference.Y > 0))
                return UserScale;
            return MathF.Min(windowSize.X / reference.X, windowSize.Y / reference.Y) * UserScale;
        }
    }

    /// <summary>The player's size of the user interface (the "UiScale" setting): 1 as laid out, 0.9 to 1.5.</summary>
    public float UserScale { get; private set; } = 1f;

    void ApplySettings() => UserScale = game.Settings.Get(DisplaySettings.UiScale) / 100f;

    /// <summary>Measures text for layout and overflow checks; the window host replaces the headless stand-in.</summary>
    public TextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set => textMeasurer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The element holding the current press, or null.</summary>
    public SceneObject? PressedObject => pointer.Pressed;

    /// <summary>The active root canvases in draw order (the last one is on top); a view refreshed by every query.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            RefreshOrder();
            return ordered;
        }
    }

    /// <summary>Frame phase: pointer events to the topmost widget under the pointer.</summary>
    internal void ProcessPointer() => pointer.Process();

    /// <summary>Frame phase, after the pointer: the menu actions move the focus and press buttons.</summary>
    internal void ProcessFocus() => Focus.Process();

    // ---- canvases ----

    internal void Register(Canvas canvas)
    {
        if (canvas.Sequence == 0)
            canvas.Sequence = ++canvasSequence;
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    void RefreshOrder()
    {
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var obj = canvas.OwnerOrNull;
            if (obj == null || !obj.ActiveInHierarchy || obj.Parent?.GetComponentInParent<Canvas>() != null)
                continue;
            // Insertion keeps equal canvases in a fixed order and does not allocate.
            int at = ordered.Count;
            while (at > 0 && DrawsAfter(ordered[at - 1], canvas))
                at--;
            ordered.Insert(at, canvas);
        }
    }

    /// <summary>Sort order first; at equal order the scene's canvases draw before the persistent ones.</summary>
    static bool DrawsAfter(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder)
            return a.SortOrder > b.SortOrder;
        bool aKept = a.SceneObject.Root.IsPersistent, bKept = b.SceneObject.Root.IsPersistent;
        if (aKept != bKept)
            return aKept;
        return a.Sequence > b.Sequence;
    }

    // ---- layout ----

    /// <summary>
    /// The rectangle of a user-interface object in window pixels (the box around it when it is turned). An object
    /// without a <see cref="UiRect"/> has its parent's rectangle. False when the object is under no canvas.
    /// </summary>
    public bool TryGetScreenRect(SceneObject obj, out ScreenRect rect)
    {
        bool placed = TryPlace(obj, out var placement, out _);
        rect = placed ? placement.Bounds : default;
        return placed;
    }

    public ScreenRect GetScreenRect(SceneObject obj) => Place(obj).Bounds;

    /// <summary>The four corners in window pixels, turning and scaling included: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(SceneObject obj, Span<Vector2> corners) => Place(obj).GetCorners(corners);

    public Vector2[] GetWorldCorners(SceneObject obj)
    {
        var corners = new Vector2[4];
        GetWorldCorners(obj, corners);
        return corners;
    }

    /// <summary>The centre of the element in window pixels (where a scenario presses it).</summary>
    public Vector2 CenterOf(SceneObject obj) => Place(obj).Center;

    UiPlacement Place(SceneObject obj) =>
        TryPlace(obj, out var placement, out _)
            ? placement
            : throw new InvalidOperationException($"'{obj.Path}' is not part of a user interface: no object above it has a Canvas");

    /// <summary>Where the object sits, and the window pixels per reference pixel of its canvas.</summary>
    internal bool TryPlace(SceneObject obj, out UiPlacement placement, out float scale)
    {
        var parent = obj.Parent;
        if (parent != null && TryPlace(parent, out var parentPlacement, out scale))
        {
            placement = PlaceChild(obj, parentPlacement, scale);
            return true;
        }
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            placement = CanvasArea(canvas, out scale);
            return true;
        }
        placement = default;
        scale = ScaleFactor;
        return false;
    }

    /// <summary>
    /// A root canvas's area: the window. Strips reserved above its layer are kept free, and the canvas is scaled
    /// to the part of the window they leave, so its screen is laid out as on a window that much shorter.
    /// </summary>
    internal UiPlacement CanvasArea(Canvas canvas, out float scale)
    {
        scale = ScaleFactor;
        if (Reserved.Count == 0)
            return UiPlacement.Window(windowSize);
        var (top, bottom) = Reserved.InsetsFor(canvas.SortOrder);
        if (top <= 0f && bottom <= 0f)
            return UiPlacement.Window(windowSize);
        float topPixels = top * scale, bottomPixels = bottom * scale;
        float freeHeight = MathF.Max(1f, windowSize.Y - topPixels - bottomPixels);
        var reference = ReferenceResolution;
        if (reference.X > 0 && reference.Y > 0)
            scale = MathF.Min(windowSize.X / reference.X, freeHeight / reference.Y) * UserScale;
        return UiPlacement.Window(windowSize, topPixels, bottomPixels);
    }

    internal static UiPlacement PlaceChild(SceneObject child, in UiPlacement parent, float scale)
    {
        var rect = child.GetComponent<UiRect>();
        return rect == null ? parent : parent.Child(rect, scale);
    }

    // ---- drawing ----

    /// <summary>
    /// Replaces the list's contents with everything to draw this frame, back to front: canvases by sort order,
    /// inside a canvas parents before children and later siblings over earlier ones.
    /// </summary>
    public void CollectDrawList(List<UiDrawItem> items)
    {
        items.Clear();
        RefreshOrder();
        for (int i = 0; i < ordered.Count; i++)
        {
            var area = CanvasArea(ordered[i], out float scale);
            AddDrawItems(ordered[i].SceneObject, area, scale, ordered[i].SortOrder, items);
        }
    }

    void AddDrawItems(SceneObject obj, in UiPlacement placement, float scale, int sortOrder, List<UiDrawItem> items)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image image when IsShown(image):
                    var button = obj.GetComponent<Button>();
                    var look = button is { Enabled: true }
                        ? !button.Interactable ? UiButtonLook.Disabled : button.IsPressed ? UiButtonLook.Pressed : UiButtonLook.Normal
                        : UiButtonLook.None;
                    items.Add(Item(UiDrawKind.Image, obj, placement, scale, sortOrder) with
                    {
                        Color = look == UiButtonLook.None ? image.Color : Multiply(image.Color, button!.CurrentColor),
                        ButtonLook = look,
                        Image = image,
                    });
                    break;
                case Text text when IsShown(text):
                    items.Add(Item(UiDrawKind.Text, obj, placement, scale, sortOrder) with { Color = text.Color, Text = text });
                    break;
                case Slider slider when slider.Enabled:
                    items.Add(Item(UiDrawKind.SliderBackground, obj, placement, scale, sortOrder) with
                    {
                        Color = slider.BackgroundColor,
                        Slider = slider,
                    });
                    if (slider.Normalized > 0f)
                        items.Add(Item(UiDrawKind.SliderFill, obj, placement.LeftPart(slider.Normalized), scale, sortOrder) with
                        {
                            Color = slider.FillColor,
                            Slider = slider,
                        });
                    break;
            }
        }
        if (obj.GetComponent<Toggle>() is { Enabled: true, IsOn: true, Tick: null } toggle)
            items.Add(Item(UiDrawKind.ToggleTick, obj, placement, scale, sortOrder) with { Color = Rgba.White, Toggle = toggle });

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy)
                AddDrawItems(child, PlaceChild(child, placement, scale), scale, sortOrder, items);
        }
        // Over the focused element and its children, under whatever is drawn after it.
        if (Focus.ShowsOutlineOn(obj))
            items.Add(Item(UiDrawKind.FocusOutline, obj, placement, scale, sortOrder) with
            {
                Color = Rgba.White,
                Image = obj.GetComponent<Image>(),
            });
    }

    static UiDrawItem Item(UiDrawKind kind, SceneObject obj, in UiPlacement placement, float scale, int sortOrder)
    {
        var size = placement.ScreenSize;
        var center = placement.Center;
        return new UiDrawItem
        {
            Kind = kind,
            Object = obj,
            Rect = new ScreenRect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y),
            Rotation = placement.ScreenRotation,
            PixelScale = scale * placement.Magnification,
            SortOrder = sortOrder,
        };
    }

    static Rgba Multiply(Rgba a, Rgba b) => new(
        (byte)((a.R * b.R + 127) / 255),
        (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255),
        (byte)((a.A * b.A + 127) / 255));

    /// <summary>An enabled graphic that shows something: not fully transparent, and a text with content.</summary>
    static bool IsShown(UiGraphic graphic) =>
        graphic.Enabled && graphic.Color.A > 0 && (graphic is not Text text || text.Content.Length > 0);

    static bool DrawsSomething(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiGraphic graphic when IsShown(graphic):
                case Slider { Enabled: true }:
                case Toggle { Enabled: true, IsOn: true, Tick: null }:
                    return true;
            }
        }
        return false;
    }

    internal static bool IsRaycastTarget(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic { RaycastTarget: true } graphic && IsShown(graphic))
                return true;
        return false;
    }

    // ---- hit testing ----

    /// <summary>
    /// The topmost shown element with a raycast-target graphic that contains the point (window pixels), turned
    /// rectangles included; null when the point is over no such element.
    /// </summary>
    public SceneObject? HitTest(Vector2 windowPoint)
    {
        RefreshOrder();
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var area = CanvasArea(ordered[i], out float scale);
            var hit = HitIn(ordered[i].SceneObject, area, scale, windowPoint);
            if (hit != null)
                return hit;
        }
        return null;
    }

    static SceneObject? HitIn(SceneObject obj, in UiPlacement placement, float scale, Vector2 point)
    {
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy)
                continue;
            var hit = HitIn(child, PlaceChild(child, placement, scale), scale, point);
            if (hit != null)
                return hit;
        }
        return IsRaycastTarget(obj) && placement.Contains(point) ? obj : null;
    }

    /// <summary>The element a press at this point goes to (a button, toggle or pointer-event trigger), or null.</summary>
    public SceneObject? PressTargetAt(Vector2 windowPoint) => ReceiverOf(HitTest(windowPoint));

    /// <summary>The nearest object from the hit one up its parents that takes presses.</summary>
    internal static SceneObject? ReceiverOf(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (TakesPresses(o))
                return o;
        return null;
    }

    internal static bool TakesPresses(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Button { Enabled: true } or Toggle { Enabled: true } or PointerEventTrigger { Enabled: true })
                return true;
        return false;
    }

    /// <summary>A press receiver whose button or toggle is not interactable: it takes the press and does nothing.</summary>
    internal static bool IsLocked(SceneObject receiver)
    {
        var components = receiver.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Button { Enabled: true, Interactable: false } or Toggle { Enabled: true, Interactable: false })
                return true;
        return false;
    }

    /// <summary>
    /// Whether the pointer at the element's centre would reach something outside it (<paramref name="by"/>): an
    /// element drawn over it, or one beneath it when it has no raycast target of its own there. False when the
    /// centre reaches the element or one of its children, or nothing at all.
    /// </summary>
    public bool IsCovered(SceneObject element, out SceneObject? by)
    {
        by = null;
        if (!TryPlace(element, out var placement, out _))
            return false;
        var hit = HitTest(placement.Center);
        if (hit == null || hit.IsWithin(element))
            return false;
        by = hit;
        return true;
    }

    /// <summary>
    /// Whether a player can see the element: it is active, on a canvas, and it or something below it draws a
    /// shown graphic that lies at least partly inside the window. Covering by other elements is not considered.
    /// </summary>
    public bool IsVisible(SceneObject element)
    {
        if (!element.ActiveInHierarchy || !TryPlace(element, out var placement, out float scale))
            return false;
        return ShowsInWindow(element, placement, scale, new ScreenRect(0, 0, windowSize.X, windowSize.Y));
    }

    internal static bool ShowsInWindow(SceneObject obj, in UiPlacement placement, float scale, ScreenRect window)
    {
        if (DrawsSomething(obj) && placement.Bounds.Overlaps(window))
            return true;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && ShowsInWindow(child, PlaceChild(child, placement, scale), scale, window))
                return true;
        }
        return false;
    }

    /// <summary>Whether the element takes presses and is not a locked button or toggle.</summary>
    public bool IsInteractable(SceneObject element) =>
        element.ActiveInHierarchy && TakesPresses(element) && !IsLocked(element);

    // ---- for scenarios ----

    /// <summary>
    /// The visible elements whose click (button, toggle) or pointer-event entry calls this handler, with this
    /// argument when one is given; topmost first.
    /// </summary>
    public List<SceneObject> FindElementsBoundTo(string handler, int? argument = null)
    {
        var found = new List<SceneObject>();
        RefreshOrder();
        var roots = ordered.ToArray();
        for (int i = roots.Length - 1; i >= 0; i--)
            CollectBound(roots[i].SceneObject, handler, argument, found);
        return found;
    }

    void CollectBound(SceneObject obj, string handler, int? argument, List<SceneObject> found)
    {
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].ActiveInHierarchy)
                CollectBound(children[i], handler, argument, found);
        if (Binds(obj, handler, argument) && IsVisible(obj))
            found.Add(obj);
    }

    static bool Binds(SceneObject obj, string handler, int? argument)
    {
        foreach (var component in obj.Components)
        {
            bool binds = component switch
            {
                Button { Enabled: true } button => button.Binds(handler, argument),
                Toggle { Enabled: true } toggle => toggle.Binds(handler, argument),
                PointerEventTrigger { Enabled: true } trigger => trigger.Binds(handler, argument),
                _ => false,
            };
            if (binds)
                return true;
        }
        return false;
    }

    // ---- text ----

    /// <summary>Lays out a text item for drawing: its lines at its font size within its rectangle's width.</summary>
    public TextBlockSize LayoutText(in UiDrawItem item, List<TextLine>? lines)
    {
        var text = item.Text ?? throw new ArgumentException("the item is not a text", nameof(item));
        return TextLayout.Measure(text.Content, item.FontPixels, text.Bold, item.Rect.Width, text.Wrap, textMeasurer, lines);
    }

    /// <summary>The shown texts whose content does not fit their rectangle at their font size, in draw order.</summary>
    public List<TextOverflow> FindTextOverflows()
    {
        var items = new List<UiDrawItem>();
        CollectDrawList(items);
        var overflows = new List<TextOverflow>();
        foreach (var item in items)
        {
            if (item.Kind != UiDrawKind.Text || item.Text == null)
                continue;
            var size = LayoutText(item, null);
            bool tooWide = size.Width > item.Rect.Width + OverflowSlack;
            bool tooTall = size.Height > item.Rect.Height + OverflowSlack;
            if (!tooWide && !tooTall)
                continue;
            string problem = tooWide && tooTall ? "too wide and too tall" : tooWide ? "too wide" : "too tall";
            overflows.Add(new TextOverflow(item.Text, item.Object, new Vector2(size.Width, size.Height), item.Rect.Size, problem));
        }
        return overflows;
    }

    static float AtLeastOne(float v) => float.IsFinite(v) ? MathF.Max(v, 1f) : 1f;
}
