/*
 * Plays each scenario file in the folder as its own test case, in a game made from the real
 * content. Setup steps run before the game starts; the runner then advances with the headless host
 * until the scenario ends, fails or reaches the limit.
 */
using BusEngine.Hosting;
using BusEngine.Scenarios;
using BusPlatform;
using BusPlatform.Ads;

namespace BusGame.Tests.Menus;

/// <summary>The menu walk-throughs under content/scenarios/menus, played headless on the real content from a fresh install.</summary>
public class MenuScenarioTests
{
    static string Folder => Path.Combine(MenuContent.Folder, "scenarios", "menus");

    public static TheoryData<string> Scenarios() =>
        new(Directory.GetFiles(Folder, "*.scenario").Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Holds(string scenario)
    {
        using var game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = MenuContent.Folder });
        // Platform services are installed when the game has no ad network yet; otherwise this is
        // null, which using accepts.
        using var platform = game.GetService<LocalAdNetwork>() == null ? PlatformServices.Install(game) : null;
        var runner = new ScenarioRunner(game, ScenarioParser.Parse(File.ReadAllText(Path.Combine(Folder, scenario)), scenario),
            game.GetService<IScenarioAutopilot>());
        runner.RunSetupSteps();
        Assert.Null(runner.Failure);

        game.Start(0);
        // The bound is 36,000, so a stuck scenario ends in the Finished check instead of running
        // on.
        new HeadlessHost(game).Run(60L * 60 * 10, runner.Advance);

        Assert.True(runner.Failure == null, runner.Failure + "\nlast log lines:\n" + string.Join("\n", game.Log.Lines.TakeLast(12)));
        Assert.True(runner.Finished, "the scenario did not finish");
    }
}
