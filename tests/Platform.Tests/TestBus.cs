namespace CityBus.Platform.Tests;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;

/// <summary>The test bus of the vehicle stand-ins' scenes, which <see cref="PhysicsScene"/> builds and runs.</summary>
internal static class TestBus
{
    /// <summary>The chassis of the test bus: 11 m long, its floor 0.45 m above the ground.</summary>
    public static readonly Vector3 ChassisSize = new(2.5f, 2.6f, 11f);

    /// <summary>A bus standing on the ground at <paramref name="at"/>, facing +z.</summary>
    public static VehicleController Bus(this SceneContent content, string name = "Bus", Vector3 at = default, SceneObject? parent = null)
    {
        var bus = new SceneObject(name, "Player");
        if (parent != null)
            parent.AddChild(bus);
        else
            content.Add(bus);
        bus.LocalPosition = at;
        var chassis = bus.AddComponent<BoxCollider>();
        chassis.Size = ChassisSize;
        chassis.Center = new Vector3(0, 0.45f + ChassisSize.Y / 2, 0);
        bus.AddComponent<RigidBody>();
        return bus.AddComponent<VehicleController>();
    }
}
