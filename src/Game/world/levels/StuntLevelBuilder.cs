namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.SceneFiles;
using static CityBus.Game.WorldPieces;

/// <summary>
/// Builds a stunt level from its <see cref="StuntLayout"/>: the city, and above its streets a raised deck that the
/// bus climbs onto from the start, with square platforms at the corners, jump ramps (the deck open for a gap past
/// the lip where a ramp has one), footballs and nitro pickups along the way, the finish at the route's end and a
/// run-off beyond it. Fail zones lie under the whole deck where a bus that falls off lands; the one beyond the
/// finish is "stuntfailshow", which a successful finish switches off.
/// </summary>
internal sealed class StuntLevelBuilder
{
    public const string RampPrefab = "prefabs/stunt/StuntRamp";
    public const string FootballPrefab = "prefabs/stunt/Football";
    public const string NitroPrefab = "prefabs/stunt/NitroPickup";
    public const string FinishPrefab = "prefabs/stunt/FinishZone";
    public const string FailPrefab = "prefabs/stunt/FailZone";
    public const string BarrierPrefab = "prefabs/stunt/Barrier";
    public const string FailShowName = "stuntfailshow";

    public const float DeckHeight = 6f;
    public const float DeckWidth = 12f;
    const float CornerPlatform = 16f;
    const float DeckThickness = 0.6f;

    /// <summary>The climb from the street onto the deck, along the first leg from the start.</summary>
    public const float ClimbStart = 6f;
    public const float ClimbEnd = 54f;

    public const float RampLength = 12f;
    public const float RampHeight = 2.2f;
    const float RunUp = 90f;

    /// <summary>No ramp is taken slower than this: a jump should fly.</summary>
    const float LivelyJump = 16f;
    const float Landing = 30f;
    const float RunOff = 30f;
    const float PillarSpacing = 24f;

    /// <summary>The fail volume's own size (the prefab's box), scaled to each area.</summary>
    const float FailBoxSize = 40f;
    const float FailWidth = 26f;

    /// <summary>Along the deck's middle; corners wide enough for a bus, and a brisk pace between the jumps.</summary>
    public static readonly RouteStyle Style = new(LaneOffset: 0f, RightTurnRadius: 12f, LeftTurnRadius: 12f,
        StraightSpeed: 15f, RightTurnSpeed: 5f, LeftTurnSpeed: 5f);

    readonly GeneratorContext context;
    readonly StuntLayout layout;
    readonly int level;
    readonly SceneObject root;

    RouteLine line = null!;
    readonly List<Jump> jumps = new();

    sealed record Jump(float Centre, float Gap, float Speed)
    {
        public float Foot => Centre - RampLength * 0.5f;
        public float Lip => Centre + RampLength * 0.5f;
        public float GapEnd => Lip + Gap;

        /// <summary>Where the bus touches down with room to spare.</summary>
        public float Landed => GapEnd + Landing;

        /// <summary>Where the bus is back at the deck's pace after braking gently from its take-off speed.</summary>
        public float Settled => Landed + MathF.Max(0f, Speed * Speed - Style.StraightSpeed * Style.StraightSpeed) / (2f * SettleBraking);
    }

    const float SettleBraking = 2.5f;

    public StuntLevelBuilder(GeneratorContext context, StuntLayout layout, int level)
    {
        this.context = context;
        this.layout = layout;
        this.level = level;
        root = context.Parent;
    }

