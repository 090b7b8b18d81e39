namespace CityBus.Game;

using System.Numerics;

/// <summary>
/// What the city builder makes: the streets x = <see cref="FirstStreetX"/>..<see cref="LastStreetX"/> and
/// z = <see cref="FirstStreetZ"/>..<see cref="LastStreetZ"/> of a grid, a block in every square between them
/// and a ring of blocks round the outside (so every street has houses on both sides and the bus cannot leave
/// the city), the ground under it all, and parked cars on the streets no route uses.
/// </summary>
public sealed class CityPlan
{
    public CityPlan(StreetGrid grid, int firstStreetX, int lastStreetX, int firstStreetZ, int lastStreetZ, int seed)
    {
        if (lastStreetX <= firstStreetX || lastStreetZ <= firstStreetZ)
            throw new ArgumentException("a city needs at least two streets each way");
        Grid = grid;
        FirstStreetX = firstStreetX;
        LastStreetX = lastStreetX;
        FirstStreetZ = firstStreetZ;
        LastStreetZ = lastStreetZ;
        Seed = seed;
    }

    public StreetGrid Grid { get; }
    public int FirstStreetX { get; }
    public int LastStreetX { get; }
    public int FirstStreetZ { get; }
    public int LastStreetZ { get; }
    public int Seed { get; }

    /// <summary>Road pieces a route drives along: no parked cars there.</summary>
    public HashSet<RoadPiece> BusyPieces { get; } = new();

    /// <summary>The block that holds the hotel instead of ordinary buildings, and the heading of the street it faces.</summary>
    public (int X, int Z, Vector2 Facing)? Hotel { get; set; }

    /// <summary>Parked traffic on one quiet road piece in this many (0: none).</summary>
    public int TrafficEvery { get; set; } = 4;

    /// <summary>Keeps the streets of a route clear of parked cars.</summary>
    internal void MarkRoute(RouteLine line)
    {
        for (int k = 0; k < line.Headings.Count; k++)
        {
            var from = line.Corners[k];
            float length = Vector2.Distance(from, line.Corners[k + 1]);
            for (float u = 0.25f; u < length; u += 0.5f)
                if (RoadPiece.At(from + line.Headings[k] * u) is { } piece)
                    BusyPieces.Add(piece);
        }
    }

    /// <summary>A zebra crossing near the north (or east) end of every other busy road piece.</summary>
    public bool HasCrossing(RoadPiece piece) => (piece.X + piece.Z) % 2 == 0 && BusyPieces.Contains(piece);

    /// <summary>The quiet road pieces that get parked cars: one in <see cref="TrafficEvery"/>, in a fixed order.</summary>
    public List<RoadPiece> ParkedPieces()
    {
        var parked = new List<RoadPiece>();
        if (TrafficEvery <= 0)
            return parked;
        int count = 0;
        for (int x = FirstStreetX; x <= LastStreetX; x++)
        {
            for (int z = FirstStreetZ; z <= LastStreetZ; z++)
            {
                foreach (var piece in (ReadOnlySpan<RoadPiece>)[new RoadPiece(x, z, true), new RoadPiece(x, z, false)])
                {
                    if ((piece.AlongZ ? z >= LastStreetZ : x >= LastStreetX) || BusyPieces.Contains(piece))
                        continue;
                    if (count++ % TrafficEvery == 0)
                        parked.Add(piece);
                }
            }
        }
        return parked;
    }

    public int StreetCountX => LastStreetX - FirstStreetX + 1;
    public int StreetCountZ => LastStreetZ - FirstStreetZ + 1;

    /// <summary>The smallest plan that holds every grid point given, with one street to spare on each side.</summary>
    public static CityPlan Around(StreetGrid grid, IEnumerable<Vector2> points, int seed)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Y);
            maxZ = MathF.Max(maxZ, p.Y);
        }
        return new CityPlan(grid, (int)MathF.Floor(minX) - 1, (int)MathF.Ceiling(maxX) + 1,
            (int)MathF.Floor(minZ) - 1, (int)MathF.Ceiling(maxZ) + 1, seed);
    }
}

/// <summary>
/// The road between two neighbouring junctions: from junction (X, Z) one block north (<see cref="AlongZ"/>)
/// or one block east.
/// </summary>
public readonly record struct RoadPiece(int X, int Z, bool AlongZ)
{
    /// <summary>The piece under a point of a street (a point on a junction belongs to none).</summary>
    public static RoadPiece? At(Vector2 grid)
    {
        const float eps = 1e-3f;
        bool onX = MathF.Abs(grid.X - MathF.Round(grid.X)) < eps;
        bool onZ = MathF.Abs(grid.Y - MathF.Round(grid.Y)) < eps;
        if (onX && !onZ)
            return new RoadPiece((int)MathF.Round(grid.X), (int)MathF.Floor(grid.Y), AlongZ: true);
        if (onZ && !onX)
            return new RoadPiece((int)MathF.Floor(grid.X), (int)MathF.Round(grid.Y), AlongZ: false);
        return null;
    }

    public Vector2 Middle => AlongZ ? new Vector2(X, Z + 0.5f) : new Vector2(X + 0.5f, Z);
}
