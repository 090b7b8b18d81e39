namespace CityBus.Engine.UI;

using System.Numerics;

/// <summary>An axis-aligned rectangle in window pixels (y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public static ScreenRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float Left => X;

    public float Top => Y;

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Left and top edges belong to the rectangle, right and bottom edges to its neighbour.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public bool Overlaps(ScreenRect other) =>
        X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    public override string ToString() => $"({X:0.##}, {Y:0.##}) {Width:0.##}x{Height:0.##}";
}
