namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The helicopter's controls, on the keyboard and on a gamepad: the one place that reads them. The keys are the
/// flight keys; the gamepad flies with the left stick (forward, brake and slide), the triggers (climb and
/// descend), the shoulders (turn) and the face buttons (A starts the engine, Y holds the height).
/// </summary>
public static class HelicopterControls
{
    const float TriggerThreshold = 0.3f;
    const float StickThreshold = 0.4f;

    public static bool StartEngine(InputState input) => input.WentDown(Key.H) || input.ButtonWentDown(GamepadButton.South);

    public static bool Climb(InputState input) => input.IsKeyHeld(Key.B) || input.RightTrigger > TriggerThreshold;

    public static bool Descend(InputState input) => input.IsKeyHeld(Key.Space) || input.LeftTrigger > TriggerThreshold;

    public static bool SlideLeft(InputState input) =>
        input.IsKeyHeld(Key.A) || input.LeftStick.X < -StickThreshold || input.IsButtonHeld(GamepadButton.DpadLeft);

    public static bool SlideRight(InputState input) =>
        input.IsKeyHeld(Key.D) || input.LeftStick.X > StickThreshold || input.IsButtonHeld(GamepadButton.DpadRight);

    public static bool Forward(InputState input) =>
        input.IsKeyHeld(Key.W) || input.LeftStick.Y > StickThreshold || input.IsButtonHeld(GamepadButton.DpadUp);

    public static bool Brake(InputState input) =>
        input.IsKeyHeld(Key.S) || input.LeftStick.Y < -StickThreshold || input.IsButtonHeld(GamepadButton.DpadDown);

    public static bool TurnLeft(InputState input) => input.IsKeyHeld(Key.Q) || input.IsButtonHeld(GamepadButton.LeftShoulder);

    public static bool TurnRight(InputState input) => input.IsKeyHeld(Key.E) || input.IsButtonHeld(GamepadButton.RightShoulder);

    public static bool HoldHeight(InputState input) => input.IsKeyHeld(Key.R) || input.IsButtonHeld(GamepadButton.North);
}
