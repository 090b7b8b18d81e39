/*
 * Drives shipped levels headlessly through LevelRun and checks what RouteGuide makes of the bus's
 * position: the target it picks, the arrows and beacon it lays out, the path and distance it
 * reports, and the caption and marks the Minimap shows. Tests on the guide's state run frames
 * first, directly or through Teleport, because they read what it holds after updating. The helpers
 * pick out the arrows that are showing and turn their rotations into flat (x, z) directions.
 * Expected numbers come from the level layouts, so moving a zone or street in a level changes
 * them.
 */
namespace CityBus.Game.Tests.World;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Tests.Levels;

/// <summary>
/// The way to the next objective, on shipped levels: arrows on the road from the bus to the next checkpoint, stop
/// or final zone, moving on as each is done, and a way back through the streets for a bus that left the route.
/// </summary>
public class RouteGuideTests
{
    static RouteGuide Guide(LevelRun run) => run.Game.FindComponent<RouteGuide>()!;

    static void Frames(LevelRun run, int count = 2)
    {
        for (int i = 0; i < count; i++)
            run.Game.Frame(LevelRun.FrameTime);
    }

    /// <summary>
    /// An arrow whose renderer is off stays a child of the guide but is left out here, so counts
    /// and positions speak of visible arrows. A child with the arrow's name must carry a
    /// MeshRenderer, or the filter throws.
    /// </summary>
    static List<SceneObject> Arrows(RouteGuide guide) =>
        guide.SceneObject.Children.Where(c => c.Name == RouteGuide.ArrowName && c.GetComponent<MeshRenderer>()!.Enabled).ToList();

    /// <summary>Where an arrow on the road points: the model's tail runs up its y, its face looks along its x.</summary>
    static Vector2 Pointing(SceneObject arrow) => GuideLine.Flat(Vector3.Transform(new Vector3(0, -1, 0), arrow.Rotation));

    /// <summary>
    /// Yaw 0 faces north (+z), 90 east and 180 south. The frames at the end let the guide react, so
    /// callers can read its state straight after.
    /// </summary>
    static void Teleport(LevelRun run, Vector3 at, float yaw)
    {
        var bus = run.Bus!.SceneObject;
        bus.Position = at;
        bus.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        Frames(run);
    }

    [Fact]
    public void From_the_start_arrows_lie_flat_in_the_lane_and_lead_to_the_first_checkpoint()
    {
        using var run = LevelRun.Open(stunt: false, level: 2);
        Frames(run);
        var guide = Guide(run);

        Assert.Equal(GuideTargetKind.Checkpoint, guide.Target!.Kind);
        Assert.False(guide.OffRoute);
        var arrows = Arrows(guide);
        Assert.NotEmpty(arrows);
        foreach (var arrow in arrows)
        {
            // The street runs along x = 0, and 1.75 m to the right of its centre line is the
            // middle of the northbound lane.
            Assert.Equal(1.75f, arrow.Position.X, 2);
            // World z stands in for the distance ahead, which works because the bus starts near z
            // = 0 facing north.
            Assert.InRange(arrow.Position.Z, guide.ClearAhead, 80f);
            Assert.InRange(arrow.Position.Y, 0.02f, 0.15f);
            Assert.True(Vector2.Distance(new Vector2(0, 1), Pointing(arrow)) < 1e-3f, $"arrow points {Pointing(arrow)}");
            var face = Vector3.Transform(Vector3.UnitX, arrow.Rotation);
            // The model's face looks along its x axis, so lying flat means that axis ends up
            // vertical. Abs accepts either side up, and 0.999 allows a tilt of about 2.5 degrees.
            Assert.True(MathF.Abs(face.Y) > 0.999f, $"arrow faces {face}: it stands on its edge");
            Assert.Equal("arrow:colour=#FFDC3C", arrow.GetComponent<MeshRenderer>()!.Model);
        }
        Assert.Equal(80f, guide.DistanceToTarget, 1);
    }

