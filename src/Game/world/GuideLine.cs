namespace CityBus.Game;

using System.Numerics;

/// <summary>
/// The designers' route as a line on the ground (the autopilot's points, heights included), measured along the
/// ground: "s" is metres from the start. The guidance finds the bus on it and walks it to the next objective.
/// </summary>
internal sealed class GuideLine
{
    const float Eps = 1e-4f;

    readonly Vector3[] points;
    readonly float[] along;

    public GuideLine(IReadOnlyList<Vector3> route)
    {
        var kept = new List<Vector3>(route.Count);
        foreach (var p in route)
            if (kept.Count == 0 || Flat(p - kept[^1]).LengthSquared() > Eps)
                kept.Add(p);
        if (kept.Count < 2)
            throw new ArgumentException("a route needs at least two different points", nameof(route));
        points = kept.ToArray();
        along = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            along[i] = along[i - 1] + Flat(points[i] - points[i - 1]).Length();
    }

    public int Count => points.Length;

    public float Length => along[^1];

    public Vector3 this[int index] => points[index];

    public float AlongAt(int index) => along[index];

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public Vector3 PointAt(float s)
    {
        int i = SegmentAt(s);
        float length = along[i + 1] - along[i];
        float t = length < Eps ? 0f : Math.Clamp((s - along[i]) / length, 0f, 1f);
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>The way the line runs at s, on the ground.</summary>
    public Vector2 HeadingAt(float s)
    {
        int i = SegmentAt(s);
        var d = Flat(points[i + 1] - points[i]);
        return d.LengthSquared() < Eps ? new Vector2(0, 1) : Vector2.Normalize(d);
    }

    int SegmentAt(float s)
    {
        int low = 0, high = points.Length - 2;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (along[mid] <= s)
                low = mid;
            else
                high = mid - 1;
        }
        return low;
    }

    /// <summary>
    /// The distance along the line of the point nearest to <paramref name="ground"/>, looking only between
    /// <paramref name="from"/> and <paramref name="to"/>, and how far off the line it lies.
    /// </summary>
    public float Locate(Vector2 ground, float from, float to, out float offLine)
    {
        from = Math.Clamp(from, 0f, Length);
        to = Math.Clamp(to, from, Length);
        float best = float.MaxValue, bestS = from;
        for (int i = SegmentAt(from); i < points.Length - 1 && along[i] <= to; i++)
        {
            var a = Flat(points[i]);
            var ab = Flat(points[i + 1]) - a;
            float length2 = ab.LengthSquared();
            float t = length2 < Eps ? 0f : Math.Clamp(Vector2.Dot(ground - a, ab) / length2, 0f, 1f);
            float s = Math.Clamp(along[i] + t * (along[i + 1] - along[i]), from, to);
            float d = Vector2.DistanceSquared(ground, Flat(PointAt(s)));
            if (d < best)
            {
                best = d;
                bestS = s;
            }
        }
        offLine = MathF.Sqrt(best);
        return bestS;
    }

    /// <summary>The stretch from <paramref name="from"/> to <paramref name="to"/> as points into <paramref name="into"/>; returns how many.</summary>
    public int Slice(float from, float to, Span<Vector3> into)
    {
        if (into.Length < 2)
            return 0;
        int count = 0;
        into[count++] = PointAt(from);
        for (int i = SegmentAt(from) + 1; i < points.Length && along[i] < to && count < into.Length - 1; i++)
            if (along[i] > from)
                into[count++] = points[i];
        into[count++] = PointAt(to);
        return count;
    }
}
