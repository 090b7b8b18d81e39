namespace CityBus.Engine.Raylib;

using Raylib_cs;
using GamepadButton = CityBus.Engine.GamepadButton;

/// <summary>
/// Copies the window's keyboard, mouse (as the touch pointer) and first gamepad into the engine's raw input,
/// once per frame before the game's frame runs.
/// </summary>
internal sealed class RaylibInput
{
    const int Gamepad = 0;

    readonly (Key Key, KeyboardKey Raylib)[] keys;
    readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] buttons;
    bool wasFocused = true;

    public RaylibInput()
    {
        keys = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (k, KeyboardMap.ToRaylib(k))).ToArray();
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

        foreach (var (key, raylibKey) in keys)
            input.SetKey(key, Raylib.IsKeyDown(raylibKey));

        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));

        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        input.GamepadConnected = pad;
        if (!pad)
        {
            foreach (var (button, _) in buttons)
                input.SetGamepadButton(button, false);
            input.RawLeftStick = default;
            input.RawLeftTrigger = input.RawRightTrigger = 0f;
            return;
        }
        foreach (var (button, raylibButton) in buttons)
            input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(Gamepad, raylibButton));
        input.RawLeftStick = GamepadAxes.Stick(
            Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
        input.RawLeftTrigger = GamepadAxes.Trigger(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftTrigger));
        input.RawRightTrigger = GamepadAxes.Trigger(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightTrigger));
    }
}
