namespace CityBus.Engine.Physics;

using System.Numerics;

/// <summary>What a ray hit first.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit; the reversed ray direction when the ray started inside the shape.</summary>
    public Vector3 Normal { get; }

    /// <summary>Metres from the ray's origin.</summary>
    public float Distance { get; }

    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public SceneObject SceneObject => Collider.SceneObject;
}
