namespace CityBus.Platform.Vehicles;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>
/// Keeps the camera object <see cref="Distance"/> behind and <see cref="Height"/> above a target, swinging round
/// after it and easing up and down on game time (it stands still at time scale 0; <see cref="ResetCamera"/>
/// snaps at any time). With <see cref="FollowVelocity"/> on it swings in behind the direction the target travels
/// and looks ahead along it; a target that has been backing up for <see cref="ReverseViewDelay"/> is watched from
/// the end it backs towards. A wall between the target and the camera shortens the camera's reach and swings it
/// up over the target instead, and the camera never comes within <see cref="BodyMargin"/> of the target's body:
/// near the body it rises over the roof. Colliders on <see cref="SeeThroughLayers"/> (trees, posts, small props)
/// never move it. Without a target it holds its place.
/// </summary>
public sealed class FollowCamera : ScriptComponent
{
    /// <summary>The collision layer of thin props (tree trunks, lamp posts, bins, benches) that the camera looks past.</summary>
    public const int PropLayer = 8;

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

    /// <summary>Seconds the target must back up faster than <see cref="VelocityThreshold"/> before the camera swings round to watch where it goes.</summary>
    public float ReverseViewDelay { get; set; } = 1.2f;

    /// <summary>Seconds of travel the camera looks ahead with <see cref="FollowVelocity"/> on.</summary>
    public float LookAhead { get; set; } = 0.3f;

    /// <summary>How quickly the camera rises and sinks after the target, per second.</summary>
    public float HeightSmoothing { get; set; } = 4f;

    /// <summary>How quickly the camera swings round behind the target, per second.</summary>
    public float DirectionSmoothing { get; set; } = 3f;

    /// <summary>Shortens the camera's reach in front of walls between it and the target.</summary>
    public bool AvoidWalls { get; set; } = true;

    /// <summary>Gap kept in front of a wall, metres.</summary>
    public float WallMargin { get; set; } = 0.4f;

    /// <summary>Gap kept round the target's solid body (its box colliders), metres.</summary>
    public float BodyMargin { get; set; } = 1f;

    /// <summary>Most the camera rises over <see cref="Height"/> when a wall shortens its reach, metres.</summary>
    public float MaxRise { get; set; } = 8f;

    /// <summary>How quickly the reach grows back once the wall is gone, per second; it shrinks at once.</summary>
    public float ReachSmoothing { get; set; } = 2f;

    /// <summary>Layers the wall test looks through.</summary>
    public int SeeThroughLayers { get; set; } = 1 << PropLayer;

    Vector3 behind = -Vector3.UnitZ;
    float height;
    float reach = 1f;
    float reversingFor;
    bool placed;

    /// <summary>True while the camera watches a target that has been backing up.</summary>
    public bool WatchesReversing => FollowVelocity && reversingFor >= ReverseViewDelay;

    /// <summary>Puts the camera straight behind the target at once.</summary>
    public void ResetCamera()
    {
        if (Target is not { } target)
            return;
        reversingFor = 0f;
        reach = 1f;
        behind = -Flat(target.Forward, -Vector3.UnitZ);
        Place(target, snap: true);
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
        TrackReversing(target, dt);
        Vector3 wanted = -Flat(TravelDirection(target), -behind);
        float turn = 1f - MathF.Exp(-DirectionSmoothing * dt);
        behind = Swing(behind, wanted, turn);
        Place(target, snap: false);
    }

    /// <summary>
    /// A moment of backing up (a bounce off a wall, a touch of reverse) leaves the view alone; backing up for
    /// <see cref="ReverseViewDelay"/> turns it, and driving forwards again turns it back.
    /// </summary>
    void TrackReversing(SceneObject target, float dt)
    {
        if (BodyOf(target) is not { } body)
        {
            reversingFor = 0f;
            return;
        }
        float along = Vector3.Dot(body.Velocity, target.Forward);
        if (along < -VelocityThreshold)
            reversingFor += dt;
        else if (along > 0.5f || reversingFor < ReverseViewDelay)
            reversingFor = 0f;
    }

    /// <summary>
    /// The way the camera looks: the direction of travel when moving fast enough (backwards only once the target
    /// has really been reversing), else the heading, or the tail while it watches a reversing target.
    /// </summary>
    Vector3 TravelDirection(SceneObject target)
    {
        if (Travel(target, out var v))
            return v;
        return WatchesReversing ? -target.Forward : target.Forward;
    }

    bool Travel(SceneObject target, out Vector3 velocity)
    {
        velocity = Vector3.Zero;
        if (!FollowVelocity || BodyOf(target) is not { } body)
            return false;
        velocity = body.Velocity;
        if (new Vector2(velocity.X, velocity.Z).Length() <= VelocityThreshold)
            return false;
        return Vector3.Dot(velocity, target.Forward) > 0f || WatchesReversing;
    }

