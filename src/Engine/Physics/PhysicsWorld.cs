namespace CityBus.Engine.Physics;

using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

/// <summary>
/// The physics world of the running game. Stepped once per fixed physics interval by the frame, always on
/// the main thread and single-threaded, so the same inputs give the same motion, bit for bit, every run.
/// A step: bodies take up the positions game code gave their objects, step handlers run, the solver steps,
/// objects take up their bodies' new poses, triggers are queried, and only then are the trigger and
/// collision callbacks sent to the scripts.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Game game;
    readonly World world;
    readonly CollisionFilter filter = new();
    readonly TriggerSystem triggers = new();
    readonly PhysicsEventQueue events;
    readonly List<RigidBody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<Collider> waiting = new();
    readonly List<IPhysicsStepHandler> handlers = new();
    readonly List<Collider> found = new();
    readonly DynamicTree.RayCastFilterPre rayFilter;
    IPhysicsStepHandler[] handlerBuffer = new IPhysicsStepHandler[8];
    RigidBody? rayIgnore;
    int rayLayers;
    int nextColliderId = 1;
    float dampingInterval;
    bool staticMoved;
    bool posesKept;
    bool disposed;

    internal PhysicsWorld(Game game)
    {
        this.game = game;
        events = new PhysicsEventQueue(game);
        // The broad phase keeps its pairs in a hash set whose hash is seeded anew in every process, so contacts are
        // found in an order that changes from run to run; the deterministic solver puts them back in a fixed order.
        world = new World { BroadPhaseFilter = filter, SolveMode = SolveMode.Deterministic };
        rayFilter = AcceptsRay;
        dampingInterval = game.Time.PhysicsInterval;
    }

    /// <summary>Metres per second squared; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Friction of static colliders created from now on.</summary>
    public float StaticFriction { get; set; } = 0.5f;

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Rigid bodies in the world that are not asleep.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in bodies)
            {
                if (b.Body is { IsActive: true })
                    n++;
            }
            return n;
        }
    }

    /// <summary>Static colliders and trigger volumes in the world.</summary>
    public int StaticColliderCount => statics.Count;

    public int TriggerCount => triggers.VolumeCount;

    /// <summary>The fixed physics interval in seconds.</summary>
    internal float Interval => game.Time.PhysicsInterval;

    internal World JitterWorld => world;

    // ---- queries ----

    /// <summary>The first solid collider along a ray (triggers are never hit).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, out hit, null, ~0);

    /// <summary>
    /// The first solid collider along a ray, skipping the colliders of <paramref name="ignore"/> and those on
    /// layers outside <paramref name="layerMask"/>. A ray that starts inside a shape hits it at distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore, int layerMask = ~0)
    {
        hit = default;
        float length = direction.Length();
        if (disposed || !(length > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
            return false;
        Vector3 dir = direction / length;
        rayIgnore = ignore;
        rayLayers = layerMask;
        bool any;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            any = world.DynamicTree.RayCast(origin, dir, maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        }
        finally
        {
            rayIgnore = null;
        }
        if (!any || proxy is not IColliderShape owned)
            return false;
        Vector3 n = normal;
        if (n.LengthSquared() < 1e-12f)
            n = -dir;
        hit = new RaycastHit(owned.Owner, origin + dir * lambda, Vector3.Normalize(n), lambda);
        return true;
    }

    bool AcceptsRay(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape owned
        && (rayIgnore == null || owned.Owner.Body != rayIgnore)
        && (rayLayers & (1 << owned.Owner.Layer)) != 0;

    // ---- collision rules ----

    /// <summary>Two colliders stop touching and triggering each other (or start again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        GiveId(a);
        GiveId(b);
        filter.SetIgnored(a, b, ignore);
        if (ignore)
            DropContactsBetween(a, b);
    }

    public bool IsIgnoringCollision(Collider a, Collider b) => a.Id != 0 && b.Id != 0 && filter.IsIgnored(a, b);

    /// <summary>Whether colliders on these two layers touch and trigger each other; all layers do by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide) => filter.SetLayerCollision(layerA, layerB, collide);

    public bool GetLayerCollision(int layerA, int layerB) => filter.GetLayerCollision(layerA, layerB);

    void GiveId(Collider c)
    {
        if (c.Id == 0)
            c.Id = nextColliderId++;
    }

    void DropContactsBetween(Collider a, Collider b)
    {
        foreach (var sa in a.WorldShapes)
        {
            foreach (var sb in b.WorldShapes)
            {
                if (world.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter) || world.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter))
                    world.Remove(arbiter);
            }
        }
    }

    // ---- step handlers ----

    public void AddStepHandler(IPhysicsStepHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.Contains(handler))
            handlers.Add(handler);
    }

    public void RemoveStepHandler(IPhysicsStepHandler handler) => handlers.Remove(handler);

    // ---- stepping ----

    /// <summary>
    /// Show moving bodies between their last two steps (the window, whose frames do not fall on the steps); off,
    /// each object shows its body's last stepped pose (headless runs, whose results are compared step by step).
    /// Game code between the steps then reads the pose shown, at most one step behind the body's own.
    /// </summary>
    public bool Interpolation { get; set; }

    /// <summary>Frame phase, before the frame's steps: objects shown between steps go back to their stepped poses.</summary>
    internal void BeginFrameSteps()
    {
        if (disposed)
            return;
        foreach (var body in bodies)
            body.ReturnToSteppedPose();
    }

    /// <summary>Frame phase, after the frame's steps: <paramref name="alpha"/> is how far the game time is into the next step.</summary>
    internal void EndFrameSteps(float alpha)
    {
        if (disposed || !Interpolation || !posesKept)
            return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        foreach (var body in bodies)
            body.ShowBetweenSteps(alpha);
    }

    /// <summary>One fixed step: the world steps, then trigger and collision callbacks are sent.</summary>
    internal void Step(float interval)
    {
        if (disposed || !(interval > 0f))
            return;
        SyncTransforms();
        foreach (var body in bodies)
        {
            if (body.IsKinematic)
                body.BeginKinematicMove(interval);
        }
        RunHandlers(interval, before: true);
        // The poses a step starts from and ends at serve only to show bodies between steps: a headless run,
        // which never does, is spared reading every body's place in the world twice a step.
        posesKept = Interpolation;
        if (posesKept)
        {
            foreach (var body in bodies)
                body.BeginStepPose();
        }
        int firstContact = events.Count;
        world.Step(interval, multiThread: false);
        // The solver reports new contacts in the order the broad phase found them, which changes from run to run.
        events.SortContactsFrom(firstContact);
        WriteBackPoses();
        if (posesKept)
        {
            foreach (var body in bodies)
                body.EndStepPose();
        }
        triggers.Update(world, filter, events);
        RunHandlers(interval, before: false);
        events.Dispatch();
    }

    /// <summary>
    /// Brings the world up to date with the scene now: waiting colliders settle, and bodies and static colliders
    /// whose objects game code moved since the last step are moved too. Every step starts with this.
    /// </summary>
    public void SyncTransforms()
    {
        if (disposed)
            return;
        if (dampingInterval != Interval)
        {
            dampingInterval = Interval;
            foreach (var body in bodies)
                body.ApplyDamping();
        }
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var c = waiting[i];
            waiting.RemoveAt(i);
            c.Home = ColliderHome.None;
            Place(c, mayWait: false);
        }
        foreach (var body in bodies)
        {
            if (body.Watch.HasChanged())
                body.PushTransform();
            bool partsMoved = false;
            foreach (var c in body.Solids)
                partsMoved |= c.Watch.HasChanged();
            foreach (var c in body.Triggers)
                partsMoved |= c.Watch.HasChanged();
            if (partsMoved)
                body.FollowMovedColliders();
        }
        if (staticMoved)
        {
            staticMoved = false;
            foreach (var c in statics)
            {
                if (c.Watch.HasChanged())
                    PlaceStatic(c, reshape: false);
            }
        }
    }

    /// <summary>An object that a static collider's place depends on was moved, turned, scaled or re-parented.</summary>
    internal void NoteStaticMoved() => staticMoved = true;

    void RunHandlers(float interval, bool before)
    {
        int count = handlers.Count;
        if (count == 0)
            return;
        if (handlerBuffer.Length < count)
            handlerBuffer = new IPhysicsStepHandler[Math.Max(count, handlerBuffer.Length * 2)];
        handlers.CopyTo(handlerBuffer);
        for (int i = 0; i < count; i++)
        {
            var handler = handlerBuffer[i];
            handlerBuffer[i] = null!;
            if (!handlers.Contains(handler))
                continue;
            try
            {
                if (before)
                    handler.BeforePhysicsStep(interval);
                else
                    handler.AfterPhysicsStep(interval);
            }
            catch (Exception e)
            {
                game.Log.Error($"{handler.GetType().Name} failed {(before ? "before" : "after")} a physics step: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    void WriteBackPoses()
    {
        foreach (var body in bodies)
        {
            var jb = body.Body!;
            if (body.IsKinematic)
            {
                if (body.MovingKinematically)
                {
                    body.PullTransform();
                    body.EndKinematicMove();
                }
                continue;
            }
            bool awake = jb.IsActive;
            if (awake || body.WasAwake)
                body.PullTransform();
            body.WasAwake = awake;
        }
    }

    // ---- colliders ----

    internal void Add(Collider c)
    {
        if (disposed || c.World != null)
            return;
        GiveId(c);
        c.World = this;
        Place(c, mayWait: true);
    }

    /// <summary>Puts a registered collider where it belongs: on its rigid body, waiting for it, or static.</summary>
    void Place(Collider c, bool mayWait)
    {
        var body = c.SceneObject.RigidBodyInParent();
        if (body != null && body.World == this)
        {
            AttachToBody(c, body);
            body.Rebuild();
        }
        else if (mayWait && body != null && body.OwnerOrNull is { ActiveInHierarchy: true })
        {
            // Its body is on the same object and comes alive in a moment; the body collects it then.
            c.Home = ColliderHome.WaitingForBody;
            waiting.Add(c);
        }
        else
        {
            AddStatic(c);
        }
    }

    void AttachToBody(Collider c, RigidBody body)
    {
        if (c is MeshCollider)
        {
            game.Log.Error($"MeshCollider on '{c.SceneObject.Name}' is under the rigid body of '{body.SceneObject.Name}': mesh colliders are static only, so it is left out");
            c.Home = ColliderHome.None;
            return;
        }
        c.Body = body;
        c.Home = ColliderHome.Body;
        if (c.IsTrigger)
        {
            body.Triggers.Add(c);
            c.Volume = new TriggerVolume(c);
            triggers.Add(c.Volume);
        }
        else
        {
            body.Solids.Add(c);
        }
    }

    void AddStatic(Collider c)
    {
        if (c.IsTrigger && c is MeshCollider)
        {
            game.Log.Error($"MeshCollider on '{c.SceneObject.Name}' is a trigger: mesh colliders cannot be triggers, so it is left out");
            c.Home = ColliderHome.None;
            return;
        }
        c.Home = ColliderHome.Static;
        statics.Add(c);
        if (c.IsTrigger)
        {
            c.Volume = new TriggerVolume(c);
            triggers.Add(c.Volume);
        }
        PlaceStatic(c, reshape: true);
    }

    /// <summary>
    /// Puts a static collider where its object is now; its shapes are made anew when <paramref name="reshape"/>
    /// is set or the object's scale changed, otherwise they only move.
    /// </summary>
    void PlaceStatic(Collider c, bool reshape)
    {
        var obj = c.SceneObject;
        c.Watch.CaptureMarked(obj);
        Vector3 scale = WorldScaleOf(obj);
        Vector3 position = obj.Position;
        Quaternion rotation = obj.Rotation;
        reshape |= scale != c.PlacedScale;
        c.PlacedScale = scale;
        if (c.Volume != null)
        {
            if (reshape)
                c.Volume.Shape = c.CreateShape(scale);
            c.Volume.Position = position + Vector3.Transform(c.Center * scale, rotation);
            c.Volume.Orientation = rotation;
            c.Volume.UpdateBox();
            return;
        }
        if (!reshape && c.StaticBody != null)
        {
            c.StaticBody.Position = position;
            c.StaticBody.Orientation = rotation;
            return;
        }
        if (c.StaticBody != null)
        {
            world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        c.WorldShapes.Clear();
        if (c is MeshCollider mesh)
        {
            var triangles = mesh.CreateMesh(scale);
            if (triangles != null)
            {
                for (int i = 0; i < triangles.Indices.Length; i++)
                    c.WorldShapes.Add(new MeshTriangleShape(c, triangles, i));
            }
        }
        else if (c.CreateShape(scale) is { } shape)
        {
            c.WorldShapes.Add(new ConvexColliderShape(c, shape, c.Center * scale, JMatrix.Identity));
        }
        if (c.WorldShapes.Count == 0)
            return;
        var body = world.CreateRigidBody();
        body.Tag = c;
        // Placed and made static before it gets its shapes, so they enter the broad phase once, at rest: a scene
        // of a thousand static boxes then activates in about half the time, and its first step is not slowed.
        body.Position = position;
        body.Orientation = rotation;
        body.Friction = StaticFriction;
        body.MotionType = MotionType.Static;
        body.AddShapes(c.WorldShapes, MassInertiaUpdateMode.Preserve);
        c.StaticBody = body;
    }

    internal void Remove(Collider c)
    {
        if (c.World != this)
            return;
        if (!disposed)
            triggers.EndOverlapsOf(c, events);
        switch (c.Home)
        {
            case ColliderHome.Static:
                statics.Remove(c);
                if (c.StaticBody != null && !disposed)
                    world.Remove(c.StaticBody);
                break;
            case ColliderHome.Body:
                var body = c.Body!;
                body.Solids.Remove(c);
                body.Triggers.Remove(c);
                if (body.Body != null && !disposed)
                    body.Rebuild();
                break;
            case ColliderHome.WaitingForBody:
                waiting.Remove(c);
                break;
        }
        if (c.Volume != null)
            triggers.Remove(c.Volume);
        Forget(c);
        c.World = null;
    }

    static void Forget(Collider c)
    {
        c.Watch.Release();
        c.StaticBody = null;
        c.WorldShapes.Clear();
        c.Volume = null;
        c.Body = null;
        c.Home = ColliderHome.None;
    }

    /// <summary>A collider's size or centre changed.</summary>
    internal void Rebuild(Collider c)
    {
        if (disposed)
            return;
        switch (c.Home)
        {
            case ColliderHome.Static:
                PlaceStatic(c, reshape: true);
                break;
            case ColliderHome.Body:
                c.Body!.Rebuild();
                break;
            case ColliderHome.None when c is MeshCollider && c.World == this:
                // A mesh that had no triangles when it was switched on.
                Place(c, mayWait: false);
                break;
        }
    }

    // ---- bodies ----

    internal void Add(RigidBody body)
    {
        if (disposed || body.World != null)
            return;
        body.World = this;
        body.CreateBody(world);
        bodies.Add(body);

        // Collect the colliders that belong to this body: static ones below it, those waiting for it, and those
        // an outer body held so far.
        found.Clear();
        body.SceneObject.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (c.World != this || c.SceneObject.RigidBodyInParent() != body)
                continue;
            TakeOver(c);
            AttachToBody(c, body);
        }
        found.Clear();
        body.Rebuild();
        body.ApplyVelocitiesSetBeforeLive();
    }

    void TakeOver(Collider c)
    {
        triggers.EndOverlapsOf(c, events);
        switch (c.Home)
        {
            case ColliderHome.Static:
                statics.Remove(c);
                if (c.StaticBody != null)
                    world.Remove(c.StaticBody);
                break;
            case ColliderHome.Body:
                var outer = c.Body!;
                outer.Solids.Remove(c);
                outer.Triggers.Remove(c);
                outer.Rebuild();
                break;
            case ColliderHome.WaitingForBody:
                waiting.Remove(c);
                break;
        }
        if (c.Volume != null)
            triggers.Remove(c.Volume);
        Forget(c);
    }

    internal void Remove(RigidBody body)
    {
        if (body.World != this)
            return;
        foreach (var list in new[] { body.Solids, body.Triggers })
        {
            foreach (var c in list)
            {
                if (!disposed)
                    triggers.EndOverlapsOf(c, events);
                if (c.Volume != null)
                    triggers.Remove(c.Volume);
                Forget(c);
                // Still on: it settles as a static collider (or on another body) before the next step.
                c.Home = ColliderHome.WaitingForBody;
                waiting.Add(c);
            }
            list.Clear();
        }
        bodies.Remove(body);
        if (body.Body != null && !disposed)
            world.Remove(body.Body);
        body.Body = null;
        body.World = null;
        body.WasAwake = false;
        body.MovingKinematically = false;
    }

    internal void RebuildBody(RigidBody body)
    {
        if (!disposed && body.World == this && body.Body != null)
            body.Rebuild();
    }

    // ---- collisions ----

    /// <summary>Inside the solver's step: notes a new contact. The scripts hear of it after the step.</summary>
    internal void QueueContact(Arbiter arbiter, RigidBody reporter)
    {
        JitterBody b1 = arbiter.Body1;
        JitterBody b2 = arbiter.Body2;
        // Both bodies of a pair report it; the first body speaks for both unless it is static (and silent).
        if (b1.Tag is RigidBody first && first != reporter)
            return;
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        Collider? c1 = ColliderOf(b1, key.Key1);
        Collider? c2 = ColliderOf(b2, key.Key2);
        if (c1 == null || c2 == null)
        {
            c1 = ColliderOf(b1, key.Key2);
            c2 = ColliderOf(b2, key.Key1);
        }
        if (c1 == null || c2 == null)
            return;
        ulong shape1 = key.Key1, shape2 = key.Key2;
        bool swap = c1.Id > c2.Id;

        var contact = data.Contact0;
        Vector3 normal = contact.Normal;
        Vector3 point = (Vector3)b1.Position + (Vector3)contact.RelativePosition1;
        if (!(normal.LengthSquared() > 0.25f))
        {
            normal = Vector3.Normalize((Vector3)b2.Position - (Vector3)b1.Position + new Vector3(0f, 1e-6f, 0f));
            point = ((Vector3)b1.Position + (Vector3)b2.Position) * 0.5f;
        }
        Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, point - (Vector3)b1.Position);
        Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, point - (Vector3)b2.Position);
        // Each pair is told lower collider id first, the same way in every run.
        if (swap)
        {
            (c1, c2) = (c2, c1);
            (shape1, shape2) = (shape2, shape1);
            normal = -normal;
        }
        var e = new PhysicsEvent(PhysicsEventKind.CollisionBegin, c1, c2,
            c1.SceneObject, BodyObjectOf(c1), c2.SceneObject, BodyObjectOf(c2))
        {
            Point = point,
            Normal = Vector3.Normalize(normal),
            Speed = (v1 - v2).Length(),
            Order = (shape1, shape2),
        };
        events.Enqueue(e);
    }

    static Collider? ColliderOf(JitterBody body, ulong shapeId) => body.Tag switch
    {
        Collider c => c,
        RigidBody rb => rb.SolidWithShape(shapeId),
        _ => null,
    };

    static SceneObject? BodyObjectOf(Collider c)
    {
        var owner = c.Body?.SceneObject;
        return owner == c.SceneObject ? null : owner;
    }

    // ---- helpers ----

    /// <summary>The object's scale in the world: the product of its own and its parents' scales.</summary>
    internal static Vector3 WorldScaleOf(SceneObject obj)
    {
        Vector3 scale = Vector3.One;
        for (var o = obj; o != null; o = o.Parent)
            scale *= o.LocalScale;
        return scale;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        events.Clear();
        world.Dispose();
    }
}
