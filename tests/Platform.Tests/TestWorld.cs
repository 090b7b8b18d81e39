namespace CityBus.Platform.Tests;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;

/// <summary>Tiny scenes built in code for the vehicle and waypoint stand-ins, run headless at a fixed frame interval.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    /// <summary>The chassis of the test bus: 11 m long, its floor 0.45 m above the ground.</summary>
    public static readonly Vector3 ChassisSize = new(2.5f, 2.6f, 11f);

    public static Game Run(Action<SceneContent> fill)
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("T", new CodeSceneSource(fill));
        var game = new Game(catalogue);
        game.Start(0);
        return game;
    }

    public static void Seconds(this Game game, float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 0; i < frames; i++)
            game.Frame(Frame);
    }

    /// <summary>Runs frames for the given game seconds, calling <paramref name="each"/> after every frame.</summary>
    public static void Seconds(this Game game, float seconds, Action each)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 0; i < frames; i++)
        {
            game.Frame(Frame);
            each();
        }
    }

    /// <summary>A flat static floor, top at y = 0.</summary>
    public static SceneObject Ground(this SceneContent content, float size = 3000f)
    {
        var ground = content.Add(new SceneObject("Ground"));
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return ground;
    }

    /// <summary>A static box standing where a test puts it: a wall, a post.</summary>
    public static SceneObject Wall(this SceneContent content, Vector3 centre, Vector3 size)
    {
        var wall = content.Add(new SceneObject("Wall"));
        wall.LocalPosition = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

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

    public static float Tilt(this SceneObject obj) =>
        MathF.Acos(Math.Clamp(obj.Up.Y, -1f, 1f)) * 180f / MathF.PI;
}
