namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Platform.Vehicles;

/// <summary>
/// Shows the way to the level's next objective: a line of arrows on the road from the bus to the next checkpoint,
/// then each passenger stop, then the final zone (on a stunt level: the finish), drifting towards it, in that
/// objective's colour, and a beacon high over it while it is far off. The way follows the designers' route
/// (<see cref="AutopilotRoute"/>); a bus that leaves it on a career level is led back through the streets from
/// the junction ahead, arriving on the objective's side of the road. The map in the corner of the screen reads
/// the same way from here.
/// </summary>
public class RouteGuide : ScriptComponent
{
    public const string ArrowName = "GuideArrow";
    public const string BeaconName = "GuideBeacon";

    /// <summary>Metres between arrows on the road.</summary>
    public float ArrowSpacing = 5f;

    /// <summary>Arrows laid at most: the road this far ahead, the map shows the rest.</summary>
    public int ArrowCount = 40;

    /// <summary>How fast the arrows drift towards the objective, metres per game second.</summary>
    public float FlowSpeed = 2.5f;

    /// <summary>No arrows closer than this in front of the bus's middle: they would lie under it.</summary>
    public float ClearAhead = 7f;

    /// <summary>Further than this from the route, the bus has left it and is led back through the streets.</summary>
    public float OffRouteDistance = 12f;

    /// <summary>Height of the beacon's tip over the objective.</summary>
    public float BeaconHeight = 7f;

    /// <summary>Nearer than this the beacon goes: the arrows and the zone are in plain view.</summary>
    public float BeaconHideDistance = 45f;

    const float ArrowLift = 0.07f;

    /// <summary>The cosine of the widest angle between the bus's heading and the route's that still counts as on it (60°).</summary>
    const float MaxHeadingOff = 0.5f;
    const float RerouteSeconds = 0.25f;

