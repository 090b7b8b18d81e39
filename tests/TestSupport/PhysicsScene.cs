namespace CityBus.TestSupport;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>Tiny physics scenes built in code, run headless at a fixed frame interval.</summary>
public static class PhysicsScene
{
    public static Game Run(Action<SceneContent> fill) => TestScenes.Run(fill);

    /// <summary>A wide static floor whose top is at y = 0; wide enough for a bus to drive a long way.</summary>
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

    public static SceneObject Box(this SceneContent content, string name, Vector3 position, Vector3 size, float mass = 1f, bool kinematic = false)
    {
        var obj = content.Add(new SceneObject(name));
        obj.LocalPosition = position;
        obj.AddComponent<BoxCollider>().Size = size;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        body.IsKinematic = kinematic;
        return obj;
    }

    public static SceneObject Ball(this SceneContent content, string name, Vector3 position, float radius, float mass = 1f)
    {
        var obj = content.Add(new SceneObject(name));
        obj.LocalPosition = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        obj.AddComponent<RigidBody>().Mass = mass;
        return obj;
    }

    /// <summary>A static trigger box, with an event log on it.</summary>
    public static EventLog Zone(this SceneContent content, string name, Vector3 position, Vector3 size)
    {
        var obj = content.Add(new SceneObject(name));
        obj.LocalPosition = position;
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        return obj.AddComponent<EventLog>();
    }

    public static RigidBody Body(this SceneObject obj) => obj.GetComponent<RigidBody>()!;

    public static EventLog Log(this SceneObject obj) => obj.GetComponent<EventLog>() ?? obj.AddComponent<EventLog>();

    /// <summary>Degrees between the object's up and the world's.</summary>
    public static float Tilt(this SceneObject obj) =>
        MathF.Acos(Math.Clamp(obj.Up.Y, -1f, 1f)) * 180f / MathF.PI;
}

/// <summary>Writes down every trigger and collision callback its object gets.</summary>
public sealed class EventLog : ScriptComponent
{
    public List<string> Lines { get; } = new();

    public List<Collision> Collisions { get; } = new();

    public Action<Collider>? OnEnter;

    /// <summary>Whether each callback came while the game was inside a physics step (after the solver).</summary>
    public List<bool> InPhysicsStep { get; } = new();

    protected override void OnTriggerEnter(Collider other)
    {
        Lines.Add("enter " + other.SceneObject.Name);
        InPhysicsStep.Add(Game.Time.InPhysicsStep);
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.SceneObject.Name);

    protected override void OnCollisionBegin(Collision collision)
    {
        Lines.Add("hit " + collision.SceneObject.Name);
        Collisions.Add(collision);
    }
}

/// <summary>Runs an action in every physics step (before the world steps).</summary>
public sealed class EachPhysicsStep : ScriptComponent
{
    public Action? Step;

    protected override void OnPhysicsStep() => Step?.Invoke();
}

/// <summary>Runs an action in every per-frame step.</summary>
public sealed class EachFrame : ScriptComponent
{
    public Action? Step;

    protected override void OnFrame() => Step?.Invoke();
}
