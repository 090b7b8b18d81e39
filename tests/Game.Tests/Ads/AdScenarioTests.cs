/*
 * Plays every ad scenario file as its own test case: a game is created on the real content, the
 * file is parsed, its setup steps run, and the headless host then advances the runner until the
 * run ends.
 */
using BusEngine.Hosting;
using BusEngine.Scenarios;
using BusGame.Tests.Menus;
using BusPlatform.Ads;

namespace BusGame.Tests.Ads;

/// <summary>The ad and consent scenarios under content/scenarios/ads, played headless on the real content from a fresh install.</summary>
public class AdScenarioTests
{
    static string Folder => Path.Combine(MenuContent.Folder, "scenarios", "ads");

    /// <summary>
    /// The cases come from the folder, so a new scenario file is tested without a change here.
    /// </summary>
    public static TheoryData<string> Scenarios() =>
        new(Directory.GetFiles(Folder, "*.scenario").Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Holds(string scenario)
    {
        using var game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = MenuContent.Folder });
        Assert.NotNull(game.GetService<LocalAdNetwork>());
        var runner = new ScenarioRunner(game, ScenarioParser.Parse(File.ReadAllText(Path.Combine(Folder, scenario)), scenario),
            game.GetService<IScenarioAutopilot>());
        // Setup steps run before Start, so the game starts with what they prepared.
        runner.RunSetupSteps();
        Assert.Null(runner.Failure);

        game.Start(0);
        new HeadlessHost(game).Run(60L * 60 * 5, runner.Advance);

        // Checked before Finished, so that a failed step is reported with its own message.
        Assert.True(runner.Failure == null, runner.Failure?.ToString());
        Assert.True(runner.Finished, "the scenario did not finish");
    }
}
