namespace CityBus.Engine;

using System.Numerics;
using CityBus.Engine.Physics;
using Jitter2.Collision.Shapes;

/// <summary>
/// A collision shape on a scene object; a trigger collider reports overlaps instead of pushing.
/// A collider on an object with a <see cref="RigidBody"/>, or below one, is part of that body; any other
/// collider is static and stays where it is unless game code moves its object.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    Vector3 center;
    int layer;

    /// <summary>
    /// Reports overlaps (enter and exit, to the scripts of both objects) instead of pushing. An overlap counts only
    /// when at least one side belongs to a rigid body, so static triggers never see static colliders or each other.
    /// </summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            // Solid and trigger colliders live in different places, so this is a fresh start for the collider.
            if (World != null)
            {
                var world = World;
                world.Remove(this);
                world.Add(this);
            }
        }
    }

    /// <summary>Offset of the shape's centre in the object's own space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value)
                return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Collision layer, 0 to 31; see <see cref="PhysicsWorld.SetLayerCollision"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a collision layer is a number from 0 to 31");
            layer = value;
        }
    }

    /// <summary>The tag of the object the collider is on.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>The rigid body this collider belongs to, or null for a static collider (or one that is off).</summary>
    public RigidBody? AttachedRigidBody => Body;

    /// <summary>The collider takes part in the physics world now: enabled, on an active object of a running game.</summary>
    public bool IsInWorld => World != null;

    // ---- state kept by the physics world ----

    /// <summary>The world while the collider is registered.</summary>
    internal PhysicsWorld? World;

    /// <summary>Number given by the world, stable for the collider's life; orders pairs the same way every run.</summary>
    internal int Id;

    /// <summary>The rigid body the collider is part of; null when static or waiting for its body.</summary>
    internal RigidBody? Body;

    /// <summary>The collider's own static body in the physics world, when it is a static solid.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;

    /// <summary>The shapes the collider put into the physics world (one, or one per triangle of a mesh).</summary>
    internal readonly List<RigidBodyShape> WorldShapes = new();

    /// <summary>The query volume of a trigger collider.</summary>
    internal TriggerVolume? Volume;

    /// <summary>Watches the object (and parents) of a static collider, or the path up to its body for a body's collider.</summary>
    internal readonly TransformWatch Watch = new();

    /// <summary>The world scale a static collider's shapes were made for.</summary>
    internal Vector3 PlacedScale;

    /// <summary>Which list of the world the collider is in.</summary>
    internal ColliderHome Home;

    /// <summary>The convex shape around the collider's own centre, in metres, for an object of this world scale.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Volume in cubic metres at this scale; weights the automatic centre of mass of a body.</summary>
    internal abstract float VolumeOf(Vector3 scale);

    /// <summary>Size or centre changed: the world rebuilds the collider's shapes before the next step.</summary>
    protected void ShapeChanged() => World?.Rebuild(this);

    internal override void HandleActivated()
    {
        if (Enabled)
            GameOrNull?.Physics.Add(this);
    }

    internal override void HandleDeactivated() => World?.Remove(this);

    internal override void HandleDestroyed() => World?.Remove(this);

    protected override void OnEnabledChanged()
    {
        if (Enabled)
        {
            if (OwnerOrNull is { ActiveInHierarchy: true } && World == null)
                GameOrNull?.Physics.Add(this);
        }
        else
        {
            World?.Remove(this);
        }
    }
}

/// <summary>Where a registered collider lives in the physics world.</summary>
internal enum ColliderHome
{
    None,
    Static,
    Body,
    WaitingForBody,
}
