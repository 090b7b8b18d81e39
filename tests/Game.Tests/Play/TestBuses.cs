namespace CityBus.Game.Tests.Play;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Platform.Vehicles;

/// <summary>Buses as a level holds them: a flat road, "Cars" with six buses, the vehicle manager and the follow camera.</summary>
internal static class TestBuses
{
    /// <summary>
    /// A bus with its driver input and both brake lights: a lens flare on its first child and one on
    /// "body/BackLightFlare".
    /// </summary>
    public static SceneObject Bus(string name, Vector3 at)
    {
        var bus = new SceneObject(name, "Player") { LocalPosition = at };
        bus.AddChild(new SceneObject("BrakeLight")).AddComponent<LensFlare>().Enabled = false;
        var body = bus.AddChild(new SceneObject("body"));
        body.AddChild(new SceneObject("BackLightFlare")).AddComponent<LensFlare>().Enabled = false;
        var chassis = bus.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(2.5f, 2.6f, 11f);
        chassis.Center = new Vector3(0, 0.45f + 1.3f, 0);
        bus.AddComponent<RigidBody>();
        bus.AddComponent<VehicleController>();
        bus.AddComponent<VehicleStandardInput>();
        return bus;
    }

    public sealed class Level
    {
        public SceneObject Cars = null!;
        public VehicleManager Manager = null!;
        public FollowCamera Camera = null!;
        public DrivenBusInput Relay = null!;

        public SceneObject BusObject(int number) => Cars.GetChild(number - 1);

        public VehicleController Controller(int number) => BusObject(number).GetComponent<VehicleController>()!;

        public VehicleStandardInput Input(int number) => BusObject(number).GetComponent<VehicleStandardInput>()!;
    }

    /// <summary>The six buses under "Cars", all hidden until the set-up shows the chosen one.</summary>
    public static Level Buses(this SceneContent content)
    {
        var level = new Level();
        content.Ground();
        level.Cars = content.Add(new SceneObject("Cars", "Cars"));
        level.Relay = level.Cars.AddComponent<DrivenBusInput>();
        for (int i = 1; i <= 6; i++)
        {
            var bus = level.Cars.AddChild(Bus("Bus" + i, new Vector3(0, 0, 0)));
            bus.SetActive(false);
        }
        var manager = content.Add(new SceneObject("VehicleManager"));
        manager.AddComponent<LevelVehicleSetup>();
        level.Manager = manager.AddComponent<VehicleManager>();
        var camera = content.Add(new SceneObject("Main Camera"));
        camera.AddComponent<Camera>();
        level.Camera = camera.AddComponent<FollowCamera>();
        return level;
    }
}