    public void Build()
    {
        if (layout.Route.Count < 2)
            throw new FormatException("Route: a route needs a start and an end");
        var grid = LevelLayoutGenerator.GridFor(2, layout.Route[0], Style.LaneOffset);
        try
        {
            line = RouteLine.Build(grid, layout.Route, Style);
        }
        catch (FormatException e)
        {
            throw new FormatException("Route: " + e.Message);
        }
        if (line.Arcs.Count > 0 && line.Arcs[0].Start < ClimbEnd + 10f)
            throw new FormatException("Route: the first leg is too short for the climb onto the deck; turn two junctions on or later");
        if (line.Length < ClimbEnd + 60f)
            throw new FormatException("Route: the course is too short");
        PlaceJumps();

        var plan = CityPlan.Around(grid, line.Corners, layout.Seed != 0 ? layout.Seed : level * 1000 + 29);
        plan.MarkRoute(line);
        CityBuilder.Build(context, root, plan);

        var course = root.AddChild(new SceneObject("Course"));
        Climb(course);
        Decks(course);
        FailZones(course);
        foreach (var jump in jumps)
            Ramp(course, jump);
        int footballs = Footballs(course);
        if (layout.Target < 0 || layout.Target > footballs * GetPoints.PointsPerFootball)
            throw new FormatException($"Target {layout.Target} cannot be reached: the course's footballs give at most {footballs * GetPoints.PointsPerFootball} points");
        NitroPickups(course);
        Finish(course);

        LevelLayoutGenerator.AddSettings(root, layout.Time, layout.Target,
            layout.Objective.Length > 0 ? layout.Objective : ObjectiveText());
        LevelLayoutGenerator.AddRoute(root, AutopilotPoints());
    }

    // ---- the course's shape ----

    void PlaceJumps()
    {
        for (int i = 0; i < layout.Ramps.Count; i++)
        {
            var ramp = layout.Ramps[i];
            string what = $"Ramps: ramp {i + 1}";
            if (ramp.Gap < 0f || ramp.Gap > 20f)
                throw new FormatException($"{what}: Gap must be from 0 to 20 m, found {ramp.Gap}");
            float s = line.Place(ramp.At, what, 0f, Style.LaneOffset);
            float speed = ramp.Speed > 0f ? ramp.Speed : MathF.Max(LivelyJump, SpeedToClear(ramp.Gap));
            var jump = new Jump(s, ramp.Gap, speed);
            float after = jump.Settled - jump.GapEnd;
            if (jump.Foot - 20f < ClimbEnd || jump.Settled > line.Length - 10f)
                throw new FormatException($"{what} {RouteLine.Show(ramp.At)} needs 20 m of deck before it and {after:0} m after its gap");
            foreach (var (start, end) in line.Arcs)
                if (jump.Foot - 20f < end && jump.Settled > start)
                    throw new FormatException($"{what} {RouteLine.Show(ramp.At)} is too near a corner: it needs straight deck from 20 m before it to {after:0} m after its gap");
            if (jumps.Count > 0 && jump.Foot - 20f < jumps[^1].Settled)
                throw new FormatException($"{what} {RouteLine.Show(ramp.At)} comes too soon after the ramp before it");
            jumps.Add(jump);
        }
    }

    /// <summary>
    /// A take-off speed at which the middle of the bus flies well past the gap from a 2.2 m lip (drag and the bus's
    /// own length left out, so it errs on the fast side); 13 m/s at the least.
    /// </summary>
    public static float SpeedToClear(float gap)
    {
        float angle = MathF.Atan2(RampHeight, RampLength);
        for (float v = 13f; v < 30f; v += 0.5f)
        {
            float up = v * MathF.Sin(angle), forward = v * MathF.Cos(angle);
            float time = (up + MathF.Sqrt(up * up + 2f * 9.81f * RampHeight)) / 9.81f;
            if (forward * time >= gap + 9f)
                return v;
        }
        return 30f;
    }

    /// <summary>Height of the driving surface at s, or null over a gap.</summary>
    float? Surface(float s)
    {
        if (s <= ClimbStart)
            return 0f;
        if (s < ClimbEnd)
            return DeckHeight * (s - ClimbStart) / (ClimbEnd - ClimbStart);
        foreach (var jump in jumps)
        {
            if (s >= jump.Foot && s <= jump.Lip)
                return DeckHeight + RampHeight * (s - jump.Foot) / RampLength;
            if (s > jump.Lip && s < jump.GapEnd)
                return null;
        }
        return DeckHeight;
    }

    Vector3 At(float s, float height) => StreetGrid.On(line.PointAt(s), height);

    float YawAt(float s) => StreetGrid.YawOf(line.HeadingAt(s));

    // ---- building ----

