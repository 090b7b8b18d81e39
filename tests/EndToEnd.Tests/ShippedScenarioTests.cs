
/*
 * Plays scenario files against a Game built inside the test process and requires each to finish
 * without a failure. Scenarios lists the files for Holds, while the gamepad test names its own
 * few; both go through Play. Play keeps one runner and one temporary folder for the whole scenario
 * but builds a new Game for each restart, so progress lives in the runner and saved values live in
 * the folder. The assembly attribute keeps test collections from running in parallel.
 */
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace CityBus.EndToEnd.Tests;

using CityBus.Engine;
using CityBus.Engine.Hosting;
using CityBus.Engine.Scenarios;
using CityBus.Game;

/// <summary>Every scenario shipped under content/scenarios plays headless from a fresh install and holds.</summary>
public class ShippedScenarioTests
{
    static readonly string Content = RepoContent.Folder;

    /// <summary>
    /// Sorted, so the cases come in a steady order; names are relative to the scenarios folder, as
    /// Play expects. Without that folder the list is empty.
    /// </summary>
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
    public void Holds(string scenario) => Play(scenario, gamepadOnly: false);

    /// <summary>
    /// The walks written with actions alone hold for a player with only a gamepad too: with the keys unbound, each
    /// step presses the action's gamepad button or pushes its stick or trigger.
    /// </summary>
    [Theory]
    [InlineData("play/career_level1_actions.scenario")]
    [InlineData("play/stunt_level1_nitro_keys.scenario")]
    [InlineData("menus/keyboard_menus.scenario")]
    [InlineData("menus/settings_keyboard.scenario")]
    public void Holds_with_the_gamepad_alone(string scenario) => Play(scenario, gamepadOnly: true);

    static void Play(string scenario, bool gamepadOnly)
    {
        string path = Path.Combine(Content, "scenarios", scenario);
        var steps = ScenarioParser.Parse(File.ReadAllText(path), scenario);
        // Files of their own, so a "restart" finds what the run before it kept.
        string folder = Path.Combine(Path.GetTempPath(), "citybus-scenario-" + Guid.NewGuid().ToString("N"));
        try
        {
            ScenarioRunner? runner = null;
            do
            {
                // Disposed at the end of each pass, before the loop condition is read, so two
                // games never hold the same preference and settings files at once.
                using var game = GameSetup.CreateGame(new GameSetupOptions
                {
                    ContentFolder = Content,
                    PreferencesPath = Path.Combine(folder, "prefs.json"),
                    SettingsPath = Path.Combine(folder, "settings.json"),
                });
                if (gamepadOnly)
                {
                    var bindings = game.Actions.Bindings;
                    // Done for each game the loop builds, so a restart does not bring the keys
                    // back.
                    foreach (var action in bindings.Actions)
                        bindings.Set(action, bindings.Get(action).Where(b => b.Kind != BindingKind.Key).ToArray());
                }
                // Setup steps run once, before the first Start, so the game starts with what they
                // set. After a restart the same runner is handed the new game and carries on with
                // its remaining steps.
                if (runner == null)
                {
                    runner = new ScenarioRunner(game, steps, game.GetService<IScenarioAutopilot>());
                    runner.RunSetupSteps();
                    Assert.Null(runner.Failure);
                }
                else
                {
                    runner.Continue(game, game.GetService<IScenarioAutopilot>());
                }
                game.Start(0);
                new HeadlessHost(game).Run(60L * 60 * 30, runner.Advance);
            }
            while (runner.RestartWanted);

            Assert.True(runner.Failure == null, runner.Failure?.ToString());
            // Catches a run that stopped with steps left but no failure; a real failure is
            // reported by the line above.
            Assert.True(runner.Finished, "the scenario did not finish");
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
