namespace CityBus.Game;

using System.Numerics;

/// <summary>
/// The way through the streets of a city plan from a bus to a place on a street, as a satnav finds it: from the
/// junction ahead of the bus (a bus does not turn round in the road), along the streets with as few turns as
/// the distance allows, arriving at the place in the direction its zone faces (so the zone is in the bus's
/// lane). The way comes out as ground points in the right-hand lane: the bus, each corner, the place.
/// </summary>
internal sealed class StreetRouter
{
    /// <summary>A turn costs as much as this many metres of straight road.</summary>
    public const float TurnCost = 40f;

    // North, east, south, west: +z, +x, −z, −x.
    static readonly Vector2[] Directions = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];

    readonly StreetGrid grid;
    readonly CityPlan plan;
    readonly int countX, countZ;
    readonly float[] cost;
    readonly int[] cameFrom;
    readonly bool[] settled;
    readonly int[] chain;

    public StreetRouter(CityPlan plan)
    {
        this.plan = plan;
        grid = plan.Grid;
        countX = plan.StreetCountX;
        countZ = plan.StreetCountZ;
        int states = countX * countZ * 4;
        cost = new float[states];
        cameFrom = new int[states];
        settled = new bool[states];
        chain = new int[states];
    }

    /// <summary>
    /// Writes the way from <paramref name="bus"/> (heading <paramref name="busHeading"/>) to <paramref name="place"/>,
    /// which is reached heading <paramref name="arrival"/>, into <paramref name="way"/>; returns the number of points.
    /// </summary>
    public int Route(Vector2 bus, Vector2 busHeading, Vector2 place, Vector2 arrival, Span<Vector2> way)
    {
        if (way.Length < 2)
            return 0;
        var b = ToGrid(bus);
        var p = ToGrid(place);
        int arriving = DirectionOf(arrival);
        float half = grid.StreetHalfWidth / StreetGrid.Pitch;
        float offX = MathF.Abs(b.X - MathF.Round(b.X)), offZ = MathF.Abs(b.Y - MathF.Round(b.Y));
        bool inJunction = offX < half && offZ < half;
        int heading;
        (int X, int Z) ahead;
        if (inJunction)
        {
            heading = DirectionOf(busHeading);
            ahead = ((int)MathF.Round(b.X), (int)MathF.Round(b.Y));
        }
        else if (offX < offZ)
        {
            // On a north-south street.
            heading = busHeading.Y >= 0f ? 0 : 2;
            ahead = ((int)MathF.Round(b.X), heading == 0 ? (int)MathF.Ceiling(b.Y) : (int)MathF.Floor(b.Y));
        }
        else
        {
            heading = busHeading.X >= 0f ? 1 : 3;
            ahead = (heading == 1 ? (int)MathF.Ceiling(b.X) : (int)MathF.Floor(b.X), (int)MathF.Round(b.Y));
        }
        ahead = Clamp(ahead);

        // Already on the place's street piece, heading its way, short of it: straight on.
        if (!inJunction && heading == arriving && SamePiece(b, p, heading) && Vector2.Dot(place - bus, Directions[heading]) > 0f)
        {
            way[0] = bus;
            way[1] = place;
            return 2;
        }

        var entry = Clamp(arriving switch
        {
            0 => ((int)MathF.Round(p.X), (int)MathF.Floor(p.Y)),
            2 => ((int)MathF.Round(p.X), (int)MathF.Ceiling(p.Y)),
            1 => ((int)MathF.Floor(p.X), (int)MathF.Round(p.Y)),
            _ => ((int)MathF.Ceiling(p.X), (int)MathF.Round(p.Y)),
        });

        int goal = Search(State(ahead, heading), entry, arriving);
        int count = 0;
        way[count++] = bus;
        if (goal >= 0)
        {
            // Back from the goal to the start, then the corners in driving order.
            int length = 0;
            for (int s = goal; s >= 0; s = cameFrom[s])
                chain[length++] = s;
            for (int i = length - 1; i >= 0 && count < way.Length - 1; i--)
            {
                int s = chain[i];
                int inDir = s % 4;
                int outDir = i > 0 ? chain[i - 1] % 4 : arriving;
                if (outDir != inDir)
                    way[count++] = Corner(s / 4, inDir, outDir);
            }
        }
        way[count++] = place;
        return count;
    }

    /// <summary>Cheapest way from the start state to the entry junction, never turning back; the goal state or −1.</summary>
    int Search(int start, (int X, int Z) entry, int arriving)
    {
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(cameFrom, -1);
        Array.Clear(settled);
        cost[start] = 0f;
        int entryNode = Node(entry);
        while (true)
        {
            int current = -1;
            float best = float.PositiveInfinity;
            for (int s = 0; s < cost.Length; s++)
            {
                if (!settled[s] && cost[s] < best)
                {
                    best = cost[s];
                    current = s;
                }
            }
            if (current < 0)
                return -1;
            settled[current] = true;
            int node = current / 4, dir = current % 4;
            if (node == entryNode && dir != Opposite(arriving))
                return current;
            int x = node % countX + plan.FirstStreetX, z = node / countX + plan.FirstStreetZ;
            for (int next = 0; next < 4; next++)
            {
                if (next == Opposite(dir))
                    continue;
                int nx = x + (int)Directions[next].X, nz = z + (int)Directions[next].Y;
                if (nx < plan.FirstStreetX || nx > plan.LastStreetX || nz < plan.FirstStreetZ || nz > plan.LastStreetZ)
                    continue;
                int state = State((nx, nz), next);
                float c = best + StreetGrid.Pitch + (next == dir ? 0f : TurnCost);
                if (c < cost[state])
                {
                    cost[state] = c;
                    cameFrom[state] = current;
                }
            }
        }
    }

    /// <summary>Where the right-hand lanes of the way in and the way out cross at a junction.</summary>
    Vector2 Corner(int node, int inDir, int outDir)
    {
        var junction = StreetGrid.Flat(grid.ToWorld(new Vector2(node % countX + plan.FirstStreetX, node / countX + plan.FirstStreetZ)));
        float lane = grid.LaneOffset;
        return junction + (StreetGrid.RightOf(Directions[inDir]) + StreetGrid.RightOf(Directions[outDir])) * lane;
    }

    static bool SamePiece(Vector2 a, Vector2 b, int heading) => heading % 2 == 0
        ? MathF.Round(a.X) == MathF.Round(b.X) && MathF.Floor(a.Y) == MathF.Floor(b.Y)
        : MathF.Round(a.Y) == MathF.Round(b.Y) && MathF.Floor(a.X) == MathF.Floor(b.X);

    Vector2 ToGrid(Vector2 ground) => (ground - grid.Origin) / StreetGrid.Pitch;

    (int X, int Z) Clamp((int X, int Z) p) =>
        (Math.Clamp(p.X, plan.FirstStreetX, plan.LastStreetX), Math.Clamp(p.Z, plan.FirstStreetZ, plan.LastStreetZ));

    int Node((int X, int Z) p) => (p.Z - plan.FirstStreetZ) * countX + (p.X - plan.FirstStreetX);

    int State((int X, int Z) p, int dir) => Node(p) * 4 + dir;

    static int Opposite(int dir) => (dir + 2) % 4;

    /// <summary>The compass direction nearest to a heading on the ground.</summary>
    public static int DirectionOf(Vector2 heading) => MathF.Abs(heading.X) > MathF.Abs(heading.Y)
        ? heading.X >= 0f ? 1 : 3
        : heading.Y >= 0f ? 0 : 2;
}
