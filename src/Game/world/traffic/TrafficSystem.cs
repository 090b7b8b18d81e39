namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Physics;
using CityBus.Engine.Settings;
using CityBus.Platform.Vehicles;

/// <summary>
/// The living city of a career level: cars that drive the street network in their lanes, traffic lights that cycle
/// and that the cars obey, and people on the pavements. It runs on the physics step, from the level's own seed, so
/// a level plays out the same way every time for the same driving. Cars and people are taken away and brought back
/// only where the player cannot see them (behind the blocks or beyond the fog), so the traffic stays round the
/// bus. The level builder fills it in; the level's density and the quality's share decide how many take part.
/// </summary>
public sealed class TrafficSystem : ScriptComponent
{
    public const string HornName = "Horn";

    /// <summary>
    /// The collision layer of the traffic cars: the follow camera's see-through layer, so a car close behind the bus
    /// never pulls the camera in front of it.
    /// </summary>
    public const int CarLayer = FollowCamera.PropLayer;

    /// <summary>The layer of the zones' and checkpoints' volumes: they wait for the bus, and traffic never sets them off.</summary>
    public const int ZoneLayer = 13;

    /// <summary>Beyond this the fog hides everything.</summary>
    const float FogRange = 330f;

    /// <summary>Within this anything may be seen, round a corner or over a low wall.</summary>
    const float OpenRange = 40f;

    /// <summary>
    /// Half the width of a street's open corridor between the blocks' buildings (they stand 11.8 m from the centre
    /// line), with room for what shows in the mouths of the side streets.
    /// </summary>
    const float CorridorHalfWidth = 14f;

    /// <summary>Beyond these a car or a person is too small (and too deep in the fog) to be worth drawing.</summary>
    const float CarDrawRange = 160f;
    const float PersonDrawRange = 60f;

    /// <summary>
    /// Cars live within this of the bus; one further off and out of sight comes back nearer, on a street that
    /// leads into view, so the streets the player sees stay busy.
    /// </summary>
    const float CarRange = 200f;
    const float CarRecycle = 120f;
    const float CarSpawnMin = 60f;
    const float PeopleRange = 140f;
    const float PeopleSpawnMin = 45f;

    /// <summary>While the bus is this near a zone or checkpoint, cars keep out of it.</summary>
    const float BusNearArea = 60f;

    /// <summary>A car held up this long (behind a knocked car, say) is taken away once out of sight.</summary>
    const float StuckSeconds = 30f;

    const float HonkEvery = 2f;

    /// <summary>Seconds a car waits for a standing bus before it tries to squeeze past with no margin.</summary>
    const float SqueezeAfter = 2f;

    readonly List<TrafficCar> cars = new();
    readonly List<TrafficCar> shoved = new();
    readonly List<TrafficCar> passers = new();
    readonly List<Pedestrian> people = new();
    readonly List<Pedestrian> onRoad = new();
    readonly List<TrafficCar> nearPath = new();
    readonly HolderSpace carSpace = new();
    readonly HolderSpace peopleSpace = new();
    Random random = new(1);
    VehicleManager? manager;
    VehicleController? busVehicle;
    BoxCollider? busBox;
    ArticulationJoint? busJoint;
    SceneObject? viewer;
    AudioSource? horn;
    Footprint? bus;
    Footprint? busRear;
    Vector2 busVelocity;
    Vector2 busHeading;
    float busSpinsUntil = float.NegativeInfinity;
    float busYawRate;
    Junction? busJunction;
    float clock;
    float lastHonk = float.NegativeInfinity;
    int carCursor;
    int personCursor;

    // ---- filled in by the level builder ----

    internal StreetNetwork? Network { get; set; }

    internal PavementNetwork? Pavements { get; set; }

    /// <summary>The pool of car objects, with each one's length and width.</summary>
    internal List<(SceneObject Object, float Length, float Width)> CarObjects { get; } = new();

    internal List<SceneObject> PersonObjects { get; } = new();

    internal List<KeepClearArea> Areas { get; } = new();

    /// <summary>Seeds the traffic's choices; the level builder gives each level its own.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Where the bus stands when the level opens, on the ground plane.</summary>
    internal Vector2 BusStart { get; set; }

    // ---- what others read ----

    public int CarCount { get; private set; }

    public int PersonCount { get; private set; }

    internal IReadOnlyList<TrafficCar> Cars => cars;

    internal IReadOnlyList<Pedestrian> People => people;

    /// <summary>The bus's rectangle on the ground (its body as the physics moves it), or null when no bus drives.</summary>
    internal Footprint? Bus => bus;

    /// <summary>
    /// The articulated bus's rear section as it is drawn, bent at the joint, from there to the body's back; null for
    /// a bus in one piece. In a turn it cuts the corner inside the body's straight rectangle.
    /// </summary>
    internal Footprint? BusRear => busRear;

    internal float Clock => clock;

    /// <summary>Seconds the bus has stood (nearly) still.</summary>
    internal float BusStoodFor { get; private set; }

    /// <summary>Bumps the cars have felt, and how many of those shoved a car off its lane, since the level began.</summary>
    public int Bumps { get; private set; }

    public int Shoves { get; private set; }

    /// <summary>How many times a car has driven round something standing in its lane, since the level began.</summary>
    public int Passes { get; private set; }

    /// <summary>Stopwatch ticks spent in the traffic's physics steps so far, for the benchmark; it steers nothing.</summary>
    public long StepTicks { get; private set; }

    /// <summary>The traffic of the running level, if it has any.</summary>
    public static TrafficSystem? Of(Game game) => game.FindComponent<TrafficSystem>();

