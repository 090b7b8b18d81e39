namespace CityBus.Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>A ball around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    /// <summary>Radius in the object's own units; the largest scale axis of the object scales it.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value)
                return;
            radius = value;
            ShapeChanged();
        }
    }

    float ScaledRadius(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return r > 0f ? new SphereShape(r) : null;
    }

    internal override float VolumeOf(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}
