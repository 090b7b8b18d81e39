namespace CityBus.Platform.Tests;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;

public class FollowCameraTests
{
    static (Game game, VehicleController bus, FollowCamera camera) Chase(Action<SceneContent>? more = null)
    {
        VehicleController bus = null!;
        FollowCamera camera = null!;
        var game = TestWorld.Run(c =>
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
        Assert.True(behind > camera.Distance * 0.8f && behind < camera.Distance * 1.4f, $"the camera is {behind} m behind the bus");
        Assert.InRange(camera.SceneObject.Position.Y - target.Position.Y, camera.Height * 0.8f, camera.Height * 1.2f);
        var toBus = Vector3.Normalize(target.Position - camera.SceneObject.Position);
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
        Assert.Equal(new Vector3(30, camera.Height, 30 - camera.Distance), camera.SceneObject.Position);
    }

    [Fact]
    public void A_wall_between_the_bus_and_the_camera_pulls_the_camera_in_front_of_it()
    {
        var (game, bus, camera) = Chase(c =>
        {
            var wall = c.Add(new SceneObject("Wall"));
            wall.LocalPosition = new Vector3(0, 5, -9);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 1);
        });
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
        bus.Body.Velocity = new Vector3(8, 0, 4);
        game.Seconds(3);

        var offset = camera.SceneObject.Position - bus.SceneObject.Position;
        var travel = Vector3.Normalize(bus.Body.Velocity with { Y = 0 });
        var flat = Vector3.Normalize(offset with { Y = 0 });
        Assert.True(Vector3.Dot(flat, -travel) > 0.97f, $"offset {offset}, travelling {travel}");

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
}
