/*
 * Checks the camera's conventions: looking along +z, +x is on the right and +y is up, while screen
 * y grows downward. The tests build a CameraMath by hand, project points with WorldToScreen and
 * compare them with (640, 360), the centre of a 1280 by 720 screen. The frustum is built from the
 * camera's ViewProjection and the horizon from the camera itself, so a changed axis or sign there
 * can also upset culling and the sky.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;

public class CameraMathTests
{
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// The last two arguments are the near and far distances, 0.3 and 1000, which decide several of
    /// the frustum results below.
    /// </summary>
    static CameraMath LookingAlongZ() => new(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 1, 0), 60f, Screen.X / Screen.Y, 0.3f, 1000f);

    [Fact]
    public void Plus_x_shows_on_the_right_when_looking_along_plus_z()
    {
        var camera = LookingAlongZ();

        Assert.True(camera.WorldToScreen(new Vector3(2, 0, 10), Screen, out var right));
        Assert.True(camera.WorldToScreen(new Vector3(-2, 0, 10), Screen, out var left));

        Assert.True(right.X > Screen.X / 2, $"+x drawn at {right.X}");
        Assert.True(left.X < Screen.X / 2, $"-x drawn at {left.X}");
    }

    [Fact]
    public void Up_is_up_and_the_view_centre_is_the_screen_centre()
    {
        var camera = LookingAlongZ();

        camera.WorldToScreen(new Vector3(0, 0, 10), Screen, out var centre);
        camera.WorldToScreen(new Vector3(0, 2, 10), Screen, out var above);

        Assert.Equal(Screen.X / 2, centre.X, 2);
        Assert.Equal(Screen.Y / 2, centre.Y, 2);
        Assert.True(above.Y < centre.Y);
    }

    [Fact]
    public void A_positive_turn_about_y_looks_clockwise_from_above()
    {
        // Looking straight down with +z at the top of the screen.
        var camera = new CameraMath(new Vector3(0, 20, 0), -new Vector3(0, 1, 0), Vector3.UnitZ, 60f, Screen.X / Screen.Y, 0.3f, 100f);
        var obj = new SceneObject("pointer");
        var start = new Vector3(0, 0, 5);

        // A positive quarter turn about y carries +z onto +x, so (0, 0, 5) ends at (5, 0, 0), up
        // to rounding. Seen from above with +z at the top, that is from twelve to three o'clock.
        obj.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
        var turned = Vector3.Transform(start, obj.LocalRotation);

        camera.WorldToScreen(start, Screen, out var twelveOClock);
        camera.WorldToScreen(turned, Screen, out var afterTurn);
        Assert.True(twelveOClock.Y < Screen.Y / 2, "the start is at the top");
        Assert.True(afterTurn.X > Screen.X / 2 + 50, "a quarter turn clockwise ends on the right");
        Assert.Equal(Screen.Y / 2, afterTurn.Y, 1);
    }

    [Fact]
    public void A_point_behind_the_camera_is_not_on_screen()
    {
        Assert.False(LookingAlongZ().WorldToScreen(new Vector3(0, 0, -5), Screen, out _));
    }

    [Fact]
    public void Nonsense_settings_fall_back_to_a_usable_camera()
    {
        // A zero direction cannot be normalised and a NaN would spread through the matrices, so
        // the bad arguments have to be replaced before anything is computed from them.
        var camera = new CameraMath(Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0), float.NaN, 0f, -1f, float.NaN);
        Assert.Equal(Vector3.UnitZ, camera.Forward);
        Assert.Equal(60f, camera.FieldOfView);
        Assert.True(camera.Near > 0 && camera.Far > camera.Near);
        Assert.True(camera.WorldToScreen(new Vector3(0, 0, 10), Screen, out _));
    }

    [Fact]
    public void The_frustum_keeps_what_is_in_view_and_drops_what_is_not()
    {
        var frustum = new Frustum(LookingAlongZ().ViewProjection);

        Assert.True(frustum.IntersectsSphere(new Vector3(0, 0, 50), 1f));
        Assert.False(frustum.IntersectsSphere(new Vector3(0, 0, -50), 1f));
        Assert.False(frustum.IntersectsSphere(new Vector3(500, 0, 50), 1f));
        // Straight ahead, but beyond the far plane at 1000.
        Assert.False(frustum.IntersectsSphere(new Vector3(0, 0, 2000), 1f));
        // The centre is 2 behind the camera, yet the radius of 3 reaches z = 1, past the near
        // plane at 0.3. Testing the centre alone would drop it.
        Assert.True(frustum.IntersectsSphere(new Vector3(0, 0, -2), 3f), "a big sphere around the camera reaches into view");
        Assert.True(frustum.IntersectsBox(new Vector3(-1, -1, 20), new Vector3(1, 1, 22)));
        Assert.False(frustum.IntersectsBox(new Vector3(-1, -1, -22), new Vector3(1, 1, -20)));
    }

    /// <summary>
    /// The expected number is compared only for the level view. For the tilted views 0 and 720 just
    /// name a side, and the asserts ask whether the horizon is above or below 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f)]
    [InlineData(20f, 0f)]
    [InlineData(-20f, 720f)]
    public void The_sky_meets_the_ground_at_the_horizon(float pitchDegrees, float expectedSide)
    {
        float pitch = pitchDegrees * MathF.PI / 180f;
        // A positive pitch tips the view down: 20 degrees gives y ≈ −0.34 and z ≈ 0.94, still of
        // length 1.
        var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        var camera = new CameraMath(new Vector3(0, 5, 0), forward, new Vector3(0, 1, 0), 60f, Screen.X / Screen.Y, 0.3f, 1000f);

        float y = SkyGradient.HorizonY(camera, Screen);

        if (pitchDegrees == 0f)
            Assert.Equal(expectedSide, y, 0);
        else if (pitchDegrees > 0f)
            Assert.True(y < Screen.Y / 2, "looking down puts the horizon above the middle");
        else
            Assert.True(y > Screen.Y / 2, "looking up puts the horizon below the middle");
    }
}
