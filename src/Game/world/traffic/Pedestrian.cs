namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Rendering;

/// <summary>
/// One person walking the pavements: along a pavement to the corner, then round the block or over a zebra crossing
/// when the lights (or the traffic) let them, stepping back out of the bus's way, and never along the pavement by
/// a stop or the final zone. The walking figure and its walk animation are the passengers'.
/// </summary>
internal sealed class Pedestrian : StreetMover
{
    public const string WalkParameter = ParkingPositionScript.WalkParameter;

    /// <summary>How high the pavement's top stands over the road.</summary>
    const float PavementHeight = 0.15f;
    const float EvadeSpeed = 2.5f;
    const float ReturnSpeed = 0.8f;
    const float MaxEvade = 3f;

    readonly TrafficSystem system;
    readonly Animator? animator;
    Vector2 evade;
    Vector2 shownHeading;
    bool walkingShown;

    public Pedestrian(TrafficSystem system, SceneObject obj, HolderSpace space)
        : base(obj, obj.GetComponentInChildren<MeshRenderer>(includeInactive: true), space)
    {
        this.system = system;
        animator = obj.GetComponent<Animator>();
    }

    public Walkway? Way { get; private set; }

    /// <summary>Walking from the walkway's A end (else from B).</summary>
    public bool FromA { get; private set; }

    /// <summary>Metres walked along the walkway.</summary>
    public float Along { get; private set; }

    public float Speed { get; set; } = 1.4f;

    public bool Active => Way != null;

    /// <summary>On the road part of a crossing: cars stop for them.</summary>
    public bool OnRoad => Way != null && Way.OnRoad(Along, FromA);

    /// <summary>Waiting at the kerb for the crossing to be safe.</summary>
    public bool WaitingToCross { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>The way they walk now.</summary>
    public Vector2 Heading { get; private set; } = new(0, 1);

    public void PlaceOn(Walkway way, bool fromA, float along)
    {
        Way = way;
        FromA = fromA;
        Along = along;
        evade = Vector2.Zero;
        WaitingToCross = false;
        Position = way.PointAt(along, fromA);
        shownHeading = Vector2.Zero;
        Pose(walking: true);
        Appear();
    }

    public void Park()
    {
        Way = null;
        Vanish();
    }

    public void Step(float dt)
    {
        var way = Way;
        if (way == null)
            return;
        bool blocked = StepAside(dt);
        // On the road nobody walks into a car that is crossing their way.
        bool walking = !blocked && !(OnRoad && system.CarInTheWay(Position + Heading * 1.2f));
        if (walking && way.IsCrossing)
        {
            // Wait at the kerb until it is safe, then cross without stopping.
            float kerb = FromA ? way.RoadFrom : way.Length - way.RoadTo;
            if (Along <= kerb && Along + Speed * dt > kerb)
            {
                WaitingToCross = !system.MayCross(this, way);
                walking = !WaitingToCross;
            }
        }
        if (walking)
        {
            Along += Speed * dt;
            if (Along >= way.Length)
            {
                int corner = FromA ? way.B : way.A;
                var next = system.PickWalkway(corner, way);
                float over = Along - way.Length;
                Way = way = next;
                FromA = next.A == corner;
                Along = MathF.Min(over, next.Length);
            }
        }
        var onLine = way.PointAt(Along, FromA);
        Position = onLine + evade;
        var ahead = way.PointAt(MathF.Min(Along + 0.5f, way.Length), FromA) - onLine;
        if (ahead.LengthSquared() > 1e-4f)
            Heading = Vector2.Normalize(ahead);
        Pose(walking || evade != Vector2.Zero, ahead);
    }

    /// <summary>
    /// Out of the bus's way: a person the bus comes close to steps back from it and waits, then walks back to the
    /// line. True while the bus stands too close to walk on.
    /// </summary>
    bool StepAside(float dt)
    {
        bool close = system.Bus is { } bus && Evade(bus, dt);
        // The articulated bus's rear section cuts corners over the kerb.
        close = system.BusRear is { } rear && Evade(rear, dt) || close;
        if (close)
            return true;
        if (evade != Vector2.Zero)
        {
            float length = evade.Length();
            float back = ReturnSpeed * dt;
            evade = length <= back ? Vector2.Zero : evade * ((length - back) / length);
        }
        return false;
    }

    /// <summary>Steps back from a part of the bus that has come too close; true while it stands too close to walk on.</summary>
    bool Evade(Footprint part, float dt)
    {
        var at = Position;
        if (part.Contains(at, 1.0f, 1.5f))
        {
            var right = StreetGrid.RightOf(part.Forward);
            float side = Vector2.Dot(at - part.Centre, right) >= 0f ? 1f : -1f;
            evade += right * (side * EvadeSpeed * dt);
            if (evade.LengthSquared() > MaxEvade * MaxEvade)
                evade = Vector2.Normalize(evade) * MaxEvade;
            return true;
        }
        return part.Contains(at, 2.0f, 3f);
    }

    void Pose(bool walking, Vector2 heading = default)
    {
        float height = OnRoad ? 0f : PavementHeight;
        Space.Place(Object, new Vector3(Position.X, height, Position.Y));
        if (heading.LengthSquared() > 1e-4f)
        {
            heading = Vector2.Normalize(heading);
            if (Vector2.DistanceSquared(heading, shownHeading) > 1e-4f)
            {
                shownHeading = heading;
                Space.Turn(Object, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(heading.X, heading.Y)));
            }
        }
        if (walking != walkingShown)
        {
            walkingShown = walking;
            animator?.SetBool(WalkParameter, walking);
        }
    }
}
