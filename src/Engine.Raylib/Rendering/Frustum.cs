namespace CityBus.Engine.Raylib;

using System.Numerics;

/// <summary>The six planes of a view, for skipping what lies outside it.</summary>
public readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>Planes of a row-vector view-projection matrix (clip = v × M) with OpenGL's depth range.</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalise(c4 + c1);
        right = Normalise(c4 - c1);
        bottom = Normalise(c4 + c2);
        top = Normalise(c4 - c2);
        near = Normalise(c4 + c3);
        far = Normalise(c4 - c3);
    }

    static Vector4 Normalise(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0f ? p / length : p;
    }

    public bool IntersectsSphere(Vector3 centre, float radius) =>
        Distance(left, centre) >= -radius && Distance(right, centre) >= -radius &&
        Distance(bottom, centre) >= -radius && Distance(top, centre) >= -radius &&
        Distance(near, centre) >= -radius && Distance(far, centre) >= -radius;

    public bool IntersectsBox(Vector3 min, Vector3 max) =>
        BoxInside(left, min, max) && BoxInside(right, min, max) && BoxInside(bottom, min, max) &&
        BoxInside(top, min, max) && BoxInside(near, min, max) && BoxInside(far, min, max);

    static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    // The box corner furthest along the plane normal decides whether any of it is inside.
    static bool BoxInside(Vector4 plane, Vector3 min, Vector3 max)
    {
        var p = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return Distance(plane, p) >= 0f;
    }
}
