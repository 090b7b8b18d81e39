/*
 * Plays career levels with GuidedDriver, which steers by the on-screen guidance, and passes when
 * the level-complete panel shows. Each test opens a LevelRun first, because the driver looks up
 * the route guide in its constructor, then calls Drive and reads the driver's time or steps
 * afterwards. The second test also puts the level 2 steps between Header and Footer and compares
 * the text with the shipped scenario, or rewrites that file when the record variable is 1.
 */
namespace CityBus.Game.Tests.Levels;

using System.Globalization;
using Xunit.Abstractions;

/// <summary>
/// Every career level can be finished by a player who only follows the way the screen shows: the arrows on the
/// road, the map's caption and the buttons that come up, driving with the driving actions (their keys).
/// </summary>
public class GuidedDriveTests(ITestOutputHelper output)
{
    /// <summary>The shipped scenario that plays the guided drive of level 2 from the main menu.</summary>
    public const string ScenarioFile = "scenarios/play/career_level2_guided.scenario";

    /// <summary>Set to 1 to write the scenario again from today's drive (after a change to the driving).</summary>
    public const string RecordVariable = "CITYBUS_RECORD_GUIDED_SCENARIO";

    /// <summary>
    /// Runs from 1 to SceneNames.LevelCount inclusive, one row per level, so each level passes or
    /// fails as its own test case.
    /// </summary>
    public static TheoryData<int> CareerLevels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= SceneNames.LevelCount; level++)
            data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(CareerLevels))]
    public void Following_the_arrows_with_the_keys_reaches_the_final_zone_in_time(int level)
    {
        using var run = LevelRun.Open(stunt: false, level);
        // Two frames of 1/30 s make a look about every 1/15 s, the same pace as four frames of
        // 1/60 s in the scenario test.
        var driver = new GuidedDriver(run, LevelRun.FrameTime, framesPerLook: 2);

        // Drive also returns false on the fail panel, so the extra 30 s only leaves the level room
        // to decide the outcome itself.
        bool done = driver.Drive(run.LevelTime + 30f);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run.SceneName}: {driver.Seconds:0.0} s of {run.LevelTime:0} s"));
        Assert.True(done, Stuck(run, driver));
    }

    [Fact]
    public void The_shipped_guided_scenario_plays_the_drive_a_player_following_the_arrows_makes_today()
    {
        using var run = LevelRun.Open(stunt: false, level: 2);
        // As the scenario plays it: 60 frames a second, a look at the screen every fourth.
        var driver = new GuidedDriver(run, 1f / 60f, framesPerLook: 4);

        Assert.True(driver.Drive(run.LevelTime + 30f), Stuck(run, driver));

        string scenario = Header + driver.Steps + Footer;
        string path = Path.Combine(ShippedContent.Folder, ScenarioFile);
        // Recording comes after the assert on Drive, so an unfinished drive cannot overwrite the
        // scenario.
        if (Environment.GetEnvironmentVariable(RecordVariable) == "1")
        {
            File.WriteAllText(path, scenario);
            return;
        }
        // The match is exact, comments included, so an edit to Header or Footer needs a new
        // recording too. A missing file fails with the same advice.
        Assert.True(File.Exists(path) && File.ReadAllText(path) == scenario,
            $"{ScenarioFile} no longer matches the drive a player following the arrows makes (the driving or the guidance " +
            $"changed): record it again with {RecordVariable}=1 dotnet test --filter {nameof(The_shipped_guided_scenario_plays_the_drive_a_player_following_the_arrows_makes_today)}");
    }

    /// <summary>
    /// Built as an assert argument, so it runs even when the drive succeeded: the guide and the bus
    /// must exist then too.
    /// </summary>
    static string Stuck(LevelRun run, GuidedDriver driver)
    {
        var guide = run.Game.FindComponent<RouteGuide>()!;
        return string.Create(CultureInfo.InvariantCulture,
            $"{run.SceneName}: not finished after {driver.Seconds:0} s; the bus at {run.Bus!.SceneObject.Position}, {run.Bus.ForwardSpeed:0.0} m/s; " +
            $"the guide led to the {guide.Target?.Kind} at {guide.Target?.Position}, {guide.DistanceToTarget:0} m " +
            $"{(guide.OffRoute ? "through the streets" : "along the route")}\n{run.Report()}");
    }

    /// <summary>
    /// The blank last line supplies the newline that puts the first recorded step on its own line.
    /// totalLevels starts at 2 here, and Footer expects 3.
    /// </summary>
    const string Header = """
        # Career level 2 from the main menu, driven by following the way on the screen, not by the autopilot: the
        # arrows on the road and the map's caption lead through the checkpoint and round the corner to the
        # terminus, with the driving actions only. The drive was recorded from a player who looks at the screen 15
        # times a second (tests/Game.Tests/Levels/GuidedDriver.cs); when the driving changes, record it again:
        #   CITYBUS_RECORD_GUIDED_SCENARIO=1 dotnet test tests/Game.Tests --filter The_shipped_guided_scenario
        set-pref GDPRShown int 1
        set-pref totalLevels int 2
        wait 5
        expect scene MainMenu
        click @PlayButtonClicked
        click CloseAd
        wait 0.5
        expect scene ModeSelection
        # The career track is the button bound to StuntMode.
        click @StuntMode
        wait 0.5
        expect scene LevelSelection
        click @LevelButtonClicked(1)
        wait 0.5
        expect scene BusSelection
        click @SelectButtonClicked
        frames 10
        expect scene Level2
        expect active ObjectiveDialogScript.ObjectiveDialog true
        # START, then the controls card of a first drive, then the way: first the checkpoint, then the terminus.

        """;

    const string Footer = """
        # Parked in the terminus: the passengers step off and the level is complete.
        expect active GameplayScript.GameCompleteDialog true
        expect active GameplayScript.GameFailDialog false
        expect pref totalLevels = 3

        """;
}
