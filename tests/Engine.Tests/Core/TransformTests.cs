/*
 * Pins down the conventions of scene object transforms: angles in degrees, forward along +Z, and
 * scale applied before turn and turn before move. The tests set local values on objects that
 * belong to no scene, read back directions, matrices or world positions, and compare them with
 * values worked out by hand or with System.Numerics.
 */
namespace CityBus.Engine.Tests.Core;

using System.Numerics;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because turning by sines and cosines leaves small rounding errors that
    /// an exact comparison would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_positive_turn_about_y_points_forward_to_the_right()
    {
        // Unturned, forward is +Z and right is +X. A quarter turn about Y carries forward to +X
        // and right to -Z.
        var o = new SceneObject { LocalEulerAngles = new Vector3(0, 90, 0) };
        Near(Vector3.UnitX, o.Forward);
        Near(-Vector3.UnitZ, o.Right);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 90)]
    [InlineData(350, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var o = new SceneObject { LocalEulerAngles = new Vector3(x, y, z) };
        var back = o.LocalEulerAngles;
        var again = new SceneObject { LocalEulerAngles = back };
        // Different angles can describe the same turn, so the rotations are compared and not the
        // numbers. A quaternion and its negative are also the same turn, hence the absolute value:
        // close to 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(o.LocalRotation, again.LocalRotation)) > 0.9999f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
    }

    [Theory]
    [InlineData(0, 0, 0, 1, 1, 1)]
    [InlineData(30, 45, 10, 2, 0.5f, 3)]
    [InlineData(0, 270, 90, -1, 1, 1)]
    [InlineData(350, 10, 0, 0.3f, 1, 1)]
    public void The_local_matrix_scales_then_turns_then_moves(float x, float y, float z, float sx, float sy, float sz)
    {
        var o = new SceneObject
        {
            LocalEulerAngles = new Vector3(x, y, z),
            LocalScale = new Vector3(sx, sy, sz),
            LocalPosition = new Vector3(4, -2, 7),
        };
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first.
        // The cases include a mirrored axis and uneven scales, where a wrong order would show.
        var composed = Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation)
            * Matrix4x4.CreateTranslation(o.LocalPosition);

        var m = o.LocalMatrix;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                Assert.Equal(composed[row, col], m[row, col], 6);
    }

    [Fact]
    public void World_position_and_rotation_follow_the_parent()
    {
        var parent = new SceneObject { LocalPosition = new Vector3(10, 0, 0), LocalEulerAngles = new Vector3(0, 90, 0) };
        var child = parent.AddChild(new SceneObject { LocalPosition = new Vector3(0, 0, 2) });
        // The parent's quarter turn carries the child's offset (0, 0, 2) to (2, 0, 0); added to
        // the parent's (10, 0, 0) this gives 12.
        Near(new Vector3(12, 0, 0), child.Position);

        child.Position = new Vector3(10, 5, 0);
        // Setting the world position works the local one out backwards. The offset of 5 lies along
        // Y, the axis of the parent's turn, so it stays as it is.
        Near(new Vector3(0, 5, 0), child.LocalPosition);
        Near(Vector3.UnitX, child.Forward);
    }

    [Fact]
    public void Translate_moves_along_the_object_s_own_axes()
    {
        var o = new SceneObject { LocalEulerAngles = new Vector3(0, 90, 0) };
        o.Translate(new Vector3(0, 0, 3));
        Near(new Vector3(3, 0, 0), o.Position);
        o.Rotate(new Vector3(0, -90, 0));
        // The object faces +Z again after turning back, so this step adds 1 to Z while the earlier
        // 3 along X stays.
        o.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(3, 0, 1), o.Position);
    }
}
