namespace CityBus.Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>A box around <see cref="Collider.Center"/>, aligned with the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in the object's own units.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value)
                return;
            size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return s.X > 0f && s.Y > 0f && s.Z > 0f ? new BoxShape(s.X, s.Y, s.Z) : null;
    }

    internal override float VolumeOf(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return s.X * s.Y * s.Z;
    }
}
