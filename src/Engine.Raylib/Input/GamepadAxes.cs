namespace CityBus.Engine.Raylib;

using System.Numerics;

/// <summary>Turns the raw gamepad axes into the engine's ranges.</summary>
public static class GamepadAxes
{
    /// <summary>Below this a resting stick counts as centred.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>A stick in raylib's axes (y down) to the engine's (y up), with a dead zone, each axis −1..1.</summary>
    public static Vector2 Stick(float rawX, float rawY)
    {
        var v = new Vector2(Finite(rawX), -Finite(rawY));
        float length = v.Length();
        if (length < StickDeadZone)
            return Vector2.Zero;
        // Rescale past the dead zone so a small push still starts from zero.
        float scaled = Math.Min((length - StickDeadZone) / (1f - StickDeadZone), 1f);
        v *= scaled / length;
        return Vector2.Clamp(v, -Vector2.One, Vector2.One);
    }

    /// <summary>A trigger from raylib's −1 (released) .. 1 (pressed) to 0..1.</summary>
    public static float Trigger(float raw) => Math.Clamp((Finite(raw) + 1f) * 0.5f, 0f, 1f);

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
