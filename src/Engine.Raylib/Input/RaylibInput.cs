namespace CityBus.Engine.Raylib;

using Raylib_cs;
using GamepadButton = CityBus.Engine.GamepadButton;

/// <summary>
/// Copies the window's keyboard, mouse (as the touch pointer) and gamepad into the engine's raw input, once per
/// frame before the game's frame runs. A key pressed and released within one poll still arrives, as a tap. The
/// gamepad is whichever one is plugged in; one connected while the game runs is picked up at once.
/// </summary>
internal sealed class RaylibInput
{
    const int GamepadSlots = 4;

    readonly (Key Key, KeyboardKey Raylib)[] keys;
    readonly Dictionary<KeyboardKey, Key> keyOf = new();
    readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] buttons;
    readonly Action<string>? log;
    bool wasFocused = true;
    int pad = -1;

    public RaylibInput(Action<string>? log = null)
    {
        this.log = log;
        keys = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (k, KeyboardMap.ToRaylib(k))).ToArray();
        foreach (var (key, raylib) in keys)
            keyOf[raylib] = key;
        buttons = Enum.GetValues<GamepadButton>().Select(b => (b, KeyboardMap.ToRaylib(b))).ToArray();
    }

    public void Sample(InputState input)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Keys released while another window has focus never arrive, so let go of everything once.
            if (wasFocused)
                input.ReleaseAll();
            wasFocused = false;
            return;
        }
        wasFocused = true;

        // The press queue holds presses whose release came in the same poll, which IsKeyDown never shows.
        for (int n = 0; n < 64; n++)
        {
            var pressed = (KeyboardKey)Raylib.GetKeyPressed();
            if (pressed == KeyboardKey.Null)
                break;
            if (keyOf.TryGetValue(pressed, out var key))
                input.TapKey(key);
        }
        foreach (var (key, raylibKey) in keys)
            input.SetKey(key, Raylib.IsKeyDown(raylibKey));

        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        SampleGamepad(input);
    }

    void SampleGamepad(InputState input)
    {
        int chosen = GamepadSlot.Choose(pad, slot => Raylib.IsGamepadAvailable(slot), GamepadSlots);
        if (chosen != pad)
        {
            if (chosen >= 0)
                log?.Invoke($"Gamepad connected: {Raylib.GetGamepadName_(chosen)}");
            else
                log?.Invoke("Gamepad disconnected");
            pad = chosen;
        }
        input.GamepadConnected = pad >= 0;
        if (pad < 0)
        {
            foreach (var (button, _) in buttons)
                input.SetGamepadButton(button, false);
            input.RawLeftStick = default;
            input.RawLeftTrigger = input.RawRightTrigger = 0f;
            return;
        }
        foreach (var (button, raylibButton) in buttons)
            input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(pad, raylibButton));
        input.RawLeftStick = GamepadAxes.Stick(
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        input.RawLeftTrigger = GamepadAxes.Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
        input.RawRightTrigger = GamepadAxes.Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
    }
}

/// <summary>Which gamepad slot to read: the one in use while it stays plugged in, else the first one plugged in.</summary>
internal static class GamepadSlot
{
    /// <summary>The slot to read, or −1 when no gamepad is plugged in.</summary>
    public static int Choose(int current, Func<int, bool> available, int slots)
    {
        if (current >= 0 && current < slots && available(current))
            return current;
        for (int slot = 0; slot < slots; slot++)
            if (available(slot))
                return slot;
        return -1;
    }
}