    protected override void OnStart()
    {
        if (Network == null || Pavements == null)
        {
            Log.Warning("TrafficSystem: the level builder gave it no street network, so the city stays empty");
            return;
        }
        manager = Game.FindComponent<VehicleManager>();
        viewer = manager?.Camera?.SceneObject ?? Game.FindWithTag("MainCamera");
        horn = SceneObject.FindChild(HornName)?.GetComponent<AudioSource>();
        random = new Random(Seed);
        float density = TrafficDensity.Of(Game);
        Game.Physics.SetLayerCollision(ZoneLayer, CarLayer, false);
        foreach (var lane in Network.Lanes)
        {
            foreach (var turn in lane.Exits)
                joinGap = MathF.Max(joinGap, MathF.Max(Vector2.Distance(lane.End, turn.Start), Vector2.Distance(turn.End, turn.Exits[0].Start)));
        }

        for (int i = 0; i < CarObjects.Count; i++)
        {
            var (obj, length, width) = CarObjects[i];
            cars.Add(new TrafficCar(this, obj, length, width, carSpace) { Cruise = StreetNetwork.CruiseSpeed - 1.5f + 2f * random.NextSingle() });
        }
        foreach (var obj in PersonObjects)
            people.Add(new Pedestrian(this, obj, peopleSpace) { Speed = 1.15f + 0.45f * random.NextSingle() });
        // The working lists hold everyone from the start, so they never grow while the level runs.
        nearPath.Capacity = cars.Count;
        feeders.Capacity = Network.Lanes.Count;
        onRoad.Capacity = people.Count;
        shoved.Capacity = cars.Count;
        passers.Capacity = cars.Count;

        CarCount = TrafficDensity.Share(cars.Count, density);
        PersonCount = TrafficDensity.Share(people.Count, density);
        Game.Settings.Changed += OnSettingChanged;
        for (int i = 0; i < cars.Count; i++)
        {
            bool placed = i < CarCount && (i == 0 && PlaceBehindBus(cars[i]) || Spawn(cars[i], CarSpawnStart, CarRange, hidden: false, tries: 80));
            if (!placed)
                cars[i].Park();
        }
        for (int i = 0; i < people.Count; i++)
        {
            if (i >= PersonCount || !SpawnPerson(people[i], 8f, PeopleRange, hidden: false, tries: 80))
                people[i].Park();
        }
        Log.Write($"Traffic: {cars.Count(c => c.State == CarState.Driving)} cars, {people.Count(p => p.Active)} people, {Network.Lights.Count} traffic lights");
    }

    const float CarSpawnStart = 30f;

    protected override void OnDestroyed() => Game.Settings.Changed -= OnSettingChanged;

    /// <summary>
    /// A new quality preset takes effect while the level runs: the cars and people it leaves out go once out of
    /// sight, and those it adds come in out of sight, as the recyclers come round to them.
    /// </summary>
    void OnSettingChanged(Setting setting)
    {
        if (setting != QualitySettings.Preset)
            return;
        float density = TrafficDensity.Of(Game);
        CarCount = TrafficDensity.Share(cars.Count, density);
        PersonCount = TrafficDensity.Share(people.Count, density);
    }

    /// <summary>The first car starts in the bus's lane a little behind it, so the player has company from the start.</summary>
    bool PlaceBehindBus(TrafficCar car)
    {
        var lane = Network!.LaneAt(BusStart, new Vector2(0, 1), out float s);
        float at = s - 6f - 14f;
        if (lane == null || at < car.HalfLength)
            return false;
        car.PlaceOn(lane, at, 0f);
        return true;
    }

