namespace CityBus.Game;

using System.Numerics;

/// <summary>
/// One piece of the paths traffic drives, on the ground plane (x east, y of the vector is z, north): a lane along a
/// street from one junction to the next, or a turn across a junction from a lane's end to the start of another
/// lane (straight on, or a quarter circle). Distances along it ("s") are metres from its start.
/// </summary>
internal sealed class PathSegment
{
    PathSegment(int index, Vector2 start, Vector2 direction, Vector2 exitDirection, float radius, float length, float speedLimit)
    {
        Index = index;
        Start = start;
        Direction = direction;
        ExitDirection = exitDirection;
        Radius = radius;
        Length = length;
        SpeedLimit = speedLimit;
        Centre = start + exitDirection * radius;
        // Room for as many cars as fit, so the list never grows while the traffic runs.
        Cars = new List<TrafficCar>((int)(length / 6f) + 2);
    }

    /// <summary>A lane along a street: straight, from just past one junction to just before the next.</summary>
    public static PathSegment Lane(int index, Vector2 start, Vector2 direction, float length, float speedLimit) =>
        new(index, start, direction, direction, 0f, length, speedLimit);

    /// <summary>
    /// A turn across a junction from the end of <paramref name="from"/>: straight over, or a quarter circle tangent to
    /// the lane it leaves and the one it joins.
    /// </summary>
    public static PathSegment Turn(int index, PathSegment from, Vector2 exitDirection, float radius, float straightLength, float speedLimit)
    {
        bool straight = Vector2.Dot(from.Direction, exitDirection) > 0.5f;
        var turn = straight
            ? new PathSegment(index, from.End, from.Direction, from.Direction, 0f, straightLength, speedLimit)
            : new PathSegment(index, from.End, from.Direction, exitDirection, radius, radius * MathF.PI * 0.5f, speedLimit);
        turn.From = from;
        return turn;
    }

    public int Index { get; }

    /// <summary>The start point, and the heading there.</summary>
    public Vector2 Start { get; }

    public Vector2 Direction { get; }

    /// <summary>The heading at the end: the same as <see cref="Direction"/> unless the segment turns.</summary>
    public Vector2 ExitDirection { get; }

    /// <summary>The turn's radius; 0 for a straight segment.</summary>
    public float Radius { get; }

    public Vector2 Centre { get; }

    public float Length { get; }

    public float SpeedLimit { get; }

    public bool IsTurn => From != null;

    public bool Curves => Radius > 0f;

    /// <summary>For a lane: the junction at its end; for a turn: the junction it crosses.</summary>
    public Junction? Junction { get; set; }

    /// <summary>For a lane: the turns out of its end; for a turn: the lane it joins (one entry).</summary>
    public PathSegment[] Exits { get; set; } = [];

    /// <summary>For a turn: the lane it leaves.</summary>
    public PathSegment? From { get; private set; }

    /// <summary>For a turn: its place in its junction's list of turns.</summary>
    public int TurnIndex { get; set; }

    /// <summary>For a lane: the bus's route runs along its street.</summary>
    public bool OnRoute { get; set; }

    /// <summary>For a lane: the lane of the same street the other way, or null.</summary>
    public PathSegment? Opposite { get; set; }

    /// <summary>For a lane: cars passing something in it, against its way; no car turns into it meanwhile.</summary>
    public int PassedIn { get; set; }

    /// <summary>For a lane: how far before its end cars wait for the junction (the stop line, before the crossing).</summary>
    public float HoldBeforeEnd { get; set; }

    /// <summary>Stretches of a lane that cross a zone or a checkpoint, as ranges of s.</summary>
    public List<KeepClearSpan> KeepClear { get; } = new();

    /// <summary>The cars on it, the one furthest along first.</summary>
    public List<TrafficCar> Cars { get; }

    public Vector2 End => PointAt(Length);

    public Vector2 PointAt(float s)
    {
        if (!Curves)
            return Start + Direction * s;
        float angle = s / Radius;
        return Centre - ExitDirection * (Radius * MathF.Cos(angle)) + Direction * (Radius * MathF.Sin(angle));
    }

    public Vector2 HeadingAt(float s)
    {
        if (!Curves)
            return Direction;
        float angle = Math.Clamp(s / Radius, 0f, MathF.PI * 0.5f);
        return Vector2.Normalize(ExitDirection * MathF.Sin(angle) + Direction * MathF.Cos(angle));
    }

    /// <summary>Where a point lies along a straight segment, and how far to its right.</summary>
    public float Project(Vector2 point, out float right)
    {
        var d = point - Start;
        right = Vector2.Dot(d, StreetGrid.RightOf(Direction));
        return Vector2.Dot(d, Direction);
    }

    public override string ToString() => IsTurn ? $"turn {Index} at {Junction}" : $"lane {Index} from {Start} heading {Direction}";
}

/// <summary>A stretch of lane that crosses a zone or a checkpoint: cars never stop in it, and keep out while the bus is near.</summary>
internal readonly record struct KeepClearSpan(float From, float To, KeepClearArea Area);

/// <summary>
/// A stop zone, a final zone or a checkpoint, as a rectangle on the ground. A zone counts until it is done (destroyed),
/// even while it waits inactive for its turn, so no car stands in it when it comes on; a checkpoint until the bus
/// has passed it (it switches itself off).
/// </summary>
internal sealed class KeepClearArea(Engine.SceneObject obj, bool zone, Vector2 centre, Vector2 along, Vector2 halfSize)
{
    public Engine.SceneObject Object { get; } = obj;

    public bool IsZone { get; } = zone;

    public Vector2 Centre { get; } = centre;

    /// <summary>The rectangle's long axis (the way the bus drives through it).</summary>
    public Vector2 Along { get; } = along;

    /// <summary>Half its width across and half its length along.</summary>
    public Vector2 HalfSize { get; } = halfSize;

    /// <summary>The zone or checkpoint is still there to be reached.</summary>
    public bool Live => !Object.IsDestroyed && (IsZone || Object.ActiveInHierarchy);

    public bool Contains(Vector2 point, float margin)
    {
        var d = point - Centre;
        return MathF.Abs(Vector2.Dot(d, StreetGrid.RightOf(Along))) <= HalfSize.X + margin
            && MathF.Abs(Vector2.Dot(d, Along)) <= HalfSize.Y + margin;
    }
}
