namespace CityBus.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and its relatives read their vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton metres for torque), acting for one physics step.</summary>
    Force,

    /// <summary>Metres per second squared (radians for torque) for one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton seconds, at once.</summary>
    Impulse,

    /// <summary>Metres per second (radians for torque), at once, whatever the mass.</summary>
    VelocityChange,
}
