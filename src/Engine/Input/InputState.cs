namespace CityBus.Engine;

using System.Numerics;

/// <summary>
/// The input snapshot of the frame. A host (window or headless) writes the raw state — keys held, pointer position
/// and button, gamepad — before each frame; the game turns it into "went down this frame" and "held" answers and
/// the named axes "Horizontal", "Vertical" and "Mouse X".
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    readonly bool[] rawKeys = new bool[KeyCount];
    readonly bool[] keys = new bool[KeyCount];
    readonly bool[] previousKeys = new bool[KeyCount];
    readonly bool[] rawButtons = new bool[ButtonCount];
    readonly bool[] buttons = new bool[ButtonCount];
    readonly bool[] previousButtons = new bool[ButtonCount];

    Vector2 rawPointer;
    bool rawPointerDown;
    Vector2 previousPointer;
    bool previousPointerDown;
    bool pointerEverSet;

    // ---- raw state, written by the host ----

    public void SetKey(Key key, bool down) => rawKeys[(int)key] = down;

    public void SetPointer(Vector2 screenPosition, bool down)
    {
        rawPointer = screenPosition;
        rawPointerDown = down;
    }

    public void SetPointerPosition(Vector2 screenPosition) => rawPointer = screenPosition;

    public void SetPointerDown(bool down) => rawPointerDown = down;

    public void SetGamepadButton(GamepadButton button, bool down) => rawButtons[(int)button] = down;

    /// <summary>Left stick, −1..1 each axis (y up positive).</summary>
    public Vector2 RawLeftStick { get; set; }

    /// <summary>Analogue triggers, 0..1.</summary>
    public float RawLeftTrigger { get; set; }

    public float RawRightTrigger { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Releases every key and the pointer button (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(rawKeys);
        Array.Clear(rawButtons);
        rawPointerDown = false;
        RawLeftStick = Vector2.Zero;
        RawLeftTrigger = RawRightTrigger = 0f;
    }

    // ---- the frame's snapshot ----

    internal void BeginFrame()
    {
        Array.Copy(keys, previousKeys, KeyCount);
        Array.Copy(rawKeys, keys, KeyCount);
        Array.Copy(buttons, previousButtons, ButtonCount);
        Array.Copy(rawButtons, buttons, ButtonCount);
        previousPointer = pointerEverSet ? PointerPosition : rawPointer;
        previousPointerDown = PointerHeld;
        PointerPosition = rawPointer;
        PointerHeld = rawPointerDown;
        pointerEverSet = true;
        LeftStick = RawLeftStick;
        LeftTrigger = RawLeftTrigger;
        RightTrigger = RawRightTrigger;
    }

    public bool IsKeyHeld(Key key) => keys[(int)key];

    public bool WentDown(Key key) => keys[(int)key] && !previousKeys[(int)key];

    public bool WentUp(Key key) => !keys[(int)key] && previousKeys[(int)key];

    public bool IsButtonHeld(GamepadButton b) => buttons[(int)b];

    public bool ButtonWentDown(GamepadButton b) => buttons[(int)b] && !previousButtons[(int)b];

    public bool ButtonWentUp(GamepadButton b) => !buttons[(int)b] && previousButtons[(int)b];

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta => PointerPosition - previousPointer;

    public bool PointerHeld { get; private set; }

    public bool PointerWentDown => PointerHeld && !previousPointerDown;

    public bool PointerWentUp => !PointerHeld && previousPointerDown;

    public Vector2 LeftStick { get; private set; }

    public float LeftTrigger { get; private set; }

    public float RightTrigger { get; private set; }

    /// <summary>
    /// A named axis: "Horizontal" (left/right arrows, A/D, the stick), "Vertical" (up/down arrows, W/S, the stick),
    /// "Mouse X" (the pointer's horizontal movement this frame, scaled like a mouse axis). Unknown names read 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Math.Clamp(Digital(Key.Right, Key.D) - Digital(Key.Left, Key.A) + LeftStick.X, -1f, 1f),
        "Vertical" => Math.Clamp(Digital(Key.Up, Key.W) - Digital(Key.Down, Key.S) + LeftStick.Y, -1f, 1f),
        "Mouse X" => PointerDelta.X * 0.1f,
        "Mouse Y" => -PointerDelta.Y * 0.1f,
        _ => 0f,
    };

    float Digital(Key a, Key b) => IsKeyHeld(a) || IsKeyHeld(b) ? 1f : 0f;

    /// <summary>Parses a key name as scenarios write it ("Up", "A", "Escape", "Space", "Return", "Enter", "1").</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }
        if (string.Equals(name, "Enter", StringComparison.OrdinalIgnoreCase))
        {
            key = Key.Return;
            return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
