namespace CityBus.Game;

using System.Globalization;
using System.Numerics;

/// <summary>How a route is driven: which lane, how tight the corners, how fast.</summary>
internal sealed record RouteStyle(
    float LaneOffset,
    float RightTurnRadius,
    float LeftTurnRadius,
    float StraightSpeed,
    float RightTurnSpeed,
    float LeftTurnSpeed);

/// <summary>
/// The line a bus drives along a route on the street grid: each leg in its lane (<see cref="RouteStyle.LaneOffset"/>
/// right of the street's centre line), each corner rounded into a quarter circle that a bus can steer, with the
/// speed to drive at each point. Distances along the line ("s") are metres from the start.
/// </summary>
internal sealed class RouteLine
{
    const int ArcSteps = 8;
    const float Eps = 1e-3f;

    readonly List<Vector2> points = new();
    readonly List<float> speeds = new();
    readonly List<float> along = new();
    readonly List<(float Start, float End)> arcs = new();

    RouteLine(StreetGrid grid, IReadOnlyList<Vector2> corners, IReadOnlyList<Vector2> headings)
    {
        Grid = grid;
        Corners = corners;
        Headings = headings;
    }

    public StreetGrid Grid { get; }

    /// <summary>The route's grid points after merging straight-through ones: start, turns, end.</summary>
    public IReadOnlyList<Vector2> Corners { get; }

    /// <summary>The heading of each leg.</summary>
    public IReadOnlyList<Vector2> Headings { get; }

    public IReadOnlyList<Vector2> Points => points;

    /// <summary>The speed to drive at from each point to the next, metres per second.</summary>
    public IReadOnlyList<float> Speeds => speeds;

    public IReadOnlyList<float> Along => along;

    /// <summary>The rounded corners, as ranges of s.</summary>
    public IReadOnlyList<(float Start, float End)> Arcs => arcs;

    public float Length => along[^1];

    /// <summary>
    /// The line of a route given as grid points: the start, each junction where the route turns, and the end.
    /// Throws <see cref="FormatException"/> saying what is wrong with the route.
    /// </summary>
    public static RouteLine Build(StreetGrid grid, IReadOnlyList<Vector2> route, RouteStyle style)
    {
        var corners = Merge(route);
        var headings = new List<Vector2>();
        for (int i = 1; i < corners.Count; i++)
            headings.Add(Vector2.Normalize(corners[i] - corners[i - 1]));
        if (headings[0] != new Vector2(0, 1))
            throw new FormatException($"the first leg must head north (+z, where the bus faces at the start), not from {Show(corners[0])} to {Show(corners[1])}");
        for (int i = 1; i < headings.Count; i++)
            if (Vector2.Dot(headings[i], headings[i - 1]) < -0.5f)
                throw new FormatException($"the route turns back on itself at {Show(corners[i])}");

        var line = new RouteLine(grid, corners, headings);
        line.Trace(style);
        return line;
    }

    static List<Vector2> Merge(IReadOnlyList<Vector2> route)
    {
        if (route.Count < 2)
            throw new FormatException("a route needs a start and an end");
        for (int i = 0; i < route.Count; i++)
        {
            var p = route[i];
            bool onX = IsWhole(p.X), onZ = IsWhole(p.Y);
            bool end = i == 0 || i == route.Count - 1;
            if (end && (onX == onZ))
                throw new FormatException($"{(i == 0 ? "the start" : "the end")} {Show(p)} must lie on a street between two junctions (one whole number, one not)");
            if (!end && !(onX && onZ))
                throw new FormatException($"route point {i + 1} {Show(p)} must be a junction (two whole numbers)");
        }
        var merged = new List<Vector2> { route[0] };
        for (int i = 1; i < route.Count; i++)
        {
            var step = route[i] - route[i - 1];
            if (step.LengthSquared() < Eps || (MathF.Abs(step.X) > Eps && MathF.Abs(step.Y) > Eps))
                throw new FormatException($"the leg from {Show(route[i - 1])} to {Show(route[i])} does not run along one street");
            if (merged.Count >= 2)
            {
                var before = Vector2.Normalize(merged[^1] - merged[^2]);
                if (Vector2.Dot(before, Vector2.Normalize(step)) > 0.99f)
                    merged.RemoveAt(merged.Count - 1);
            }
            merged.Add(route[i]);
        }
        return merged;
    }