    void Climb(SceneObject course)
    {
        float length = ClimbEnd - ClimbStart;
        float middle = (ClimbStart + ClimbEnd) * 0.5f;
        var climb = Add(course, "Climb", At(middle, 0f), YawAt(middle));
        Model(climb, $"ramp:w={Number(DeckWidth)},l={Number(length)},h={Number(DeckHeight)}");
        float pitch = MathF.Atan2(DeckHeight, length) * 180f / MathF.PI;
        var deck = Add(climb, "Deck", new Vector3(0f, DeckHeight * 0.5f, 0f));
        deck.LocalEulerAngles = new Vector3(-pitch, 0f, 0f);
        var box = deck.AddComponent<CityBus.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(DeckWidth, DeckThickness, MathF.Sqrt(length * length + DeckHeight * DeckHeight) + 0.4f);
        box.Center = new Vector3(0f, -DeckThickness * 0.5f, 0f);
    }

    /// <summary>The deck along each leg, cut at the gaps, and a square platform at each corner.</summary>
    void Decks(SceneObject course)
    {
        var decks = Add(course, "Deck", Vector3.Zero);
        int legs = line.Headings.Count;
        for (int k = 0; k < legs; k++)
        {
            var from = StreetGrid.Flat(line.Grid.ToWorld(line.Corners[k]));
            var d = line.Headings[k];
            float legLength = Vector2.Distance(from, StreetGrid.Flat(line.Grid.ToWorld(line.Corners[k + 1])));
            float start = k == 0 ? ClimbEnd : 0f;
            float end = k == legs - 1 ? legLength + RunOff : legLength;
            var pieces = new List<(float From, float To)> { (start, end) };
            foreach (var jump in jumps)
            {
                float a = Vector2.Dot(line.PointAt(jump.Lip) - from, d), b = Vector2.Dot(line.PointAt(jump.GapEnd) - from, d);
                if (jump.Gap <= 0f || b <= start || a >= end || Vector2.Distance(from + d * a, line.PointAt(jump.Lip)) > 0.5f)
                    continue;
                pieces = pieces.SelectMany(p => Cut(p, a, b)).ToList();
            }
            foreach (var (a, b) in pieces)
                DeckPiece(decks, from + d * ((a + b) * 0.5f), d, b - a);
            if (k > 0)
                Platform(decks, from);
        }
    }

    static IEnumerable<(float, float)> Cut((float From, float To) piece, float a, float b)
    {
        if (b <= piece.From || a >= piece.To)
        {
            yield return piece;
            yield break;
        }
        if (a > piece.From)
            yield return (piece.From, a);
        if (b < piece.To)
            yield return (b, piece.To);
    }

    void DeckPiece(SceneObject decks, Vector2 middle, Vector2 heading, float length)
    {
        var piece = Add(decks, "DeckPiece", StreetGrid.On(middle, DeckHeight), StreetGrid.YawOf(heading));
        Model(piece, $"road:length={Number(length)},lanes=2,pavement=1.7");
        Slab(piece, DeckWidth, length);
        for (float u = -length * 0.5f + PillarSpacing * 0.5f; u < length * 0.5f; u += PillarSpacing)
            Pillar(piece, new Vector3(0f, -DeckHeight, u));
    }

    void Platform(SceneObject decks, Vector2 corner)
    {
        var platform = Add(decks, "Platform", StreetGrid.On(corner, DeckHeight));
        Model(platform, "junction:lanes=2,pavement=1.7");
        Slab(platform, CornerPlatform, CornerPlatform);
        Pillar(platform, new Vector3(0f, -DeckHeight, 0f));
    }

    /// <summary>The deck's body under a road surface: a pavement slab as thick as the deck, and the solid box the bus drives on.</summary>
    static void Slab(SceneObject deck, float width, float length)
    {
        var slab = Add(deck, "Slab", new Vector3(0f, -DeckThickness, 0f));
        Model(slab, $"pavement:w={Number(width)},l={Number(length)}");
        slab.LocalScale = new Vector3(1f, DeckThickness / 0.15f, 1f);
        var box = deck.AddComponent<CityBus.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(width, DeckThickness, length);
        box.Center = new Vector3(0f, -DeckThickness * 0.5f, 0f);
    }

    static void Pillar(SceneObject under, Vector3 at)
    {
        var pillar = Add(under, "Pillar", at);
        Model(pillar, "pavement:w=1.6,l=1.6");
        pillar.LocalScale = new Vector3(1f, (DeckHeight - DeckThickness) / 0.15f, 1f);
    }

