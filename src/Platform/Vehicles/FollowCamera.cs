namespace CityBus.Platform.Vehicles;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>
/// Keeps the camera object <see cref="Distance"/> behind and <see cref="Height"/> above a target, swinging round
/// after it and easing up and down on game time (it stands still at time scale 0; <see cref="ResetCamera"/>
/// snaps at any time). With <see cref="FollowVelocity"/> on it swings in
/// behind the direction the target travels and looks ahead along it. A ray from the target to the camera
/// pulls the camera in front of walls. Without a target it holds its place.
/// </summary>
public sealed class FollowCamera : ScriptComponent
{
    /// <summary>The object to follow; null holds the camera where it is.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Metres behind the target.</summary>
    public float Distance { get; set; } = 12f;

    /// <summary>Metres above the target.</summary>
    public float Height { get; set; } = 4.5f;

    /// <summary>Metres above the target's origin that the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.5f;

    /// <summary>Smooth-follow mode: sit behind the direction of travel instead of the target's heading, and look ahead along it.</summary>
    public bool FollowVelocity { get; set; } = true;

    /// <summary>Below this speed (m/s) the target's heading is used even with <see cref="FollowVelocity"/> on.</summary>
    public float VelocityThreshold { get; set; } = 2f;

    /// <summary>Seconds of travel the camera looks ahead with <see cref="FollowVelocity"/> on.</summary>
    public float LookAhead { get; set; } = 0.3f;

    /// <summary>How quickly the camera rises and sinks after the target, per second.</summary>
    public float HeightSmoothing { get; set; } = 4f;

    /// <summary>How quickly the camera swings round behind the target, per second.</summary>
    public float DirectionSmoothing { get; set; } = 3f;

    /// <summary>Pulls the camera in front of walls between it and the target.</summary>
    public bool AvoidWalls { get; set; } = true;

    /// <summary>Gap kept in front of a wall, metres.</summary>
    public float WallMargin { get; set; } = 0.4f;

    Vector3 behind = -Vector3.UnitZ;
    float height;
    bool placed;

    /// <summary>Puts the camera straight behind the target at once.</summary>
    public void ResetCamera()
    {
        if (Target is not { } target)
            return;
        behind = -Flat(target.Forward, -Vector3.UnitZ);
        Place(target, Desired(target, behind), snap: true);
    }

    protected override void OnFrame()
    {
        if (Target is not { IsDestroyed: false } target)
            return;
        float dt = Time.DeltaTime;
        if (!placed)
        {
            ResetCamera();
            return;
        }
        if (dt <= 0f)
            return;
        Vector3 wanted = -Flat(TravelDirection(target), -behind);
        float turn = 1f - MathF.Exp(-DirectionSmoothing * dt);
        behind = Flat(Vector3.Lerp(behind, wanted, turn), wanted);
        Place(target, Desired(target, behind), snap: false);
    }

    /// <summary>Where the camera should sit behind: the direction of travel when moving forwards fast enough, else the heading.</summary>
    Vector3 TravelDirection(SceneObject target) => Travel(target, out var v) ? v : target.Forward;

    bool Travel(SceneObject target, out Vector3 velocity)
    {
        velocity = Vector3.Zero;
        if (!FollowVelocity || BodyOf(target) is not { } body)
            return false;
        velocity = body.Velocity;
        // Reversing keeps the camera behind the bus rather than swinging it round to the front.
        return new Vector2(velocity.X, velocity.Z).Length() > VelocityThreshold && Vector3.Dot(velocity, target.Forward) > 0f;
    }

    Vector3 Desired(SceneObject target, Vector3 back) =>
        target.Position + back * Distance + new Vector3(0, 1, 0) * Height;

    void Place(SceneObject target, Vector3 desired, bool snap)
    {
        var cam = SceneObject;
        // The swing round is eased already; the height eases after the target's ups and downs.
        height = snap ? desired.Y : height + (desired.Y - height) * (1f - MathF.Exp(-HeightSmoothing * Time.DeltaTime));
        desired.Y = height;
        Vector3 pivot = target.Position + new Vector3(0, 1, 0) * LookHeight;
        cam.Position = AvoidWalls ? InFrontOfWalls(target, pivot, desired) : desired;
        Vector3 lookAt = pivot;
        if (Travel(target, out var velocity))
            lookAt += velocity * LookAhead;
        cam.LookAt(lookAt);
        placed = true;
    }

    Vector3 InFrontOfWalls(SceneObject target, Vector3 pivot, Vector3 camera)
    {
        var physics = GameOrNull?.Physics;
        Vector3 toCamera = camera - pivot;
        float distance = toCamera.Length();
        if (physics == null || distance < 1e-3f)
            return camera;
        if (!physics.Raycast(pivot, toCamera, distance + WallMargin, out var hit, BodyOf(target)))
            return camera;
        float keep = MathF.Max(0f, hit.Distance - WallMargin);
        return keep >= distance ? camera : pivot + toCamera / distance * keep;
    }

    static RigidBody? BodyOf(SceneObject target) => target.GetComponent<RigidBody>();

    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : fallback;
    }
}