    void Trace(RouteStyle style)
    {
        int legs = Headings.Count;
        var laneStart = new Vector2[legs];
        for (int k = 0; k < legs; k++)
            laneStart[k] = Flat(Corners[k]) + StreetGrid.RightOf(Headings[k]) * style.LaneOffset;
        var end = Flat(Corners[^1]) + StreetGrid.RightOf(Headings[^1]) * style.LaneOffset;

        Add(laneStart[0], style.StraightSpeed);
        var previousExit = laneStart[0];
        for (int k = 1; k < legs; k++)
        {
            Vector2 d1 = Headings[k - 1], d2 = Headings[k];
            // Where the two lane lines cross.
            var corner = laneStart[k - 1] + d1 * Vector2.Dot(laneStart[k] - laneStart[k - 1], d1);
            bool right = StreetGrid.Turn(d1, d2) < 0f;
            float radius = right ? style.RightTurnRadius : style.LeftTurnRadius;
            float speed = right ? style.RightTurnSpeed : style.LeftTurnSpeed;
            var entry = corner - d1 * radius;
            if (Vector2.Dot(entry - previousExit, d1) < -Eps)
                throw new FormatException($"the leg to {Show(Corners[k])} is too short to turn there");
            var centre = entry + d2 * radius;
            Add(entry, speed);
            float arcStart = along[^1];
            for (int i = 1; i <= ArcSteps; i++)
            {
                float angle = MathF.PI * 0.5f * i / ArcSteps;
                // Each point's speed holds up to the next point: out of the corner, the straight's again.
                Add(centre - d2 * (radius * MathF.Cos(angle)) + d1 * (radius * MathF.Sin(angle)), i < ArcSteps ? speed : style.StraightSpeed);
            }
            arcs.Add((arcStart, along[^1]));
            previousExit = corner + d2 * radius;
        }
        if (Vector2.Dot(end - previousExit, Headings[^1]) < Eps)
            throw new FormatException($"the last leg, to {Show(Corners[^1])}, is too short after its turn");
        Add(end, style.StraightSpeed);
    }

    void Add(Vector2 point, float speed)
    {
        along.Add(points.Count == 0 ? 0f : along[^1] + Vector2.Distance(points[^1], point));
        points.Add(point);
        speeds.Add(speed);
    }

    Vector2 Flat(Vector2 grid) => StreetGrid.Flat(Grid.ToWorld(grid));

    // ---- queries ----

    /// <summary>The point at distance s along the line (clamped to its ends).</summary>
    public Vector2 PointAt(float s)
    {
        int i = SegmentAt(s);
        float length = along[i + 1] - along[i];
        float t = length < Eps ? 0f : Math.Clamp((s - along[i]) / length, 0f, 1f);
        return Vector2.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>The speed of the stretch of line at distance s.</summary>
    public float SpeedAt(float s) => speeds[SegmentAt(s)];

    /// <summary>The line's heading at distance s.</summary>
    public Vector2 HeadingAt(float s)
    {
        int i = SegmentAt(s);
        var d = points[i + 1] - points[i];
        return d.LengthSquared() < Eps * Eps ? Headings[0] : Vector2.Normalize(d);
    }

    int SegmentAt(float s)
    {
        int i = 0;
        while (i < points.Count - 2 && along[i + 1] < s)
            i++;
        return i;
    }

    /// <summary>The distance along the line of the point nearest to <paramref name="ground"/>, and how far off it lies.</summary>
    public float Locate(Vector2 ground, out float offLine)
    {
        float best = float.MaxValue, bestS = 0f;
        for (int i = 0; i < points.Count - 1; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float length2 = ab.LengthSquared();
            float t = length2 < Eps ? 0f : Math.Clamp(Vector2.Dot(ground - a, ab) / length2, 0f, 1f);
            float d = Vector2.DistanceSquared(ground, a + ab * t);
            if (d < best)
            {
                best = d;
                bestS = along[i] + t * MathF.Sqrt(length2);
            }
        }
        offLine = MathF.Sqrt(best);
        return bestS;
    }

    /// <summary>
    /// Where a place given as a grid point on the route lies along the line (in its lane), or an error saying why it
    /// is not on the route or too near a corner or an end.
    /// </summary>
    public float Place(Vector2 grid, string what, float clearance, float laneOffset)
    {
        for (int k = 0; k < Headings.Count; k++)
        {
            var from = Corners[k];
            var to = Corners[k + 1];
            var d = Headings[k];
            float u = Vector2.Dot(grid - from, d), length = Vector2.Distance(from, to);
            var across = grid - from - d * u;
            if (across.Length() > Eps || u < -Eps || u > length + Eps)
                continue;
            var lane = Flat(grid) + StreetGrid.RightOf(d) * laneOffset;
            float s = Locate(lane, out _);
            if (s < clearance || s > Length - clearance)
                throw new FormatException($"{what} {Show(grid)} is too near the {(s < clearance ? "start" : "end")} of the route");
            foreach (var (start, end) in arcs)
                if (s > start - clearance && s < end + clearance)
                    throw new FormatException($"{what} {Show(grid)} is too near a corner of the route (keep {clearance:0} m of straight road round it)");
            return s;
        }
        throw new FormatException($"{what} {Show(grid)} is not on the route");
    }

    static bool IsWhole(float v) => MathF.Abs(v - MathF.Round(v)) < Eps;

    public static string Show(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"[{p.X:0.###}, {p.Y:0.###}]");
}
