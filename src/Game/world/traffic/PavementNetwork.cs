namespace CityBus.Game;

using System.Numerics;

/// <summary>
/// Where people walk: the middle of the pavement along both sides of every street, from the corner of one junction to
/// the corner of the next, and across the road at the zebra crossings. A corner (one of a junction's four) joins the
/// two pavements round its block and the crossings over the two arms beside it.
/// </summary>
internal sealed class PavementNetwork
{
    readonly List<Walkway>[] atCorner;
    readonly CityPlan plan;

    public PavementNetwork(StreetNetwork streets)
    {
        plan = streets.Plan;
        var grid = plan.Grid;
        Inset = grid.RoadWidth * 0.5f + StreetGrid.KerbWidth + StreetGrid.PavementWidth * 0.5f;
        int count = plan.StreetCountX * plan.StreetCountZ * 4;
        atCorner = new List<Walkway>[count];
        for (int i = 0; i < count; i++)
            atCorner[i] = new List<Walkway>();

        foreach (var j in streets.AllJunctions)
        {
            // The pavements towards the next junction east and north, on both sides of the street.
            if (streets.At(j.X + 1, j.Z) is { } east)
            {
                foreach (int side in (ReadOnlySpan<int>)[1, -1])
                    Add(new Walkway([CornerAt(j, 1, side), CornerAt(east, -1, side)], Corner(j, 1, side), Corner(east, -1, side), null, -1, 0f, 0f)
                    {
                        Piece = new RoadPiece(j.X, j.Z, AlongZ: false),
                        Side = side,
                    });
            }
            if (streets.At(j.X, j.Z + 1) is { } north)
            {
                foreach (int side in (ReadOnlySpan<int>)[1, -1])
                    Add(new Walkway([CornerAt(j, side, 1), CornerAt(north, side, -1)], Corner(j, side, 1), Corner(north, side, -1), null, -1, 0f, 0f)
                    {
                        Piece = new RoadPiece(j.X, j.Z, AlongZ: true),
                        Side = side,
                    });
            }
            // The zebra crossings over the junction's arms: along the pavement to the stripes, over, and back.
            for (int arm = 0; arm < 4; arm++)
            {
                if (!j.Crossings[arm])
                    continue;
                var d = Compass.Of(arm);
                var r = StreetGrid.RightOf(d);
                var a = j.Centre + d * Inset + r * Inset;
                var b = j.Centre + d * Inset - r * Inset;
                var along = d * (StreetNetwork.CrossingDistance - Inset);
                float kerb = StreetNetwork.CrossingDistance - Inset;
                float road = 2f * Inset;
                Add(new Walkway([a, a + along, b + along, b], CornerOf(j, a), CornerOf(j, b), j, arm, kerb, kerb + road));
            }
        }
    }

    /// <summary>From a street's centre line to the middle of its pavement.</summary>
    public float Inset { get; }

    public List<Walkway> Walkways { get; } = new();

    public List<Walkway> At(int corner) => atCorner[corner];

    void Add(Walkway walkway)
    {
        walkway.Index = Walkways.Count;
        Walkways.Add(walkway);
        atCorner[walkway.A].Add(walkway);
        atCorner[walkway.B].Add(walkway);
    }

    Vector2 CornerAt(Junction j, int sx, int sz) => j.Centre + new Vector2(sx, sz) * Inset;

    int CornerOf(Junction j, Vector2 point) => Corner(j, point.X > j.Centre.X ? 1 : -1, point.Y > j.Centre.Y ? 1 : -1);

    /// <summary>A corner's number: four per junction, north-east, north-west, south-west, south-east.</summary>
    public int Corner(Junction j, int sx, int sz)
    {
        int quadrant = sz > 0 ? (sx > 0 ? 0 : 1) : (sx > 0 ? 3 : 2);
        return ((j.X - plan.FirstStreetX) * plan.StreetCountZ + (j.Z - plan.FirstStreetZ)) * 4 + quadrant;
    }

    /// <summary>The pavement along a street on one side (+1: east or north), if the city has it.</summary>
    public Walkway? PavementBeside(RoadPiece piece, int side)
    {
        foreach (var w in Walkways)
        {
            if (!w.IsCrossing && w.Piece == piece && w.Side == side)
                return w;
        }
        return null;
    }
}

/// <summary>
/// A pavement between two corners, or a zebra crossing: a line of points from corner <see cref="A"/> to corner
/// <see cref="B"/>, walked either way.
/// </summary>
internal sealed class Walkway
{
    readonly Vector2[] points;
    readonly float[] along;

    public Walkway(Vector2[] points, int a, int b, Junction? junction, int arm, float roadFrom, float roadTo)
    {
        this.points = points;
        A = a;
        B = b;
        Junction = junction;
        Arm = arm;
        RoadFrom = roadFrom;
        RoadTo = roadTo;
        along = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            along[i] = along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
    }

    public int Index { get; set; }
    public int A { get; }
    public int B { get; }

    public float Length => along[^1];

    /// <summary>A crossing's junction and arm; null and −1 for a pavement.</summary>
    public Junction? Junction { get; }

    public int Arm { get; }

    public bool IsCrossing => Junction != null;

    /// <summary>The part of a crossing on the road, from A.</summary>
    public float RoadFrom { get; }

    public float RoadTo { get; }

    /// <summary>A pavement's street and which side of it (+1: east or north).</summary>
    public RoadPiece Piece { get; init; }

    public int Side { get; init; }

    /// <summary>Nobody walks here: the pavement by a stop or the final zone.</summary>
    public bool Closed { get; set; }

    public int OtherEnd(int corner) => corner == A ? B : A;

    /// <summary>The point at distance u from the end the walk began at.</summary>
    public Vector2 PointAt(float u, bool fromA)
    {
        float s = fromA ? u : Length - u;
        int i = 0;
        while (i < points.Length - 2 && along[i + 1] < s)
            i++;
        float length = along[i + 1] - along[i];
        float t = length < 1e-4f ? 0f : Math.Clamp((s - along[i]) / length, 0f, 1f);
        return Vector2.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>Whether distance u, walking from the given end, is on the road.</summary>
    public bool OnRoad(float u, bool fromA)
    {
        if (!IsCrossing)
            return false;
        float s = fromA ? u : Length - u;
        return s > RoadFrom && s < RoadTo;
    }
}
