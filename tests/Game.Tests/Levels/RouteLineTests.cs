namespace CityBus.Game.Tests.Levels;

using System.Numerics;

/// <summary>The line a bus drives along a route: in its lane, with corners a bus can steer.</summary>
public class RouteLineTests
{
    static readonly StreetGrid Grid = new(2, Vector2.Zero);

    static RouteLine Line(params float[] xz)
    {
        var route = new List<Vector2>();
        for (int i = 0; i < xz.Length; i += 2)
            route.Add(new Vector2(xz[i], xz[i + 1]));
        return RouteLine.Build(Grid, route, CareerLevelBuilder.Style);
    }

    [Fact]
    public void A_straight_route_runs_in_the_lane_right_of_the_centre_line()
    {
        var line = Line(0, 0.5f, 0, 2.5f);

        Assert.Equal(new Vector2(1.75f, 40), line.Points[0]);
        Assert.Equal(new Vector2(1.75f, 200), line.Points[^1]);
        Assert.Equal(160f, line.Length, 3);
        Assert.Empty(line.Arcs);
    }

    [Theory]
    [InlineData(1f, 12f)]
    [InlineData(-1f, 16f)]
    public void A_corner_is_a_quarter_circle_between_the_two_lanes(float east, float radius)
    {
        var line = Line(0, 0.5f, 0, 2, east * 1.5f, 2);

        var (start, end) = Assert.Single(line.Arcs);
        Assert.Equal(MathF.PI / 2f * radius, end - start, 0.5f);
        // In the lane of each street: north on x = +1.75, then east on z = 160 − 1.75 or west on z = 160 + 1.75.
        Assert.Equal(1.75f, line.PointAt(start).X, 3);
        Assert.Equal(160f - east * 1.75f, line.PointAt(end).Y, 3);
        Assert.Equal(new Vector2(east, 0), line.HeadingAt(end + 1f));
        // Slow through the corner, back to the straight's speed out of it.
        float turnSpeed = east > 0 ? CareerLevelBuilder.Style.RightTurnSpeed : CareerLevelBuilder.Style.LeftTurnSpeed;
        Assert.Equal(turnSpeed, line.SpeedAt(start + 1f));
        Assert.Equal(CareerLevelBuilder.Style.StraightSpeed, line.SpeedAt(end + 1f));
    }

    [Fact]
    public void Junctions_passed_straight_through_are_not_corners()
    {
        var line = Line(0, 0.5f, 0, 1, 0, 2, 0, 3.5f);

        Assert.Equal(2, line.Corners.Count);
        Assert.Empty(line.Arcs);
    }

    [Fact]
    public void A_place_on_the_route_is_found_in_its_lane_and_one_off_it_is_refused()
    {
        var line = Line(0, 0.5f, 0, 2, 1.5f, 2);

        Assert.Equal(80f, line.Place(new Vector2(0, 1.5f), "stop", 16f, 1.75f), 2);
        var error = Assert.Throws<FormatException>(() => line.Place(new Vector2(2, 1.5f), "stop", 16f, 1.75f));
        Assert.Equal("stop [2, 1.5] is not on the route", error.Message);
    }
}