    /// <summary>The chevrons a checkpoint and the hotel drive-in bring with them are paint on the road, pointing in.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void The_zones_own_path_arrows_lie_flat_on_the_road_and_point_at_their_zone(int level)
    {
        using var run = LevelRun.Open(stunt: false, level: level);
        // Inactive zones are searched too, so a zone that is not yet switched on has its arrows
        // checked as well.
        var paths = run.Game.FindComponents<CheckPointScript>(includeInactive: true)
            .Select(c => (Arrows: c.checkpointpath!, Zone: c.SceneObject))
            .Concat(run.Game.FindComponents<Hotelfinallparking>(includeInactive: true)
                .Select(h => (Arrows: h.SceneObject.FindChild("parking path")!, Zone: h.SceneObject)))
            .ToList();
        // With no zones the loop below would pass without checking anything.
        Assert.NotEmpty(paths);

        foreach (var (arrows, zone) in paths)
        {
            Assert.NotEmpty(arrows.Children);
            foreach (var arrow in arrows.Children)
            {
                string which = $"{zone.Parent?.Name}/{arrow.Name}";
                var face = Vector3.Transform(Vector3.UnitX, arrow.Rotation);
                Assert.True(MathF.Abs(face.Y) > 0.999f, $"{which} faces {face}: it stands on its edge");
                // An arrow exactly on its zone's centre gives a zero vector, which normalises to
                // NaN and fails the comparison below.
                var toZone = Vector2.Normalize(GuideLine.Flat(zone.Position - arrow.Position));
                Assert.True(Vector2.Dot(toZone, Pointing(arrow)) > 0.999f, $"{which} points {Pointing(arrow)}, the zone is {toZone}");
                Assert.InRange(arrow.Position.Y, 0.02f, 0.15f);
            }
        }
    }

    [Fact]
    public void With_the_objective_far_off_the_arrows_cover_the_road_just_ahead_of_the_bus()
    {
        // 320 m to the terminus, more than the arrows reach.
        using var run = LevelRun.Open(stunt: false, level: 1);
        Frames(run);
        var guide = Guide(run);

        // The route runs straight north, so sorting by z puts the arrows in driving order whatever
        // order the children are in.
        var ahead = Arrows(guide).Select(a => a.Position.Z).Order().ToList();
        Assert.Equal(guide.ArrowCount, ahead.Count);
        // The first arrow may sit anywhere within one spacing beyond the clear gap, so only that
        // window is fixed, not an exact place.
        Assert.InRange(ahead[0], guide.ClearAhead, guide.ClearAhead + guide.ArrowSpacing);
        // Zipping the list with itself shifted by one pairs each arrow with the next, giving one
        // gap fewer than there are arrows.
        Assert.All(ahead.Zip(ahead.Skip(1)), p => Assert.Equal(guide.ArrowSpacing, p.Second - p.First, 2));
    }

    [Fact]
    public void Past_the_checkpoint_the_way_turns_right_at_the_junction_to_the_terminus()
    {
        using var run = LevelRun.Open(stunt: false, level: 2);
        // This is 10 m past the checkpoint at z = 80 and 30 m short of the junction at z = 120, so
        // the terminus is next and the turn is within the arrows' reach.
        Teleport(run, new Vector3(1.75f, 0f, 90f), 0f);
        var guide = Guide(run);

        Assert.Equal(GuideTargetKind.Terminus, guide.Target!.Kind);
        var arrows = Arrows(guide);
        Assert.Contains(arrows, a => Vector2.Distance(new Vector2(1, 0), Pointing(a)) < 1e-3f);
        Assert.All(arrows, a => Assert.Equal("arrow:colour=#FFB300", a.GetComponent<MeshRenderer>()!.Model));
        // Up to the junction 30 m on, then 120 m east, less the corner's rounding.
        Assert.InRange(guide.DistanceToTarget, 135f, 150f);
        var beacon = guide.SceneObject.FindChild(RouteGuide.BeaconName)!;
        Assert.True(beacon.ActiveSelf);
        // Only the ground position is compared, so the beacon may stand at another height than the
        // target.
        Assert.Equal(GuideLine.Flat(guide.Target.Position), GuideLine.Flat(beacon.Position));
    }

