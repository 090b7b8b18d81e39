namespace CityBus.Game.Tests.Levels;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;

/// <summary>The driving camera of a shipped level, as the player sees through it.</summary>
public class ChaseCameraTests
{
    /// <summary>Whether a point lies inside a solid collider (a ray starting inside a shape hits it at once).</summary>
    static bool InsideSolid(PhysicsWorld physics, Vector3 point, RigidBody? except)
    {
        foreach (var direction in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, new(0, 1, 0), new(0, -1, 0)])
        {
            if (physics.Raycast(point, direction, 0.05f, out var hit, except) && hit.Distance < 1e-3f)
                return true;
        }
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void Backing_the_bus_into_a_building_keeps_the_camera_outside_the_bus_and_the_building(int busNumber)
    {
        using var run = LevelRun.Open(stunt: false, level: 1, bus: busNumber);
        run.Game.FindComponent<ObjectiveDialogScript>()!.OkButtonClicked();
        var bus = run.Bus!;
        var camera = run.Game.FindComponent<FollowCamera>()!;
        var input = bus.GetComponent<VehicleStandardInput>()!;
        var chassis = bus.SceneObject.Components.OfType<BoxCollider>().First(c => !c.IsTrigger);
        // Turned across the street on the spot, its tail towards the block on its right (+x), with the camera behind it.
        var start = bus.SceneObject.Position;
        bus.Body!.ResetTo(start + new Vector3(-2f, 0.05f, 0), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), -MathF.PI / 2));
        camera.ResetCamera();
        float closest = float.MaxValue;
        int framesInside = 0;

        input.SetRaceInput(-1f);
        for (int frame = 0; frame < 30 * 8; frame++)
        {
            run.Game.Frame(LevelRun.FrameTime);
            var at = camera.SceneObject.Position;
            var local = Vector3.Transform(at - bus.SceneObject.Position, Quaternion.Inverse(bus.SceneObject.Rotation)) - chassis.Center;
            var outside = Vector3.Abs(local) - chassis.Size / 2;
            closest = MathF.Min(closest, MathF.Max(outside.X, MathF.Max(outside.Y, outside.Z)));
            if (InsideSolid(run.Game.Physics, at, bus.Body))
                framesInside++;
        }

        Assert.True(bus.SceneObject.Position.X > start.X + 1f, $"the bus did not back up: it is at {bus.SceneObject.Position}");
        Assert.True(Math.Abs(bus.ForwardSpeed) < 0.5f, $"the bus is still moving at {bus.ForwardSpeed} m/s: it found no wall behind it");
        Assert.True(closest > 0.5f, $"the camera came within {closest} m of the bus's body");
        Assert.Equal(0, framesInside);
    }
}
