namespace CityBus.Game.Tests.Levels;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;

/// <summary>The 30 shipped levels, loaded from the real content as the game loads them.</summary>
public class ShippedLevelTests
{
    [Theory]
    [MemberData(nameof(LevelRun.AllLevels), MemberType = typeof(LevelRun))]
    public void Each_level_loads_its_own_layout_without_errors(string track, int level)
    {
        using var run = LevelRun.Open(track == LevelLayoutGenerator.Stunt, level);

        Assert.True(!run.Problems.Any(), string.Join("\n", run.Problems));
        Assert.Equal(run.SceneName, run.Game.Scenes.ActiveSceneName);
        var levels = run.Levels;
        Assert.NotNull(levels?.FindChild("Layout"));
        Assert.DoesNotContain(run.Warnings, w => w.Contains("LevelSettings", StringComparison.Ordinal));

        // The layout's time and target reach the controller, and the countdown shows that time before START.
        var settings = levels!.GetComponentInChildren<LevelSettings>(includeInactive: true)!;
        Assert.Equal(settings.LevelTime, run.LevelTime);
        var timeText = run.IsStunt ? run.Stunt!.TimeText : run.Career!.TimeText;
        Assert.Equal(CountdownText.Format(settings.LevelTime), timeText!.Content);
        if (run.IsStunt)
            Assert.Equal("/" + settings.TargetScore, run.Stunt!.totalscore!.Content);

        // The objective panel tells this level's task, and it fits the panel.
        var message = run.Game.FindComponent<LevelSettings>(includeInactive: true)!.Objective;
        Assert.NotEmpty(message);
        Assert.Contains(run.Game.FindComponents<Text>(), t => t.Content == message);
        Assert.DoesNotContain(run.Game.Ui.FindTextOverflows(), o => o.Text.Content == message);

        // The bus starts on the route, facing along it.
        var route = run.Route!;
        var bus = run.Bus!.SceneObject;
        Assert.True(Vector2.Distance(LevelRun.Flat(route.Points[0].Position), LevelRun.Flat(bus.Position)) < 0.5f);
        var heading = Vector2.Normalize(LevelRun.Flat(route.Points[1].Position - route.Points[0].Position));
        Assert.True(Vector2.Dot(heading, LevelRun.Flat(bus.Forward)) > 0.99f);

        // A city, not a cloud of objects: merged static blocks and streets, a few hundred objects in all (the
        // settings screen's lines, about 250, and the map's bars made ahead, about 100, among them).
        int objects = run.Game.Scenes.AllRoots().Sum(LevelRun.CountObjects);
        Assert.InRange(objects, 200, 1400);
        var city = levels.FindChild("City")!;
        var renderers = new List<MeshRenderer>();
        city.FindChild("Blocks")!.GetComponentsInChildren(renderers);
        city.FindChild("Streets")!.GetComponentsInChildren(renderers);
        Assert.All(renderers, r => Assert.True(r.Static, r.Model));
        Assert.All(city.FindChild("Blocks")!.Children, b => Assert.NotNull(b.GetComponentInChildren<BoxCollider>()));
    }

    [Theory]
    [MemberData(nameof(LevelRun.AllLevels), MemberType = typeof(LevelRun))]
    public void Each_level_has_a_route_from_its_objective_to_a_final_zone(string track, int level)
    {
        using var run = LevelRun.Open(track == LevelLayoutGenerator.Stunt, level);
        var route = run.Route;
        Assert.NotNull(route);
        var points = route.Points;
        Assert.True(points.Count >= 2);

        if (run.IsStunt)
        {
            Assert.Equal(RouteAction.Finish, points.Last(p => p.Action != RouteAction.Drive).Action);
            var finish = run.Game.FindWithTag("stuntfinalposition2");
            Assert.NotNull(finish);
            Assert.NotNull(run.Game.Find(StuntLevelBuilder.FailShowName)?.GetComponent<BoxCollider>());
            int footballs = run.Game.FindComponents<SphereCollider>().Count(c => c.SceneObject.Tag == GetPoints.FootballTag);
            Assert.InRange(run.Stunt!.scoress, 10, footballs * GetPoints.PointsPerFootball);
            return;
        }

        // Career: the stops in route order, each chained to the next and only the first one active; then the final zone.
        var zones = points.Where(p => p.Action is RouteAction.Stop or RouteAction.Park).Select(p => p.Zone!).ToList();
        Assert.Equal(RouteAction.Park, points[^1].Action);
        Assert.True(zones[0].ActiveSelf);
        Assert.All(zones.Skip(1), z => Assert.False(z.ActiveSelf));
        for (int i = 0; i < zones.Count - 1; i++)
        {
            var stop = zones[i].GetComponent<ParkingPositionScript>()!;
            Assert.Same(zones[i + 1], stop.FinalPosition);
            Assert.NotNull(stop.parkingImage);
            var door = stop.OpenGateButton!.GetComponent<Button>()!;
            Assert.True(door.Binds(nameof(ParkingPositionScript.DoorOpenButtonClicked), null));
            Assert.Same(zones[i], door.OnClick.Single().Target);
        }
        var final = zones[^1];
        Assert.True(final.GetComponent<FinalPositionScript>() != null || final.GetComponent<Hotelfinallparking>() != null);
    }
}
