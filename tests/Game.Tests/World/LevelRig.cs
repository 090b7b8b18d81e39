namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Waypoints;

/// <summary>
/// A headless game whose "Level1" is built in code (or from a scene file) next to a "Game Over" scene. Each frame
/// is one physics interval long, so every frame runs exactly one physics step and its trigger callbacks.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public const string Level = "Level1";
    public const string GameOverMarker = "GameOverScreen";
    public const float Frame = 0.02f;

    public LevelRig(Action<SceneContent> fill, bool withGameOverScene = true)
        : this(new CodeSceneSource(fill), withGameOverScene)
    {
    }

    public LevelRig(ISceneSource level, bool withGameOverScene = true)
    {
        GameStatics.ResetAll();
        var catalogue = new SceneCatalogue();
        catalogue.Add(Level, level);
        if (withGameOverScene)
            catalogue.Add(SceneNames.GameOver, new CodeSceneSource(c => c.Add(new SceneObject(GameOverMarker))));
        Game = new Game(catalogue);
        CurrentGame.Use(Game);
        Game.Start(0);
        if (Game.Scenes.ActiveSceneName != Level)
            throw new InvalidOperationException("the level did not load: " + string.Join("\n", Game.Log.Lines));
    }

    public Game Game { get; }

    public string SceneName => Game.Scenes.ActiveSceneName;

    public void Frames(int count, float interval = Frame) => Game.Frames(count, interval);

    /// <summary>Frames that make up this much game time at time scale 1.</summary>
    public void Seconds(float seconds) => Game.Seconds(seconds, Frame);

    /// <summary>Runs frames until the condition holds; returns how many it took, or -1 after the limit.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 600) => Game.FramesUntil(condition, limit, Frame);

    public bool Logged(string line) => Game.Log.Contains(line);

    public int LogCount(string line) => Game.CountLogged(line);

    public bool Warned(string part) => Game.Warned(part);

    public void Dispose() => Game.Dispose();
}

/// <summary>Pieces of a level built in code.</summary>
internal static class LevelPieces
{
    /// <summary>A bus body: a solid box on a rigid body that ignores gravity, so it stays where a test puts it.</summary>
    public static SceneObject Bus(string name = "Bus", string tag = "Player")
    {
        var bus = new SceneObject(name, tag);
        var body = bus.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 9000f;
        var box = bus.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.5f, 3f, 11f);
        box.Center = new Vector3(0, 1.5f, 0);
        return bus;
    }

    /// <summary>"Cars" with six buses in garage order; only <paramref name="selected"/> (1 to 6) is active.</summary>
    public static SceneObject Cars(SceneContent content, int selected = 1, Vector3? at = null)
    {
        var cars = content.Add(new SceneObject(ParkingPositionScript.CarsName, "Cars"));
        for (int n = 1; n <= 6; n++)
        {
            var bus = cars.AddChild(Bus("Bus" + n));
            bus.Position = at ?? new Vector3(0, 0, -40);
            bus.SetActive(n == selected);
        }
        return cars;
    }

    /// <summary>A static trigger box with this tag.</summary>
    public static SceneObject Volume(string name, string tag, Vector3 position, Vector3? size = null)
    {
        var volume = new SceneObject(name, tag) { LocalPosition = position };
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size ?? new Vector3(6, 4, 2);
        box.Center = new Vector3(0, 2, 0);
        return volume;
    }

    /// <summary>A walker with a kinematic trigger body and a path follower that waits disabled.</summary>
    public static SceneObject Figure(string name, string tag, Vector3 position, WaypointPath? path = null)
    {
        var figure = new SceneObject(name, tag) { LocalPosition = position };
        var body = figure.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = figure.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 1.8f, 0.6f);
        box.Center = new Vector3(0, 0.9f, 0);
        var follower = figure.AddComponent<PathFollower>();
        follower.Enabled = false;
        follower.Path = path;
        follower.Speed = 2f;
        figure.AddComponent<CityBus.Engine.Rendering.Animator>();
        return figure;
    }
}

internal static class Near
{
    /// <summary>Positions that went through the physics agree to a tenth of a millimetre.</summary>
    public static void Equal(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, found {actual}");
}