    /// <summary>
    /// Fail volumes on the ground under each leg, their tops a little above the street, so a bus lying there is in
    /// one; none round the start, where the bus stands before the climb.
    /// </summary>
    void FailZones(SceneObject course)
    {
        var zones = Add(course, "FailZones", Vector3.Zero);
        int legs = line.Headings.Count;
        float finish = line.Length;
        for (int k = 0; k < legs; k++)
        {
            var from = StreetGrid.Flat(line.Grid.ToWorld(line.Corners[k]));
            var d = line.Headings[k];
            float legLength = Vector2.Distance(from, StreetGrid.Flat(line.Grid.ToWorld(line.Corners[k + 1])));
            float start = k == 0 ? 30f : -FailWidth * 0.5f;
            float end = k == legs - 1 ? legLength + RunOff + 20f : legLength + FailWidth * 0.5f;
            if (k == legs - 1)
            {
                float finishAt = Vector2.Dot(line.PointAt(finish) - from, d);
                FailZone(zones, "FailZone", from, d, start, finishAt - 4f);
                FailZone(zones, FailShowName, from, d, finishAt - 4f, end);
            }
            else
            {
                FailZone(zones, "FailZone", from, d, start, end);
            }
        }
    }

    void FailZone(SceneObject zones, string name, Vector2 from, Vector2 heading, float start, float end)
    {
        if (end <= start)
            return;
        var zone = context.Instantiate(FailPrefab, zones);
        zone.Name = name;
        zone.LocalPosition = StreetGrid.On(from + heading * ((start + end) * 0.5f), 1.2f);
        zone.LocalEulerAngles = new Vector3(0f, StreetGrid.YawOf(heading), 0f);
        zone.LocalScale = new Vector3(FailWidth / FailBoxSize, 1f, (end - start) / FailBoxSize);
    }

