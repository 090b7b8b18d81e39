
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace CityBus.EndToEnd.Tests;

using CityBus.Engine.Hosting;
using CityBus.Engine.Scenarios;
using CityBus.Game;

/// <summary>Every scenario shipped under content/scenarios plays headless from a fresh install and holds.</summary>
public class ShippedScenarioTests
{
    static readonly string Content = RepoContent.Folder;

    public static TheoryData<string> Scenarios()
    {
        var data = new TheoryData<string>();
        string root = Path.Combine(Content, "scenarios");
        if (Directory.Exists(root))
            foreach (var file in Directory.GetFiles(root, "*.scenario", SearchOption.AllDirectories).Order())
                data.Add(Path.GetRelativePath(root, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Holds(string scenario)
    {
        string path = Path.Combine(Content, "scenarios", scenario);
        using var game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = Content });
        var runner = new ScenarioRunner(game, ScenarioParser.Parse(File.ReadAllText(path), scenario), game.GetService<IScenarioAutopilot>());
        runner.RunSetupSteps();
        Assert.Null(runner.Failure);
        game.Start(0);
        new HeadlessHost(game).Run(60L * 60 * 30, runner.Advance);

        Assert.True(runner.Failure == null, runner.Failure?.ToString());
        Assert.True(runner.Finished, "the scenario did not finish");
    }
}
