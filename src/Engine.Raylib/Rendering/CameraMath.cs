namespace CityBus.Engine.Raylib;

using System.Numerics;

/// <summary>
/// The view and projection of a camera in the engine's row-vector maths. The engine's formulas are right-handed,
/// which would put +x on the left when looking along +z; the view mirrors x so +x shows on the right and a
/// positive turn about y looks clockwise from above. Mirroring reverses the on-screen winding of every triangle,
/// so the renderer culls front-facing (clockwise on screen) faces instead of back-facing ones.
/// </summary>
public readonly struct CameraMath
{
    public CameraMath(Vector3 position, Vector3 forward, Vector3 up, float verticalFovDegrees, float aspect, float near, float far)
    {
        if (forward.LengthSquared() < 1e-12f)
            forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        if (Vector3.Cross(forward, up).LengthSquared() < 1e-10f)
            up = MathF.Abs(forward.Y) < 0.99f ? new Vector3(0, 1, 0) : Vector3.UnitZ;
        near = float.IsFinite(near) && near > 0f ? near : 0.3f;
        far = float.IsFinite(far) && far > near ? far : near + 1000f;
        aspect = float.IsFinite(aspect) && aspect > 0f ? aspect : 16f / 9f;
        verticalFovDegrees = float.IsFinite(verticalFovDegrees) ? Math.Clamp(verticalFovDegrees, 1f, 179f) : 60f;

        Position = position;
        Forward = forward;
        Up = up;
        FieldOfView = verticalFovDegrees;
        Near = near;
        Far = far;
        View = Matrix4x4.CreateLookAt(position, position + forward, up) * Matrix4x4.CreateScale(-1f, 1f, 1f);
        Projection = Perspective(verticalFovDegrees * MathF.PI / 180f, aspect, near, far);
        ViewProjection = View * Projection;
    }

    public Vector3 Position { get; }

    public Vector3 Forward { get; }

    public Vector3 Up { get; }

    public float FieldOfView { get; }

    public float Near { get; }

    public float Far { get; }

    /// <summary>World to view, mirror included.</summary>
    public Matrix4x4 View { get; }

    /// <summary>View to clip space with OpenGL's depth range (−1..1).</summary>
    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }

    /// <summary>A world point on screen in pixels (y down); false when it is behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (clip.W <= 1e-6f)
        {
            screen = default;
            return false;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        screen = new Vector2((x * 0.5f + 0.5f) * screenSize.X, (0.5f - y * 0.5f) * screenSize.Y);
        return true;
    }

    /// <summary>A right-handed perspective projection onto OpenGL's clip cube.</summary>
    public static Matrix4x4 Perspective(float verticalFovRadians, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovRadians * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }
}
