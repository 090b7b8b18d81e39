namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;

/// <summary>What a traffic car is doing.</summary>
public enum CarState
{
    /// <summary>Not in use (the level's density is lower than its pool).</summary>
    Parked,

    /// <summary>Driving its lanes.</summary>
    Driving,

    /// <summary>Knocked off its lane by a hard hit: left to the physics until it can be taken away unseen.</summary>
    Shoved,
}

/// <summary>
/// One moving car: where it is on the street network, how fast it goes, and what lies ahead of it. Its body is a
/// simple physics body that floats just above the road, turned and moved by velocity each physics step, so the
/// bus bumps it like any body (a light touch stops it and it honks; a hard hit shoves it off its lane) while it can
/// never push the much heavier bus about.
/// </summary>
internal sealed class TrafficCar : StreetMover
{
    /// <summary>Its box's bottom stands this far above the road, so it never rubs on the ground.</summary>
    public const float Clearance = 0.1f;

    // Driving: comfortable braking, the hardest it brakes, how fast it picks up, and the gap it keeps standing.
    const float Comfort = 2.5f;
    const float HardBraking = 8f;
    const float Acceleration = 2.2f;
    const float StandingGap = 2.5f;
    const float LookAhead = 45f;
    const float Reversing = 3f;

    // A car and the bus that wait for each other: after this long the car backs off, this far at most.
    const float DeadlockSeconds = 3f;
    const float DeadlockRoom = 6f;

    // A push bigger than a rounding error is a bump; a fast one is a shove.
    const float BumpDistance = 0.02f;
    const float ShoveSpeed = 3f;
    const float MaxOffset = 1.7f;
    const float OffsetRecovery = 0.4f;

    // Making room for the bus: how far over to the kerb, and how fast.
    const float MaxShy = 1.3f;
    const float ShySpeed = 1.5f;

    // Driving round something that stands in its lane: after standing this long behind it, this slowly, moving over
    // and back this fast.
    const float PassAfter = 5f;
    const float PassSpeed = 4f;
    const float PassSideSpeed = 1.5f;

    readonly TrafficSystem system;
    Vector2 expected;
    bool hasExpected;
    Quaternion shownRotation;
    float bumpedFor;
    float shy;
    float backedUp;

    /// <summary>How far back of its stop line it waits for the bus to turn at the junction ahead; 0 when it need not.</summary>
    float busRoom;

    /// <summary>While it passes something: where along its lane its back must be before it turns back in.</summary>
    float passUntil;

    /// <summary>Seconds it has crept along at most, held up by the bus, a knocked car or a zone the bus stands in.</summary>
    float heldUp;

    public TrafficCar(TrafficSystem system, SceneObject obj, float length, float width, HolderSpace space)
        : base(obj, obj.GetComponent<MeshRenderer>(), space)
    {
        this.system = system;
        Body = obj.GetComponent<RigidBody>() ?? throw new InvalidOperationException($"traffic car '{obj.Name}' has no rigid body");
        Length = length;
        Width = width;
    }

    public RigidBody Body { get; }
    public float Length { get; }
    public float Width { get; }
    public float HalfLength => Length * 0.5f;
    public float HalfWidth => Width * 0.5f;

    public CarState State { get; private set; }

    public PathSegment? Segment { get; private set; }

    /// <summary>Distance of the car's middle along its segment.</summary>
    public float S { get; private set; }

    public float Speed { get; private set; }

    /// <summary>How far it stands right of its lane's line after a bump; it eases back.</summary>
    public float Offset { get; private set; }

    /// <summary>The turn it takes at the end of its lane.</summary>
    public PathSegment? NextTurn { get; private set; }

    /// <summary>The turn it has been let into its junction for, until it has left the junction.</summary>
    public PathSegment? JunctionTurn { get; private set; }

    public float Cruise { get; set; } = StreetNetwork.CruiseSpeed;

    /// <summary>Seconds it has stood still.</summary>
    public float StoodFor { get; private set; }

    /// <summary>Standing at its stop line for the junction, not let in yet.</summary>
    public bool WaitingAtJunction { get; private set; }

    /// <summary>What held it back this step.</summary>
    public Obstacle HeldBy { get; private set; }

    /// <summary>It drives round something standing in its lane, in the other lane for the moment.</summary>
    public bool Passing { get; private set; }