    /// <summary>
    /// The arrow model stands upright, its outline across z and y (tip at the origin, tail up), facing x: laid on
    /// its face, tip towards +z. Thinned, so it reads as paint on the road.
    /// </summary>
    static readonly Quaternion Flat = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), -MathF.PI / 2f)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    static readonly Vector3 ArrowScale = new(0.3f, 1.2f, 1.8f);
    static readonly Vector3 BeaconScale = new(2.2f, 2.2f, 2.2f);

    readonly List<GuideTarget> targets = new();
    readonly Vector3[] path = new Vector3[160];
    readonly Vector2[] way = new Vector2[40];
    SceneObject[] arrows = [];
    MeshRenderer[] arrowLooks = [];
    int arrowsShown;
    SceneObject? beacon;
    MeshRenderer? beaconLook;
    GuideLine? line;
    StreetRouter? router;
    VehicleManager? manager;
    int pathCount;
    int wayCount;
    int targetIndex = -1;
    int routedTarget = -1;
    float progress;
    float flow;
    float sinceReroute;
    bool warnedNoBus;

    /// <summary>The bus being driven, once the level has put it on the road.</summary>
    public SceneObject? Bus { get; private set; }

    /// <summary>The objective the way leads to, or null.</summary>
    internal GuideTarget? Target => targetIndex >= 0 && targetIndex < targets.Count ? targets[targetIndex] : null;

    internal IReadOnlyList<GuideTarget> Targets => targets;

    /// <summary>The way from the bus to the objective, on the ground (heights included): the bus first.</summary>
    public ReadOnlySpan<Vector3> Path => path.AsSpan(0, pathCount);

    /// <summary>Metres along <see cref="Path"/>.</summary>
    public float DistanceToTarget { get; private set; }

    /// <summary>The bus has left the designers' route and is being led back through the streets.</summary>
    public bool OffRoute { get; private set; }

    /// <summary>Metres along the designers' route the bus has got to.</summary>
    public float Progress => progress;

    /// <summary>The designers' route, for the map.</summary>
    internal GuideLine? Line => line;

    /// <summary>The city's streets (career levels); null on a stunt course, where the bus keeps to the deck.</summary>
    internal CityPlan? Streets { get; private set; }

    protected override void OnStart()
    {
        var route = Game.FindComponent<AutopilotRoute>(includeInactive: true);
        if (route == null || route.Points.Count < 2)
        {
            Log.Warning("RouteGuide: the level has no route to show the way along");
            Enabled = false;
            return;
        }
        line = new GuideLine(route.Points.Select(p => p.Position).ToList());
        FindTargets(route);
        if (Game.FindComponent<CareerLayout>(includeInactive: true) is { Route.Count: >= 2 } career)
        {
            var grid = LevelLayoutGenerator.GridFor(2, career.Route[0], CareerLevelBuilder.Style.LaneOffset);
            Streets = CityPlan.Around(grid, career.Route, 0);
            router = new StreetRouter(Streets);
        }
        manager = Game.FindComponent<VehicleManager>();
        MakeArrows();
    }

    void FindTargets(AutopilotRoute route)
    {
        var ends = new List<GuideTarget>();
        float along = 0f;
        for (int i = 0; i < route.Points.Count; i++)
        {
            var point = route.Points[i];
            if (i > 0)
                along += GuideLine.Flat(point.Position - route.Points[i - 1].Position).Length();
            var kind = point.Action switch
            {
                RouteAction.Stop => GuideTargetKind.Stop,
                RouteAction.Park => point.Zone?.GetComponent<Hotelfinallparking>() != null ? GuideTargetKind.Hotel : GuideTargetKind.Terminus,
                RouteAction.Finish => GuideTargetKind.Finish,
                _ => (GuideTargetKind?)null,
            };
            if (kind is { } k)
                ends.Add(new GuideTarget { Kind = k, Position = point.Position, Along = along, Watch = point.Zone });
        }
        foreach (var checkpoint in Game.FindComponents<CheckPointScript>(includeInactive: true))
        {
            var at = checkpoint.SceneObject.Position;
            float s = line!.Locate(GuideLine.Flat(at), 0f, line.Length, out _);
            ends.Add(new GuideTarget { Kind = GuideTargetKind.Checkpoint, Position = line.PointAt(s), Along = s, Watch = checkpoint.SceneObject });
        }
        targets.AddRange(ends.OrderBy(t => t.Along));
        foreach (var target in targets)
            target.Arrival = line!.HeadingAt(target.Along - 0.5f);
    }

    void MakeArrows()
    {
        arrows = new SceneObject[Math.Max(0, ArrowCount)];
        arrowLooks = new MeshRenderer[arrows.Length];
        for (int i = 0; i < arrows.Length; i++)
        {
            var arrow = SceneObject.AddChild(new SceneObject(ArrowName) { LocalScale = ArrowScale });
            // Shown and hidden by their renderers: they come and go every few frames as the bus drives on.
            arrowLooks[i] = Look(arrow);
            arrowLooks[i].Enabled = false;
            arrows[i] = arrow;
        }
        // The beacon turns with the camera; its arrow faces it, tip down.
        beacon = SceneObject.AddChild(new SceneObject(BeaconName) { LocalScale = BeaconScale });
        beacon.AddComponent<BillBoard>();
        beaconLook = Look(beacon.AddChild(new SceneObject("Arrow") { LocalEulerAngles = new Vector3(0f, 90f, 0f) }));
        beacon.SetActive(false);
    }

    static MeshRenderer Look(SceneObject obj)
    {
        var look = obj.AddComponent<MeshRenderer>();
        look.Model = "arrow";
        look.Unlit = true;
        return look;
    }

    protected override void OnFrame()
    {
        Bus = manager?.SelectedVehicle?.SceneObject;
        if (Bus == null || line == null)
        {
            if (manager == null && !warnedNoBus)
            {
                Log.Warning("RouteGuide: the level has no vehicle manager; no bus to show the way from");
                warnedNoBus = true;
            }
            Hide();
            return;
        }
        flow += Time.DeltaTime * FlowSpeed;
        sinceReroute += Time.DeltaTime;

        int index = NextTarget();
        if (index != targetIndex)
        {
            targetIndex = index;
            routedTarget = -1;
            if (Target is { } t)
                Recolour(t.ArrowModel);
        }
        if (Target is not { } target)
        {
            Hide();
            return;
        }
        FindWay(target);
        LayArrows();
        PlaceBeacon(target);
    }

    /// <summary>The first objective not yet done, in route order.</summary>
    int NextTarget()
    {
        for (int i = 0; i < targets.Count; i++)
            if (!targets[i].Done)
                return i;
        return -1;
    }

    void FindWay(GuideTarget target)
    {
        var ground = GuideLine.Flat(Bus!.Position);
        var heading = GuideLine.Flat(Bus.Forward);
        float from = targetIndex > 0 ? targets[targetIndex - 1].Along - 40f : 0f;
        float s = line!.Locate(ground, from, target.Along + 15f, out float off);
        // A bus that went straight on past a turn, or faces back down the route, is led round the block rather
        // than told to turn in the road; within a bend the bus's heading lags the line's by far less than this.
        bool facing = heading.LengthSquared() < 1e-4f || Vector2.Dot(Vector2.Normalize(heading), line.HeadingAt(s)) > MaxHeadingOff;
        bool onRoute = router == null || (off < (OffRoute ? OffRouteDistance * 0.5f : OffRouteDistance) && facing);
        OffRoute = !onRoute;
        if (onRoute)
        {
            progress = s;
            if (target.Kind == GuideTargetKind.Checkpoint && s > target.Along + 1f)
                target.Passed = true;
            pathCount = line.Slice(MathF.Min(s, target.Along), target.Along, path);
        }
        else
        {
            if (routedTarget != targetIndex || sinceReroute >= RerouteSeconds)
            {
                wayCount = router!.Route(ground, heading, GuideLine.Flat(target.Position), target.Arrival, way);
                routedTarget = targetIndex;
                sinceReroute = 0f;
            }
            way[0] = ground;
            pathCount = Math.Min(wayCount, path.Length);
            for (int i = 0; i < pathCount; i++)
                path[i] = StreetGrid.On(way[i], target.Position.Y);
        }
        float length = 0f;
        for (int i = 1; i < pathCount; i++)
            length += GuideLine.Flat(path[i] - path[i - 1]).Length();
        DistanceToTarget = length;
    }

    /// <summary>
    /// Arrows on the stretch of the way nearest the bus, at fixed spots counted back from the objective, so they stay
    /// put on the road as the bus comes (and creep towards the objective).
    /// </summary>
    void LayArrows()
    {
        int used = 0;
        float spacing = MathF.Max(0.5f, ArrowSpacing);
        float phase = spacing - flow % spacing;
        float total = DistanceToTarget;
        // The arrow furthest from the objective that is still clear of the bus, counted in spacings.
        int furthest = (int)MathF.Floor((total - ClearAhead - phase) / spacing);
        float segmentStart = 0f;
        int segment = 1;
        for (int n = furthest; n >= 0 && used < arrows.Length; n--)
        {
            // Metres from the bus along the way, growing.
            float along = total - (phase + n * spacing);
            while (segment < pathCount - 1 && segmentStart + Span(segment) < along)
            {
                segmentStart += Span(segment);
                segment++;
            }
            if (segment >= pathCount)
                break;
            float length = Span(segment);
            if (length < 1e-3f)
                continue;
            var a = path[segment - 1];
            var b = path[segment];
            var heading = GuideLine.Flat(b - a) / length;
            var arrow = arrows[used];
            var look = arrowLooks[used++];
            arrow.Position = Vector3.Lerp(a, b, Math.Clamp((along - segmentStart) / length, 0f, 1f)) + new Vector3(0f, ArrowLift, 0f);
            arrow.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(heading.X, heading.Y)) * Flat;
            look.Enabled = true;
        }
        for (int i = used; i < arrowsShown; i++)
            arrowLooks[i].Enabled = false;
        arrowsShown = used;
    }

    float Span(int segment) => GuideLine.Flat(path[segment] - path[segment - 1]).Length();

    void PlaceBeacon(GuideTarget target)
    {
        if (beacon == null)
            return;
        bool show = DistanceToTarget > BeaconHideDistance;
        if (beacon.ActiveSelf != show)
            beacon.SetActive(show);
        if (show)
            beacon.Position = target.Position + new Vector3(0f, BeaconHeight + 0.4f * MathF.Sin(flow * 1.2f), 0f);
    }

    void Recolour(string model)
    {
        foreach (var look in arrowLooks)
            look.Model = model;
        if (beaconLook != null)
            beaconLook.Model = model;
    }

    void Hide()
    {
        for (int i = 0; i < arrowsShown; i++)
            arrowLooks[i].Enabled = false;
        arrowsShown = 0;
        pathCount = 0;
        DistanceToTarget = 0f;
        if (beacon is { ActiveSelf: true })
            beacon.SetActive(false);
    }
}
