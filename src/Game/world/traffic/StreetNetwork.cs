namespace CityBus.Game;

using System.Numerics;

/// <summary>
/// The paths traffic drives on a city's street grid: on every street two lanes, one each way, each half a lane
/// right of the centre line (traffic keeps right), and at every junction a turn from each lane that arrives to each
/// lane that leaves, except back the way it came. Streets with parked cars are left out, and so is any lane from
/// which a car could not get back to the rest (a dead end), so a car can drive on forever.
/// </summary>
internal sealed class StreetNetwork
{
    public const float CruiseSpeed = 12f;
    public const float RightTurnSpeed = 4.5f;
    public const float LeftTurnSpeed = 6f;

    /// <summary>From a junction's centre to where cars wait on an arm with a zebra crossing: just before it.</summary>
    public const float HoldLine = 13f;

    /// <summary>From a junction's centre to where cars wait on an arm without a crossing: at the junction's edge.</summary>
    public const float PlainHoldLine = 8f;


    /// <summary>From a junction's centre to the middle of a zebra crossing on one of its arms.</summary>
    public const float CrossingDistance = 10.3f;

    readonly Junction?[,] junctions;

    public StreetNetwork(CityPlan plan, IReadOnlyCollection<RoadPiece> closedPieces, IEnumerable<Vector2> lights, int seed)
    {
        Plan = plan;
        var grid = plan.Grid;
        junctions = new Junction?[plan.StreetCountX, plan.StreetCountZ];
        for (int x = plan.FirstStreetX; x <= plan.LastStreetX; x++)
        {
            for (int z = plan.FirstStreetZ; z <= plan.LastStreetZ; z++)
                junctions[x - plan.FirstStreetX, z - plan.FirstStreetZ] = new Junction(x, z, Flat(grid.ToWorld(new Vector2(x, z))));
        }

        // Every open street gives a lane each way; keep those a car can drive round forever.
        var candidates = new List<(Junction From, Junction To, int Heading)>();
        foreach (var from in AllJunctions)
        {
            for (int d = 0; d < 4; d++)
            {
                var step = Compass.Of(d);
                var to = At(from.X + (int)step.X, from.Z + (int)step.Y);
                if (to != null && !closedPieces.Contains(PieceBetween(from, to)))
                    candidates.Add((from, to, d));
            }
        }
        var kept = Connected(candidates);

        float offset = grid.LaneOffset;
        float half = grid.StreetHalfWidth;
        var lanes = new List<PathSegment>();
        var leaving = new Dictionary<(int X, int Z, int Heading), PathSegment>();
        foreach (int i in kept)
        {
            var (from, to, d) = candidates[i];
            var step = Compass.Of(d);
            var start = from.Centre + step * half + StreetGrid.RightOf(step) * offset;
            var lane = PathSegment.Lane(lanes.Count, start, step, StreetGrid.Pitch - 2f * half, CruiseSpeed);
            lane.Junction = to;
            lane.HoldBeforeEnd = PlainHoldLine - half;
            lane.OnRoute = plan.BusyPieces.Contains(PieceBetween(from, to));
            lanes.Add(lane);
            leaving[(from.X, from.Z, d)] = lane;
        }

        // Lanes join neighbouring junctions, so the one leaving a lane's end straight back runs along the same street.
        foreach (var lane in lanes)
        {
            var to = lane.Junction!;
            if (leaving.TryGetValue((to.X, to.Z, Compass.Opposite(Compass.Nearest(lane.Direction))), out var opposite))
                lane.Opposite = opposite;
        }

        // The turns: from every lane into each lane that leaves its end junction, except straight back.
        var turns = new List<PathSegment>();
        foreach (var lane in lanes)
        {
            var junction = lane.Junction!;
            int dIn = Compass.Nearest(lane.Direction);
            var exits = new List<PathSegment>();
            foreach (int dOut in (ReadOnlySpan<int>)[dIn, (dIn + 1) & 3, (dIn + 3) & 3])
            {
                if (!leaving.TryGetValue((junction.X, junction.Z, dOut), out var next))
                    continue;
                bool right = dOut == ((dIn + 1) & 3);
                bool straight = dOut == dIn;
                float radius = right ? half - offset : half + offset;
                float speed = straight ? CruiseSpeed : right ? RightTurnSpeed : LeftTurnSpeed;
                var turn = PathSegment.Turn(turns.Count, lane, Compass.Of(dOut), radius, 2f * half, speed);
                turn.TurnIndex = junction.Turns.Count;
                turn.Junction = junction;
                turn.Exits = [next];
                junction.Turns.Add(turn);
                exits.Add(turn);
                turns.Add(turn);
            }
            lane.Exits = exits.ToArray();
        }
        Lanes = lanes;
        Turns = turns;
        foreach (var junction in AllJunctions)
            junction.FindConflicts(clearance: 2.4f);

        var random = new Random(seed);
        foreach (var at in lights)
        {
            var j = (at.X == MathF.Round(at.X) && at.Y == MathF.Round(at.Y) ? At((int)at.X, (int)at.Y) : null)
                ?? throw new FormatException($"TrafficLights: {RouteLine.Show(at)} is not a junction of the city");
            if (j.Light != null)
                throw new FormatException($"TrafficLights: {RouteLine.Show(at)} is listed twice");
            j.Light = new TrafficLight(j, (float)(random.NextDouble() * TrafficLight.Cycle));
            Lights.Add(j.Light);
        }
    }

