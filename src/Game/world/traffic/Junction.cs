namespace CityBus.Game;

using System.Numerics;

/// <summary>
/// A crossroads of the street grid as traffic sees it: the turns across it, which of them cross or merge (two cars
/// may not be on those at once), the cars let in, its traffic light if it has one, and the arms with a zebra crossing.
/// </summary>
internal sealed class Junction
{
    bool[,] conflicts = new bool[0, 0];

    public Junction(int x, int z, Vector2 centre)
    {
        X = x;
        Z = z;
        Centre = centre;
    }

    public int X { get; }
    public int Z { get; }
    public Vector2 Centre { get; }

    public List<PathSegment> Turns { get; } = new();

    /// <summary>Cars let into the junction that have not left it yet.</summary>
    public List<TrafficCar> Occupants { get; } = new(8);

    public TrafficLight? Light { get; set; }

    /// <summary>Which arms (by <see cref="Compass"/> direction) have a zebra crossing just off the junction.</summary>
    public bool[] Crossings { get; } = new bool[4];

    /// <summary>Works out which turns cannot be driven at the same time: their paths come within a car's width.</summary>
    public void FindConflicts(float clearance)
    {
        int n = Turns.Count;
        conflicts = new bool[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                var a = Turns[i];
                var b = Turns[j];
                bool conflict = a.From != b.From && (a.Exits[0] == b.Exits[0] || Near(a, b, clearance));
                conflicts[i, j] = conflicts[j, i] = conflict;
            }
        }
    }

    static bool Near(PathSegment a, PathSegment b, float clearance)
    {
        const float step = 0.5f;
        for (float s = 0f; s <= a.Length; s += step)
        {
            var p = a.PointAt(s);
            for (float t = 0f; t <= b.Length; t += step)
            {
                if (Vector2.DistanceSquared(p, b.PointAt(t)) < clearance * clearance)
                    return true;
            }
        }
        return false;
    }

    public bool Conflict(PathSegment a, PathSegment b) => conflicts[a.TurnIndex, b.TurnIndex];

    /// <summary>No car let in drives a turn that crosses or merges with this one.</summary>
    public bool ClearFor(PathSegment turn)
    {
        foreach (var car in Occupants)
        {
            if (car.JunctionTurn is { } other && Conflict(turn, other))
                return false;
        }
        return true;
    }

    public override string ToString() => $"junction ({X}, {Z})";
}

/// <summary>The four headings of the street grid, as indices: north, east, south, west.</summary>
internal static class Compass
{
    public const int North = 0;
    public const int East = 1;
    public const int South = 2;
    public const int West = 3;

    static readonly Vector2[] Vectors = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];

    public static Vector2 Of(int direction) => Vectors[direction & 3];

    public static int Opposite(int direction) => (direction + 2) & 3;

    /// <summary>The direction nearest to a heading.</summary>
    public static int Nearest(Vector2 heading) =>
        MathF.Abs(heading.X) > MathF.Abs(heading.Y) ? (heading.X > 0 ? East : West) : (heading.Y > 0 ? North : South);

    /// <summary>North-south directions are one axis, east-west the other.</summary>
    public static bool AlongZ(int direction) => (direction & 1) == 0;
}
