namespace CityBus.Game.Tests.World;

using System.Numerics;

/// <summary>The lanes and turns traffic drives, as the street network lays them on a city plan.</summary>
public class StreetNetworkTests
{
    /// <summary>Three streets each way, 80 m apart, junction (0, 0) at the world's origin.</summary>
    static CityPlan Plan() => new(new StreetGrid(2, Vector2.Zero), 0, 2, 0, 2, seed: 1) { TrafficEvery = 0 };

    static StreetNetwork Network(params RoadPiece[] closed) => new(Plan(), closed, [], seed: 1);

    [Theory]
    [InlineData(Compass.North)]
    [InlineData(Compass.East)]
    [InlineData(Compass.South)]
    [InlineData(Compass.West)]
    public void Every_lane_keeps_right_of_its_street_centre_line(int heading)
    {
        var network = Network();
        var lanes = network.Lanes.Where(l => Compass.Nearest(l.Direction) == heading).ToList();

        Assert.NotEmpty(lanes);
        foreach (var lane in lanes)
        {
            // The street's centre line runs through the junctions at whole multiples of 80 m.
            var start = lane.Start;
            float across = Compass.AlongZ(heading) ? start.X - MathF.Round(start.X / 80f) * 80f : start.Y - MathF.Round(start.Y / 80f) * 80f;
            var right = StreetGrid.RightOf(lane.Direction);
            float rightOfCentre = across * (Compass.AlongZ(heading) ? right.X : right.Y);
            Assert.Equal(1.75f, rightOfCentre, 3);
        }
    }

    [Fact]
    public void Every_turn_joins_the_end_of_its_lane_to_the_start_of_the_next_smoothly_and_none_turns_back()
    {
        var network = Network();

        foreach (var lane in network.Lanes)
        {
            Assert.InRange(lane.Exits.Length, 1, 3);
            foreach (var turn in lane.Exits)
            {
                var next = turn.Exits[0];
                Assert.True(Vector2.Dot(next.Direction, lane.Direction) > -0.5f, $"{turn} turns back");
                Assert.True(Vector2.Distance(turn.Start, lane.End) < 1e-3f);
                Assert.True(Vector2.Distance(turn.End, next.Start) < 1e-3f, $"{turn} ends {Vector2.Distance(turn.End, next.Start)} m off its lane");
                Assert.True(Vector2.Dot(turn.HeadingAt(0f), lane.Direction) > 0.999f);
                Assert.True(Vector2.Dot(turn.HeadingAt(turn.Length), next.Direction) > 0.999f);
            }
        }
    }

    [Fact]
    public void Turns_slow_the_traffic_right_turns_most()
    {
        var junction = Network().At(1, 1)!;

        float Speed(int from, int to) => junction.Turns.Single(t => Compass.Nearest(t.Direction) == from && Compass.Nearest(t.ExitDirection) == to).SpeedLimit;

        Assert.True(Speed(Compass.North, Compass.East) < Speed(Compass.North, Compass.West));
        Assert.True(Speed(Compass.North, Compass.West) < Speed(Compass.North, Compass.North));
    }

    [Fact]
    public void A_street_with_parked_cars_has_no_lanes_and_the_dead_end_it_leaves_is_dropped_too()
    {
        // Closing the street north of the corner junction leaves the corner a dead end.
        var network = Network(new RoadPiece(0, 0, AlongZ: true));

        static bool Touches(PathSegment lane, Vector2 junction) =>
            Vector2.Distance(lane.Start - lane.Direction * 7.3f - StreetGrid.RightOf(lane.Direction) * 1.75f, junction) < 1f
            || lane.Junction!.Centre == junction;

        Assert.DoesNotContain(network.Lanes, l => Touches(l, Vector2.Zero));
        // Twelve streets, two lanes each, less the closed street's two and the two between the corner and its neighbour.
        Assert.Equal(2 * 12 - 2 - 2, network.Lanes.Count);
    }

    // Turns at the middle junction by the heading they come in on and the one they leave on.
    [Theory]
    [InlineData(Compass.North, Compass.North, Compass.East, Compass.East, true)]   // crossing straight on
    [InlineData(Compass.North, Compass.North, Compass.South, Compass.South, false)] // opposite ways straight on
    [InlineData(Compass.North, Compass.East, Compass.South, Compass.West, false)]   // both turning right
    [InlineData(Compass.North, Compass.West, Compass.South, Compass.South, true)]   // left across the oncoming lane
    [InlineData(Compass.North, Compass.North, Compass.East, Compass.North, true)]   // merging into the same lane
    [InlineData(Compass.North, Compass.North, Compass.North, Compass.East, false)]  // one lane after the other
    public void Turns_that_cross_or_merge_may_not_be_driven_at_once(int inA, int outA, int inB, int outB, bool conflict)
    {
        var junction = Network().At(1, 1)!;
        PathSegment Turn(int from, int to) => junction.Turns.Single(t => Compass.Nearest(t.Direction) == from && Compass.Nearest(t.ExitDirection) == to);

        Assert.Equal(conflict, junction.Conflict(Turn(inA, outA), Turn(inB, outB)));
    }

    [Theory]
    [InlineData(0.5f, 1f, "is not a junction of the city")]
    [InlineData(5f, 1f, "is not a junction of the city")]
    public void A_traffic_light_off_the_junctions_is_refused_with_its_place(float x, float z, string message)
    {
        var error = Assert.Throws<FormatException>(() => new StreetNetwork(Plan(), [], [new Vector2(x, z)], seed: 1));

        Assert.Contains(RouteLine.Show(new Vector2(x, z)), error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_zone_on_a_lane_keeps_that_lane_clear_across_its_length_and_leaves_the_other_way_alone()
    {
        var network = Network();
        // A stop half-way up the street x = 1, in the northbound lane.
        var zone = new KeepClearArea(new CityBus.Engine.SceneObject("Stop"), zone: true, new Vector2(81.75f, 40f), new Vector2(0, 1), new Vector2(2.5f, 8f));

        network.AddKeepClear(zone, carHalfWidth: 0.9f);

        var north = network.Lanes.Single(l => l.Start == new Vector2(81.75f, 7.3f));
        var south = network.Lanes.Single(l => l.Start == new Vector2(78.25f, 72.7f));
        var span = Assert.Single(north.KeepClear);
        Assert.Equal(40f - 7.3f - 8f, span.From, 3);
        Assert.Equal(40f - 7.3f + 8f, span.To, 3);
        Assert.Empty(south.KeepClear);
    }
}
