namespace CityBus.Engine.UI;

using System.Numerics;

/// <summary>
/// Where one user-interface object sits: its rectangle laid out in window pixels as if nothing were rotated or
/// scaled, and the transform that the rotations and scales of it and its parents apply on top. It also carries the
/// part of the rectangle that the window's reserved strips leave free (see <see cref="ReservedStrips"/>).
/// </summary>
internal readonly struct UiPlacement
{
    UiPlacement(ScreenRect rect, ScreenRect free, Matrix3x2 toWindow, bool transformed)
    {
        Rect = rect;
        Free = free;
        ToWindow = toWindow;
        Transformed = transformed;
    }

    /// <summary>The laid-out rectangle, before <see cref="ToWindow"/>.</summary>
    public ScreenRect Rect { get; }

    /// <summary>The part of <see cref="Rect"/> clear of the reserved strips, where children are anchored.</summary>
    public ScreenRect Free { get; }

    public Matrix3x2 ToWindow { get; }

    /// <summary>False while no rotation or scale applies, so the common case skips the matrix.</summary>
    public bool Transformed { get; }

    /// <summary>A root canvas: the whole window, with strips of these heights (window pixels) kept free at the top and bottom.</summary>
    public static UiPlacement Window(Vector2 windowSize, float topStrip = 0f, float bottomStrip = 0f)
    {
        var window = new ScreenRect(0, 0, windowSize.X, windowSize.Y);
        float top = Math.Clamp(topStrip, 0f, windowSize.Y), bottom = Math.Clamp(bottomStrip, 0f, windowSize.Y - top);
        return new(window, new ScreenRect(0, top, windowSize.X, windowSize.Y - top - bottom), Matrix3x2.Identity, false);
    }

    /// <summary>
    /// A child inside this placement. Offsets and sizes are reference pixels times <paramref name="scale"/>. Along
    /// each axis a child whose two anchors meet is anchored in the free part of the parent, and one that stretches
    /// between its anchors spans the whole parent and hands the free part on.
    /// </summary>
    public UiPlacement Child(UiRect r, float scale)
    {
        var parent = Rect;
        var free = Free;
        var anchorMin = new Vector2(
            AnchorOnAxis(r.AnchorMin.X, r.AnchorMax.X, r.AnchorMin.X, parent.X, parent.Width, free.X, free.Width),
            AnchorOnAxis(r.AnchorMin.Y, r.AnchorMax.Y, r.AnchorMin.Y, parent.Y, parent.Height, free.Y, free.Height));
        var anchorMax = new Vector2(
            AnchorOnAxis(r.AnchorMin.X, r.AnchorMax.X, r.AnchorMax.X, parent.X, parent.Width, free.X, free.Width),
            AnchorOnAxis(r.AnchorMin.Y, r.AnchorMax.Y, r.AnchorMax.Y, parent.Y, parent.Height, free.Y, free.Height));
        var span = anchorMax - anchorMin;
        var size = Vector2.Max(span + r.Size * scale, Vector2.Zero);
        var pivotPoint = anchorMin + span * r.Pivot + r.Position * scale;
        var min = pivotPoint - r.Pivot * size;
        var rect = new ScreenRect(min.X, min.Y, size.X, size.Y);
        var childFree = Intersect(rect, free);

        bool rotated = r.Rotation != 0f && float.IsFinite(r.Rotation);
        bool scaled = r.Scale != Vector2.One && float.IsFinite(r.Scale.X) && float.IsFinite(r.Scale.Y);
        if (!rotated && !scaled)
            return new UiPlacement(rect, childFree, ToWindow, Transformed);
        var own = Matrix3x2.Identity;
        if (scaled)
            own = Matrix3x2.CreateScale(r.Scale, pivotPoint);
        if (rotated)
            // Counter-clockwise on screen; with y down that is a negative angle.
            own *= Matrix3x2.CreateRotation(-r.Rotation * MathF.PI / 180f, pivotPoint);
        return new UiPlacement(rect, childFree, Transformed ? own * ToWindow : own, true);
    }

    static float AnchorOnAxis(float min, float max, float anchor, float start, float length, float freeStart, float freeLength) =>
        min == max ? freeStart + anchor * freeLength : start + anchor * length;

    // A rectangle wholly inside a strip keeps itself as its free part, so its children are laid out as before.
    static ScreenRect Intersect(ScreenRect rect, ScreenRect free)
    {
        float top = MathF.Max(rect.Top, free.Top), bottom = MathF.Min(rect.Bottom, free.Bottom);
        return bottom > top ? new ScreenRect(rect.X, top, rect.Width, bottom - top) : rect;
    }

    public Vector2 ToWindowPoint(Vector2 p) => Transformed ? Vector2.Transform(p, ToWindow) : p;

    public Vector2 Center => ToWindowPoint(Rect.Center);

    /// <summary>The four corners in window pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("room for four corners is needed", nameof(corners));
        var r = Rect;
        corners[0] = ToWindowPoint(new Vector2(r.Left, r.Bottom));
        corners[1] = ToWindowPoint(new Vector2(r.Left, r.Top));
        corners[2] = ToWindowPoint(new Vector2(r.Right, r.Top));
        corners[3] = ToWindowPoint(new Vector2(r.Right, r.Bottom));
    }

    /// <summary>The axis-aligned box around the (possibly turned) rectangle.</summary>
    public ScreenRect Bounds
    {
        get
        {
            if (!Transformed)
                return Rect;
            Span<Vector2> c = stackalloc Vector2[4];
            GetCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return ScreenRect.FromMinMax(min, max);
        }
    }

    public bool Contains(Vector2 windowPoint)
    {
        if (!Transformed)
            return Rect.Contains(windowPoint);
        if (!Matrix3x2.Invert(ToWindow, out var fromWindow))
            return false;
        return Rect.Contains(Vector2.Transform(windowPoint, fromWindow));
    }

    /// <summary>Size on screen along the rectangle's own axes.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            if (!Transformed)
                return Rect.Size;
            return new Vector2(
                Vector2.TransformNormal(new Vector2(Rect.Width, 0), ToWindow).Length(),
                Vector2.TransformNormal(new Vector2(0, Rect.Height), ToWindow).Length());
        }
    }

    /// <summary>Rotation on screen in degrees, counter-clockwise.</summary>
    public float ScreenRotation
    {
        get
        {
            if (!Transformed)
                return 0f;
            var x = Vector2.TransformNormal(Vector2.UnitX, ToWindow);
            return -MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
        }
    }

    /// <summary>How much the parents' and its own scales enlarge it (1 when unscaled).</summary>
    public float Magnification => Transformed ? MathF.Sqrt(MathF.Abs(ToWindow.GetDeterminant())) : 1f;

    /// <summary>The part of the rectangle from its left edge to a fraction of its width, placed the same way.</summary>
    public UiPlacement LeftPart(float fraction)
    {
        var r = Rect;
        var part = new ScreenRect(r.X, r.Y, r.Width * Math.Clamp(fraction, 0f, 1f), r.Height);
        return new UiPlacement(part, part, ToWindow, Transformed);
    }
}
