namespace CityBus.Engine.UI;

using System.Numerics;

/// <summary>
/// Where one user-interface object sits: its rectangle laid out in window pixels as if nothing were rotated or
/// scaled, and the transform that the rotations and scales of it and its parents apply on top.
/// </summary>
internal readonly struct UiPlacement
{
    UiPlacement(ScreenRect rect, Matrix3x2 toWindow, bool transformed)
    {
        Rect = rect;
        ToWindow = toWindow;
        Transformed = transformed;
    }

    /// <summary>The laid-out rectangle, before <see cref="ToWindow"/>.</summary>
    public ScreenRect Rect { get; }

    public Matrix3x2 ToWindow { get; }

    /// <summary>False while no rotation or scale applies, so the common case skips the matrix.</summary>
    public bool Transformed { get; }

    /// <summary>A root canvas: the whole window.</summary>
    public static UiPlacement Window(Vector2 windowSize) => new(new ScreenRect(0, 0, windowSize.X, windowSize.Y), Matrix3x2.Identity, false);

    /// <summary>A child inside this placement. Offsets and sizes are reference pixels times <paramref name="scale"/>.</summary>
    public UiPlacement Child(UiRect r, float scale)
    {
        var parent = Rect;
        var anchorMin = parent.Min + r.AnchorMin * parent.Size;
        var anchorMax = parent.Min + r.AnchorMax * parent.Size;
        var span = anchorMax - anchorMin;
        var size = Vector2.Max(span + r.Size * scale, Vector2.Zero);
        var pivotPoint = anchorMin + span * r.Pivot + r.Position * scale;
        var min = pivotPoint - r.Pivot * size;
        var rect = new ScreenRect(min.X, min.Y, size.X, size.Y);

        bool rotated = r.Rotation != 0f && float.IsFinite(r.Rotation);
        bool scaled = r.Scale != Vector2.One && float.IsFinite(r.Scale.X) && float.IsFinite(r.Scale.Y);
        if (!rotated && !scaled)
            return new UiPlacement(rect, ToWindow, Transformed);
        var own = Matrix3x2.Identity;
        if (scaled)
            own = Matrix3x2.CreateScale(r.Scale, pivotPoint);
        if (rotated)
            // Counter-clockwise on screen; with y down that is a negative angle.
            own *= Matrix3x2.CreateRotation(-r.Rotation * MathF.PI / 180f, pivotPoint);
        return new UiPlacement(rect, Transformed ? own * ToWindow : own, true);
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
        return new UiPlacement(new ScreenRect(r.X, r.Y, r.Width * Math.Clamp(fraction, 0f, 1f), r.Height), ToWindow, Transformed);
    }
}