    /// <summary>It would back up out of the bus's way but the car behind stands too close.</summary>
    public bool BlockedBehind { get; private set; }

    /// <summary>It stood still right behind the bus.</summary>
    public bool WaitingBehindBus { get; private set; }

    /// <summary>Where the body stands on the ground, as of the last physics step (see <see cref="Sense"/>).</summary>
    public Vector2 Position { get; private set; }

    public Vector2 Forward { get; private set; } = new(0, 1);

    float height;

    /// <summary>Takes in where the body is now, once a step, so the many questions about it cost nothing.</summary>
    public void Sense()
    {
        var at = Space.PositionOf(Object);
        Position = new Vector2(at.X, at.Z);
        height = at.Y;
        var f = Vector3.Transform(Vector3.UnitZ, Space.RotationOf(Object));
        var flat = new Vector2(f.X, f.Z);
        Forward = flat.LengthSquared() < 1e-6f ? new Vector2(0, 1) : Vector2.Normalize(flat);
    }

    public Vector2 Heading => Segment?.HeadingAt(S) ?? Forward;

    public Footprint Footprint => new(Position, Forward, new Vector2(HalfWidth, HalfLength));

    // ---- placing ----

    /// <summary>Puts the car on a lane at distance s, driving, with a turn planned for the lane's end.</summary>
    public void PlaceOn(PathSegment lane, float s, float speed)
    {
        Leave();
        State = CarState.Driving;
        Segment = lane;
        S = s;
        Speed = speed;
        Offset = 0f;
        shy = 0f;
        busRoom = 0f;
        heldUp = 0f;
        StoodFor = 0f;
        bumpedFor = 0f;
        WaitingAtJunction = false;
        WaitingBehindBus = false;
        BlockedBehind = false;
        InsertInOrder(lane);
        NextTurn = system.PickTurn(lane);
        var at = lane.PointAt(s);
        shownRotation = YawRotation(lane.HeadingAt(s));
        Body.FreezeRotation = true;
        Body.UseGravity = false;
        Body.Drag = 0f;
        Body.AngularDrag = 0f;
        Body.ResetTo(new Vector3(at.X, 0f, at.Y), shownRotation);
        Sense();
        expected = at;
        hasExpected = true;
        Appear();
    }

    /// <summary>Out of use: off the network and out of the scene.</summary>
    public void Park()
    {
        Leave();
        State = CarState.Parked;
        Vanish();
    }

    /// <summary>Off its lane and out of its junction.</summary>
    void Leave()
    {
        StopPassing();
        Segment?.Cars.Remove(this);
        Segment = null;
        ReleaseJunction();
        NextTurn = null;
        hasExpected = false;
    }

    void ReleaseJunction()
    {
        if (JunctionTurn != null)
            JunctionTurn.Junction!.Occupants.Remove(this);
        JunctionTurn = null;
    }

    /// <summary>Lanes keep their cars in order, the one furthest along first.</summary>
    void InsertInOrder(PathSegment segment)
    {
        var cars = segment.Cars;
        int i = 0;
        while (i < cars.Count && cars[i].S > S)
            i++;
        cars.Insert(i, this);
    }

