namespace CityBus.Game;

using System.Numerics;
using System.Text;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The keys section of the settings screen: every action of the input layer, a page of lines at a time, each with
/// its keys and its gamepad part. A press on either asks for the new one (a key, or a gamepad button, stick or
/// trigger) over everything else, so the press reaches no menu; Escape, a click or a few seconds without one give
/// up. The new one replaces the action's keys (or gamepad part), the table is kept in the settings file, and a
/// warning names the other actions of its group (menus, or driving) that the same key or button also works.
/// RESET KEYS brings the whole table back to its defaults.
/// </summary>
public class SettingsKeys : ScriptComponent
{
    const float ListenSeconds = 8f;
    const string PadPrefix = "Pad ";

    // The menus' actions work apart from the driving ones, so a key may serve one of each (Return: confirm and reset).
    static readonly HashSet<string> MenuGroup =
    [
        MenuActions.Up, MenuActions.Down, MenuActions.Left, MenuActions.Right, MenuActions.Confirm, MenuActions.Back,
        MenuActions.NextTab, MenuActions.PreviousTab,
    ];

    static readonly Rgba Warning = new(0xFF, 0x8A, 0x65);
    static readonly Rgba Note = new(0xC9, 0xD2, 0xDC);

    /// <summary>The lines of a page, each with "Label", "Keys/Shown" and "Pad/Shown" texts.</summary>
    public List<SceneObject?> Lines = new();

    /// <summary>"2 / 3".</summary>
    public Text? Page;

    /// <summary>What the last change did, or the conflict it made.</summary>
    public Text? Message;

    /// <summary>The layer that asks for the new key, over the whole window.</summary>
    public SceneObject? Listening;

    public Text? ListeningText;

    int page;
    long listenFrom;
    string? listenAction;
    bool listenPad;
    float listenLeft;

    InputBindings Bindings => Game.Actions.Bindings;

    int PageCount => Math.Max(1, (Bindings.Actions.Count + Lines.Count - 1) / Math.Max(1, Lines.Count));

    protected override void OnEnable()
    {
        StopListening();
        Show(Message, "", Note);
        Refresh();
    }

    protected override void OnDisable() => StopListening();

    public void NextPage() => TurnPage(+1);

    public void PreviousPage() => TurnPage(-1);

    void TurnPage(int by)
    {
        Sounds.PlayClick(this);
        page = ((page + by) % PageCount + PageCount) % PageCount;
        Refresh();
    }

    public void RebindKeys(int line) => Listen(line, pad: false);

    public void RebindPad(int line) => Listen(line, pad: true);

    void Listen(int line, bool pad)
    {
        int index = (page * Lines.Count) + line;
        if (index < 0 || index >= Bindings.Actions.Count)
            return;
        Sounds.PlayClick(this);
        listenAction = Bindings.Actions[index];
        listenPad = pad;
        listenLeft = ListenSeconds;
        // The key that pressed the line (Return on it) is not the new key.
        listenFrom = Time.FrameCount + 1;
        if (ListeningText != null)
            ListeningText.Content = $"{(pad ? "PRESS A GAMEPAD BUTTON FOR" : "PRESS A KEY FOR")} {Spoken(listenAction)}";
        Listening?.SetActive(true);
    }

    public void CancelListening()
    {
        if (listenAction == null)
            return;
        Show(Message, $"{Spoken(listenAction)} KEEPS ITS {(listenPad ? "GAMEPAD BUTTONS" : "KEYS")}", Note);
        StopListening();
    }

    void StopListening()
    {
        listenAction = null;
        Listening?.SetActive(false);
    }

    public void ResetKeys()
    {
        Sounds.PlayClick(this);
        StopListening();
        Bindings.ResetToDefaults();
        Bindings.Save();
        Show(Message, "EVERY ACTION HAS ITS FIRST KEYS AND BUTTONS AGAIN", Note);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (listenAction == null || Time.FrameCount < listenFrom)
            return;
        var input = Input;
        if (input.WentDown(Key.Escape))
        {
            CancelListening();
            return;
        }
        listenLeft -= Time.UnscaledDeltaTime;
        if (listenLeft <= 0f)
        {
            CancelListening();
            return;
        }
        if (Pressed(input, listenPad) is InputBinding chosen)
            Bind(listenAction, chosen);
    }

