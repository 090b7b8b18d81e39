namespace CityBus.Platform.Vehicles;

using System.Numerics;

/// <summary>What the renderer needs to turn, steer and lift one wheel, as of the last physics step.</summary>
public readonly record struct WheelState
{
    /// <summary>Degrees about the bus's up axis; positive steers to the right. Zero on the rear wheels.</summary>
    public float SteerAngle { get; init; }

    /// <summary>Degrees the wheel has rolled, 0 to 360; grows while driving forwards.</summary>
    public float SpinAngle { get; init; }

    /// <summary>How far the spring is pushed in, metres; 0 when the wheel hangs free.</summary>
    public float Compression { get; init; }

    public bool IsGrounded { get; init; }

    /// <summary>The wheel's centre in the bus's own space.</summary>
    public Vector3 LocalPosition { get; init; }

    public bool IsFront { get; init; }
}
