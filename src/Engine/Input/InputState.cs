namespace CityBus.Engine;

using System.Numerics;

/// <summary>
/// The input snapshot of the frame. A host (window or headless) writes the raw state — keys held, pointer position
/// and button, gamepad — before each frame; the game turns it into "went down this frame" and "held" answers and
/// the named axes "Horizontal", "Vertical" and "Mouse X".
/// <para>
/// A key pressed and released between two frames still counts: it reads as held for one frame. The host keys
/// (F11, and Return while an Alt key is held) are taken here, in every host: they toggle
/// <see cref="FullscreenToggleRequested"/> and reach nothing else until they are let go.
/// </para>
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    readonly bool[] rawKeys = new bool[KeyCount];
    readonly bool[] tappedKeys = new bool[KeyCount];
    readonly bool[] downKeys = new bool[KeyCount];
    readonly bool[] takenKeys = new bool[KeyCount];
    readonly bool[] keys = new bool[KeyCount];
    readonly bool[] previousKeys = new bool[KeyCount];
    readonly bool[] keysSinceStep = new bool[KeyCount];
    readonly bool[] rawButtons = new bool[ButtonCount];
    readonly bool[] tappedButtons = new bool[ButtonCount];
    readonly bool[] takenButtons = new bool[ButtonCount];
    readonly bool[] buttons = new bool[ButtonCount];
    readonly bool[] previousButtons = new bool[ButtonCount];
    readonly bool[] buttonsSinceStep = new bool[ButtonCount];

    Vector2 rawPointer;
    bool rawPointerDown;
    Vector2 previousPointer;
    bool previousPointerDown;
    bool pointerEverSet;

    // ---- raw state, written by the host ----

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !rawKeys[i])
            tappedKeys[i] = true;
        rawKeys[i] = down;
    }

    /// <summary>A press the host saw come and go between two frames: the next frame reads the key as held once.</summary>
    public void TapKey(Key key) => tappedKeys[(int)key] = true;

    public void SetPointer(Vector2 screenPosition, bool down)
    {
        rawPointer = screenPosition;
        rawPointerDown = down;
    }

    public void SetPointerPosition(Vector2 screenPosition) => rawPointer = screenPosition;

    public void SetPointerDown(bool down) => rawPointerDown = down;

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if (down && !rawButtons[i])
            tappedButtons[i] = true;
        rawButtons[i] = down;
    }

    /// <summary>Left stick, −1..1 each axis (y up positive), its dead zone already applied by the host.</summary>
    public Vector2 RawLeftStick { get; set; }

    /// <summary>Analogue triggers, 0..1.</summary>
    public float RawLeftTrigger { get; set; }

    public float RawRightTrigger { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Releases every key and the pointer button (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(rawKeys);
        Array.Clear(tappedKeys);
        Array.Clear(rawButtons);
        Array.Clear(tappedButtons);
        rawPointerDown = false;
        RawLeftStick = Vector2.Zero;
        RawLeftTrigger = RawRightTrigger = 0f;
    }

    // ---- the frame's snapshot ----

    internal void BeginFrame()
    {
        Array.Copy(keys, previousKeys, KeyCount);
        bool altWasDown = downKeys[(int)Key.LeftAlt] || downKeys[(int)Key.RightAlt];
        bool f11WasDown = downKeys[(int)Key.F11], returnWasDown = downKeys[(int)Key.Return];
        for (int i = 0; i < KeyCount; i++)
        {
            downKeys[i] = rawKeys[i] || tappedKeys[i];
            tappedKeys[i] = false;
            if (!downKeys[i])
                takenKeys[i] = false;
        }
        bool alt = altWasDown || downKeys[(int)Key.LeftAlt] || downKeys[(int)Key.RightAlt];
        FullscreenToggleRequested = false;
        if (downKeys[(int)Key.F11] && !f11WasDown)
            TakeForHost(Key.F11);
        if (downKeys[(int)Key.Return] && !returnWasDown && alt)
            TakeForHost(Key.Return);
        for (int i = 0; i < KeyCount; i++)
        {
            keys[i] = downKeys[i] && !takenKeys[i];
            keysSinceStep[i] |= keys[i] && !previousKeys[i];
        }

        Array.Copy(buttons, previousButtons, ButtonCount);
        for (int i = 0; i < ButtonCount; i++)
        {
            bool down = rawButtons[i] || tappedButtons[i];
            tappedButtons[i] = false;
            if (!down)
                takenButtons[i] = false;
            buttons[i] = down && !takenButtons[i];
            buttonsSinceStep[i] |= buttons[i] && !previousButtons[i];
        }

        previousPointer = pointerEverSet ? PointerPosition : rawPointer;
        previousPointerDown = PointerHeld;
        PointerPosition = rawPointer;
        PointerHeld = rawPointerDown;
        pointerEverSet = true;
        PreviousLeftStick = LeftStick;
        PreviousLeftTrigger = LeftTrigger;
        PreviousRightTrigger = RightTrigger;
        LeftStick = RawLeftStick;
        LeftTrigger = RawLeftTrigger;
        RightTrigger = RawRightTrigger;
    }

    void TakeForHost(Key key)
    {
        takenKeys[(int)key] = true;
        FullscreenToggleRequested = true;
    }

    /// <summary>F11 or Alt+Return went down this frame; the window host toggles fullscreen, the headless host ignores it.</summary>
    public bool FullscreenToggleRequested { get; private set; }

    /// <summary>
    /// Takes a key that went down for one use (a menu answered it): from now until it is let go it reads as not
    /// held, so nothing else acts on the same press.
    /// </summary>
    public void Consume(Key key)
    {
        int i = (int)key;
        if (!keys[i])
            return;
        takenKeys[i] = true;
        keys[i] = false;
        keysSinceStep[i] = false;
        // Taken on the frame it went down: it never went down for anyone else, and never comes up.
        previousKeys[i] = false;
    }

    public void Consume(GamepadButton button)
    {
        int i = (int)button;
        if (!buttons[i])
            return;
        takenButtons[i] = true;
        buttons[i] = false;
        buttonsSinceStep[i] = false;
        previousButtons[i] = false;
    }

    /// <summary>
    /// The key went down since the last physics step began, even if it is up again: a tap between two steps (a frame
    /// may run none) still reaches the physics.
    /// </summary>
    public bool PressedSinceStep(Key key) => keysSinceStep[(int)key];

    public bool PressedSinceStep(GamepadButton button) => buttonsSinceStep[(int)button];

    /// <summary>A physics step has read the presses; the next one counts from here.</summary>
    internal void PhysicsStepDone()
    {
        Array.Clear(keysSinceStep);
        Array.Clear(buttonsSinceStep);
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

    /// <summary>The stick and triggers of the frame before, so an action can tell when an axis crossed its threshold.</summary>
    public Vector2 PreviousLeftStick { get; private set; }

    public float PreviousLeftTrigger { get; private set; }

    public float PreviousRightTrigger { get; private set; }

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
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key)
            && !int.TryParse(name, out _);
    }
}
