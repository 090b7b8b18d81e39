namespace CityBus.Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>An upright capsule around <see cref="Collider.Center"/>, along the object's y axis (a standing figure).</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;

    /// <summary>Radius in the object's own units, scaled by the larger of the object's x and z scales.</summary>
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

    /// <summary>Full height, end caps included, in the object's own units.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (height == value)
                return;
            height = value;
            ShapeChanged();
        }
    }

    (float radius, float straight) Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, s.Z);
        float h = MathF.Abs(height) * s.Y;
        return (r, MathF.Max(0f, h - 2f * r));
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var (r, straight) = Scaled(scale);
        return r > 0f ? new CapsuleShape(r, straight) : null;
    }

    internal override float VolumeOf(Vector3 scale)
    {
        var (r, straight) = Scaled(scale);
        return MathF.PI * r * r * (straight + 4f / 3f * r);
    }
}
