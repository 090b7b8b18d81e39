/*
 * Opens levels through LevelRun, lets its pilot drive them and checks the state the run ends in.
 * PlayThrough does the whole drive, so the first three tests only set the scene before it and read
 * panels, cash or zones after it. The last two work the pilot by hand: one disengages it in the
 * middle of a level, the other engages it where no level is loaded.
 */
namespace CityBus.Game.Tests.Levels;

using System.Globalization;
using Xunit.Abstractions;

/// <summary>
/// The autopilot plays every shipped level from its objective panel to the level-complete panel, through the
/// on-screen controls only: that is what proves each level can be completed.
/// </summary>
public class AutopilotTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(LevelRun.AllLevels), MemberType = typeof(LevelRun))]
    public void The_autopilot_completes_each_level_in_time(string track, int level)
    {
        using var run = LevelRun.Open(track == LevelLayoutGenerator.Stunt, level);

        run.PlayThrough();

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{run.SceneName}: limit {run.LevelTime:0} s, route {run.Route!.Length:0} m, driven in {run.DrivingTime:0.0} s"));
        Assert.True(run.CompletePanel is { ActiveInHierarchy: true }, run.Report());
        // It drives through the traffic without knocking a car off its lane.
        Assert.Equal(0, TrafficSystem.Of(run.Game)?.Shoves ?? 0);
        // The reward grows with the level: level 3 pays 600 on top of the starting cash, and opens
        // level 4.
        Assert.Equal(LevelRun.StartingCash + 200 * level, run.Cash);
        Assert.Equal(level + 1, run.Unlocked);
        if (run.IsStunt)
        {
            // The lowest point may be less than 1.5 m below DeckHeight; anything deeper means the
            // bus fell and was not failed for it.
            Assert.True(run.LowestOnDeck > StuntLevelBuilder.DeckHeight - 1.5f,
                $"the bus fell off the deck (down to {run.LowestOnDeck:0.0} m) and still finished: the fail zones did not fire\n{run.Report()}");
            Assert.True(GetPoints.instance!.score >= run.Stunt!.scoress);
        }
    }

    [Theory]
    [InlineData(false, 14, 4)]
    [InlineData(false, 13, 6)]
    [InlineData(true, 15, 4)]
    [InlineData(true, 12, 6)]
    public void The_tightest_routes_suit_the_tall_and_the_articulated_bus(bool stunt, int level, int bus)
    {
        using var run = LevelRun.Open(stunt, level, bus);

        run.PlayThrough();

        Assert.True(run.CompletePanel is { ActiveInHierarchy: true }, run.Report());
    }

    [Fact]
    public void A_bus_that_stands_past_a_stop_backs_up_into_it_and_picks_the_passenger_up()
    {
        using var run = LevelRun.Open(stunt: false, level: 4);
        var stop = run.Route!.Points.First(p => p.Action == RouteAction.Stop);
        // Well past the zone's far end, so the zone does not see the bus where it stands.
        run.Bus!.SceneObject.Position = stop.Position + new System.Numerics.Vector3(0, 0, 20);

        run.PlayThrough();

        // The zone is gone once its stop has been served, so this tells a skipped stop apart from
        // a finished one.
        Assert.True(stop.Zone!.IsDestroyed, "the stop never finished\n" + run.Report());
        Assert.True(run.CompletePanel is { ActiveInHierarchy: true }, run.Report());
    }

    [Fact]
    public void Switched_off_halfway_it_lets_go_of_the_pedal_and_the_level_stays_open()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        run.Pilot.Engage(run.Game);
        run.Game.Frames(150, LevelRun.FrameTime);
        var input = run.Bus!.GetComponent<VehicleStandardInput>()!;
        // The pedal must be down first, or the zeros checked later would prove nothing.
        Assert.Equal(1f, input.MyRaceInput);

        run.Pilot.Disengage(run.Game);
        run.Game.Frame(LevelRun.FrameTime);

        Assert.Equal(0f, input.MyRaceInput);
        Assert.False(run.Pilot.LevelOver(run.Game));
        // Many more frames run, to show that the pilot does not press the pedal again.
        run.Game.Frames(300, LevelRun.FrameTime);
        Assert.Equal(0f, input.MyRaceInput);
    }

    [Fact]
    public void Outside_a_level_there_is_nothing_to_drive()
    {
        using var game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = RepoContent.Folder });
        // Takes the pilot the game already has, so that a second one is not installed beside it.
        var pilot = game.GetService<Autopilot>() ?? Autopilot.Install(game, driveEveryLevel: false);
        game.Scenes.LoadScene(SceneNames.MainMenu);
        game.Frame(LevelRun.FrameTime);

        pilot.Engage(game);

        Assert.True(pilot.LevelOver(game));
        Assert.Equal("not driving a level", pilot.Status);
    }
}