    [Fact]
    public void Each_stop_leads_on_to_the_next_objective_once_its_passenger_is_aboard()
    {
        using var run = LevelRun.Open(stunt: false, level: 4);
        Frames(run);
        var guide = Guide(run);
        var kinds = guide.Targets.Select(t => t.Kind).ToList();
        Assert.Contains(GuideTargetKind.Stop, kinds);
        // Along must rise strictly, so two objectives at the same place on the route fail as well.
        Assert.True(guide.Targets.Zip(guide.Targets.Skip(1)).All(p => p.First.Along < p.Second.Along), "objectives out of route order");

        var seen = new List<GuideTargetKind>();
        while (guide.Target is { } target && target.Kind != GuideTargetKind.Terminus && target.Kind != GuideTargetKind.Hotel)
        {
            seen.Add(target.Kind);
            // Done as the level does it: a checkpoint vanishes, a finished stop's zone is destroyed.
            if (target.Kind == GuideTargetKind.Stop)
                target.Watch!.Destroy();
            else
                target.Watch!.SetActive(false);
            Frames(run);
            // Besides checking progress, this ends the test when the target does not move on;
            // otherwise the loop would run for ever.
            Assert.NotSame(target, guide.Target);
        }
        // The last kind is left out because the loop stops at it. Comparing in order also catches
        // an objective that was skipped.
        Assert.Equal(kinds.Take(kinds.Count - 1), seen);
        Assert.Same(guide.Targets[^1], guide.Target);
    }

    [Fact]
    public void A_bus_off_the_route_is_led_back_through_the_streets_arriving_on_the_zones_side()
    {
        using var run = LevelRun.Open(stunt: false, level: 2);
        // Passing the checkpoint comes first, so that the terminus is already the target when the
        // bus is put off the route.
        Teleport(run, new Vector3(1.75f, 0f, 90f), 0f);
        var guide = Guide(run);
        // Wrong turn: one street east of the route, heading south, away from the terminus.
        Teleport(run, new Vector3(80f - 1.75f, 0f, 60f), 180f);

        Assert.True(guide.OffRoute);
        var path = guide.Path.ToArray().Select(GuideLine.Flat).ToList();
        Assert.Equal(GuideLine.Flat(run.Bus!.SceneObject.Position), path[0]);
        Assert.Equal(GuideLine.Flat(guide.Target!.Position), path[^1]);
        var legs = path.Zip(path.Skip(1), (a, b) => Vector2.Normalize(b - a)).ToList();
        // The first leg is exempt because it starts wherever the bus stands, which may be slightly
        // off the lane. Later legs must run along x or z.
        Assert.All(legs.Skip(1), leg => Assert.True(MathF.Abs(leg.X) < 1e-3f || MathF.Abs(leg.Y) < 1e-3f, $"leg {leg} runs across the blocks"));
        // A right-angle turn gives a dot product of 0 and a U-turn gives -1, so -0.5 separates the
        // two.
        Assert.All(legs.Zip(legs.Skip(1)), pair => Assert.True(Vector2.Dot(pair.First, pair.Second) > -0.5f, "the way turns back on itself"));
        // The terminus faces east: the way comes into it heading east.
        Assert.True(Vector2.Distance(new Vector2(1, 0), legs[^1]) < 1e-3f, $"arrives heading {legs[^1]}");
        Assert.True(Vector2.Dot(legs[0], new Vector2(0, -1)) > 0.9f, "the bus is sent back up the road it faces away from");
        Assert.NotEmpty(Arrows(guide));

        // Back on the route, the designers' line takes over again.
        Teleport(run, new Vector3(20f, 0f, 118.25f), 90f);
        Assert.False(guide.OffRoute);
    }

