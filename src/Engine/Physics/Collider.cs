using System.Numerics;

namespace BusEngine;

/// <summary>A collision shape on a scene object; a trigger collider reports overlaps instead of pushing.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's own space.</summary>
    public Vector3 Center { get; set; }
}

/// <summary>A solid contact that began between two objects.</summary>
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

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float RelativeSpeed { get; }
}
