namespace CityBus.Engine.Raylib;

using Raylib_cs;
using GamepadButton = CityBus.Engine.GamepadButton;

/// <summary>Which raylib key stands for each of the engine's keys.</summary>
public static class KeyboardMap
{
    /// <summary>The raylib key for an engine key; <see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>.</summary>
    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Space => KeyboardKey.Space,
        Key.Return => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        _ => KeyboardKey.Null,
    };

    /// <summary>The engine key for a raylib key, or <see cref="Key.None"/> when the game has no such key.</summary>
    public static Key FromRaylib(KeyboardKey key)
    {
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && ToRaylib(k) == key)
                return k;
        return Key.None;
    }

    /// <summary>The raylib button for a gamepad button, by position (south is the bottom face button).</summary>
    public static Raylib_cs.GamepadButton ToRaylib(GamepadButton button) => button switch
    {
        GamepadButton.South => Raylib_cs.GamepadButton.RightFaceDown,
        GamepadButton.East => Raylib_cs.GamepadButton.RightFaceRight,
        GamepadButton.West => Raylib_cs.GamepadButton.RightFaceLeft,
        GamepadButton.North => Raylib_cs.GamepadButton.RightFaceUp,
        GamepadButton.LeftShoulder => Raylib_cs.GamepadButton.LeftTrigger1,
        GamepadButton.RightShoulder => Raylib_cs.GamepadButton.RightTrigger1,
        GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        GamepadButton.Select => Raylib_cs.GamepadButton.MiddleLeft,
        GamepadButton.DpadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        GamepadButton.DpadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        GamepadButton.DpadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        GamepadButton.DpadRight => Raylib_cs.GamepadButton.LeftFaceRight,
        _ => Raylib_cs.GamepadButton.Unknown,
    };
}