    protected override void OnPhysicsStep()
    {
        if (Network is not { } network)
            return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(network, Time.DeltaTime);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    void Step(StreetNetwork network, float dt)
    {
        clock += dt;
        carSpace.Refresh(cars.Count > 0 ? cars[0].Object.Parent : null);
        peopleSpace.Refresh(people.Count > 0 ? people[0].Object.Parent : null);
        foreach (var light in network.Lights)
        {
            light.Clock = clock;
            light.ShowLamps();
        }
        WatchBus();
        foreach (var car in cars)
        {
            if (car.State != CarState.Parked)
                car.Sense();
        }
        onRoad.Clear();
        foreach (var person in people)
        {
            if (person.Active && person.OnRoad)
                onRoad.Add(person);
        }
        foreach (var car in cars)
            car.Step(dt);
        RecycleCars();
        foreach (var person in people)
            person.Step(dt);
        RecyclePeople();
        Cull();
    }

    /// <summary>Cars and people the player cannot see are not drawn: the blocks hide most of them.</summary>
    void Cull()
    {
        foreach (var car in cars)
        {
            if (car.State != CarState.Parked)
                car.Show(Seen(car.Position, CarDrawRange));
        }
        foreach (var person in people)
        {
            if (person.Active)
                person.Show(Seen(person.Position, PersonDrawRange));
        }
    }

    /// <summary>In sight and near enough to be more than a few pixels.</summary>
    bool Seen(Vector2 point, float range)
    {
        float d2 = MathF.Min(Vector2.DistanceSquared(point, Reference), hasCamera ? Vector2.DistanceSquared(point, cameraEye) : float.MaxValue);
        return d2 < range * range && !Hidden(point);
    }

    void WatchBus()
    {
        hasCamera = viewer != null;
        if (viewer != null)
        {
            var c = viewer.Position;
            cameraEye = new Vector2(c.X, c.Z);
        }
        var vehicle = manager?.SelectedVehicle;
        if (vehicle == null || !vehicle.SceneObject.ActiveInHierarchy)
        {
            bus = null;
            busRear = null;
            busVelocity = Vector2.Zero;
            busYawRate = 0f;
            return;
        }
        if (vehicle != busVehicle)
        {
            busVehicle = vehicle;
            busBox = null;
            var boxes = new List<BoxCollider>();
            vehicle.SceneObject.GetComponents(boxes);
            foreach (var box in boxes)
            {
                if (!box.IsTrigger)
                {
                    busBox = box;
                    break;
                }
            }
            busJoint = vehicle.SceneObject.GetComponent<ArticulationJoint>();
        }
        var obj = vehicle.SceneObject;
        var f = obj.Forward;
        var forward = new Vector2(f.X, f.Z);
        forward = forward.LengthSquared() < 1e-6f ? new Vector2(0, 1) : Vector2.Normalize(forward);
        var size = busBox?.Size ?? new Vector3(2.55f, 3f, 11.6f);
        var offset = busBox?.Center ?? Vector3.Zero;
        var centre = new Vector2(obj.Position.X, obj.Position.Z) + forward * offset.Z + StreetGrid.RightOf(forward) * offset.X;
        var v = vehicle.Body?.Velocity ?? Vector3.Zero;
        busVelocity = new Vector2(v.X, v.Z);
        // A bus that turns where it stands (the hotel's turntable turns it) sweeps the circle round its middle.
        float turned = MathF.Abs(StreetGrid.Turn(busHeading, forward));
        if (busVelocity.LengthSquared() < 0.25f && turned > SpinPerStep && turned < 0.2f)
            busSpinsUntil = clock + 1f;
        busHeading = forward;
        bus = new Footprint(centre, forward, new Vector2(size.X * 0.5f, size.Z * 0.5f));
        busRear = busJoint is { Enabled: true } joint ? RearSection(joint, obj, forward, size, offset) : null;
        BusStoodFor = busVelocity.LengthSquared() < 0.25f ? BusStoodFor + Time.DeltaTime : 0f;
        // Turning the other way round the vertical axis from the ground plane's x-to-z angle.
        busYawRate = -(vehicle.Body?.AngularVelocity.Y ?? 0f);
        NoteRedLightRun();
    }

    /// <summary>
    /// A standing bus turning by more than this (radians) in a step is being turned where it stands; a jump of more
    /// than a few degrees is the bus put somewhere new.
    /// </summary>
    const float SpinPerStep = 0.002f;

    /// <summary>The square round the circle a bus turning where it stands sweeps, or null while it does not.</summary>
    Footprint? BusSweep => bus is { } b && clock < busSpinsUntil ? new Footprint(b.Centre, b.Forward, new Vector2(b.Half.Length())) : null;

    /// <summary>The rear section from the joint back to the end of the body, turned by the bend.</summary>
    static Footprint? RearSection(ArticulationJoint joint, SceneObject obj, Vector2 forward, Vector3 size, Vector3 offset)
    {
        float back = offset.Z - size.Z * 0.5f;
        float length = joint.Joint - back;
        if (length <= 0.5f)
            return null;
        // The bend is the front's heading less the rear's, positive in a right turn: the rear points to the left.
        float yaw = -joint.Angle * MathF.PI / 180f;
        var rear = forward * MathF.Cos(yaw) + StreetGrid.RightOf(forward) * MathF.Sin(yaw);
        var hinge = new Vector2(obj.Position.X, obj.Position.Z) + forward * joint.Joint + StreetGrid.RightOf(forward) * offset.X;
        return new Footprint(hinge - rear * (length * 0.5f), rear, new Vector2(size.X * 0.5f, length * 0.5f));
    }

    /// <summary>The bus may run a red light; nothing punishes it, but the cross traffic honks.</summary>
    void NoteRedLightRun()
    {
        var b = bus!.Value;
        var grid = Network!.Plan.Grid;
        var g = grid.ToGrid(StreetGrid.On(b.Centre));
        int x = (int)MathF.Round(g.X), z = (int)MathF.Round(g.Y);
        float reach = grid.StreetHalfWidth / StreetGrid.Pitch;
        var junction = MathF.Abs(g.X - x) < reach && MathF.Abs(g.Y - z) < reach ? Network.At(x, z) : null;
        if (junction == busJunction)
            return;
        busJunction = junction;
        if (junction?.Light is { } light && busVelocity.Length() > 2f
            && light.AspectFor(Compass.AlongZ(Compass.Nearest(b.Forward))) == LightAspect.Red)
        {
            Honk();
            Log.Write("Traffic: the bus ran a red light");
        }
    }

    // ---- what cars ask ----

    /// <summary>The turn a car takes at the end of a lane: straight on half the time, else right or left.</summary>
    internal PathSegment? PickTurn(PathSegment lane)
    {
        var exits = lane.Exits;
        if (exits.Length == 0)
            return null;
        float total = 0f;
        foreach (var turn in exits)
            total += Weight(turn);
        float pick = random.NextSingle() * total;
        foreach (var turn in exits)
        {
            pick -= Weight(turn);
            if (pick < 0f)
                return turn;
        }
        return exits[^1];

        static float Weight(PathSegment turn) => turn.Curves ? 1f : 2f;
    }

    /// <summary>Whether the junction lets a car in now (its lights, the turns in use, room beyond, the bus).</summary>
    internal bool MayEnter(TrafficCar car, PathSegment lane, PathSegment turn, float toLine)
    {
        var junction = turn.Junction!;
        if (junction.Light is { } light)
        {
            var aspect = light.AspectFor(Compass.AlongZ(Compass.Nearest(lane.Direction)));
            if (aspect == LightAspect.Red)
                return false;
            // On amber a car stops if it comfortably can.
            if (aspect == LightAspect.Amber && toLine > car.Speed * car.Speed / 8f + 0.5f)
                return false;
        }
        if (!junction.ClearFor(turn))
            return false;
        var exit = turn.Exits[0];
        // A car passing something comes down that lane the wrong way.
        if (exit.PassedIn > 0)
            return false;
        if (exit.Cars.Count > 0)
        {
            var last = exit.Cars[^1];
            if (last.S - last.HalfLength < car.Length + 3f)
                return false;
        }
        float through = MathF.Max(0f, toLine) / MathF.Max(car.Speed, 3f) + (turn.Length + car.Length + lane.HoldBeforeEnd) / 4f;
        return !BusComing(junction, through + 1f) || BusBehind(car);
    }

    /// <summary>
    /// The bus is in the junction or may be within that many seconds: going on the way it faces, at its speed and
    /// picking up speed as a bus can (a bus standing at a stop may pull away at any moment).
    /// </summary>
    bool BusComing(Junction junction, float seconds)
    {
        if (bus is not { } b)
            return false;
        float reach = Network!.Plan.Grid.StreetHalfWidth + b.Half.Y;
        float speed = busVelocity.Length();
        var direction = speed > 0.5f ? busVelocity / speed : b.Forward;
        for (float t = 0f; t <= seconds; t += 0.5f)
        {
            float travelled = MathF.Min(speed * t + 0.5f * BusPickUp * t * t, MathF.Max(speed, BusTopSpeed) * t);
            var p = b.Centre + direction * travelled - junction.Centre;
            if (MathF.Abs(p.X) < reach && MathF.Abs(p.Y) < reach)
                return true;
        }
        return false;
    }

    /// <summary>How fast a bus picks up speed, and the speed a bus drives the streets at.</summary>
    const float BusPickUp = 2.5f;
    const float BusTopSpeed = 13f;

    /// <summary>
    /// How much further back than their stop line cars wait on the arm the bus may turn right into: its front swings
    /// over their half of the street, some 25 m from the junction's centre for a 12 m bus and further for a longer one.
    /// </summary>
    internal float SwingRoom => bus is { } b ? 14f + 2.5f * MathF.Max(0f, b.Half.Y - 5.8f) : 14f;

    /// <summary>
    /// How much further back cars wait on the arm the bus may turn left into: a bus in one piece keeps to its half
    /// of the street, but an articulated one's rear section cuts the corner over their half, the more the longer it is.
    /// </summary>
    internal float InsideRoom => busRear is { } r ? InsidePerRearMetre * 2f * r.Half.Y : 0f;

    const float InsidePerRearMetre = 1.6f;

    /// <summary>Seconds ahead of the bus that cars make room for it: long enough to back up the longest bus's room.</summary>
    const float SwingWarning = 8f;

    /// <summary>
    /// How far back of its stop line a car on its way into the junction waits for the bus, 0 when it need not: the
    /// bus comes up from the car's left (it may turn right into the car's street, its front swinging wide) or from
    /// its right (it may turn left, its inside cutting the corner), soon enough for the car to back up that far.
    /// A car that waits goes on waiting, <paramref name="holding"/> metres back, while any of the bus is in the
    /// junction or in the car's street between the junction and the car.
    /// </summary>
    internal float RoomForBus(TrafficCar car, Junction junction, float holding)
    {
        if (bus is not { } b)
            return 0f;
        float side = Vector2.Dot(b.Forward, StreetGrid.RightOf(car.Heading));
        float room = side > 0.7f ? SwingRoom : side < -0.7f ? InsideRoom : 0f;
        if (room > 0f && BusComing(junction, SwingWarning))
            return MathF.Max(room, holding);
        return holding > 0f && BusOverArm(car, junction) ? holding : 0f;
    }

    /// <summary>Some of the bus is in the junction, or in the car's street between the junction and the car's front.</summary>
    bool BusOverArm(TrafficCar car, Junction junction)
    {
        var heading = car.Heading;
        float half = Network!.Plan.Grid.StreetHalfWidth;
        var front = car.Position + heading * car.HalfLength;
        float length = Vector2.Dot(junction.Centre - front, heading) + half;
        if (length <= 0f)
            return false;
        var middle = junction.Centre - heading * (length * 0.5f - half);
        var arm = new Footprint(middle, heading, new Vector2(half, length * 0.5f));
        return arm.Overlaps(bus!.Value, 0f) || busRear is { } rear && arm.Overlaps(rear, 0f);
    }

    /// <summary>The bus, as it moves and turns now, would touch the car within two seconds and a half.</summary>
    internal bool BusAboutToTouch(TrafficCar car)
    {
        if (bus is not { } b || Vector2.DistanceSquared(b.Centre, car.Position) > 25f * 25f)
            return false;
        var mine = car.Footprint;
        if (BusSweep is { } sweep && mine.Overlaps(sweep, 0.5f))
            return true;
        for (float t = 0f; t <= 2.41f; t += 0.4f)
        {
            float turn = busYawRate * t;
            float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
            var centre = b.Centre + busVelocity * t;
            if (mine.Overlaps(new Footprint(centre, Turned(b.Forward), b.Half), 0.5f))
                return true;
            // The rear section turns with the bus, keeping its bend.
            if (busRear is { } r && mine.Overlaps(new Footprint(centre + Turned(r.Centre - b.Centre), Turned(r.Forward), r.Half), 0.5f))
                return true;

            Vector2 Turned(Vector2 v) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        }
        return false;
    }

    /// <summary>The bus faces the way the car drives.</summary>
    internal bool BusGoesMyWay(TrafficCar car) => bus is { } b && Vector2.Dot(b.Forward, car.Heading) > 0.7f;

    /// <summary>The bus's middle is ahead of the car's.</summary>
    internal bool BusAhead(TrafficCar car) => bus is { } b && Vector2.Dot(b.Centre - car.Position, car.Heading) > 0f;

    /// <summary>The bus is behind the car in its lane, going its way.</summary>
    internal bool BusBehind(TrafficCar car)
    {
        if (bus is not { } b)
            return false;
        var heading = car.Heading;
        var d = b.Centre - car.Position;
        return Vector2.Dot(d, heading) < 0f && MathF.Abs(Vector2.Dot(d, StreetGrid.RightOf(heading))) < 3f && Vector2.Dot(b.Forward, heading) > 0.5f;
    }

    /// <summary>A zone or checkpoint the bus is near is kept clear, except by cars the bus follows.</summary>
    internal bool KeepsOut(TrafficCar car, KeepClearArea area) =>
        bus is { } b && Vector2.DistanceSquared(b.Centre, area.Centre) < BusNearArea * BusNearArea && !BusBehind(car);

    /// <summary>
    /// The nearest thing on the car's path ahead that is not traffic on its lanes: the bus, a knocked car, a car
    /// passing something, or someone on a crossing. The path is tried a metre at a time from the car's front (beside
    /// its lane while it passes something), but only along the stretches that something may be near at all.
    /// </summary>
    internal Obstacle ObstacleOnPath(TrafficCar car, float front, float lookAhead)
    {
        var at = car.Position;
        float reach = lookAhead + 15f;
        bool busNear = bus is { } b0 && Vector2.DistanceSquared(b0.Centre, at) < (reach + b0.Half.Y) * (reach + b0.Half.Y);
        bool anyNear = busNear;
        // Someone is in the way within a couple of metres of the few they are about to walk.
        float personReach = reach + PersonReach + 2f;
        foreach (var person in onRoad)
            anyNear |= Vector2.DistanceSquared(person.Position, at) < personReach * personReach;
        foreach (var other in shoved)
            anyNear |= Vector2.DistanceSquared(other.Position, at) < reach * reach;
        foreach (var other in passers)
            anyNear |= other != car && Vector2.DistanceSquared(other.Position, at) < reach * reach;
        if (!anyNear)
            return Obstacle.None;

        var probe = new PathProbe(car, busNear, BusSweep);
        float shift = car.Passing ? MathF.Abs(car.Offset) : 0f;
        float lastPoint = MathF.Floor(lookAhead);
        for (float start = 0f; start <= lookAhead; start += StretchLength)
        {
            // A stretch's points lie within half its length (and the joins' gaps) of the middle of its two ends.
            float last = MathF.Min(start + (StretchLength - 1f), lastPoint);
            var middle = (PathPoint(car, front + start, out _, out _) + PathPoint(car, front + last, out _, out _)) * 0.5f;
            if (!probe.MayMeet(this, middle, (last - start) * 0.5f + shift + 2f * joinGap + 0.05f))
                continue;
            for (float d = start; d <= last; d += 1f)
            {
                var point = PathPoint(car, front + d, out var segment, out float along);
                if (car.Passing)
                    point += StreetGrid.RightOf(PathHeading(segment, along)) * car.Offset;
                var kind = probe.Meets(this, point, 0f);
                if (kind == ObstacleKind.Bus)
                    return new Obstacle(kind, d, MathF.Max(0f, Vector2.Dot(busVelocity, PathHeading(segment, along))));
                if (kind != ObstacleKind.None)
                    return new Obstacle(kind, d, 0f);
            }
        }
        return Obstacle.None;
    }

    /// <summary>Metres of a car's path ahead that are ruled out together before they are tried point by point.</summary>
    const float StretchLength = 8f;

    /// <summary>The widest gap between the end of a segment and the start of the next one a car drives onto.</summary>
    float joinGap;

    /// <summary>What one car looks for along its path, with the margins it keeps.</summary>
    readonly struct PathProbe(TrafficCar car, bool busNear, Footprint? sweep)
    {
        readonly float across = car.HalfWidth + 0.3f;

        // A car that has waited for a bus that waits too (for the car, most likely) squeezes past if it fits at all.
        readonly bool squeeze = car.StoodFor > SqueezeAfter;

        /// <summary>What is at the point (or may be within <paramref name="radius"/> of it), in the order it counts: the bus first.</summary>
        public ObstacleKind Meets(TrafficSystem traffic, Vector2 point, float radius)
        {
            bool tight = squeeze && traffic.busVelocity.LengthSquared() < 0.25f;
            float busAcross = (tight ? car.HalfWidth + 0.05f : across) + radius, busAlong = (tight ? 0.05f : 0.3f) + radius;
            if (busNear && (traffic.bus!.Value.Contains(point, busAcross, busAlong) || traffic.busRear is { } rear && rear.Contains(point, busAcross, busAlong)
                || sweep is { } swept && Vector2.Distance(point, swept.Centre) < swept.Half.X + across + radius))
                return ObstacleKind.Bus;
            foreach (var other in traffic.shoved)
            {
                if (other.Footprint.Contains(point, across + radius, 0.3f + radius))
                    return ObstacleKind.Thing;
            }
            foreach (var other in traffic.passers)
            {
                if (other != car && other.Footprint.Contains(point, across + radius, 0.3f + radius))
                    return ObstacleKind.Thing;
            }
            foreach (var person in traffic.onRoad)
            {
                // Where they stand and where they are about to walk.
                if (DistanceToStretch(point, person.Position, person.Heading, PersonReach) < across + 0.5f + radius)
                    return ObstacleKind.Person;
            }
            return ObstacleKind.None;
        }

        /// <summary>Something may be at a point within <paramref name="radius"/> of <paramref name="middle"/>.</summary>
        public bool MayMeet(TrafficSystem traffic, Vector2 middle, float radius) => Meets(traffic, middle, radius) != ObstacleKind.None;
    }

    // ---- passing something that stands in the lane ----

    /// <summary>Seconds the bus must have stood before a car behind it may drive round it (at a stop, say).</summary>
    const float BusPassAfter = 8f;

    /// <summary>How far past what it passes a car's back gets before it turns back in, and how far it takes to get back in.</summary>
    const float PassClearance = 2f;
    const float PassBackIn = 10f;

    /// <summary>How far the cars of a street's two lanes are apart: a car passing drives this far left of its lane.</summary>
    internal float PassOffset => 2f * Network!.Plan.Grid.LaneOffset;

    /// <summary>
    /// Whether a car that stands behind something standing in its lane (a knocked car, the bus standing for a
    /// while) may drive round it now: what blocks it is right ahead and the car gets back into its lane well before
    /// its stop line, its lane is free to get back into, and the other lane is free up to the junction ahead, with
    /// nothing coming into it there. <paramref name="passUntil"/> is where along its lane the car's back must be
    /// before it turns back in.
    /// </summary>
    internal bool MayPass(TrafficCar car, out float passUntil)
    {
        passUntil = 0f;
        if (car.Segment is not { IsTurn: false, Opposite: { } other } lane || car.JunctionTurn != null || PassOffset < StreetGrid.LaneWidth * 0.5f)
            return false;
        float front = car.S + car.HalfLength, rear = car.S - car.HalfLength;
        float end = float.NegativeInfinity;
        if (bus is { } b && BusStoodFor > BusPassAfter)
        {
            Blocks(lane, b, front, ref end);
            if (busRear is { } r)
                Blocks(lane, r, front, ref end);
        }
        foreach (var wreck in shoved)
        {
            if (wreck.Body.Velocity.LengthSquared() < 0.25f)
                Blocks(lane, wreck.Footprint, front, ref end);
        }
        if (end == float.NegativeInfinity)
            return false;
        passUntil = end + PassClearance;
        float backIn = passUntil + car.Length + PassBackIn;
        if (backIn > lane.Length - lane.HoldBeforeEnd - 2f)
            return false;
        int index = lane.Cars.IndexOf(car);
        if (index > 0 && lane.Cars[index - 1].S - lane.Cars[index - 1].HalfLength < backIn + 2.5f)
            return false;
        // Nothing comes the other way: no car ahead on the other lane, none on its way into it, no bus driving at it.
        foreach (var oncoming in other.Cars)
        {
            if (other.Length - oncoming.S + oncoming.HalfLength > rear - 2f)
                return false;
        }
        var junction = lane.Junction!;
        foreach (var turn in junction.Turns)
        {
            if (turn.Exits[0] == other && turn.Cars.Count > 0)
                return false;
        }
        foreach (var occupant in junction.Occupants)
        {
            if (occupant.JunctionTurn?.Exits[0] == other)
                return false;
        }
        var heading = lane.Direction;
        if (bus is { } moving && busVelocity.LengthSquared() > 1f && Vector2.Dot(busVelocity, heading) < 0f
            && Vector2.Dot(moving.Centre - car.Position, heading) > -moving.Half.Y)
            return false;
        // The way round and back is free of the bus, knocked cars and people.
        var aside = -StreetGrid.RightOf(heading) * PassOffset;
        float across = car.HalfWidth + 0.5f;
        for (float s = front; s <= backIn + car.Length; s += 1f)
        {
            var round = lane.PointAt(s) + aside;
            var back = lane.PointAt(s);
            if (Occupied(round, across) || s >= passUntil && Occupied(back, across))
                return false;
        }
        // And it never drives through a checkpoint that the bus has still to reach.
        foreach (var span in other.KeepClear)
        {
            if (span.Area.Live && other.Length - span.From > rear && other.Length - span.To < backIn)
                return false;
        }
        return true;
    }

    /// <summary>The bus, a knocked car or someone on the road is at (or within a margin of) a point.</summary>
    bool Occupied(Vector2 point, float margin)
    {
        if (bus is { } b && (b.Contains(point, margin, 0.5f) || busRear is { } r && r.Contains(point, margin, 0.5f)))
            return true;
        foreach (var wreck in shoved)
        {
            if (wreck.Footprint.Contains(point, margin, 0.5f))
                return true;
        }
        foreach (var person in onRoad)
        {
            if (Vector2.DistanceSquared(point, person.Position) < (margin + PersonReach) * (margin + PersonReach))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Stretches <paramref name="end"/> to the far end (along the lane) of a rectangle that stands in the lane just
    /// ahead of a car's front.
    /// </summary>
    static void Blocks(PathSegment lane, Footprint thing, float front, ref float end)
    {
        float near = float.PositiveInfinity, far = float.NegativeInfinity, left = float.PositiveInfinity, right = float.NegativeInfinity;
        var side = StreetGrid.RightOf(thing.Forward);
        for (int corner = 0; corner < 4; corner++)
        {
            var point = thing.Centre + thing.Forward * (corner < 2 ? thing.Half.Y : -thing.Half.Y) + side * ((corner & 1) == 0 ? thing.Half.X : -thing.Half.X);
            float along = lane.Project(point, out float across);
            near = MathF.Min(near, along);
            far = MathF.Max(far, along);
            left = MathF.Min(left, across);
            right = MathF.Max(right, across);
        }
        if (right > -StreetGrid.LaneWidth * 0.5f && left < StreetGrid.LaneWidth * 0.5f && near < front + 8f && far > front)
            end = MathF.Max(end, far);
    }

    internal void StartedPassing(TrafficCar car)
    {
        car.Segment!.Opposite!.PassedIn++;
        passers.Add(car);
        Passes++;
    }

    internal void StoppedPassing(TrafficCar car, PathSegment lane)
    {
        lane.Opposite!.PassedIn--;
        passers.Remove(car);
    }

    /// <summary>How far ahead of someone on a crossing a car keeps clear: the few metres they walk in the next seconds.</summary>
    const float PersonReach = 4f;

    static float DistanceToStretch(Vector2 point, Vector2 from, Vector2 direction, float length)
    {
        float t = Math.Clamp(Vector2.Dot(point - from, direction), 0f, length);
        return Vector2.Distance(point, from + direction * t);
    }

    /// <summary>A driving car stands or drives over this point (with half a metre round it).</summary>
    internal bool CarInTheWay(Vector2 point)
    {
        foreach (var car in cars)
        {
            if (car.State == CarState.Driving && car.Footprint.Contains(point, 0.5f, 0.5f))
                return true;
        }
        return false;
    }

    /// <summary>
    /// A point on the car's path at a distance from the start of its segment, on into its next turn and lane (and
    /// straight on past the last one it knows): the segment it lies on and how far along that it is.
    /// </summary>
    static Vector2 PathPoint(TrafficCar car, float s, out PathSegment segment, out float along)
    {
        segment = car.Segment!;
        while (s > segment.Length)
        {
            var next = segment.IsTurn ? segment.Exits[0] : segment == car.Segment ? car.NextTurn : null;
            if (next == null)
            {
                along = s;
                return segment.End + segment.ExitDirection * (s - segment.Length);
            }
            s -= segment.Length;
            segment = next;
        }
        along = s;
        return segment.PointAt(s);
    }

    /// <summary>The way the path heads at a point <see cref="PathPoint"/> found.</summary>
    static Vector2 PathHeading(PathSegment segment, float along) => along > segment.Length ? segment.ExitDirection : segment.HeadingAt(along);

    internal void Bumped(TrafficCar car) => Bumps++;

    internal void Shoved(TrafficCar car)
    {
        Shoves++;
        if (!shoved.Contains(car))
            shoved.Add(car);
    }

    /// <summary>A short honk, at most one every couple of seconds.</summary>
    internal void Honk()
    {
        if (clock - lastHonk < HonkEvery)
            return;
        lastHonk = clock;
        horn?.Play();
    }

    internal void Report(string line) => Log.Write(line);

    // ---- what the autopilot asks ----

    /// <summary>
    /// How far the bus can drive along a path before it reaches a car: the path runs from the bus's middle on, and
    /// the distance counts from its front. Cars waiting at their stop line across the path are left out (they wait
    /// for the bus), and so are knocked ones (the bus may shove them aside).
    /// </summary>
    public float FreeDistanceAhead(ReadOnlySpan<Vector2> path)
    {
        if (bus is not { } b || path.Length < 2)
            return float.PositiveInfinity;
        float length = 0f;
        for (int i = 1; i < path.Length; i++)
            length += Vector2.Distance(path[i - 1], path[i]);
        nearPath.Clear();
        float reach = (length + 6f) * (length + 6f);
        foreach (var car in cars)
        {
            if (car.State == CarState.Driving && Vector2.DistanceSquared(car.Position, path[0]) < reach)
                nearPath.Add(car);
        }
        if (nearPath.Count == 0)
            return float.PositiveInfinity;
        float across = b.Half.X + 0.3f;
        float travelled = 0f;
        for (int i = 1; i < path.Length; i++)
        {
            var from = path[i - 1];
            var step = path[i] - from;
            float segment = step.Length();
            if (segment < 1e-3f)
                continue;
            var dir = step / segment;
            for (float t = 0f; t < segment; t += 1f)
            {
                float along = travelled + t - b.Half.Y;
                if (along < 0f)
                    continue;
                var point = from + dir * t;
                foreach (var car in nearPath)
                {
                    if (car.WaitingAtJunction && Vector2.Dot(car.Forward, dir) < 0.7f)
                        continue;
                    if (car.Footprint.Contains(point, across, 0.3f))
                        return along;
                }
            }
            travelled += segment;
        }
        return float.PositiveInfinity;
    }

    // ---- what people ask ----

    /// <summary>The next walkway from a corner: round the block or over a crossing, not back unless it must.</summary>
    internal Walkway PickWalkway(int corner, Walkway from)
    {
        var options = Pavements!.At(corner);
        float total = 0f;
        foreach (var w in options)
            total += Weight(w, from);
        if (total <= 0f)
            return from;
        float pick = random.NextSingle() * total;
        foreach (var w in options)
        {
            pick -= Weight(w, from);
            if (pick < 0f)
                return w;
        }
        return from;

        static float Weight(Walkway w, Walkway from) => w == from || w.Closed ? 0f : w.IsCrossing ? 0.6f : 1f;
    }

    /// <summary>
    /// A person may step onto a crossing: at lights, while the traffic along the street has red for long enough to
    /// get over; never with a car on the crossing or coming close, nor with the bus right there.
    /// </summary>
    internal bool MayCross(Pedestrian person, Walkway crossing)
    {
        var junction = crossing.Junction!;
        var centre = junction.Centre + Compass.Of(crossing.Arm) * StreetNetwork.CrossingDistance;
        if (bus is { } b && Vector2.DistanceSquared(b.Centre, centre) < 25f * 25f)
            return false;
        bool alongZ = Compass.AlongZ(crossing.Arm);
        bool lights = false;
        if (junction.Light is { } light)
        {
            float needed = (crossing.RoadTo - crossing.RoadFrom) / person.Speed + 1f;
            if (light.AspectFor(alongZ) != LightAspect.Red || light.SecondsUntilGreen(alongZ) <= needed)
                return false;
            lights = true;
        }
        // Nobody steps out in front of a car: at the lights only turning cars come, and slowly.
        float coming = lights ? 14f : 24f;
        foreach (var car in cars)
        {
            if (car.State != CarState.Driving)
                continue;
            float d2 = Vector2.DistanceSquared(car.Position, centre);
            if (d2 < 7f * 7f || car.Speed > 0.5f && d2 < coming * coming)
                return false;
        }
        return true;
    }

    // ---- appearing and vanishing out of sight ----

    /// <summary>Where the traffic keeps round: the bus (where it starts, before it drives).</summary>
    Vector2 Reference => bus?.Centre ?? BusStart;

    /// <summary>Where the player looks from this step: the camera, if there is one, and the bus.</summary>
    Vector2 cameraEye;
    bool hasCamera;

    /// <summary>
    /// The player cannot see the point: it is beyond the fog, or it is off the streets the camera and the bus stand
    /// in (the blocks' buildings hide it) and not close by.
    /// </summary>
    internal bool Hidden(Vector2 point) => HiddenFrom(Reference, point) && (!hasCamera || HiddenFrom(cameraEye, point));

    bool HiddenFrom(Vector2 eye, Vector2 point)
    {
        float d2 = Vector2.DistanceSquared(eye, point);
        if (d2 < OpenRange * OpenRange)
            return false;
        if (d2 > FogRange * FogRange)
            return true;
        var grid = Network!.Plan.Grid;
        var a = grid.ToGrid(StreetGrid.On(eye));
        var b = grid.ToGrid(StreetGrid.On(point));
        float band = CorridorHalfWidth / StreetGrid.Pitch;
        bool sameX = MathF.Round(a.X) == MathF.Round(b.X) && MathF.Abs(a.X - MathF.Round(a.X)) < band && MathF.Abs(b.X - MathF.Round(b.X)) < band;
        bool sameZ = MathF.Round(a.Y) == MathF.Round(b.Y) && MathF.Abs(a.Y - MathF.Round(a.Y)) < band && MathF.Abs(b.Y - MathF.Round(b.Y)) < band;
        return !(sameX || sameZ);
    }

    /// <summary>
    /// Looks at a couple of cars each step: one far off, stuck or knocked is brought back out of sight, one the
    /// density now leaves out is parked out of sight, and a missing one is brought in.
    /// </summary>
    void RecycleCars()
    {
        int count = cars.Count;
        for (int k = 0; k < Math.Min(2, count); k++)
        {
            carCursor = (carCursor + 1) % count;
            var car = cars[carCursor];
            if (car.State == CarState.Parked)
            {
                // One that should be in play but found no room yet (or was knocked and could not come back).
                if (carCursor < CarCount)
                    Spawn(car, CarSpawnMin, CarRange, hidden: true, tries: 2);
                continue;
            }
            float distance = Vector2.Distance(car.Position, Reference);
            bool spare = carCursor >= CarCount;
            bool due = spare || distance > CarRecycle || car.State == CarState.Shoved || car.StoodFor > StuckSeconds;
            if (!due || !Hidden(car.Position))
                continue;
            if (car.State == CarState.Shoved)
                shoved.Remove(car);
            if (spare || !Spawn(car, CarSpawnMin, CarRange, hidden: true, tries: 4) && car.State == CarState.Shoved)
                car.Park();
        }
    }

    /// <summary>Puts a car on a lane where there is room, within the distances given from the bus and, if asked, out of sight.</summary>
    bool Spawn(TrafficCar car, float near, float far, bool hidden, int tries)
    {
        var lanes = Network!.Lanes;
        if (lanes.Count == 0)
            return false;
        var reference = Reference;
        if (hidden)
            FindFeeders(far);
        for (int t = 0; t < tries; t++)
        {
            // Out of sight, half the cars come in on a side street that leads into the streets in view.
            var lane = hidden && feeders.Count > 0 && random.Next(2) == 0 ? feeders[random.Next(feeders.Count)] : PickLane(lanes);
            float room = lane.Length - lane.HoldBeforeEnd - 2f * car.Length;
            if (room <= 0f)
                continue;
            float s = car.Length + random.NextSingle() * room;
            var at = lane.PointAt(s);
            float d2 = Vector2.DistanceSquared(at, reference);
            if (d2 < near * near || d2 > far * far || hidden && !Hidden(at) || !HasRoom(lane, s, car) || InKeepClear(lane, s, car))
                continue;
            car.PlaceOn(lane, s, MathF.Min(car.Cruise, 8f));
            return true;
        }
        return false;
    }

    /// <summary>The lanes that end at a junction in view (within reach): a car on one drives into sight.</summary>
    void FindFeeders(float reach)
    {
        feeders.Clear();
        var reference = Reference;
        foreach (var lane in Network!.Lanes)
        {
            var end = lane.Junction!.Centre;
            if (Vector2.DistanceSquared(end, reference) < reach * reach && !Hidden(end))
                feeders.Add(lane);
        }
    }

    readonly List<PathSegment> feeders = new();

    /// <summary>
    /// A lane to bring a car in on: the streets of the bus's route are three times as likely as the others, since
    /// those are the streets the player will see.
    /// </summary>
    PathSegment PickLane(List<PathSegment> lanes)
    {
        if (laneWeights.Length != lanes.Count)
        {
            laneWeights = new float[lanes.Count];
            float total = 0f;
            for (int i = 0; i < lanes.Count; i++)
                laneWeights[i] = total += lanes[i].OnRoute ? RouteWeight : 1f;
        }
        float pick = random.NextSingle() * laneWeights[^1];
        int index = Array.BinarySearch(laneWeights, pick);
        index = index < 0 ? ~index : index;
        return lanes[Math.Min(index, lanes.Count - 1)];
    }

    const float RouteWeight = 3f;
    float[] laneWeights = [];

    static bool HasRoom(PathSegment lane, float s, TrafficCar car)
    {
        foreach (var other in lane.Cars)
        {
            if (other != car && MathF.Abs(other.S - s) < 14f)
                return false;
        }
        return true;
    }

    static bool InKeepClear(PathSegment lane, float s, TrafficCar car)
    {
        foreach (var span in lane.KeepClear)
        {
            if (s + car.HalfLength > span.From - 10f && s - car.HalfLength < span.To + 10f)
                return true;
        }
        return false;
    }

    /// <summary>Looks at a couple of people each step: one far off is brought back out of sight, as are the missing ones.</summary>
    void RecyclePeople()
    {
        int count = people.Count;
        for (int k = 0; k < Math.Min(2, count); k++)
        {
            personCursor = (personCursor + 1) % count;
            var person = people[personCursor];
            bool spare = personCursor >= PersonCount;
            if (!person.Active)
            {
                if (!spare)
                    SpawnPerson(person, PeopleSpawnMin, PeopleRange, hidden: true, tries: 2);
                continue;
            }
            if (person.OnRoad || !spare && Vector2.Distance(person.Position, Reference) <= PeopleRange || !Hidden(person.Position))
                continue;
            if (spare)
                person.Park();
            else
                SpawnPerson(person, PeopleSpawnMin, PeopleRange, hidden: true, tries: 4);
        }
    }

    bool SpawnPerson(Pedestrian person, float near, float far, bool hidden, int tries)
    {
        var ways = Pavements!.Walkways;
        if (ways.Count == 0)
            return false;
        var reference = Reference;
        for (int t = 0; t < tries; t++)
        {
            var way = ways[random.Next(ways.Count)];
            if (way.IsCrossing || way.Closed)
                continue;
            float u = random.NextSingle() * way.Length;
            bool fromA = random.Next(2) == 0;
            var at = way.PointAt(u, fromA);
            float d2 = Vector2.DistanceSquared(at, reference);
            if (d2 < near * near || d2 > far * far || hidden && !Hidden(at))
                continue;
            person.PlaceOn(way, fromA, u);
            return true;
        }
        return false;
    }
}
