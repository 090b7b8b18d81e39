namespace CityBus.Engine;

using System.Numerics;
using CityBus.Engine.Physics;

/// <summary>A solid contact that began between two objects, as one of them sees it.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, float relativeSpeed)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeSpeed = relativeSpeed;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>A world point of the first contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal in world space, pointing from the other collider towards this object.</summary>
    public Vector3 Normal { get; }

    /// <summary>How fast the two surfaces met at the contact point, in metres per second.</summary>
    public float RelativeSpeed { get; }
}
