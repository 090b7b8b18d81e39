/*
 * Builds scenes from small career and stunt layouts written into a scratch content folder, then
 * checks the generated objects or the text of the build error. Each test first calls Layout to
 * write the level's prefab, then Build or BuildError with the track and level that name the same
 * file; the template error cases need no prefab. Layout points are in street units: x becomes x *
 * 80 m and y becomes (y - 0.5) * 80 m, so [1, 2.5] lies at x 80, z 160. Most expected positions
 * below follow from that.
 */
namespace CityBus.Game.Tests.Levels;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

/// <summary>Level layouts as designers write them: what a good one builds, and what a bad one is told.</summary>
public sealed class LevelLayoutGeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case writes its layouts
    /// into its own folder and Dispose releases it afterwards.
    /// </summary>
    readonly LayoutFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Walks the whole tree depth first, each parent before its children and the root itself
    /// included, so tag searches also reach nested objects.
    /// </summary>
    static IEnumerable<SceneObject> All(SceneObject root) => root.Children.SelectMany(All).Prepend(root);

    static SceneObject Levels(SceneContent scene) => scene.Roots.First(r => r.Name == "Levels");

    [Fact]
    public void A_career_layout_builds_its_stops_in_order_in_the_right_lane_ending_in_the_final_zone()
    {
        content.Layout("career", 7, """
            Time: 95
            Route: [[0, 0.5], [0, 2], [1, 2], [1, 3.5]]
            Checkpoints: [[1, 2.5]]
            Stops: [[0, 1.5]]
            """);
        var levels = Levels(content.Build("{ track: career, level: 7 }"));

        // Zones and route points are generated together: each stopping point carries the zone it
        // stops in, which lets the test go from the route to the zone objects.
        var route = levels.FindChild("AutopilotRoute")!.GetComponent<AutopilotRoute>()!;
        // The bus starts where the template puts "Cars", and the route is driven in the right-hand lane.
        Assert.Equal(LevelLayoutGenerator.BusStart, route.Points[0].Position);
        var stop = route.Points.Single(p => p.Action == RouteAction.Stop);
        // [0, 1.5] gives x 0, z 80; driving north, the right-hand lane shifts the stop 1.75 m
        // east.
        Assert.Equal(new Vector3(1.75f, 0, 80), stop.Position);
        Assert.Equal("Stop1", stop.Zone!.Name);
        Assert.True(stop.Zone.ActiveSelf);
        var final = route.Points[^1];
        Assert.Equal(RouteAction.Park, final.Action);
        // After the right turn east and the left turn north, the lane is 1.75 m east of street x = 1.
        Assert.Equal(new Vector3(80 + 1.75f, 0, 240), final.Position);
        // Only the stop's zone starts active. The final zone starts inactive, and the stop holds
        // the reference to it through FinalPosition.
        Assert.False(final.Zone!.ActiveSelf);
        Assert.Same(final.Zone, stop.Zone.GetComponent<ParkingPositionScript>()!.FinalPosition);

        // The checkpoint keeps the street's centre line, x 80 for [1, 2.5], without the 1.75 m
        // lane shift that stops get.
        var checkpoint = levels.FindByPath("Route/Checkpoint1")!;
        Assert.Equal(new Vector3(80, 0, 160), checkpoint.LocalPosition);
        Assert.Equal(95f, levels.FindChild("LevelSettings")!.GetComponent<LevelSettings>()!.LevelTime);
    }

    [Fact]
    public void A_hotel_finish_puts_the_hotel_on_the_right_of_the_drive_in_and_wires_the_four_buses()
    {
        content.Layout("career", 3, """
            Route: [[0, 0.5], [0, 2.5]]
            Final: Hotel
            """);
        var scene = content.Build("{ track: career, level: 3 }");
        var levels = Levels(scene);

        var hotel = levels.FindByPath("Route/HotelParking")!.GetComponent<Hotelfinallparking>()!;
        Assert.Equal(new Vector3(1.75f, 0, 160), hotel.SceneObject.LocalPosition);
        var cars = scene.Roots.First(r => r.Name == "Cars");
        // The first and last children of "Cars" stand for the wiring of all four, so the order of
        // the buses in the scene template matters.
        Assert.Same(cars.GetChild(0), hotel.car1);
        Assert.Same(cars.GetChild(3), hotel.car4com);
        // The image component is off while its object stays active, so enabling the component
        // alone is enough to show it.
        Assert.False(hotel.parkingimage!.Enabled);
        Assert.True(hotel.parkingimage.SceneObject.ActiveSelf);
        // The hotel's block is the one east of the street, the bus's right.
        var block = levels.FindByPath("City/Blocks/HotelBlock")!;
        // The route ends at z 160, so the block must lie east of the lane and within 80 m of that
        // point along the street.
        Assert.True(block.LocalPosition.X > 1.75f);
        Assert.InRange(block.LocalPosition.Z, 80, 240);
    }

    [Fact]
    public void A_stunt_layout_raises_the_course_on_a_deck_with_a_gap_past_the_ramp_and_fail_zones_below()
    {
        content.Layout("stunt", 2, """
            Target: 20
            Route: [[0, 0.5], [0, 4.5]]
            Ramps: [ { At: [0, 2], Gap: 8 } ]
            Footballs: [ { At: [0, 1.5], To: [0, 1.7], Count: 3 } ]
            """);
        var levels = Levels(content.Build("{ track: stunt, level: 2 }"));
        var course = levels.FindChild("Course")!;

        // The deck stops at the ramp's lip and goes on past the gap.
        var deck = course.FindChild("Deck")!.Children.Where(c => c.Name == "DeckPiece").ToList();
        Assert.Equal(2, deck.Count);
        // The ramp is centred on [0, 2], which is z 120, so its lip lies half a ramp length
        // further on. The 8 m gap runs from there to the start of the second deck piece.
        float lip = 120 + StuntLevelBuilder.RampLength / 2;
        Assert.Equal(lip, deck[0].LocalPosition.Z + deck[0].GetComponent<BoxCollider>()!.Size.Z / 2, 2);
        Assert.Equal(lip + 8, deck[1].LocalPosition.Z - deck[1].GetComponent<BoxCollider>()!.Size.Z / 2, 2);
        Assert.All(deck, d => Assert.Equal(StuntLevelBuilder.DeckHeight, d.LocalPosition.Y));

        // Footballs sit on the deck; fail volumes lie on the ground, none where the bus starts.
        var balls = All(course).Where(o => o.Tag == GetPoints.FootballTag).ToList();
        Assert.Equal(3, balls.Count);
        Assert.All(balls, b => Assert.Equal(StuntLevelBuilder.DeckHeight, b.LocalPosition.Y, 3));
        var fails = All(course).Where(o => o.Tag == "stuntfail").ToList();
        Assert.Contains(fails, f => f.Name == StuntLevelBuilder.FailShowName);
        Assert.All(fails, f => Assert.True(f.LocalPosition.Y < 2f));
        // Takes 20 times the scale as half the volume's depth, so the subtraction gives its near
        // edge, which must stay beyond z 10.
        Assert.All(fails, f => Assert.True(f.LocalPosition.Z - f.LocalScale.Z * 20f > 10f, $"{f.Name} reaches back to the start"));

        // The autopilot holds the nitro on the run-up and takes the ramp fast enough for the gap.
        var route = levels.FindChild("AutopilotRoute")!.GetComponent<AutopilotRoute>()!;
        var runUp = route.Points.Single(p => p.Action == RouteAction.Nitro);
        // The nitro point must come before the foot of the ramp, half a ramp length south of z
        // 120, and its speed must match what the 8 m gap demands.
        Assert.True(runUp.Position.Z < 120 - StuntLevelBuilder.RampLength / 2);
        Assert.Equal(StuntLevelBuilder.SpeedToClear(8), runUp.Speed);
        Assert.Equal(RouteAction.Finish, route.Points[^2].Action);
    }

    /// <summary>
    /// Each row breaks one rule. In metres, a stop at [0, 1.05] is 4 m past the junction at y 1,
    /// one at [0, 1.8] is 16 m before the corner, and a last leg to [0.1, 2] is only 8 m long. The
    /// 30 m rule also catches stops listed out of order, as with [0, 2.5] before [0, 1.5].
    /// </summary>
    [Theory]
    [InlineData("Route: [[0, 0.5], [1, 1.5]]", "Route: the leg from [0, 0.5] to [1, 1.5] does not run along one street")]
    [InlineData("Route: [[0, 0.5], [0, -1.5]]", "Route: the first leg must head north")]
    [InlineData("Route: [[0, 0], [0, 2.5]]", "Route: the start [0, 0] must lie on a street between two junctions")]
    [InlineData("Route: [[0, 0.5], [0, 2.5], [0, 1.5]]", "Route: route point 2 [0, 2.5] must be a junction")]
    [InlineData("Route: [[0, 0.5], [0, 2], [0, 1.5]]", "Route: the route turns back on itself at [0, 2]")]
    [InlineData("Route: [[0, 0.5], [0, 2], [0.1, 2]]", "Route: the last leg, to [0.1, 2], is too short after its turn")]
    [InlineData("Route: [[0, 0.5], [0, 2.5]]\nStops: [[1, 1.5]]", "Stops: stop 1 [1, 1.5] is not on the route")]
    [InlineData("Route: [[0, 0.5], [0, 2.5]]\nStops: [[0, 1.05]]", "Stops: stop 1 [0, 1.05] is too near a junction")]
    [InlineData("Route: [[0, 0.5], [0, 3.5]]\nStops: [[0, 2.5], [0, 1.5]]", "Stops: stop 2 [0, 1.5] must come at least 30 m after the stop before it")]
    [InlineData("Route: [[0, 0.5], [0, 2], [1.5, 2]]\nStops: [[0, 1.8]]", "Stops: stop 1 [0, 1.8] is too near a corner")]
    [InlineData("Route: [[0, 0.5], [0, 2.5]]\nTime: 5", "Time must be from 10 to 3600 seconds, found 5")]
    public void A_wrong_career_layout_names_its_file_and_what_is_wrong(string fields, string message)
    {
        content.Layout("career", 4, fields);

        string error = content.BuildError("{ track: career, level: 4 }");

        Assert.True(error.Contains("Level.scene.yaml:2: level-layout: content/levels/career/Level4.prefab.yaml: " + message, StringComparison.Ordinal), error);
    }

    /// <summary>
    /// Distances work as in the career rows: a first leg to [0, 1] is 40 m, too short for the
    /// climb. The ball at [0, 2.12] is 9.6 m past the ramp's centre, over the gap, while the one at
    /// [0, 2.05] is 4 m past it and still on the ramp. A single ball gives at most 10 points, so a
    /// target of 40 is refused.
    /// </summary>
    [Theory]
    [InlineData("Target: 40\nRoute: [[0, 0.5], [0, 4.5]]\nFootballs: [ { At: [0, 2] } ]", "Target 40 cannot be reached: the course's footballs give at most 10 points")]
    [InlineData("Route: [[0, 0.5], [0, 1.5], [2, 1.5]]", "Route: route point 2 [0, 1.5] must be a junction")]
    [InlineData("Route: [[0, 0.5], [0, 1], [2.5, 1]]", "Route: the first leg is too short for the climb onto the deck")]
    [InlineData("Target: 0\nRoute: [[0, 0.5], [0, 4.5]]\nRamps: [ { At: [0, 1] } ]", "Ramps: ramp 1 [0, 1] needs 20 m of deck before it")]
    [InlineData("Target: 0\nRoute: [[0, 0.5], [0, 3], [2.5, 3]]\nRamps: [ { At: [0, 2.6], Gap: 6 } ]", "Ramps: ramp 1 [0, 2.6] is too near a corner")]
    [InlineData("Target: 0\nRoute: [[0, 0.5], [0, 4.5]]\nRamps: [ { At: [0, 2], Gap: 8 } ]\nFootballs: [ { At: [0, 2.12] } ]", "Footballs: row 1, ball 1 [0, 2.12] hangs over a gap")]
    [InlineData("Target: 0\nRoute: [[0, 0.5], [0, 4.5]]\nFootballs: [ { At: [0, 2], Count: 3 } ]", "Footballs: row 1 of 3 needs a To: where the row ends")]
    [InlineData("Target: 0\nRoute: [[0, 0.5], [0, 4.5]]\nRamps: [ { At: [0, 2] } ]\nFootballs: [ { At: [0, 2.05] } ]", "Footballs: row 1, ball 1 [0, 2.05] lies on a ramp")]
    public void A_wrong_stunt_layout_names_its_file_and_what_is_wrong(string fields, string message)
    {
        content.Layout("stunt", 9, fields);

        string error = content.BuildError("{ track: stunt, level: 9 }");

        Assert.True(error.Contains("content/levels/stunt/Level9.prefab.yaml: " + message, StringComparison.Ordinal), error);
    }

    /// <summary>
    /// No layout is written for these rows, so the level 16 case fails on the missing prefab, while
    /// the others fail on the block's own arguments.
    /// </summary>
    [Theory]
    [InlineData("{ track: rally, level: 1 }", "level-layout.track: must be career or stunt, found 'rally'")]
    [InlineData("{ track: career, level: 0 }", "level-layout.level: must be 1 or more, found 0")]
    [InlineData("{ track: career, level: 16 }", "no prefab 'levels/career/Level16'")]
    [InlineData("{ track: career }", "level-layout.level: missing")]
    public void A_wrong_block_in_the_template_is_an_error_at_its_line(string with, string message)
    {
        Assert.Contains(message, content.BuildError(with), StringComparison.Ordinal);
    }

    [Fact]
    public void A_typo_in_a_layout_file_names_the_file_and_the_field()
    {
        content.Layout("career", 5, "Route: [[0, 0.5], [0, 2.5]]\nStop: [[0, 1.5]]");

        string error = content.BuildError("{ track: career, level: 5 }");

        Assert.Contains("levels/career/Level5.prefab.yaml:5: CareerLayout.Stop: no such field", error, StringComparison.Ordinal);
    }
}