    public CityPlan Plan { get; }

    public List<PathSegment> Lanes { get; }

    public List<PathSegment> Turns { get; }

    public List<TrafficLight> Lights { get; } = new();

    public IEnumerable<Junction> AllJunctions
    {
        get
        {
            foreach (var j in junctions)
            {
                if (j != null)
                    yield return j;
            }
        }
    }

    public Junction? At(int x, int z)
    {
        int i = x - Plan.FirstStreetX, k = z - Plan.FirstStreetZ;
        return i >= 0 && k >= 0 && i < junctions.GetLength(0) && k < junctions.GetLength(1) ? junctions[i, k] : null;
    }

    static RoadPiece PieceBetween(Junction a, Junction b) =>
        a.X == b.X ? new RoadPiece(a.X, Math.Min(a.Z, b.Z), AlongZ: true) : new RoadPiece(Math.Min(a.X, b.X), a.Z, AlongZ: false);

    /// <summary>
    /// The candidate lanes of the largest set in which every lane can be reached from every other, in their
    /// original order.
    /// </summary>
    static List<int> Connected(List<(Junction From, Junction To, int Heading)> candidates)
    {
        var next = new List<int>[candidates.Count];
        for (int i = 0; i < candidates.Count; i++)
        {
            next[i] = new List<int>();
            for (int j = 0; j < candidates.Count; j++)
            {
                if (candidates[j].From == candidates[i].To && candidates[j].Heading != Compass.Opposite(candidates[i].Heading))
                    next[i].Add(j);
            }
        }
        var best = StronglyConnected(next).OrderByDescending(c => c.Count).ThenBy(c => c.Min()).FirstOrDefault() ?? new List<int>();
        best.Sort();
        return best;
    }

    /// <summary>Strongly connected components (Kosaraju, without recursion).</summary>
    static List<List<int>> StronglyConnected(List<int>[] next)
    {
        int n = next.Length;
        var order = new List<int>(n);
        var seen = new bool[n];
        for (int start = 0; start < n; start++)
        {
            if (seen[start])
                continue;
            var stack = new Stack<(int Node, int Edge)>();
            stack.Push((start, 0));
            seen[start] = true;
            while (stack.Count > 0)
            {
                var (node, edge) = stack.Pop();
                if (edge < next[node].Count)
                {
                    stack.Push((node, edge + 1));
                    int to = next[node][edge];
                    if (!seen[to])
                    {
                        seen[to] = true;
                        stack.Push((to, 0));
                    }
                }
                else
                {
                    order.Add(node);
                }
            }
        }
        var back = new List<int>[n];
        for (int i = 0; i < n; i++)
            back[i] = new List<int>();
        for (int i = 0; i < n; i++)
            foreach (int j in next[i])
                back[j].Add(i);
        var component = new int[n];
        Array.Fill(component, -1);
        var result = new List<List<int>>();
        for (int k = n - 1; k >= 0; k--)
        {
            int root = order[k];
            if (component[root] >= 0)
                continue;
            var members = new List<int>();
            var stack = new Stack<int>();
            stack.Push(root);
            component[root] = result.Count;
            while (stack.Count > 0)
            {
                int node = stack.Pop();
                members.Add(node);
                foreach (int from in back[node])
                {
                    if (component[from] < 0)
                    {
                        component[from] = result.Count;
                        stack.Push(from);
                    }
                }
            }
            result.Add(members);
        }
        return result;
    }

    /// <summary>Cars wait before the zebra on the arms that have one (see <see cref="Junction.Crossings"/>).</summary>
    public void PlaceStopLines()
    {
        float half = Plan.Grid.StreetHalfWidth;
        foreach (var lane in Lanes)
        {
            int arm = Compass.Opposite(Compass.Nearest(lane.Direction));
            lane.HoldBeforeEnd = (lane.Junction!.Crossings[arm] ? HoldLine : PlainHoldLine) - half;
        }
    }

    /// <summary>The lane with a point on it (within half a lane of its middle line), or null.</summary>
    public PathSegment? LaneAt(Vector2 point, Vector2 heading, out float s)
    {
        foreach (var lane in Lanes)
        {
            if (Vector2.Dot(lane.Direction, heading) < 0.7f)
                continue;
            float along = lane.Project(point, out float right);
            if (MathF.Abs(right) < StreetGrid.LaneWidth * 0.5f && along >= 0f && along <= lane.Length)
            {
                s = along;
                return lane;
            }
        }
        s = 0f;
        return null;
    }

    /// <summary>Marks the stretch of each lane that a car of this half width could not drive without touching the area.</summary>
    public void AddKeepClear(KeepClearArea area, float carHalfWidth)
    {
        foreach (var lane in Lanes)
        {
            // Only lanes running along the area's axis cross it lengthwise; the areas lie between junctions.
            if (MathF.Abs(Vector2.Dot(lane.Direction, area.Along)) < 0.7f)
                continue;
            float along = lane.Project(area.Centre, out float right);
            float across = MathF.Abs(right);
            float reach = MathF.Abs(Vector2.Dot(StreetGrid.RightOf(area.Along), StreetGrid.RightOf(lane.Direction))) * area.HalfSize.X;
            if (across > reach + carHalfWidth)
                continue;
            float from = along - area.HalfSize.Y, to = along + area.HalfSize.Y;
            if (to < 0f || from > lane.Length)
                continue;
            lane.KeepClear.Add(new KeepClearSpan(from, to, area));
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
