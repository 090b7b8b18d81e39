namespace CityBus.Engine.Physics;

using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

/// <summary>
/// Lets the physics move an object. The colliders on the object and below it (down to another rigid body)
/// make up its shape. A dynamic body is moved by the physics and its object follows after every step; a
/// kinematic one is moved by game code (through its object's transform or <see cref="MovePosition"/>)
/// and pushes dynamic bodies without being pushed. Setting the object's position or rotation teleports
/// the body at the next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    bool isKinematic;
    bool useGravity = true;
    float drag;
    float angularDrag = 0.05f;
    bool freezeRotation;
    bool continuousCollision;
    float friction = 0.5f;
    float restitution;
    Vector3 centerOfMass;
    bool explicitCenterOfMass;
    Vector3 velocityBeforeLive;
    Vector3 angularVelocityBeforeLive;

    bool hasMoveTarget;
    Vector3 moveTarget;
    bool hasRotationTarget;
    Quaternion rotationTarget;

    // ---- state kept by the physics world ----

    internal PhysicsWorld? World;

    /// <summary>The body in the physics world while the object is active.</summary>
    internal JitterBody? Body;

    internal readonly List<Collider> Solids = new();

    internal readonly List<Collider> Triggers = new();

    /// <summary>From the object's origin to the centre of mass (the physics body's origin), in metres, in the object's rotated frame.</summary>
    internal Vector3 ComOffset;

    internal readonly TransformWatch Watch = new();

    /// <summary>The body was awake after the last step, so its final pose still has to reach the object.</summary>
    internal bool WasAwake;

    /// <summary>The body moves towards a target set by <see cref="MovePosition"/> or <see cref="MoveRotation"/> during this step.</summary>
    internal bool MovingKinematically;

    // ---- settings ----

    /// <summary>Kilograms; must be above zero.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a rigid body's mass must be a positive number of kilograms");
            mass = value;
            if (Body != null)
                ApplyMass();
        }
    }

    /// <summary>
    /// Fixed in place for the physics: only game code moves it. Switching it on stops the body; switching it
    /// off hands it back to the physics at rest. Both ways work at any time.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (Body == null)
                return;
            hasMoveTarget = hasRotationTarget = false;
            MovingKinematically = false;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            ClearPendingDeltas();
            Body.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null)
                Body.AffectedByGravity = value;
        }
    }

    /// <summary>Air drag on the speed, per second (0: none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = Math.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Drag on the spin, per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = Math.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>The body never turns (it still moves).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Body != null)
                Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Sweeps fast small bodies (balls) so they cannot pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Body != null)
                Body.EnableCcd = value;
        }
    }

    /// <summary>Friction coefficient of the body's surfaces.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = Math.Max(0f, value);
            if (Body != null)
                Body.Friction = friction;
        }
    }

    /// <summary>Bounciness, 0 (none) to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = Math.Clamp(value, 0f, 1f);
            if (Body != null)
                Body.Restitution = restitution;
        }
    }

    /// <summary>
    /// Centre of mass in the object's own space. Unless set, it is the volume-weighted centre of the body's
    /// solid colliders. A low centre of mass keeps a vehicle on its wheels.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => explicitCenterOfMass ? centerOfMass : LocalComFromOffset();
        set
        {
            centerOfMass = value;
            explicitCenterOfMass = true;
            World?.RebuildBody(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = false;
        World?.RebuildBody(this);
    }

    internal bool HasExplicitCenterOfMass => explicitCenterOfMass;

    internal Vector3 ExplicitCenterOfMass => centerOfMass;

    // ---- state ----

    /// <summary>The body is in the physics world (its object is active in a running game).</summary>
    public bool IsInWorld => Body != null;

    /// <summary>At rest and skipped by the solver until something touches or pushes it.</summary>
    public bool IsSleeping => Body is { IsActive: false };

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>
    /// Puts the body to sleep now, with whatever rests against it, instead of waiting for it to come to rest by
    /// itself. Anything that pushes or touches it wakes it again.
    /// </summary>
    public void Sleep()
    {
        if (Body is { IsActive: true } body && World != null && !isKinematic)
            World.JitterWorld.ForceSleepIsland(body.Island);
    }

    /// <summary>Metres per second, world space. Setting it has no effect on a kinematic body.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : velocityBeforeLive;
        set
        {
            if (Body == null)
                velocityBeforeLive = value;
            else if (!isKinematic)
                Body.Velocity = value;
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : angularVelocityBeforeLive;
        set
        {
            if (Body == null)
                angularVelocityBeforeLive = value;
            else if (!isKinematic)
                Body.AngularVelocity = value;
        }
    }

    /// <summary>The object's world position; setting it teleports the body at once.</summary>
    public Vector3 Position
    {
        get => SceneObject.Position;
        set
        {
            SceneObject.Position = value;
            PushTransform();
        }
    }

    /// <summary>The object's world rotation; setting it teleports the body at once.</summary>
    public Quaternion Rotation
    {
        get => SceneObject.Rotation;
        set
        {
            SceneObject.Rotation = value;
            PushTransform();
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.Position : SceneObject.Position + Vector3.Transform(ComOffset, SceneObject.Rotation);

    /// <summary>World velocity of a point that moves with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null)
            return Vector3.Zero;
        Vector3 r = worldPoint - (Vector3)Body.Position;
        return (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, r);
    }

    /// <summary>
    /// The mass the body shows to a push at a world point along a unit direction: the full mass at the centre
    /// of mass, less further out where the push also turns the body.
    /// </summary>
    public float GetEffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        if (Body == null || isKinematic)
            return float.PositiveInfinity;
        Vector3 r = worldPoint - (Vector3)Body.Position;
        JVector rd = Vector3.Cross(r, direction);
        JVector t = JVector.Transform(rd, Body.Data.InverseInertiaWorld);
        float inverse = 1f / mass + Vector3.Dot(Vector3.Cross(t, r), direction);
        return inverse > 0f ? 1f / inverse : float.PositiveInfinity;
    }

    // ---- forces ----

    /// <summary>Pushes the body at its centre of mass. Ignored while kinematic or not in the world.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!TakesForces(force))
            return;
        JVector impulse = ImpulseOf(force, mode);
        Body!.ApplyImpulse(impulse);
    }

    /// <summary><see cref="AddForce"/> with the vector in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, SceneObject.Rotation), mode);

    /// <summary>Pushes the body at a world point, so it also turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!TakesForces(force))
            return;
        JVector impulse = ImpulseOf(force, mode);
        JVector at = position;
        Body!.ApplyImpulse(impulse, at);
    }

    /// <summary>Turns the body about a world axis; the length is the amount.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!TakesForces(torque) || freezeRotation)
            return;
        float dt = World!.Interval;
        JVector change = mode switch
        {
            ForceMode.Force => JVector.Transform((JVector)(torque * dt), Body!.Data.InverseInertiaWorld),
            ForceMode.Impulse => JVector.Transform((JVector)torque, Body!.Data.InverseInertiaWorld),
            ForceMode.Acceleration => torque * dt,
            _ => torque,
        };
        Body!.AngularVelocity += change;
    }

    /// <summary><see cref="AddTorque"/> with the axis in the object's own axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, SceneObject.Rotation), mode);

    bool TakesForces(Vector3 v) =>
        Body != null && !isKinematic && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    JVector ImpulseOf(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * World!.Interval,
        ForceMode.Acceleration => v * (World!.Interval * mass),
        ForceMode.Impulse => v,
        _ => v * mass,
    };

    // ---- moving ----

    /// <summary>
    /// A kinematic body moves there during the next physics step, pushing what is in the way; any other body
    /// is teleported there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Body != null && isKinematic)
        {
            moveTarget = position;
            hasMoveTarget = true;
        }
        else
        {
            Position = position;
        }
    }

    /// <summary>A kinematic body turns there during the next physics step; any other body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body != null && isKinematic)
        {
            rotationTarget = Quaternion.Normalize(rotation);
            hasRotationTarget = true;
        }
        else
        {
            Rotation = rotation;
        }
    }

    /// <summary>
    /// Places the body and stops it dead: no speed, no spin, and none of the gravity or forces the last step left
    /// to apply (a vehicle reset).
    /// </summary>
    public void ResetTo(Vector3 position, Quaternion rotation)
    {
        hasMoveTarget = hasRotationTarget = false;
        SceneObject.Rotation = rotation;
        SceneObject.Position = position;
        velocityBeforeLive = angularVelocityBeforeLive = Vector3.Zero;
        if (Body == null)
            return;
        PushTransform();
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        ClearPendingDeltas();
    }

    void ClearPendingDeltas()
    {
        ref var data = ref Body!.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
    }

    // ---- lifecycle ----

    internal override void HandleActivated() => GameOrNull?.Physics.Add(this);

    internal override void HandleDeactivated() => World?.Remove(this);

    internal override void HandleDestroyed() => World?.Remove(this);

    // ---- used by the physics world ----

    internal void CreateBody(Jitter2.World world)
    {
        var body = world.CreateRigidBody();
        body.Tag = this;
        body.AffectedByGravity = useGravity;
        body.AllowedMotion = freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.EnableCcd = continuousCollision;
        body.Friction = friction;
        body.Restitution = restitution;
        body.BeginCollide += OnBeginCollide;
        Body = body;
        ApplyDamping();
    }

    /// <summary>Sets the body's shapes, mass and centre of mass from the colliders, and puts it where the object is.</summary>
    internal void Rebuild()
    {
        var body = Body!;
        var obj = SceneObject;
        Vector3 origin = obj.Position;
        Quaternion rotation = obj.Rotation;
        Quaternion toLocal = Quaternion.Conjugate(rotation);

        ComOffset = explicitCenterOfMass ? centerOfMass * PhysicsWorld.WorldScaleOf(obj) : AutomaticCom(origin, toLocal);

        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in Solids)
        {
            c.WorldShapes.Clear();
            var (at, turn, scale) = PoseInBody(c, origin, toLocal);
            var shape = c.CreateShape(scale);
            c.Watch.Capture(c.SceneObject, obj);
            c.PlacedScale = scale;
            if (shape == null)
                continue;
            JVector translation = at + Vector3.Transform(c.Center * scale, turn) - ComOffset;
            var placed = new ConvexColliderShape(c, shape, translation, JMatrix.CreateFromQuaternion(turn));
            body.AddShape(placed, MassInertiaUpdateMode.Preserve);
            c.WorldShapes.Add(placed);
        }
        foreach (var c in Triggers)
        {
            var (at, turn, scale) = PoseInBody(c, origin, toLocal);
            c.Watch.Capture(c.SceneObject, obj);
            c.PlacedScale = scale;
            c.Volume!.Shape = c.CreateShape(scale);
            c.Volume.LocalPosition = at + Vector3.Transform(c.Center * scale, turn) - ComOffset;
            c.Volume.LocalOrientation = turn;
        }
        ApplyMass();
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        PushTransform();
    }

    /// <summary>
    /// Game code moved or turned objects below the body that carry its colliders (a turning part). With a set
    /// centre of mass the shapes just move along, keeping contacts and mass; otherwise the body is rebuilt.
    /// </summary>
    internal void FollowMovedColliders()
    {
        if (!explicitCenterOfMass)
        {
            Rebuild();
            return;
        }
        var obj = SceneObject;
        Vector3 origin = obj.Position;
        Quaternion toLocal = Quaternion.Conjugate(obj.Rotation);
        foreach (var c in Solids)
        {
            if (!c.Watch.HasChanged())
                continue;
            var (at, turn, scale) = PoseInBody(c, origin, toLocal);
            if (scale != c.PlacedScale || c.WorldShapes.Count != 1 || c.WorldShapes[0] is not ConvexColliderShape placed)
            {
                Rebuild();
                return;
            }
            placed.Translation = at + Vector3.Transform(c.Center * scale, turn) - ComOffset;
            placed.Transformation = JMatrix.CreateFromQuaternion(turn);
            c.Watch.Capture(c.SceneObject, obj);
        }
        foreach (var c in Triggers)
        {
            if (!c.Watch.HasChanged())
                continue;
            var (at, turn, scale) = PoseInBody(c, origin, toLocal);
            if (scale != c.PlacedScale)
            {
                Rebuild();
                return;
            }
            c.Volume!.LocalPosition = at + Vector3.Transform(c.Center * scale, turn) - ComOffset;
            c.Volume.LocalOrientation = turn;
            c.Watch.Capture(c.SceneObject, obj);
        }
    }

    Vector3 AutomaticCom(Vector3 origin, Quaternion toLocal)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (var c in Solids)
        {
            var (at, turn, scale) = PoseInBody(c, origin, toLocal);
            float v = c.VolumeOf(scale);
            sum += (at + Vector3.Transform(c.Center * scale, turn)) * v;
            total += v;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    Vector3 LocalComFromOffset()
    {
        var scale = OwnerOrNull != null ? PhysicsWorld.WorldScaleOf(SceneObject) : Vector3.One;
        return new Vector3(
            scale.X != 0f ? ComOffset.X / scale.X : 0f,
            scale.Y != 0f ? ComOffset.Y / scale.Y : 0f,
            scale.Z != 0f ? ComOffset.Z / scale.Z : 0f);
    }

    /// <summary>Where a collider's object sits relative to this body's object: offset in metres, turn, and world scale.</summary>
    (Vector3 at, Quaternion turn, Vector3 scale) PoseInBody(Collider c, Vector3 origin, Quaternion toLocal)
    {
        var o = c.SceneObject;
        if (o == SceneObject)
            return (Vector3.Zero, Quaternion.Identity, PhysicsWorld.WorldScaleOf(o));
        Vector3 at = Vector3.Transform(o.Position - origin, toLocal);
        Quaternion turn = Quaternion.Normalize(toLocal * o.Rotation);
        return (at, turn, PhysicsWorld.WorldScaleOf(o));
    }

    void ApplyMass()
    {
        var body = Body!;
        if (body.Shapes.Count > 0)
        {
            body.SetMassInertia(mass);
        }
        else
        {
            // No solid shape: a small ball's inertia keeps the body well behaved.
            var inertia = JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass);
            body.SetMassInertia(inertia, mass);
        }
    }

    internal void ApplyDamping()
    {
        if (Body == null || World == null)
            return;
        float dt = World.Interval;
        Body.Damping = (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));
    }

    internal void ApplyVelocitiesSetBeforeLive()
    {
        if (isKinematic)
            return;
        if (velocityBeforeLive != Vector3.Zero)
            Body!.Velocity = velocityBeforeLive;
        if (angularVelocityBeforeLive != Vector3.Zero)
            Body!.AngularVelocity = angularVelocityBeforeLive;
        velocityBeforeLive = angularVelocityBeforeLive = Vector3.Zero;
    }

    /// <summary>The object's transform becomes the body's pose.</summary>
    internal void PushTransform()
    {
        if (Body == null)
            return;
        var obj = SceneObject;
        Quaternion rotation = obj.Rotation;
        Body.Position = obj.Position + Vector3.Transform(ComOffset, rotation);
        Body.Orientation = rotation;
        Watch.Capture(obj);
        // Put here by game code: shown here, not on the way from where the last step left it.
        showingBetween = false;
        stepFrom = stepTo = (obj.Position, rotation);
    }

    // ---- drawing between steps ----

    (Vector3 Position, Quaternion Rotation) stepFrom, stepTo;
    bool hasStepPoses;
    bool showingBetween;

    /// <summary>Before a step: where the object stands now is where the step starts from.</summary>
    internal void BeginStepPose()
    {
        var obj = SceneObject;
        stepFrom = (obj.Position, obj.Rotation);
    }

    /// <summary>After a step: where the step took the object.</summary>
    internal void EndStepPose()
    {
        var obj = SceneObject;
        stepTo = (obj.Position, obj.Rotation);
        hasStepPoses = true;
    }

    /// <summary>
    /// Shows the object <paramref name="alpha"/> of the way from the pose before the last step to the pose after
    /// it, so a display faster or slower than the steps sees it move evenly.
    /// </summary>
    internal void ShowBetweenSteps(float alpha)
    {
        if (!hasStepPoses || stepFrom == stepTo)
            return;
        var obj = SceneObject;
        obj.Rotation = Quaternion.Slerp(stepFrom.Rotation, stepTo.Rotation, alpha);
        obj.Position = Vector3.Lerp(stepFrom.Position, stepTo.Position, alpha);
        Watch.Capture(obj);
        showingBetween = true;
    }

    /// <summary>Before the next steps: back to the stepped pose, unless game code has moved the object since.</summary>
    internal void ReturnToSteppedPose()
    {
        if (!showingBetween)
            return;
        showingBetween = false;
        var obj = SceneObject;
        if (Watch.HasChanged())
        {
            // Moved by game code: shown where it was put until a step takes it on from there.
            stepFrom = stepTo = (obj.Position, obj.Rotation);
            return;
        }
        obj.Rotation = stepTo.Rotation;
        obj.Position = stepTo.Position;
        Watch.Capture(obj);
    }

    // The parent's turn and matrix into its space, as the object's world rotation and position setters work them
    // out, kept while the parents stay where they are: a body under a moving parent is rare, one under a still
    // container the rule, and working them out along the parents every step was a good part of the step.
    SceneObject? pulledUnder;
    readonly TransformWatch parentWatch = new();
    Quaternion parentTurnBack;
    Matrix4x4 intoParent;

    /// <summary>The body's pose becomes the object's transform.</summary>
    internal void PullTransform()
    {
        var obj = SceneObject;
        Quaternion rotation = Body!.Orientation;
        Vector3 position = (Vector3)Body.Position - Vector3.Transform(ComOffset, rotation);
        var parent = obj.Parent;
        if (parent == null)
        {
            obj.LocalRotation = rotation;
            obj.LocalPosition = position;
        }
        else
        {
            if (parent != pulledUnder || parentWatch.HasChanged())
            {
                pulledUnder = parent;
                parentTurnBack = Quaternion.Inverse(parent.Rotation);
                Matrix4x4.Invert(parent.LocalToWorld, out intoParent);
                parentWatch.Capture(parent);
            }
            obj.LocalRotation = parentTurnBack * rotation;
            obj.LocalPosition = Vector3.Transform(position, intoParent);
        }
        Watch.Capture(obj);
    }

    /// <summary>Before a step: a kinematic body with a move target gets the speed that takes it there in one step.</summary>
    internal void BeginKinematicMove(float dt)
    {
        if (!hasMoveTarget && !hasRotationTarget)
            return;
        var body = Body!;
        Quaternion current = body.Orientation;
        Quaternion target = hasRotationTarget ? rotationTarget : current;
        if (hasRotationTarget)
        {
            var turn = Quaternion.Normalize(target * Quaternion.Conjugate(current));
            if (turn.W < 0f)
                turn = -turn;
            float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
            float s = MathF.Sqrt(Math.Max(0f, 1f - turn.W * turn.W));
            Vector3 axis = s > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / s : Vector3.Zero;
            body.AngularVelocity = axis * (angle / dt);
        }
        if (hasMoveTarget)
        {
            Vector3 targetCom = moveTarget + Vector3.Transform(ComOffset, target);
            body.Velocity = (targetCom - (Vector3)body.Position) / dt;
        }
        hasMoveTarget = hasRotationTarget = false;
        MovingKinematically = true;
    }

    /// <summary>After a step: a kinematic body stops where its move took it.</summary>
    internal void EndKinematicMove()
    {
        Body!.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        MovingKinematically = false;
    }

    internal Collider? SolidWithShape(ulong shapeId)
    {
        foreach (var c in Solids)
        {
            foreach (var s in c.WorldShapes)
            {
                if (s.ShapeId == shapeId)
                    return c;
            }
        }
        return null;
    }

    void OnBeginCollide(Arbiter arbiter) => World?.QueueContact(arbiter, this);
}