    void Ramp(SceneObject course, Jump jump)
    {
        var ramp = context.Instantiate(RampPrefab, course);
        ramp.LocalPosition = At(jump.Centre, DeckHeight);
        ramp.LocalEulerAngles = new Vector3(0f, YawAt(jump.Centre), 0f);
        if (jump.Gap <= 0f)
            return;
        // Barriers on the deck beside the ramp, where the deck stops at the gap.
        var right = StreetGrid.On(StreetGrid.RightOf(line.HeadingAt(jump.Lip)));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var barrier = context.Instantiate(BarrierPrefab, course);
            barrier.LocalPosition = At(jump.Lip - 0.5f, DeckHeight) + right * (side * (DeckWidth * 0.5f - 1.5f));
            barrier.LocalEulerAngles = new Vector3(0f, YawAt(jump.Lip), 0f);
        }
    }

    int Footballs(SceneObject course)
    {
        var balls = Add(course, "Footballs", Vector3.Zero);
        int count = 0;
        for (int i = 0; i < layout.Footballs.Count; i++)
        {
            var row = layout.Footballs[i];
            if (row.Count < 1 || row.Count > 50)
                throw new FormatException($"Footballs: row {i + 1}: Count must be from 1 to 50, found {row.Count}");
            if (row.Count > 1 && row.To == null)
                throw new FormatException($"Footballs: row {i + 1} of {row.Count} needs a To: where the row ends");
            for (int n = 0; n < row.Count; n++)
            {
                var at = row.Count == 1 ? row.At : Vector2.Lerp(row.At, row.To!.Value, n / (float)(row.Count - 1));
                float s = line.Place(at, $"Footballs: row {i + 1}, ball {n + 1}", 0f, Style.LaneOffset);
                float height = Surface(s) ?? throw new FormatException($"Footballs: row {i + 1}, ball {n + 1} {RouteLine.Show(at)} hangs over a gap");
                // A ball on a slope gets jammed under the bus instead of knocked away.
                if (jumps.Any(j => s > j.Foot - 1f && s < j.Lip + 1f))
                    throw new FormatException($"Footballs: row {i + 1}, ball {n + 1} {RouteLine.Show(at)} lies on a ramp; put it on the deck before or after it");
                var ball = context.Instantiate(FootballPrefab, balls);
                ball.LocalPosition = At(s, height);
                count++;
            }
        }
        return count;
    }

    void NitroPickups(SceneObject course)
    {
        for (int i = 0; i < layout.NitroPickups.Count; i++)
        {
            var at = layout.NitroPickups[i];
            float s = line.Place(at, $"NitroPickups: pickup {i + 1}", 0f, Style.LaneOffset);
            float height = Surface(s) ?? throw new FormatException($"NitroPickups: pickup {i + 1} {RouteLine.Show(at)} hangs over a gap");
            var pickup = context.Instantiate(NitroPrefab, course);
            pickup.LocalPosition = At(s, height);
        }
    }

    void Finish(SceneObject course)
    {
        var finish = context.Instantiate(FinishPrefab, course);
        finish.LocalPosition = At(line.Length, DeckHeight);
        finish.LocalEulerAngles = new Vector3(0f, YawAt(line.Length - 0.5f), 0f);
        // The deck's far end: a row of barriers across it.
        var heading = line.HeadingAt(line.Length - 0.5f);
        var end = line.PointAt(line.Length) + heading * (RunOff - 1f);
        var right = StreetGrid.RightOf(heading);
        for (float x = -DeckWidth * 0.5f + 1f; x < DeckWidth * 0.5f; x += 2f)
        {
            var barrier = context.Instantiate(BarrierPrefab, course);
            barrier.LocalPosition = StreetGrid.On(end + right * x, DeckHeight);
            barrier.LocalEulerAngles = new Vector3(0f, StreetGrid.YawOf(heading), 0f);
        }
    }

    // ---- the autopilot's route ----

    List<RoutePoint> AutopilotPoints()
    {
        var points = new List<(float S, RoutePoint Point)>();
        for (int i = 0; i < line.Points.Count - 1; i++)
            points.Add((line.Along[i], Point(line.Along[i], line.Speeds[i], RouteAction.Drive)));
        float clear = ClimbEnd;
        foreach (var jump in jumps)
        {
            // The run-up starts once the bus is out of the corner and has settled from the jump before.
            foreach (var (_, end) in line.Arcs)
                if (end < jump.Foot)
                    clear = MathF.Max(clear, end + 1f);
            float runUp = MathF.Max(clear, jump.Foot - RunUp);
            clear = jump.Settled + 0.02f;
            points.Add((runUp, Point(runUp, jump.Speed, RouteAction.Nitro)));
            points.Add((jump.Foot, Point(jump.Foot, jump.Speed, RouteAction.Drive)));
            points.Add((jump.Lip, Point(jump.Lip, jump.Speed, RouteAction.Drive)));
            points.Add((jump.Landed, Point(jump.Landed, jump.Speed, RouteAction.Drive)));
            points.Add((jump.Settled + 0.01f, Point(jump.Settled + 0.01f, Style.StraightSpeed, RouteAction.Drive)));
        }
        points.Add((line.Length, Point(line.Length, Style.StraightSpeed, RouteAction.Finish)));
        // The run-off, where the finish takes the bus over.
        points.Add((line.Length + RunOff - 5f, new RoutePoint
        {
            Position = StreetGrid.On(line.PointAt(line.Length) + line.HeadingAt(line.Length - 0.5f) * (RunOff - 5f), DeckHeight),
            Speed = 0f,
        }));
        return points.OrderBy(p => p.S).Select(p => p.Point).ToList();
    }

    RoutePoint Point(float s, float speed, RouteAction action) => new()
    {
        Position = At(s, Surface(s) ?? DeckHeight),
        Speed = speed,
        Action = action,
    };

    string ObjectiveText()
    {
        int gaps = jumps.Count(j => j.Gap > 0f);
        string jumpsText = jumps.Count switch
        {
            0 => "Race along the skyway",
            1 => "Hit the ramp",
            _ => $"Hit all {jumps.Count} ramps",
        };
        string gapsText = gaps switch
        {
            0 => "",
            1 => ", fly over the gap",
            _ => $", fly over the {gaps} gaps",
        };
        return $"{jumpsText}{gapsText} and collect footballs: the finish wants {layout.Target} points. " +
            "Use the nitro on the run-ups and stay on the deck!";
    }
}
