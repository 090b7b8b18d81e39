namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The actions of the driving screen, beside the engine's menu actions. The driven bus's input reads the pedals,
/// steering, handbrake and reset straight from them; the pause button answers Pause, the nitro button is held
/// with Nitro, and the camera looks back while LookBack is held. The levels have one camera, so there is no
/// camera-change action.
/// </summary>
public static class DrivingActions
{
    public const string Accelerate = "Accelerate";
    public const string Brake = "Brake";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
    public const string Handbrake = "Handbrake";
    public const string Nitro = "Nitro";
    public const string Reset = "Reset";
    public const string Pause = "Pause";
    public const string LookBack = "LookBack";

    /// <summary>Shows or hides the controls card.</summary>
    public const string Help = "Help";

    /// <summary>The defaults (the README's controls table); a stored table replaces them per action.</summary>
    public static void Define(InputBindings bindings)
    {
        bindings.Define(Accelerate, "Up, W, Pad RightTrigger");
        bindings.Define(Brake, "Down, S, Pad LeftTrigger");
        bindings.Define(SteerLeft, "Left, A, Pad LeftStickLeft, Pad DpadLeft");
        bindings.Define(SteerRight, "Right, D, Pad LeftStickRight, Pad DpadRight");
        bindings.Define(Handbrake, "H, Pad West");
        bindings.Define(Nitro, "LeftShift, Pad South, Pad RightShoulder");
        bindings.Define(Reset, "Return, R, Pad North");
        bindings.Define(Pause, "P, Space, Pad Start");
        bindings.Define(LookBack, "C, Pad LeftShoulder");
        bindings.Define(Help, "F1, Pad Select");
    }
}