    void Place(SceneObject target, bool snap)
    {
        var cam = SceneObject;
        Vector3 up = new(0, 1, 0);
        Vector3 pivot = target.Position + up * LookHeight;
        // The swing round is eased already; the height eases after the target's ups and downs.
        float wantedHeight = target.Position.Y + Height;
        height = snap ? wantedHeight : height + (wantedHeight - height) * (1f - MathF.Exp(-HeightSmoothing * Time.DeltaTime));
        Vector3 full = target.Position + behind * Distance;
        full.Y = height;

        float clear = AvoidWalls ? ClearReach(target, pivot, full) : 1f;
        reach = snap || clear < reach ? clear : MathF.Min(clear, reach + (1f - MathF.Exp(-ReachSmoothing * Time.DeltaTime)));
        Vector3 camera = OnBoom(pivot, full, reach);
        if (AvoidWalls && reach < 1f && Blocked(target, pivot, camera, out _))
        {
            // Rising took it behind something overhead: stay low, in front of the wall.
            camera = pivot + (full - pivot) * (reach * 0.999f);
        }
        cam.Position = OutsideBody(target, camera);

        Vector3 lookAt = pivot;
        if (Travel(target, out var velocity))
            lookAt += velocity * LookAhead;
        cam.LookAt(lookAt);
        placed = true;
    }

    /// <summary>
    /// The camera on a boom from the pivot: at full reach where it wants to be; shortened, it comes in and rises,
    /// up to <see cref="MaxRise"/> higher at no reach at all, so it looks down over the target rather than into it.
    /// </summary>
    Vector3 OnBoom(Vector3 pivot, Vector3 full, float fraction)
    {
        if (fraction >= 1f)
            return full;
        Vector3 arm = full - pivot;
        return pivot + new Vector3(arm.X * fraction, arm.Y + (1f - fraction) * MaxRise, arm.Z * fraction);
    }

    /// <summary>The part of the way from the pivot to the wanted place that is clear of walls, 0 to 1.</summary>
    float ClearReach(SceneObject target, Vector3 pivot, Vector3 camera)
    {
        float distance = Vector3.Distance(pivot, camera);
        if (distance < 1e-3f || !Blocked(target, pivot, camera, out float hit))
            return 1f;
        return Math.Clamp((hit - WallMargin) / distance, 0f, 1f);
    }

    bool Blocked(SceneObject target, Vector3 from, Vector3 to, out float hitDistance)
    {
        hitDistance = 0f;
        var physics = GameOrNull?.Physics;
        Vector3 ray = to - from;
        float distance = ray.Length();
        if (physics == null || distance < 1e-3f)
            return false;
        if (!physics.Raycast(from, ray, distance + WallMargin, out var hit, BodyOf(target), ~SeeThroughLayers))
            return false;
        hitDistance = hit.Distance;
        return true;
    }

    /// <summary>A camera that would be inside the target's body, or within <see cref="BodyMargin"/> of it, goes up over its roof.</summary>
    Vector3 OutsideBody(SceneObject target, Vector3 camera)
    {
        if (!BodyBox(target, out var low, out var high))
            return camera;
        var toLocal = Quaternion.Inverse(target.Rotation);
        Vector3 local = Vector3.Transform(camera - target.Position, toLocal);
        low -= new Vector3(BodyMargin);
        high += new Vector3(BodyMargin);
        bool inside = local.X > low.X && local.X < high.X && local.Y > low.Y && local.Y < high.Y && local.Z > low.Z && local.Z < high.Z;
        if (!inside)
            return camera;
        local.Y = high.Y;
        return target.Position + Vector3.Transform(local, target.Rotation);
    }

    /// <summary>The box round the target's solid box colliders, in its own space; false when it has none.</summary>
    static bool BodyBox(SceneObject target, out Vector3 low, out Vector3 high)
    {
        low = new Vector3(float.MaxValue);
        high = new Vector3(float.MinValue);
        bool any = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not BoxCollider { Enabled: true, IsTrigger: false } box)
                continue;
            Vector3 half = box.Size * 0.5f;
            low = Vector3.Min(low, box.Center - half);
            high = Vector3.Max(high, box.Center + half);
            any = true;
        }
        return any;
    }

    /// <summary>Turns a flat direction part of the way to another about the vertical, round the short way (either way when they are opposite).</summary>
    static Vector3 Swing(Vector3 from, Vector3 to, float part)
    {
        float angle = MathF.Atan2(Vector3.Cross(from, to).Y, Vector3.Dot(from, to));
        return Flat(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), angle * part)), to);
    }

    static RigidBody? BodyOf(SceneObject target) => target.GetComponent<RigidBody>();

    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : fallback;
    }
}
