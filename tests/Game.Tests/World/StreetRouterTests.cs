/*
 * Checks StreetRouter on a small made-up city, without loading a level. Route shifts the bus and
 * the place from street centre lines into their right-hand lanes, runs the router and returns its
 * points: the bus first, the place last and the corners between. Legs turns those points into unit
 * directions, on which the checks for right angles, U-turns and arrival heading rest.
 */
namespace CityBus.Game.Tests.World;

using System.Numerics;

/// <summary>The way through a 5 × 5 grid of streets (x and z from 0 to 4) from a bus to a place on a street.</summary>
public class StreetRouterTests
{
    static readonly StreetGrid Grid = new(2, Vector2.Zero);
    /// <summary>
    /// Static fields initialise in the order they are written, so Grid has to stay above this line.
    /// </summary>
    static readonly CityPlan Plan = new(Grid, 0, 4, 0, 4, seed: 1);

    /// <summary>
    /// Takes grid units: whole numbers are junctions and fractions lie between them, so At(1, 1.5f)
    /// is half-way up a block.
    /// </summary>
    static Vector2 At(float x, float z) => new(x * StreetGrid.Pitch, z * StreetGrid.Pitch);

    static readonly Vector2 North = new(0, 1), East = new(1, 0), South = new(0, -1), West = new(-1, 0);

    /// <summary>A bus and a zone keep to the right-hand lane of their streets.</summary>
    static Vector2 InLane(Vector2 centreLine, Vector2 heading) => centreLine + StreetGrid.RightOf(heading) * Grid.LaneOffset;

    static List<Vector2> Route(Vector2 bus, Vector2 heading, Vector2 place, Vector2 arrival)
    {
        bus = InLane(bus, heading);
        place = InLane(place, arrival);
        // The router fills this buffer and returns how many points it used. The used part is
        // copied out, since stack memory ends with the method.
        Span<Vector2> way = stackalloc Vector2[40];
        int count = new StreetRouter(Plan).Route(bus, heading, place, arrival, way);
        return way[..count].ToArray().ToList();
    }

    static List<Vector2> Legs(List<Vector2> way) => way.Zip(way.Skip(1), (a, b) => Vector2.Normalize(b - a)).ToList();

    /// <summary>
    /// For the place behind the bus, the way goes on to junction (2, 3), then for instance through
    /// (3, 3), (3, 2) and (2, 2), which makes four corners.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, int> Ways() => new()
    {
        // name, bus, heading, place, arrival, corners
        { "straight on along the same piece", At(1, 1.2f), North, At(1, 1.7f), North, 0 },
        { "one right turn", At(1, 1.5f), North, At(2.5f, 2), East, 1 },
        { "one left turn", At(3, 1.5f), North, At(1.5f, 2), West, 1 },
        { "place behind the bus: round the block", At(2, 2.7f), North, At(2, 2.3f), North, 4 },
        { "place on the far side of the road: come at it the other way", At(2, 1.5f), North, At(2, 2.5f), South, 4 },
        { "facing away: turn at the next junction, not in the road", At(1, 2.5f), South, At(1.5f, 3), East, 3 },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_way_keeps_to_the_streets_never_turns_back_and_arrives_heading_the_zones_way(
        string name, Vector2 bus, Vector2 heading, Vector2 place, Vector2 arrival, int corners)
    {
        var way = Route(bus, heading, place, arrival);

        // The bus and the place are points too, so a way with one corner has three.
        Assert.True(way.Count == corners + 2, $"{name}: {way.Count - 2} corners, {string.Join(" ", way)}");
        Assert.Equal(InLane(bus, heading), way[0]);
        Assert.Equal(InLane(place, arrival), way[^1]);
        var legs = Legs(way);
        Assert.All(legs, leg => Assert.True(MathF.Abs(leg.X) < 1e-3f || MathF.Abs(leg.Y) < 1e-3f, $"{name}: leg {leg} cuts across a block"));
        Assert.All(legs.Zip(legs.Skip(1)), p => Assert.True(Vector2.Dot(p.First, p.Second) > -0.5f, $"{name}: the way turns back"));
        Assert.True(Vector2.Dot(legs[0], heading) > 0f, $"{name}: the first leg {legs[0]} goes against the bus's heading");
        Assert.True(Vector2.Distance(arrival, legs[^1]) < 1e-3f, $"{name}: arrives heading {legs[^1]}");
    }

    [Fact]
    public void Corners_sit_where_the_right_hand_lanes_cross()
    {
        var way = Route(At(1, 1.5f), North, At(2.5f, 2), East);

        // North into the junction (1, 2), east out of it: the lanes are 1.75 m right of each centre line.
        float lane = Grid.LaneOffset;
        // The x comes from the northbound lane, right of its street towards +x; the z from the
        // eastbound lane, whose right is towards -z.
        Assert.Equal(At(1, 2) + new Vector2(lane, -lane), way[1]);
    }

    [Fact]
    public void At_the_edge_of_the_city_the_way_still_stays_inside_it()
    {
        var way = Route(At(4, 3.5f), North, At(0.5f, 4), West);

        // The two ends are the test's own input, so only the corners the router chose are checked,
        // with a tenth of a block's margin for the lane offset.
        Assert.All(way.Skip(1).SkipLast(1), p =>
        {
            Assert.InRange(p.X, -StreetGrid.Pitch * 0.1f, StreetGrid.Pitch * 4.1f);
            Assert.InRange(p.Y, -StreetGrid.Pitch * 0.1f, StreetGrid.Pitch * 4.1f);
        });
    }
}