    [Fact]
    public void A_bus_that_went_straight_on_past_the_turn_is_led_round_by_the_next_junction()
    {
        using var run = LevelRun.Open(stunt: false, level: 2);
        Teleport(run, new Vector3(1.75f, 0f, 90f), 0f);
        var guide = Guide(run);
        // Ten metres past the right turn at the junction (0, 2), still heading north: near the route's line, but
        // the arrows behind the bus would point across its way.
        Teleport(run, new Vector3(1.75f, 0f, 128f), 0f);

        Assert.True(guide.OffRoute);
        var path = guide.Path.ToArray().Select(GuideLine.Flat).ToList();
        // The missed junction is at z = 120 and the next one 80 m on at z = 200, so a first corner
        // beyond 150 can only belong to the later one.
        Assert.True(path[1].Y > 150f, $"the way turns at {path[1]}, not at the next junction ahead");
    }

    [Fact]
    public void On_a_stunt_course_the_way_runs_along_the_deck_to_the_finish_and_the_map_says_so()
    {
        using var run = LevelRun.Open(stunt: true, level: 3);
        Frames(run, 3);
        var guide = Guide(run);

        Assert.Equal(GuideTargetKind.Finish, guide.Target!.Kind);
        // Without streets there is no network to lead a bus back through, so the way comes from
        // the course's own line.
        Assert.Null(guide.Streets);
        // The exact distance depends on where the bus starts along the line, so the check only
        // asks that at least half of it is still ahead.
        Assert.InRange(guide.DistanceToTarget, guide.Line!.Length * 0.5f, guide.Line.Length);
        var label = run.Game.FindComponent<Minimap>()!.Label!;
        Assert.StartsWith("FINISH  ", label.Content);
        Assert.EndsWith(" m", label.Content);
    }

    /// <summary>
    /// The caption is the kind in capitals, two spaces and the distance in whole metres. The exact
    /// figures hold only while the bus is still at its start, so just the default frames are run.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "CHECKPOINT  80 m")]
    [InlineData(false, 1, "TERMINUS  320 m")]
    public void The_map_caption_names_the_next_objective_and_the_way_left(bool stunt, int level, string caption)
    {
        using var run = LevelRun.Open(stunt, level);
        Frames(run);

        Assert.Equal(caption, run.Game.FindComponent<Minimap>()!.Label!.Content);
    }

    [Fact]
    public void The_map_shows_the_bus_in_the_middle_and_a_far_objective_on_its_rim()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        Frames(run);
        var map = run.Game.FindComponent<Minimap>()!;
        var ui = run.Game.Ui;
        var centre = ui.CenterOf(map.SceneObject);
        float radius = ui.GetScreenRect(map.SceneObject).Width * 0.5f;

        var bus = map.SceneObject.FindChild(Minimap.BusName)!;
        Assert.True(Vector2.Distance(centre, ui.CenterOf(bus)) < 1f);
        var target = map.SceneObject.FindChild(Minimap.TargetName)!;
        Assert.True(target.GetComponent<Image>()!.Enabled);
        // 320 m straight ahead, twice the map's range: on the rim, straight up.
        var offset = ui.CenterOf(target) - centre;
        // The mark may sit a little inside the rim, anywhere from 65% of the radius outwards, but
        // not beyond it.
        Assert.InRange(offset.Length(), radius * 0.65f, radius);
        // Screen y grows downwards, so straight up means a negative y and hardly any x.
        Assert.True(offset.Y < 0f && MathF.Abs(offset.X) < 1f, $"the objective shows at {offset} from the middle");
        var images = new List<Image>();
        map.SceneObject.GetComponentsInChildren(images);
        Assert.Contains(images, i => i.SceneObject.Name == Minimap.StreetName && i.Enabled);
    }
}