    static Quaternion YawRotation(Vector2 heading) =>
        Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(heading.X, heading.Y));

    // ---- driving ----

    public void Step(float dt)
    {
        if (State != CarState.Driving || Segment == null)
            return;
        if (FeltBump(dt))
            return;

        busRoom = Segment is { IsTurn: false } lane && JunctionTurn == null ? system.RoomForBus(this, lane.Junction!, busRoom) : 0f;
        if (MakeRoom(dt))
            return;
        float wanted = WantedSpeed(out var heldBy);
        HeldBy = heldBy;
        if (bumpedFor > 0f)
        {
            bumpedFor -= dt;
            wanted = 0f;
        }
        Speed = wanted > Speed ? MathF.Min(wanted, Speed + Acceleration * dt) : MathF.Max(wanted, Speed - HardBraking * dt);
        if (Speed < 0.05f && wanted < 0.05f)
            Speed = 0f;
        StoodFor = Speed == 0f ? StoodFor + dt : 0f;
        NoteWaitBehindBus();
        heldUp = Speed < 0.5f && HeldBy.Kind is ObstacleKind.Bus or ObstacleKind.Thing or ObstacleKind.Zone ? heldUp + dt : 0f;
        if (!Passing && heldUp > PassAfter && system.MayPass(this, out passUntil))
        {
            Passing = true;
            system.StartedPassing(this);
        }
        else if (Passing && OffsetAim == 0f && MathF.Abs(Offset) < 0.05f)
        {
            StopPassing();
        }

        Advance(Speed * dt);
        Command(dt);
    }

    /// <summary>
    /// Out of the bus's way: when the bus is about to touch the car (a turning bus swings its front and back wide),
    /// the car edges over to the kerb, and a car standing still backs up, as far as the car behind leaves room.
    /// True while it backs up.
    /// </summary>
    bool MakeRoom(float dt)
    {
        bool threat = system.BusAboutToTouch(this);
        shy = threat ? MaxShy : 0f;
        // Backing up only helps against a bus in front.
        threat &= system.BusAhead(this);
        var segment = Segment!;
        BlockedBehind = false;
        if (Speed > 0.1f)
        {
            backedUp = 0f;
            return false;
        }
        int index = segment.Cars.IndexOf(this);
        float front = S + HalfLength;
        // Waiting for a bus across its way that stands and waits too (for this car, as like as not): it backs off a
        // few metres. A bus ahead going the car's way waits for something else.
        bool deadlock = HeldBy.Kind == ObstacleKind.Bus && StoodFor > DeadlockSeconds && system.BusStoodFor > DeadlockSeconds
            && backedUp < DeadlockRoom && !system.BusGoesMyWay(this);
        bool tooFar = false, pulled = false;
        if (!segment.IsTurn && (JunctionTurn == null || threat))
        {
            // Standing at its stop line where a bus is about to turn in, it backs up to where the bus's front (or
            // its rear section, cutting the corner) cannot reach; the cars queued behind it back up with it.
            tooFar = index == 0 && busRoom > 0f && front > segment.Length - segment.HoldBeforeEnd - busRoom - StandingGap + 0.2f;
            pulled = index > 0 && segment.Cars[index - 1] is var ahead && (ahead.Speed < 0f || ahead.BlockedBehind)
                && ahead.S - ahead.HalfLength - front < StandingGap + 0.5f;
        }
        else
        {
            threat = false;
        }
        bool back = (threat || tooFar || pulled || deadlock) && !(segment.IsTurn && S < 1f);
        // With the car behind too close to back up, it waits for that one to back up first.
        BlockedBehind = back && RoomBehind(segment, index) < 1f;
        if (!back || BlockedBehind)
        {
            if (Speed < 0f)
                Speed = 0f;
            return false;
        }
        Speed = MathF.Max(Speed - Acceleration * dt, -Reversing);
        backedUp -= Speed * dt;
        HeldBy = new Obstacle(ObstacleKind.Bus, 0f, 0f);
        StoodFor = deadlock ? StoodFor : 0f;
        Advance(Speed * dt);
        Command(dt);
        return true;
    }

    /// <summary>From the car's back to the car behind it (on its segment, or on the lane a turn comes from).</summary>
    float RoomBehind(PathSegment segment, int index)
    {
        float rear = S - HalfLength;
        if (index + 1 < segment.Cars.Count)
            return rear - (segment.Cars[index + 1].S + segment.Cars[index + 1].HalfLength);
        if (segment.From is not { } lane)
            return rear;
        return lane.Cars.Count > 0 ? rear + lane.Length - (lane.Cars[0].S + lane.Cars[0].HalfLength) : rear + lane.Length;
    }

    /// <summary>
    /// Something pushed the car since the last step (the bus, mostly): a light bump stops it a moment and it honks; a
    /// hard one, or one that leaves it far off its lane, shoves it out of the traffic.
    /// </summary>
    bool FeltBump(float dt)
    {
        if (!hasExpected)
            return false;
        var push = Position - expected;
        if (push.LengthSquared() < BumpDistance * BumpDistance)
            return false;
        float speed = push.Length() / dt;
        var heading = Segment!.HeadingAt(S);
        S += Vector2.Dot(push, heading);
        Offset += Vector2.Dot(push, StreetGrid.RightOf(heading));
        system.Bumped(this);
        system.Honk();
        if (speed > ShoveSpeed || MathF.Abs(Offset - OffsetAim) > MaxOffset)
        {
            Shove();
            return true;
        }
        Speed = 0f;
        bumpedFor = 1.5f;
        // The push may have carried it over the end of its segment.
        Advance(0f);
        return false;
    }

    /// <summary>Where it steers across its lane: over in the other lane while it passes something, by the kerb to make room for the bus.</summary>
    float OffsetAim => Passing && S - HalfLength < passUntil ? -system.PassOffset : Passing ? 0f : shy;

    void StopPassing()
    {
        if (!Passing)
            return;
        Passing = false;
        system.StoppedPassing(this, Segment!);
    }

    /// <summary>Knocked out of the traffic: the physics takes the body, gravity and spin and all, until it is recycled.</summary>
    public void Shove()
    {
        Leave();
        State = CarState.Shoved;
        Speed = 0f;
        Body.FreezeRotation = false;
        Body.UseGravity = true;
        Body.Drag = 0.6f;
        Body.AngularDrag = 1.5f;
        system.Shoved(this);
    }

    void NoteWaitBehindBus()
    {
        if (!WaitingBehindBus && Speed == 0f && HeldBy.Kind == ObstacleKind.Bus && HeldBy.Gap < StandingGap + 6f)
        {
            WaitingBehindBus = true;
            system.Report("Traffic: a car waits behind the bus");
        }
        else if (WaitingBehindBus && Speed > 1.5f)
        {
            WaitingBehindBus = false;
            system.Report("Traffic: the car behind the bus drives on");
        }
    }

    /// <summary>Moves the car along its path, onto the next segment when it passes the end of one.</summary>
    void Advance(float distance)
    {
        S += distance;
        while (Segment != null && S > Segment.Length)
        {
            var from = Segment;
            PathSegment next;
            if (from.IsTurn)
            {
                next = from.Exits[0];
            }
            else
            {
                // Past the stop line without being let in (a bump carried it): it takes the junction now.
                if (JunctionTurn == null && NextTurn != null)
                    Enter(NextTurn);
                next = NextTurn ?? from.Exits[0];
            }
            StopPassing();
            from.Cars.Remove(this);
            S -= from.Length;
            Segment = next;
            next.Cars.Add(this);
            if (!next.IsTurn)
                NextTurn = system.PickTurn(next);
        }
        // Out of the junction once its back has cleared the turn.
        if (JunctionTurn != null && Segment is { IsTurn: false } lane && lane != JunctionTurn.From && S - HalfLength > 0.5f)
            ReleaseJunction();
    }

    void Enter(PathSegment turn)
    {
        JunctionTurn = turn;
        turn.Junction!.Occupants.Add(this);
        WaitingAtJunction = false;
    }

    /// <summary>Gives the body the velocity that takes it to its place on the path by the end of the step.</summary>
    void Command(float dt)
    {
        var segment = Segment!;
        var heading = segment.HeadingAt(S);
        float aim = OffsetAim;
        if (Offset != aim)
        {
            float ease = (Passing ? PassSideSpeed : aim > Offset ? ShySpeed : OffsetRecovery) * dt;
            Offset = MathF.Abs(Offset - aim) <= ease ? aim : Offset - MathF.Sign(Offset - aim) * ease;
        }
        var target = segment.PointAt(S) + StreetGrid.RightOf(heading) * Offset;
        var rotation = YawRotation(heading);
        var velocity = (target - Position) / dt;
        float lift = -height / dt;
        bool still = velocity.LengthSquared() < 1e-8f && MathF.Abs(lift) < 1e-4f;
        // A car at rest is left alone, so its body can fall asleep.
        if (!still || Body.Velocity.LengthSquared() > 1e-8f)
            Body.Velocity = new Vector3(velocity.X, lift, velocity.Y);
        if (rotation != shownRotation)
        {
            shownRotation = rotation;
            Space.Turn(Object, rotation);
        }
        expected = target;
        hasExpected = true;
    }

    /// <summary>
    /// The speed it may drive at now: its cruise, the road's limit, slow enough for the bends ahead, and able to stop
    /// behind whatever is in its way: the car ahead, its stop line, the bus, a knocked car, people on a crossing, or a
    /// zone it must keep clear.
    /// </summary>
    float WantedSpeed(out Obstacle heldBy)
    {
        var segment = Segment!;
        float front = S + HalfLength;
        float wanted = MathF.Min(Cruise, Passing ? PassSpeed : segment.SpeedLimit);
        heldBy = Obstacle.None;

        // Bends ahead: slow enough to enter each at its limit.
        float toEnd = segment.Length - S;
        var next = NextSegment(segment);
        if (next != null)
        {
            wanted = MathF.Min(wanted, Approach(next.SpeedLimit, toEnd - HalfLength));
            var after = NextSegment(next);
            if (after != null)
                wanted = MathF.Min(wanted, Approach(after.SpeedLimit, toEnd + next.Length - HalfLength));
        }

        var nearest = Obstacle.None;
        Consider(ref nearest, Leader(segment, front));
        if (!segment.IsTurn && JunctionTurn == null)
            Consider(ref nearest, StopLine(segment, front));
        Consider(ref nearest, system.ObstacleOnPath(this, front, LookAhead));
        // Passing, it is out of the zones of its own lane.
        if (!Passing)
            Consider(ref nearest, KeepClear(segment, front, nearest));

        if (nearest.Kind != ObstacleKind.None)
        {
            float gap = nearest.Gap - StandingGap;
            float allowed = gap <= 0f ? 0f : MathF.Sqrt(nearest.Speed * nearest.Speed + 2f * Comfort * gap);
            if (allowed < wanted)
            {
                wanted = allowed;
                heldBy = nearest;
            }
        }
        return wanted;
    }

    static float Approach(float limit, float distance) => MathF.Sqrt(limit * limit + 2f * Comfort * MathF.Max(0f, distance));

    /// <summary>The obstacle that limits the speed most: the one that leaves the least room to stop.</summary>
    static void Consider(ref Obstacle nearest, Obstacle candidate)
    {
        if (candidate.Kind == ObstacleKind.None)
            return;
        if (nearest.Kind == ObstacleKind.None || Room(candidate) < Room(nearest))
            nearest = candidate;
    }

    static float Room(Obstacle o) => o.Gap - StandingGap + o.Speed * o.Speed / (2f * Comfort);

    PathSegment? NextSegment(PathSegment segment) => segment.IsTurn ? segment.Exits[0] : segment == Segment ? NextTurn : null;

    /// <summary>The car ahead: on this segment, on a turn out of this lane, or on the lane the car turns into.</summary>
    Obstacle Leader(PathSegment segment, float front)
    {
        var cars = segment.Cars;
        int index = cars.IndexOf(this);
        if (index > 0)
            return Obstacle.Car(cars[index - 1], cars[index - 1].S - cars[index - 1].HalfLength - front);
        float toEnd = segment.Length - front;
        var best = Obstacle.None;
        if (!segment.IsTurn)
        {
            foreach (var turn in segment.Exits)
            {
                if (turn.Cars.Count > 0)
                {
                    var last = turn.Cars[^1];
                    Consider(ref best, Obstacle.Car(last, toEnd + last.S - last.HalfLength));
                }
            }
            if (best.Kind != ObstacleKind.None || NextTurn == null)
                return best;
            var lane = NextTurn.Exits[0];
            if (lane.Cars.Count > 0)
            {
                var last = lane.Cars[^1];
                Consider(ref best, Obstacle.Car(last, toEnd + NextTurn.Length + last.S - last.HalfLength));
            }
            return best;
        }
        var exit = segment.Exits[0];
        if (exit.Cars.Count > 0)
        {
            var last = exit.Cars[^1];
            best = Obstacle.Car(last, toEnd + last.S - last.HalfLength);
        }
        return best;
    }

    /// <summary>
    /// Its stop line, until the junction lets it in: the lights show green (or amber too late to stop), no car in
    /// the junction drives a crossing turn, the lane it turns into has room for it, and the bus is not about to come
    /// through.
    /// </summary>
    Obstacle StopLine(PathSegment lane, float front)
    {
        float line = lane.Length - lane.HoldBeforeEnd;
        float toLine = line - front;
        // Where the bus will swing through, a car stops short (if it still can).
        if (toLine > 0f && busRoom > 0f)
        {
            float toRoom = toLine - busRoom;
            if (toRoom > -0.5f || Speed * Speed / (2f * HardBraking) < toLine)
            {
                WaitingAtJunction = toLine < 3f + busRoom;
                return Obstacle.Line(MathF.Max(0f, toRoom));
            }
        }
        var turn = NextTurn;
        if (turn == null)
            return Obstacle.Line(toLine);
        bool first = lane.Cars.Count > 0 && lane.Cars[0] == this;
        float stopping = Speed * Speed / (2f * Comfort);
        if (!first || toLine > stopping + 6f)
        {
            WaitingAtJunction = false;
            return toLine > LookAhead ? Obstacle.None : Obstacle.Line(toLine);
        }
        if (system.MayEnter(this, lane, turn, toLine))
        {
            Enter(turn);
            return Obstacle.None;
        }
        WaitingAtJunction = toLine < 3f;
        return Obstacle.Line(toLine);
    }

    /// <summary>
    /// Zones and checkpoints on its lane and the next: it never comes to a stop in one, and while the bus is near
    /// one it waits before it, unless the bus is coming up behind (then the car drives on through, out of its way).
    /// </summary>
    Obstacle KeepClear(PathSegment segment, float front, Obstacle held)
    {
        var result = Obstacle.None;
        Check(segment, 0f);
        if (!segment.IsTurn && NextTurn != null)
            Check(NextTurn.Exits[0], segment.Length + NextTurn.Length);
        else if (segment.IsTurn)
            Check(segment.Exits[0], segment.Length);
        return result;

        void Check(PathSegment lane, float startsAt)
        {
            foreach (var span in lane.KeepClear)
            {
                float from = startsAt + span.From - front, to = startsAt + span.To - front + Length;
                if (from < -0.5f || from > LookAhead || !span.Area.Live)
                    continue;
                // Where it would stand if it stopped for what holds it now.
                bool wouldStopInside = held.Kind != ObstacleKind.None && held.Speed < 1f && held.Gap - StandingGap > from && held.Gap - StandingGap < to;
                if (wouldStopInside || system.KeepsOut(this, span.Area))
                    Consider(ref result, Obstacle.Zone(from + StandingGap - 0.5f));
            }
        }
    }
}

