namespace CityBus.Engine.Physics;

using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

/// <summary>The query volume of one trigger collider. Triggers are not in the physics world, so nothing bumps into them.</summary>
internal sealed class TriggerVolume
{
    public TriggerVolume(Collider collider) => Collider = collider;

    public Collider Collider { get; }

    /// <summary>The convex shape around the volume's origin; null for a degenerate size.</summary>
    public RigidBodyShape? Shape;

    /// <summary>Placement relative to the body's centre of mass for a body's trigger; unused for a static one.</summary>
    public JVector LocalPosition;

    public JQuaternion LocalOrientation = JQuaternion.Identity;

    /// <summary>World placement, refreshed every step for a body's trigger.</summary>
    public JVector Position;

    public JQuaternion Orientation = JQuaternion.Identity;

    public JBoundingBox Box;

    public void PlaceOnBody(JitterPose body)
    {
        Orientation = body.Orientation * LocalOrientation;
        Position = body.Position + JVector.Transform(LocalPosition, body.Orientation);
        UpdateBox();
    }

    public void UpdateBox()
    {
        if (Shape != null)
            Shape.CalculateBoundingBox(Orientation, Position, out Box);
    }
}

internal readonly record struct JitterPose(JVector Position, JQuaternion Orientation);

/// <summary>
/// Trigger enter and exit, found by querying every trigger volume against the world after each step.
/// </summary>
/// <remarks>
/// The rule: a trigger reports an overlap only when at least one side has a rigid body (dynamic or
/// kinematic). A static trigger therefore sees bodies and the triggers of bodies, but never a static collider
/// or another static trigger; two triggers see each other only when one of them belongs to a rigid body; the
/// colliders of one rigid body never trigger each other. Pairs told to ignore each other, or on layers that do
/// not collide, never trigger either. Each overlapping pair of colliders gets exactly one enter when it
/// starts and one exit when it ends; turning either collider off (disabled, object deactivated or
/// destroyed) ends its overlaps with an exit, and a collider that is off is never in an overlap. A body
/// asleep inside a volume stays inside.
/// </remarks>
internal sealed class TriggerSystem
{
    struct Overlap
    {
        public Collider A;
        public Collider B;
        public SceneObject? AObject;
        public SceneObject? ABodyObject;
        public SceneObject? BObject;
        public SceneObject? BBodyObject;
        public int Stamp;
    }

    readonly List<TriggerVolume> volumes = new();
    readonly List<TriggerVolume> bodyVolumes = new();
    readonly Dictionary<long, Overlap> overlaps = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<long> ended = new();
    int stamp;

    public int VolumeCount => volumes.Count;

    public int OverlapCount => overlaps.Count;

    public void Add(TriggerVolume volume)
    {
        volumes.Add(volume);
        if (volume.Collider.Body != null)
            bodyVolumes.Add(volume);
    }

    public void Remove(TriggerVolume volume)
    {
        volumes.Remove(volume);
        bodyVolumes.Remove(volume);
    }

    /// <summary>After a step: finds the overlaps of every volume and queues enter and exit events.</summary>
    public void Update(World world, CollisionFilter filter, PhysicsEventQueue events)
    {
        stamp++;
        foreach (var volume in bodyVolumes)
        {
            var body = volume.Collider.Body!.Body!;
            volume.PlaceOnBody(new JitterPose(body.Position, body.Orientation));
        }

        for (int i = 0; i < volumes.Count; i++)
        {
            var volume = volumes[i];
            if (volume.Shape != null)
                FindSolids(world, volume, filter, events);
        }

        // Trigger against trigger: only where one side is on a body.
        for (int i = 0; i < bodyVolumes.Count; i++)
        {
            var a = bodyVolumes[i];
            if (a.Shape == null)
                continue;
            for (int j = 0; j < volumes.Count; j++)
            {
                var b = volumes[j];
                if (b == a || b.Shape == null || b.Collider.Body == a.Collider.Body)
                    continue;
                long key = KeyOf(a.Collider, b.Collider);
                if (SeenThisStep(key) || JBoundingBox.Disjoint(a.Box, b.Box) || filter.Ignores(a.Collider, b.Collider))
                    continue;
                var sa = a.Shape;
                var sb = b.Shape;
                if (NarrowPhase.Overlap(sa, sb, a.Orientation, b.Orientation, a.Position, b.Position))
                    Mark(key, a.Collider, b.Collider, events);
            }
        }

        ended.Clear();
        foreach (var pair in overlaps)
        {
            if (pair.Value.Stamp != stamp)
                ended.Add(pair.Key);
        }
        foreach (long key in ended)
        {
            overlaps.Remove(key, out var gone);
            QueueExit(gone, events);
        }
    }

    void FindSolids(World world, TriggerVolume volume, CollisionFilter filter, PhysicsEventQueue events)
    {
        var trigger = volume.Collider;
        bool triggerIsStatic = trigger.Body == null;
        var box = volume.Box;
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        var shape = volume.Shape!;
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape other || proxy is not IColliderShape owned)
                continue;
            var otherBody = other.RigidBody;
            if (otherBody == null || (triggerIsStatic && otherBody.MotionType == MotionType.Static))
                continue;
            var collider = owned.Owner;
            if (!triggerIsStatic && collider.Body == trigger.Body)
                continue;
            long key = KeyOf(trigger, collider);
            if (SeenThisStep(key) || filter.Ignores(trigger, collider))
                continue;
            JQuaternion otherOrientation = otherBody.Orientation;
            JVector otherPosition = otherBody.Position;
            if (NarrowPhase.Overlap(shape, other, volume.Orientation, otherOrientation, volume.Position, otherPosition))
                Mark(key, trigger, collider, events);
        }
    }

    bool SeenThisStep(long key)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(overlaps, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref slot))
            return false;
        return slot.Stamp == stamp;
    }

    void Mark(long key, Collider a, Collider b, PhysicsEventQueue events)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(overlaps, key, out bool existed);
        slot.Stamp = stamp;
        if (existed)
            return;
        slot.A = a;
        slot.B = b;
        slot.AObject = a.SceneObject;
        slot.ABodyObject = BodyObjectOf(a);
        slot.BObject = b.SceneObject;
        slot.BBodyObject = BodyObjectOf(b);
        events.Enqueue(new PhysicsEvent(PhysicsEventKind.TriggerEnter, a, b, slot.AObject, slot.ABodyObject, slot.BObject, slot.BBodyObject));
    }

    static SceneObject? BodyObjectOf(Collider c)
    {
        var owner = c.Body?.SceneObject;
        return owner == c.SceneObject ? null : owner;
    }

    /// <summary>A collider goes off: its overlaps end now, with an exit unless their enter has not been sent yet.</summary>
    public void EndOverlapsOf(Collider collider, PhysicsEventQueue events)
    {
        if (overlaps.Count == 0)
            return;
        ended.Clear();
        foreach (var pair in overlaps)
        {
            if (pair.Value.A == collider || pair.Value.B == collider)
                ended.Add(pair.Key);
        }
        foreach (long key in ended)
        {
            overlaps.Remove(key, out var gone);
            if (!events.CancelPendingEnter(gone.A, gone.B))
                QueueExit(gone, events);
        }
    }

    static void QueueExit(in Overlap gone, PhysicsEventQueue events) =>
        events.Enqueue(new PhysicsEvent(PhysicsEventKind.TriggerExit, gone.A, gone.B, gone.AObject, gone.ABodyObject, gone.BObject, gone.BBodyObject));

    /// <summary>The same key for (a, b) and (b, a), built from the colliders' stable numbers.</summary>
    internal static long KeyOf(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id);
        int hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }
}
