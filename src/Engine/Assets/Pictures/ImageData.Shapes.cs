/*
 * Paints shapes into the image by working out how much of each pixel a shape covers and passing
 * that share, with a colour and paint mode, to BlendPixel. Round shapes and single lines hand a
 * distance function to Fill, or to FillAnnulus when the middle is hollow. Square-cornered
 * rectangles go to FillAxisRect and polygons to ScanPolygon, which measure overlap instead of
 * distance, while DrawPolyline merges the distances of its segments before painting. The loops are
 * clipped to Width and Height first, so shapes may hang over the image's edges.
 */
namespace CityBus.Engine.Assets.Pictures;

using System.Numerics;

/// <summary>
/// Anti-aliased shape fills. Coordinates are in pixels with y down; a pixel's centre is at (x + 0.5, y + 0.5).
/// Each shape is a signed distance (negative inside), and a pixel's coverage is how far inside its centre lies,
/// which gives one-pixel soft edges at any size.
/// </summary>
public sealed partial class ImageData
{
    /// <summary>
    /// Takes a pixel centre and returns pixels from the shape's edge. Callers turn it into coverage
    /// with 0.5 − distance, clamped: −0.5 or deeper is full, 0 is half, and 0.5 or farther is
    /// nothing.
    /// </summary>
    private delegate float Distance(float x, float y);