/// <summary>What a car may be held back by.</summary>
internal enum ObstacleKind
{
    None,
    Car,

    /// <summary>Its stop line for the junction.</summary>
    Line,

    /// <summary>Before a zone or checkpoint it keeps clear.</summary>
    Zone,
    Bus,

    /// <summary>A knocked car, or a car passing something.</summary>
    Thing,
    Person,
}

/// <summary>Something ahead of a car: how far its front may go before reaching it, and how fast it moves away.</summary>
internal readonly record struct Obstacle(ObstacleKind Kind, float Gap, float Speed)
{
    public static readonly Obstacle None = new(ObstacleKind.None, float.PositiveInfinity, 0f);

    public static Obstacle Car(TrafficCar car, float gap) => new(ObstacleKind.Car, gap, MathF.Max(0f, car.Speed));

    public static Obstacle Line(float gap) => new(ObstacleKind.Line, gap, 0f);

    public static Obstacle Zone(float gap) => new(ObstacleKind.Zone, gap, 0f);
}

/// <summary>A rectangle on the ground: a body's middle, the way it faces, half its width and half its length.</summary>
internal readonly record struct Footprint(Vector2 Centre, Vector2 Forward, Vector2 Half)
{
    /// <summary>Whether two rectangles, this one grown by a margin all round, overlap (separating axes).</summary>
    public bool Overlaps(Footprint other, float margin)
    {
        var d = other.Centre - Centre;
        var right = StreetGrid.RightOf(Forward);
        var otherRight = StreetGrid.RightOf(other.Forward);
        var grown = Half + new Vector2(margin, margin);
        foreach (var axis in (ReadOnlySpan<Vector2>)[right, Forward, otherRight, other.Forward])
        {
            float reach = grown.X * MathF.Abs(Vector2.Dot(right, axis)) + grown.Y * MathF.Abs(Vector2.Dot(Forward, axis))
                + other.Half.X * MathF.Abs(Vector2.Dot(otherRight, axis)) + other.Half.Y * MathF.Abs(Vector2.Dot(other.Forward, axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > reach)
                return false;
        }
        return true;
    }

    /// <summary>Whether a point lies within the rectangle grown by a margin across and along.</summary>
    public bool Contains(Vector2 point, float marginAcross, float marginAlong)
    {
        var d = point - Centre;
        return MathF.Abs(Vector2.Dot(d, StreetGrid.RightOf(Forward))) <= Half.X + marginAcross
            && MathF.Abs(Vector2.Dot(d, Forward)) <= Half.Y + marginAlong;
    }
}