    /// <summary>The key, or the gamepad button or axis, that went down this frame.</summary>
    static InputBinding? Pressed(InputState input, bool pad)
    {
        if (!pad)
        {
            foreach (var key in Enum.GetValues<Key>())
                if (key != Key.None && input.WentDown(key))
                    return InputBinding.OfKey(key);
            return null;
        }
        foreach (var button in Enum.GetValues<GamepadButton>())
            if (input.ButtonWentDown(button))
                return InputBinding.OfButton(button);
        foreach (var axis in Enum.GetValues<PadAxis>())
            if (AxisOf(axis, input.LeftStick, input.LeftTrigger, input.RightTrigger) > InputActions.PressThreshold
                && AxisOf(axis, input.PreviousLeftStick, input.PreviousLeftTrigger, input.PreviousRightTrigger) <= InputActions.PressThreshold)
                return InputBinding.OfAxis(axis);
        return null;
    }

    static float AxisOf(PadAxis axis, Vector2 stick, float left, float right) => axis switch
    {
        PadAxis.LeftStickLeft => -stick.X,
        PadAxis.LeftStickRight => stick.X,
        PadAxis.LeftStickUp => stick.Y,
        PadAxis.LeftStickDown => -stick.Y,
        PadAxis.LeftTrigger => left,
        _ => right,
    };

    void Bind(string action, InputBinding chosen)
    {
        StopListening();
        bool pad = chosen.Kind != BindingKind.Key;
        // The other device's part stays as it was; keys come first, as the defaults list them.
        var kept = Bindings.Get(action).Where(b => (b.Kind != BindingKind.Key) != pad);
        Bindings.Set(action, pad ? [.. kept, chosen] : [chosen, .. kept]);
        Bindings.Save();
        Sounds.PlayClick(this);

        var others = Bindings.Actions
            .Where(a => a != action && MenuGroup.Contains(a) == MenuGroup.Contains(action) && Bindings.Get(a).Contains(chosen))
            .Select(Spoken)
            .ToList();
        string name = Shown(chosen).ToUpperInvariant();
        if (others.Count == 0)
            Show(Message, $"{Spoken(action)}: {name}", Note);
        else
            Show(Message, $"{name} IS ALSO BOUND TO {string.Join(", ", others)}", Warning);
        Log.Write($"Input: {action} is now {Bindings.Describe(action)}{(others.Count == 0 ? "" : $" (also on {string.Join(", ", others)})")}");
        Refresh();
    }

    void Refresh()
    {
        int count = Bindings.Actions.Count;
        page = Math.Clamp(page, 0, PageCount - 1);
        if (Page != null)
            Page.Content = $"{page + 1} / {PageCount}";
        for (int i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            if (line == null)
                continue;
            int index = (page * Lines.Count) + i;
            line.SetActive(index < count);
            if (index >= count)
                continue;
            string action = Bindings.Actions[index];
            SetText(line, "Label", Spoken(action));
            SetText(line, "Keys/Shown", Or(Bindings.DescribeKeys(action)));
            SetText(line, "Pad/Shown", Or(string.Join(", ", Bindings.Get(action).Where(b => b.Kind != BindingKind.Key).Select(Shown))));
        }
    }

    static string Or(string text) => text.Length == 0 ? "—" : text;

    /// <summary>A binding as its column shows it: a key by name, a gamepad part without the "Pad" the column says.</summary>
    static string Shown(InputBinding binding)
    {
        string text = binding.ToString();
        return text.StartsWith(PadPrefix, StringComparison.Ordinal) ? text[PadPrefix.Length..] : text;
    }

    /// <summary>"SteerLeft" as a label: "STEER LEFT".</summary>
    static string Spoken(string action)
    {
        var text = new StringBuilder();
        foreach (char c in action)
        {
            if (char.IsUpper(c) && text.Length > 0)
                text.Append(' ');
            text.Append(char.ToUpperInvariant(c));
        }
        return text.ToString();
    }

    static void SetText(SceneObject line, string path, string content)
    {
        if (line.FindByPath(path)?.GetComponent<Text>() is { } text)
            text.Content = content;
    }

    static void Show(Text? text, string content, Rgba colour)
    {
        if (text == null)
            return;
        text.Content = content;
        text.Color = colour;
    }
}