    public void FillRect(float x, float y, float width, float height, Rgba colour, PaintMode mode = PaintMode.Over) =>
        FillRoundedRect(x, y, width, height, 0, colour, mode);

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Rgba colour, PaintMode mode = PaintMode.Over) =>
        FillRoundedRectGradient(x, y, width, height, radius, colour, colour, mode);

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRoundedRectGradient(float x, float y, float width, float height, float radius, Rgba top, Rgba bottom,
        PaintMode mode = PaintMode.Over)
    {
        float hx = width * 0.5f, hy = height * 0.5f;
        float cx = x + hx, cy = y + hy;
        // Corners cannot be rounder than half the shorter side: a 20 by 10 box asked for radius 50
        // gets 5, which makes its short ends half circles.
        radius = Math.Clamp(radius, 0, MathF.Min(hx, hy));
        // Square corners need no distance, and measuring overlap stays exact even for a rectangle
        // thinner than a pixel.
        if (radius <= 0)
        {
            FillAxisRect(x, y, width, height, top, bottom, mode);
            return;
        }
        // Equal colours pass no paint function, which saves a Lerp per pixel. Dividing by at least
        // 1 keeps the gradient finite for very flat boxes.
        Fill(x, y, x + width, y + height,
            (px, py) => RoundedBoxDistance(px - cx, py - cy, hx, hy, radius),
            top == bottom ? null : (_, py) => Rgba.Lerp(top, bottom, (py - y) / MathF.Max(1, height)),
            top, mode);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide, centred on its edge.</summary>
    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Rgba colour,
        PaintMode mode = PaintMode.Over)
    {
        float hx = width * 0.5f, hy = height * 0.5f;
        float cx = x + hx, cy = y + hy;
        radius = Math.Clamp(radius, 0, MathF.Min(hx, hy));
        float half = thickness * 0.5f;
        // The absolute value makes the distance count from the outline in both directions, so
        // taking off half leaves a band. With thickness 4, a point 3 inside the edge gives 3 − 2 =
        // 1 and stays unpainted. The box grows by half because the band reaches that far outside.
        Fill(x - half, y - half, x + width + half, y + height + half,
            (px, py) => MathF.Abs(RoundedBoxDistance(px - cx, py - cy, hx, hy, radius)) - half, null, colour, mode);
    }

    /// <summary>
    /// With radius 5, a pixel centre 5.25 from the middle has distance 0.25 and so coverage 0.25.
    /// </summary>
    public void FillCircle(float cx, float cy, float radius, Rgba colour, PaintMode mode = PaintMode.Over) =>
        Fill(cx - radius, cy - radius, cx + radius, cy + radius,
            (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - radius, null, colour, mode);

    /// <summary>A disc shaded from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    public void FillCircleRadial(float cx, float cy, float radius, Rgba inner, Rgba outer, PaintMode mode = PaintMode.Over) =>
        Fill(cx - radius, cy - radius, cx + radius, cy + radius,
            (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - radius,
            (px, py) => Rgba.Lerp(inner, outer, MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) / radius),
            inner, mode);

    public void FillEllipse(float cx, float cy, float rx, float ry, Rgba colour, PaintMode mode = PaintMode.Over)
    {
        // Scaling by the smaller radius makes the distance an approximation. It is exact along the
        // shorter axis but too small along the longer one: with radii 20 and 5, a point 2 beyond
        // the long tip gives (1.1 − 1) × 5 = 0.5.
        float scale = MathF.Min(rx, ry);
        Fill(cx - rx, cy - ry, cx + rx, cy + ry, (px, py) =>
        {
            float u = (px - cx) / rx, v = (py - cy) / ry;
            return (MathF.Sqrt(u * u + v * v) - 1) * scale;
        }, null, colour, mode);
    }

    /// <summary>A circle outline of the given radius (to the middle of the line) and thickness.</summary>
    public void FillRing(float cx, float cy, float radius, float thickness, Rgba colour, PaintMode mode = PaintMode.Over)
    {
        float half = thickness * 0.5f;
        FillAnnulus(cx, cy, radius - half, radius + half,
            (px, py) => MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - radius) - half, colour, mode);
    }

    /// <summary>
    /// Part of a ring with round ends. Angles are in degrees, 0 pointing right and growing counter-clockwise
    /// as seen on screen; the arc runs counter-clockwise from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>.
    /// </summary>
    public void FillArc(float cx, float cy, float radius, float thickness, float startDegrees, float endDegrees, Rgba colour,
        PaintMode mode = PaintMode.Over)
    {
        float half = thickness * 0.5f;
        float reach = radius + half;
        float start = startDegrees * MathF.PI / 180f;
        // An end before the start clamps to no sweep and leaves just a round dot, so an arc across
        // 0 must be given as 350 to 370, not 350 to 10. More than a full turn becomes one turn.
        float sweep = Math.Clamp((endDegrees - startDegrees) * MathF.PI / 180f, 0, MathF.Tau);
        // The round ends are centred on the middle of the band. The sine is subtracted because y
        // grows downwards, and dy below is flipped for the same reason.
        var startPoint = new Vector2(cx + MathF.Cos(start) * radius, cy - MathF.Sin(start) * radius);
        var endPoint = new Vector2(cx + MathF.Cos(start + sweep) * radius, cy - MathF.Sin(start + sweep) * radius);
        FillAnnulus(cx, cy, radius - half, reach, (px, py) =>
        {
            float dx = px - cx, dy = cy - py;
            float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - half;
            // The end caps are centred on the circle with radius half, so they cannot reach a
            // pixel this far from the band either.
            if (ring > 1)
                return ring; // far from the circle: no need to know the angle
            float angle = MathF.Atan2(dy, dx) - start;
            // Wraps the angle into one turn measured from the start. With a start of 270°, a pixel
            // at 300° comes from Atan2 as −60°, giving −330°, and adding a turn makes 30°.
            angle -= MathF.Floor(angle / MathF.Tau) * MathF.Tau;
            if (angle <= sweep)
                return ring;
            var p = new Vector2(px, py);
            // Beyond the sweep only the caps can cover the pixel, so the nearer end decides.
            return MathF.Min(Vector2.Distance(p, startPoint), Vector2.Distance(p, endPoint)) - half;
        }, colour, mode);
    }

    /// <summary>A straight line with round ends.</summary>
    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Rgba colour, PaintMode mode = PaintMode.Over)
    {
        float half = thickness * 0.5f;
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        // Equal end points still draw a dot, since SegmentDistance then measures to that single
        // point.
        Fill(MathF.Min(x0, x1) - half, MathF.Min(y0, y1) - half, MathF.Max(x0, x1) + half, MathF.Max(y0, y1) + half,
            (px, py) => SegmentDistance(new Vector2(px, py), a, b) - half, null, colour, mode);
    }

    /// <summary>Connected round-ended lines through the points; <paramref name="closed"/> joins the last to the first.</summary>
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Rgba colour, bool closed = false, PaintMode mode = PaintMode.Over)
    {
        if (points.Length < 2)
            return;
        var copy = points.ToArray();
        float half = thickness * 0.5f;
        var (min, max) = Extent(copy);
        // The extra pixel on each side leaves room for the soft edge. These bounds also size the
        // buffer below, so they must be clipped to the image first.
        int x0 = Math.Max(0, (int)MathF.Floor(min.X - half) - 1), y0 = Math.Max(0, (int)MathF.Floor(min.Y - half) - 1);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + half) + 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y + half) + 1);
        if (x1 < x0 || y1 < y0)
            return;
        // The nearest distance to any segment, gathered segment by segment over each one's own box only.
        int w = x1 - x0 + 1;
        // Keeping the smallest distance lets each pixel be blended once at the end. Drawing the
        // segments separately would blend a translucent colour twice where they meet at a joint.
        var nearest = new float[w * (y1 - y0 + 1)];
        Array.Fill(nearest, float.MaxValue);
        // Closing adds one edge, whose second point wraps round to index 0 through the remainder
        // below.
        int edges = closed ? copy.Length : copy.Length - 1;
        for (int i = 0; i < edges; i++)
        {
            var a = copy[i];
            var b = copy[(i + 1) % copy.Length];
            // Each segment's box is clipped to the shared box, which keeps k inside the buffer.
            int sx0 = Math.Max(x0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half) - 1), sx1 = Math.Min(x1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half) + 1);
            int sy0 = Math.Max(y0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half) - 1), sy1 = Math.Min(y1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half) + 1);
            for (int y = sy0; y <= sy1; y++)
            {
                for (int x = sx0; x <= sx1; x++)
                {
                    int k = (y - y0) * w + (x - x0);
                    nearest[k] = MathF.Min(nearest[k], SegmentDistance(new Vector2(x + 0.5f, y + 0.5f), a, b));
                }
            }
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // The buffer holds distances to the centre line, so half the thickness comes off
                // here. Pixels no segment visited still hold MaxValue and get no coverage.
                float coverage = Math.Clamp(0.5f - (nearest[(y - y0) * w + (x - x0)] - half), 0f, 1f);
                if (coverage > 0)
                    BlendPixel(x, y, colour, coverage, mode);
            }
        }
    }

    /// <summary>Any simple polygon (convex or not), filled by the even-odd rule.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba colour, PaintMode mode = PaintMode.Over) =>
        ScanPolygon(points, null, colour, mode);

    /// <summary>A polygon shaded from top to bottom of its extent.</summary>
    public void FillPolygonGradient(ReadOnlySpan<Vector2> points, Rgba top, Rgba bottom, PaintMode mode = PaintMode.Over)
    {
        // Must come before Extent, which reads the first point.
        if (points.Length < 3)
            return;
        var (min, max) = Extent(points.ToArray());
        float height = MathF.Max(1, max.Y - min.Y);
        // ScanPolygon asks for one colour per row, at the row's centre, so the shade cannot vary
        // across a row.
        ScanPolygon(points, y => Rgba.Lerp(top, bottom, (y - min.Y) / height), top, mode);
    }

    /// <summary>A regular star of <paramref name="points"/> tips, the first pointing up.</summary>
    public void FillStar(float cx, float cy, float outerRadius, float innerRadius, int points, Rgba colour, PaintMode mode = PaintMode.Over) =>
        FillPolygon(StarPoints(cx, cy, outerRadius, innerRadius, points), colour, mode);

    public static Vector2[] StarPoints(float cx, float cy, float outerRadius, float innerRadius, int points)
    {
        points = Math.Max(3, points);
        var result = new Vector2[points * 2];
        for (int i = 0; i < result.Length; i++)
        {
            // Starts at −90°, which is up when y grows downwards, and alternates tip and notch.
            // Five tips make ten points 36° apart, running clockwise on screen.
            float angle = -MathF.PI / 2 + MathF.PI * i / points;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            result[i] = new Vector2(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r);
        }
        return result;
    }

    /// <summary>Points of a regular polygon around a centre, the first at <paramref name="startDegrees"/> (0 = right, counter-clockwise on screen).</summary>
    public static Vector2[] RegularPolygon(float cx, float cy, float radius, int sides, float startDegrees = 90)
    {
        sides = Math.Max(3, sides);
        var result = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Four sides from the default 90° give up, left, down, right, since the sine is
            // subtracted below.
            float angle = (startDegrees + 360f * i / sides) * MathF.PI / 180f;
            result[i] = new Vector2(cx + MathF.Cos(angle) * radius, cy - MathF.Sin(angle) * radius);
        }
        return result;
    }

    /// <summary>
    /// Fills a shape that lies between two circles round (cx, cy): only the pixels of each row between the
    /// inner and outer circle are visited, not the hole in the middle.
    /// </summary>
    private void FillAnnulus(float cx, float cy, float innerReach, float outerReach, Distance distance, Rgba colour, PaintMode mode)
    {
        // The margin of 1.5 is wider than the half-pixel soft edge, so no partly covered pixel is
        // missed. A band thicker than its radius allows has a negative inner reach, which becomes
        // 0 and leaves no hole.
        float outer = outerReach + 1.5f, inner = MathF.Max(0, innerReach - 1.5f);
        int y0 = Math.Max(0, (int)MathF.Floor(cy - outer)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + outer));
        for (int y = y0; y <= y1; y++)
        {
            float dy = MathF.Abs(y + 0.5f - cy);
            // Half the width of the outer circle at this row. The inner Max keeps the root real
            // for rows just beyond the circle.
            float outerHalf = MathF.Sqrt(MathF.Max(0, outer * outer - dy * dy)) + 1;
            // Rows that miss the hole get −1, which dx can never be below, so nothing is skipped
            // there.
            float innerHalf = dy < inner ? MathF.Sqrt(inner * inner - dy * dy) - 1 : -1;
            int left = Math.Max(0, (int)MathF.Floor(cx - outerHalf)), right = Math.Min(Width - 1, (int)MathF.Ceiling(cx + outerHalf));
            for (int x = left; x <= right; x++)
            {
                float dx = MathF.Abs(x + 0.5f - cx);
                if (dx < innerHalf)
                {
                    // The loop's own x++ then steps past this pixel as well. That loses nothing,
                    // because innerHalf was taken one pixel short of the hole's edge, and Max
                    // stops x from moving backwards.
                    x = Math.Max(x, (int)MathF.Floor(cx + innerHalf)); // jump over the hole
                    continue;
                }
                float coverage = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (coverage > 0)
                    BlendPixel(x, y, colour, coverage, mode);
            }
        }
    }

    /// <summary>An axis-aligned rectangle: coverage is the pixel's overlap across times its overlap down.</summary>
    private void FillAxisRect(float x, float y, float width, float height, Rgba top, Rgba bottom, PaintMode mode)
    {
        if (width <= 0 || height <= 0)
            return;
        float right = x + width, lower = y + height;
        // The last column is the last pixel the rectangle touches: a right edge at 10 ends with
        // pixel 9, one at 10.25 with pixel 10.
        int x0 = Math.Max(0, (int)MathF.Floor(x)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(right) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(y)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(lower) - 1);
        for (int py = y0; py <= y1; py++)
        {
            // The share of this row's height that is covered: a rectangle from 2.25 down to 3.75
            // gives 0.75 to row 2 and 0.75 to row 3.
            float down = MathF.Min(py + 1, lower) - MathF.Max(py, y);
            if (down <= 0)
                continue;
            var colour = top == bottom ? top : Rgba.Lerp(top, bottom, (py + 0.5f - y) / MathF.Max(1, height));
            for (int px = x0; px <= x1; px++)
            {
                float across = MathF.Min(px + 1, right) - MathF.Max(px, x);
                if (across > 0)
                    BlendPixel(px, py, colour, across * down, mode);
            }
        }
    }

    /// <summary>
    /// Fills a polygon row by row: four sub-rows a pixel, each crossing the edges once, with exact coverage along
    /// the row. Far cheaper than a distance per pixel for outlines with many points.
    /// </summary>
    private void ScanPolygon(ReadOnlySpan<Vector2> points, Func<float, Rgba>? rowColour, Rgba colour, PaintMode mode)
    {
        if (points.Length < 3)
            return;
        const int subRows = 4;
        var (min, max) = Extent(points.ToArray());
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y));
        int x0 = Math.Max(0, (int)MathF.Floor(min.X));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X));
        if (x1 < x0 || y1 < y0)
            return;
        var coverage = new float[x1 - x0 + 2];
        var crossings = new List<float>();
        for (int y = y0; y <= y1; y++)
        {
            // The buffer is reused for each row, so the previous row's sums must go first.
            Array.Clear(coverage);
            bool any = false;
            for (int sub = 0; sub < subRows; sub++)
            {
                // Samples the middle of each quarter: 0.125, 0.375, 0.625 and 0.875 below the
                // row's top.
                float sy = y + (sub + 0.5f) / subRows;
                crossings.Clear();
                // j trails i by one and starts at the last point, so the closing edge is included.
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    var a = points[j];
                    var b = points[i];
                    // Counting only one side of the comparison as equal makes an edge own just one
                    // of its ends, so a corner exactly on the sample line is not counted wrongly
                    // and crossings come in pairs. Level edges never pass, which also avoids
                    // dividing by zero.
                    if ((a.Y <= sy) != (b.Y <= sy))
                        crossings.Add(a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y));
                }
                crossings.Sort();
                // Once sorted, the inside lies between the first and second crossing, the third
                // and fourth, and so on.
                for (int k = 0; k + 1 < crossings.Count; k += 2)
                {
                    float left = Math.Clamp(crossings[k], x0, x1 + 1);
                    float right = Math.Clamp(crossings[k + 1], x0, x1 + 1);
                    if (right <= left)
                        continue;
                    any = true;
                    // A span clipped at x1 + 1 makes last one column too far, hence the second
                    // test in the loop.
                    int first = (int)MathF.Floor(left), last = (int)MathF.Floor(right);
                    for (int px = first; px <= last && px <= x1; px++)
                    {
                        // A span from 2.25 to 4.5 covers 0.75 of pixel 2, all of pixel 3 and half
                        // of pixel 4. Each sub-row adds a quarter of that.
                        float overlap = MathF.Min(px + 1, right) - MathF.Max(px, left);
                        if (overlap > 0)
                            coverage[px - x0] += overlap / subRows;
                    }
                }
            }
            if (!any)
                continue;
            var paint = rowColour is null ? colour : rowColour(y + 0.5f);
            for (int x = x0; x <= x1; x++)
            {
                float c = coverage[x - x0];
                // Skips negligible slivers, and the cap absorbs rounding when the four sub-rows
                // add up to slightly more than 1.
                if (c > 0.002f)
                    BlendPixel(x, y, paint, MathF.Min(1, c), mode);
            }
        }
    }

    private void Fill(float minX, float minY, float maxX, float maxY, Distance distance, Func<float, float, Rgba>? paint,
        Rgba colour, PaintMode mode)
    {
        // The caller's box must contain the whole shape, since pixels beyond it are never tested.
        // One extra pixel on each side makes room for the soft edge.
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1);
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1);
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float coverage = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
                if (coverage <= 0)
                    continue;
                // The paint function runs only for covered pixels, and colour is ignored when
                // there is one.
                BlendPixel(x, y, paint is null ? colour : paint(px, py), coverage, mode);
            }
        }
    }

    private static float RoundedBoxDistance(float px, float py, float hx, float hy, float radius)
    {
        // Abs folds the four corners into one, and q is then measured from the centre of that
        // corner's circle.
        float qx = MathF.Abs(px) - hx + radius;
        float qy = MathF.Abs(py) - hy + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        // The first term counts outside the inner box and the second inside it. For half sizes 10
        // and 5 with radius 2, the point (12, 0) gives 4 + 0 − 2 = 2, and the centre gives 0 − 3 −
        // 2 = −5.
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        // Clamping t to the segment is what makes line ends round. From (0,0) to (10,0), the point
        // (13,4) has t = 1.3, cut to 1, and distance 5 from the end.
        float t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Needs at least one point, so callers check their counts first.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Extent(Vector2[] points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
