/*
 * Cuts a flat outline into index triples by repeatedly removing a convex corner whose triangle
 * holds no other corner. Triangulate uses SignedArea to order the indices counter-clockwise, so a
 * positive Cross then means a convex corner for either input winding. Only the index list shrinks
 * while the points stay put, so results refer to the caller's own point order.
 */
namespace CityBus.Engine.Assets.Meshes;

using System.Numerics;

/// <summary>Splits a simple 2D polygon (no holes, either winding) into triangles by ear clipping.</summary>
public static class PolygonTriangulator
{
    /// <summary>Signed area: positive when the points run counter-clockwise.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        // Shoelace sum: the unit square (0,0), (1,0), (1,1), (0,1) adds 0 + 1 + 1 + 0 = 2, halved
        // to 1.
        float area = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            area += p.X * q.Y - q.X * p.Y;
        }
        return area * 0.5f;
    }

    /// <summary>Triangle corner indices into <paramref name="polygon"/>, each triangle counter-clockwise.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> polygon)
    {
        var result = new List<int>();
        int n = polygon.Length;
        if (n < 3)
            return result;
        var points = polygon.ToArray();
        var remaining = new List<int>(n);
        if (SignedArea(polygon) >= 0)
        {
            for (int i = 0; i < n; i++)
                remaining.Add(i);
        }
        else
        {
            for (int i = n - 1; i >= 0; i--)
                remaining.Add(i);
        }

        // A pass removes one index or ends the loop, so n − 3 passes are enough and the guard is
        // only a backstop.
        int guard = 0;
        while (remaining.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int prev = remaining[(i + remaining.Count - 1) % remaining.Count];
                int cur = remaining[i];
                int next = remaining[(i + 1) % remaining.Count];
                float turn = Cross(points[cur] - points[prev], points[next] - points[cur]);
                if (turn < 0)
                    continue; // a reflex corner is no ear
                if (turn == 0)
                {
                    // A straight-through corner adds nothing: drop it.
                    remaining.RemoveAt(i);
                    // The list has changed, so the scan restarts from its first corner.
                    clipped = true;
                    break;
                }
                // Clipping a corner with another point inside would cover ground outside the
                // polygon.
                if (AnyPointInside(points, remaining, prev, cur, next))
                    continue;
                result.Add(prev);
                result.Add(cur);
                result.Add(next);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
                break; // not a simple polygon: keep what was clipped so far
        }
        if (remaining.Count == 3)
        {
            int a = remaining[0], b = remaining[1], c = remaining[2];
            // A counter-clockwise square gives 3,0,1 above and 1,2,3 here; a flat remainder is
            // dropped.
            if (Cross(points[b] - points[a], points[c] - points[b]) > 0)
            {
                result.Add(a);
                result.Add(b);
                result.Add(c);
            }
        }
        return result;
    }

    private static bool AnyPointInside(Vector2[] points, List<int> remaining, int a, int b, int c)
    {
        foreach (int k in remaining)
        {
            if (k == a || k == b || k == c)
                continue;
            var p = points[k];
            // Repeated positions would count as inside, because the edge tests below include zero,
            // and would block valid ears.
            if (p == points[a] || p == points[b] || p == points[c])
                continue;
            if (Cross(points[b] - points[a], p - points[a]) >= 0 &&
                Cross(points[c] - points[b], p - points[b]) >= 0 &&
                Cross(points[a] - points[c], p - points[c]) >= 0)
                return true;
        }
        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
