/*
 * Checks where the chase camera goes while a bus drives, reverses, is moved by hand or has walls
 * behind it. Chase builds the scene and lets it settle; a test then sets inputs or the body's
 * state, steps time and measures with Behind and OutsideChassis. The bus starts near the origin
 * facing +z, so the camera belongs on the -z side, which is where the walls and the post stand.
 */
namespace CityBus.Platform.Tests;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;

public class FollowCameraTests
{
    /// <summary>
    /// Adds the ground, bus and camera first and then whatever the caller wants, so obstacles are
    /// there from the first step. Half a second passes before the game is handed back, to let bus
    /// and camera settle.
    /// </summary>
    static (Game game, VehicleController bus, FollowCamera camera) Chase(Action<SceneContent>? more = null)
    {
        VehicleController bus = null!;
        FollowCamera camera = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            bus = c.Bus();
            camera = c.Add(new SceneObject("Main Camera")).AddComponent<FollowCamera>();
            camera.Target = bus.SceneObject;
            more?.Invoke(c);
        });
        game.Seconds(0.5f);
        return (game, bus, camera);
    }

    /// <summary>
    /// Measures along the bus's own forward axis: positive is behind, negative is in front, and a
    /// sideways offset adds nothing. With the bus at the origin facing +z and the camera at z =
    /// -10, the result is 10.
    /// </summary>
    static float Behind(FollowCamera camera, SceneObject target) =>
        -Vector3.Dot(camera.SceneObject.Position - target.Position, target.Forward);

    [Fact]
    public void After_a_drive_round_a_bend_the_camera_ends_up_behind_and_above_the_bus_looking_at_it()
    {
        var (game, bus, camera) = Chase();

        bus.ThrottleInput = 1;
        game.Seconds(4);
        bus.SteerInput = -0.5f;
        game.Seconds(3);
        bus.SteerInput = 0;
        game.Seconds(5);

        var target = bus.SceneObject;
        float behind = Behind(camera, target);
        // The throttle is still on, so the upper limit leaves more room than the lower one for a
        // camera trailing a moving bus.
        Assert.True(behind > camera.Distance * 0.8f && behind < camera.Distance * 1.4f, $"the camera is {behind} m behind the bus");
        Assert.InRange(camera.SceneObject.Position.Y - target.Position.Y, camera.Height * 0.8f, camera.Height * 1.2f);
        var toBus = Vector3.Normalize(target.Position - camera.SceneObject.Position);
        // Both vectors have length 1, so 0.95 allows the view to be about 18 degrees off.
        Assert.True(Vector3.Dot(camera.SceneObject.Forward, toBus) > 0.95f);
    }

    [Fact]
    public void At_time_scale_zero_the_camera_stands_still_but_a_reset_still_snaps_it()
    {
        var (game, bus, camera) = Chase();
        var where = camera.SceneObject.Position;
        game.Time.TimeScale = 0;

        bus.Body!.Position = new Vector3(30, 0, 30);
        game.Seconds(1);
        Assert.Equal(where, camera.SceneObject.Position);

        camera.ResetCamera();
        // Checked without stepping a frame: the reset itself must place the camera, straight
        // behind a bus that faces +z.
        Assert.Equal(new Vector3(30, camera.Height, 30 - camera.Distance), camera.SceneObject.Position);
    }

    [Fact]
    public void A_wall_between_the_bus_and_the_camera_pulls_the_camera_in_front_of_it()
    {
        // The wall is 1 thick around z = -9, so its near face is at -8.5. The camera must stay in
        // front of that, yet not come closer than z = -6.
        var (game, bus, camera) = Chase(c => c.Wall(new Vector3(0, 5, -9), new Vector3(20, 10, 1)));
        camera.ResetCamera();
        game.Seconds(0.5f);

        float z = camera.SceneObject.Position.Z;
        Assert.True(z > -8.5f, $"the camera should stay in front of the wall, it is at z = {z}");
        Assert.True(z < -6f);
    }

    [Fact]
    public void Following_the_velocity_puts_the_camera_behind_the_direction_of_travel()
    {
        var (game, bus, camera) = Chase(c => { });
        camera.FollowVelocity = true;
        // Drifting forwards and to the right (+x) while facing +z.
        bus.Body!.UseGravity = false;
        bus.Body.Position = new Vector3(0, 5, 0);
        // Travel is about 63 degrees off the direction the bus faces, which tells following the
        // velocity from following the heading. Without gravity and 5 m up, nothing bends the path.
        bus.Body.Velocity = new Vector3(8, 0, 4);
        game.Seconds(3);

        var offset = camera.SceneObject.Position - bus.SceneObject.Position;
        var travel = Vector3.Normalize(bus.Body.Velocity with { Y = 0 });
        var flat = Vector3.Normalize(offset with { Y = 0 });
        Assert.True(Vector3.Dot(flat, -travel) > 0.97f, $"offset {offset}, travelling {travel}");

        // The bus still drifts the same way but faces +z, so the camera has to swing back to the
        // -z side.
        camera.FollowVelocity = false;
        game.Seconds(3);
        offset = camera.SceneObject.Position - bus.SceneObject.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(offset with { Y = 0 }), -Vector3.UnitZ) > 0.97f, $"offset {offset}");
    }

    [Fact]
    public void Without_a_target_the_camera_holds_its_place()
    {
        var (game, bus, camera) = Chase();
        camera.Target = null;
        var where = camera.SceneObject.Position;

        bus.ThrottleInput = 1;
        game.Seconds(2);

        Assert.Equal(where, camera.SceneObject.Position);
    }

    /// <summary>How far the camera is outside the bus's chassis box (negative: inside it), metres.</summary>
    static float OutsideChassis(FollowCamera camera, SceneObject bus)
    {
        // Turns the offset into the bus's own axes, so the chassis can be treated as an upright
        // box however the bus stands.
        var local = Vector3.Transform(camera.SceneObject.Position - bus.Position, Quaternion.Inverse(bus.Rotation));
        var centre = new Vector3(0, 0.45f + TestBus.ChassisSize.Y / 2, 0);
        var d = Vector3.Abs(local - centre) - TestBus.ChassisSize / 2;
        // Each part of d is the distance beyond a pair of faces. Outside, the positive parts give
        // the distance: (3, -1, 4) gives 5. Inside, all are negative and the largest is the depth
        // to the nearest face: (-1, -0.5, -4) gives -0.5.
        return d.X > 0 || d.Y > 0 || d.Z > 0 ? Vector3.Max(d, Vector3.Zero).Length() : MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.5f)]
    public void Reversing_into_a_wall_never_puts_the_camera_inside_the_bus_or_behind_the_wall(float throttle)
    {
        var (game, bus, camera) = Chase(c => c.Wall(new Vector3(0, 10, -14), new Vector3(40, 20, 1)));
        var target = bus.SceneObject;
        float closest = float.MaxValue, furthestBack = float.MaxValue;

        bus.ThrottleInput = throttle;
        // Samples while the bus is moving, so a brief dip into the body or the wall is caught even
        // if the camera ends up well placed. Both values are minimums, as a smaller z is further
        // back.
        game.Seconds(8, () =>
        {
            closest = MathF.Min(closest, OutsideChassis(camera, target));
            furthestBack = MathF.Min(furthestBack, camera.SceneObject.Position.Z);
        });

        // The bus is backed up against the wall.
        Assert.True(target.Position.Z < -7.5f, $"the bus is at z = {target.Position.Z}");
        Assert.True(closest >= camera.BodyMargin * 0.9f, $"the camera came within {closest} m of the bus's body");
        // The wall is 1 thick around z = -14, which puts its near face at -13.5.
        Assert.True(furthestBack > -13.5f, $"the camera went into or behind the wall, to z = {furthestBack}");
    }

    [Fact]
    public void A_wall_right_behind_the_bus_lifts_the_camera_over_the_roof_looking_down_at_the_bus()
    {
        // The near face is at -6.2 + 0.2 = -6, too close behind the bus for the camera to keep its
        // usual distance.
        var (game, bus, camera) = Chase(c => c.Wall(new Vector3(0, 10, -6.2f), new Vector3(40, 20, 0.4f)));
        camera.ResetCamera();
        game.Seconds(0.5f);

        var target = bus.SceneObject;
        var at = camera.SceneObject.Position;
        Assert.True(at.Z > -6f, $"the camera is in or behind the wall, at z = {at.Z}");
        Assert.True(OutsideChassis(camera, target) >= camera.BodyMargin * 0.9f, $"camera at {at}");
        // The roof is the chassis height plus the 0.45 the chassis sits above the bus's origin.
        // The camera must clear it by more than BodyMargin.
        Assert.True(at.Y > 0.45f + TestBus.ChassisSize.Y + camera.BodyMargin, $"the camera is not over the roof: {at}");
        var toBus = Vector3.Normalize(target.Position + new Vector3(0, camera.LookHeight, 0) - at);
        Assert.True(Vector3.Dot(camera.SceneObject.Forward, toBus) > 0.95f);
    }

    /// <summary>
    /// The same thin post is tried on two layers. On the prop layer the camera ignores it and keeps
    /// its distance; on layer 0 it counts as an obstacle and pulls the camera in.
    /// </summary>
    [Theory]
    [InlineData(FollowCamera.PropLayer, false)]
    [InlineData(0, true)]
    public void A_post_on_the_prop_layer_between_bus_and_camera_does_not_move_the_camera(int layer, bool moves)
    {
        var (game, bus, camera) = Chase(c => c.Wall(new Vector3(0, 3, -9), new Vector3(0.4f, 6, 0.4f)).GetComponent<BoxCollider>()!.Layer = layer);
        camera.ResetCamera();
        game.Seconds(0.5f);

        float behind = Behind(camera, bus.SceneObject);
        if (moves)
            Assert.True(behind < 9f, $"the camera is {behind} m behind the bus");
        else
            Assert.Equal(camera.Distance, behind, 0.05f);
    }

    [Fact]
    public void A_moment_of_reverse_leaves_the_view_but_backing_up_turns_it_until_the_bus_drives_on()
    {
        var (game, bus, camera) = Chase();
        var target = bus.SceneObject;

        // Reverses briefly and then brakes, as in a short manoeuvre. The view must not turn round
        // for that.
        bus.ThrottleInput = -1;
        game.Seconds(1.5f);
        bus.ThrottleInput = 0;
        bus.BrakeInput = 1;
        game.Seconds(1.5f);
        Assert.False(camera.WatchesReversing);
        Assert.True(Behind(camera, target) > camera.Distance * 0.8f, $"the camera is {Behind(camera, target)} m behind after a short reverse");

        bus.BrakeInput = 0;
        bus.ThrottleInput = -1;
        game.Seconds(5);
        Assert.True(camera.WatchesReversing);
        // A negative value means the camera has swung round to the front of the bus, behind it in
        // terms of travel.
        Assert.True(Behind(camera, target) < -camera.Distance * 0.8f, $"the camera is {Behind(camera, target)} m behind while backing up");

        bus.ThrottleInput = 1;
        game.Seconds(6);
        Assert.False(camera.WatchesReversing);
        Assert.True(Behind(camera, target) > camera.Distance * 0.8f, $"the camera is {Behind(camera, target)} m behind after driving on");
    }
}
