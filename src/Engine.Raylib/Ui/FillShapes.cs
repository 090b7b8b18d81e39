namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>The shapes of an image's fill amount, in window pixels.</summary>
public static class FillShapes
{
    /// <summary>The left part of the rectangle, <paramref name="fill"/> of its width.</summary>
    public static ScreenRect Horizontal(ScreenRect r, float fill) => r with { Width = r.Width * Clamp(fill) };

    /// <summary>The bottom part of the rectangle, <paramref name="fill"/> of its height (a gauge fills upward).</summary>
    public static ScreenRect Vertical(ScreenRect r, float fill)
    {
        float h = r.Height * Clamp(fill);
        return new ScreenRect(r.X, r.Bottom - h, r.Width, h);
    }

    /// <summary>
    /// The part of the rectangle swept clockwise from twelve o'clock by <paramref name="fill"/> of a full turn, as a
    /// fan: <paramref name="points"/>[0] is the centre, the rest lie on the rectangle's edge in sweep order. Returns
    /// the number of points (0 when nothing shows). Seven points always suffice.
    /// </summary>
    public static int Radial(ScreenRect r, float fill, Span<Vector2> points)
    {
        if (points.Length < 7)
            throw new ArgumentException("room for seven points is needed", nameof(points));
        fill = Clamp(fill);
        if (fill <= 0f || r.Width <= 0f || r.Height <= 0f)
            return 0;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        var centre = r.Center;
        float end = fill * MathF.Tau;
        // Angles (clockwise from up) where the sweep passes a corner, so the fan keeps the rectangle's edges straight.
        float corner = MathF.Atan2(hw, hh);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        int n = 0;
        points[n++] = centre;
        points[n++] = EdgePoint(centre, hw, hh, 0f);
        foreach (float a in corners)
            if (a < end)
                points[n++] = EdgePoint(centre, hw, hh, a);
        points[n++] = EdgePoint(centre, hw, hh, end);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (clockwise from up, y down) leaves the rectangle.</summary>
    static Vector2 EdgePoint(Vector2 centre, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Min(tx, ty);
    }

    /// <summary>The largest rectangle of the picture's shape centred in <paramref name="r"/>.</summary>
    public static ScreenRect FitAspect(ScreenRect r, float pictureWidth, float pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || r.Width <= 0 || r.Height <= 0)
            return r;
        float scale = MathF.Min(r.Width / pictureWidth, r.Height / pictureHeight);
        float w = pictureWidth * scale, h = pictureHeight * scale;
        return new ScreenRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>raylib's roundness (a fraction of the shorter side) for a corner radius in pixels.</summary>
    public static float Roundness(ScreenRect r, float radiusPixels)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        if (shorter <= 0f || !(radiusPixels > 0f))
            return 0f;
        return MathF.Min(1f, 2f * radiusPixels / shorter);
    }

    static float Clamp(float f) => float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
}
