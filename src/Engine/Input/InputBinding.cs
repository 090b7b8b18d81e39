namespace CityBus.Engine;

using System.Diagnostics.CodeAnalysis;

/// <summary>Modifier keys a key binding asks for; either key of a pair counts.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>One direction of a gamepad axis, read from 0 (at rest) to 1 (fully over).</summary>
public enum PadAxis
{
    LeftStickLeft,
    LeftStickRight,
    LeftStickUp,
    LeftStickDown,
    LeftTrigger,
    RightTrigger,
}

/// <summary>What a binding listens to.</summary>
public enum BindingKind
{
    Key,
    PadButton,
    PadAxis,
}

/// <summary>
/// One key, gamepad button or gamepad axis direction that works an action. Its text form is also what a help card
/// shows: a key by name with its modifiers ("Up", "LeftShift", "Shift+Tab"), a gamepad part after "Pad"
/// ("Pad South", "Pad RightTrigger", "Pad LeftStickLeft").
/// </summary>
public readonly record struct InputBinding
{
    const string PadPrefix = "Pad ";

    InputBinding(BindingKind kind, Key key, KeyModifiers modifiers, GamepadButton button, PadAxis axis)
    {
        Kind = kind;
        Key = key;
        Modifiers = modifiers;
        Button = button;
        Axis = axis;
    }

    public BindingKind Kind { get; }

    public Key Key { get; }

    public KeyModifiers Modifiers { get; }

    public GamepadButton Button { get; }

    public PadAxis Axis { get; }

    public static InputBinding OfKey(Key key, KeyModifiers modifiers = KeyModifiers.None) =>
        key == Key.None ? throw new ArgumentException("a binding needs a key", nameof(key)) : new(BindingKind.Key, key, modifiers, default, default);

    public static InputBinding OfButton(GamepadButton button) => new(BindingKind.PadButton, Key.None, KeyModifiers.None, button, default);

    public static InputBinding OfAxis(PadAxis axis) => new(BindingKind.PadAxis, Key.None, KeyModifiers.None, default, axis);

    /// <summary>Reads the text form; false for a name the game does not know.</summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out InputBinding? binding)
    {
        binding = null;
        string name = text.Trim();
        if (name.StartsWith(PadPrefix, StringComparison.OrdinalIgnoreCase))
        {
            string part = name[PadPrefix.Length..].Trim();
            if (IsName(part) && Enum.TryParse(part, ignoreCase: true, out GamepadButton button) && Enum.IsDefined(button))
                binding = OfButton(button);
            else if (IsName(part) && Enum.TryParse(part, ignoreCase: true, out PadAxis axis) && Enum.IsDefined(axis))
                binding = OfAxis(axis);
            return binding != null;
        }
        var modifiers = KeyModifiers.None;
        string[] parts = name.Split('+');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            string modifier = parts[i].Trim();
            if (!IsName(modifier) || !Enum.TryParse(modifier, ignoreCase: true, out KeyModifiers m) || m == KeyModifiers.None
                || !Enum.IsDefined(m))
                return false;
            modifiers |= m;
        }
        if (!InputState.TryParseKey(parts[^1].Trim(), out var key))
            return false;
        binding = OfKey(key, modifiers);
        return true;
    }

    // Enum parsing also takes numbers and comma lists; a binding names its part in words.
    static bool IsName(string text) => text.Length > 0 && char.IsAsciiLetter(text[0]) && !text.Contains(',', StringComparison.Ordinal);

    public override string ToString() => Kind switch
    {
        BindingKind.PadButton => PadPrefix + Button,
        BindingKind.PadAxis => PadPrefix + Axis,
        _ => ModifierText() + KeyText(Key),
    };

    string ModifierText()
    {
        if (Modifiers == KeyModifiers.None)
            return "";
        string text = "";
        foreach (var m in new[] { KeyModifiers.Control, KeyModifiers.Alt, KeyModifiers.Shift })
            if (Modifiers.HasFlag(m))
                text += m + "+";
        return text;
    }

    static string KeyText(Key key) => key is >= Key.Digit0 and <= Key.Digit9 ? ((char)('0' + (key - Key.Digit0))).ToString() : key.ToString();
}
