namespace CityBus.App;

using CityBus.Engine;
using CityBus.Game;
using CityBus.Engine.Hosting;
using CityBus.Engine.Scenarios;

/// <summary>The composition root: reads the command line, picks the host, creates the game and starts build index 0.</summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options == null)
            return Fail(error!);
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        string? content = options.ContentPath ?? GameSetup.FindContentFolder(AppContext.BaseDirectory);
        if (content == null)
            return Fail("cannot find the game's content folder (content/build.yaml); give it with --content DIR");

        List<ScenarioStep>? scenario = null;
        if (options.ScenarioPath != null)
        {
            try
            {
                scenario = ScenarioParser.Parse(File.ReadAllText(options.ScenarioPath), options.ScenarioPath);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                return Fail(e.Message);
            }
        }

        bool windowed = !options.Headless;
        IWindowHost? window = null;
        if (windowed)
        {
            window = WindowHostFactory.Create(out string? reason);
            if (window == null)
                return Fail($"cannot open a window ({reason}); use --headless");
        }

        Game game;
        try
        {
            game = GameSetup.CreateGame(new GameSetupOptions
            {
                ContentFolder = content,
                PreferencesPath = options.PrefsPath ?? UserPaths.PreferencesFile,
                LogPath = UserPaths.LogFile,
                EchoLog = options.Log,
                BackgroundSceneBuilds = windowed,
                Autopilot = options.Autopilot,
                DataFolder = UserPaths.DataFolder,
            }, window?.HostServices);
        }
        catch (GameSetupException e)
        {
            return Fail(e.Message);
        }

        using (game)
        {
            if (options.Scene != null && !game.Scenes.Catalogue.Contains(options.Scene))
                return Fail($"no scene named '{options.Scene}' in the build list");

            var runner = scenario == null ? null : new ScenarioRunner(game, scenario, game.GetService<IScenarioAutopilot>());
            runner?.RunSetupSteps();
            if (runner?.Failure != null)
                return Report(runner);

            game.Start(0);
            if (options.Scene != null)
            {
                // The start-up scene's persistent objects are created first and hand over to the splash (at once on a
                // later start, or when the terms are accepted); then the chosen scene replaces whatever is loaded.
                for (int i = 0; i < 30 && game.Scenes.ActiveSceneBuildIndex == 0; i++)
                    game.Frame(options.FixedDt);
                game.Scenes.LoadScene(options.Scene);
            }

            long? frameLimit = options.Frames;
            if (options.Seconds is double s)
                frameLimit = (long)Math.Ceiling(s / (windowed ? 1.0 / 60 : options.FixedDt));

            if (windowed)
            {
                window!.Run(game, new WindowRunOptions
                {
                    MaxSeconds = options.Seconds,
                    MaxFrames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                    ScreenshotAt = options.ScreenshotAt,
                    BeforeFrame = runner == null ? null : () => runner.Advance(),
                });
            }
            else
            {
                var host = new HeadlessHost(game, options.FixedDt);
                if (runner != null)
                    host.Run(frameLimit ?? long.MaxValue, runner.Advance);
                else
                    host.Run(frameLimit ?? long.MaxValue);
            }

            if (runner != null)
                return Report(runner);
            if (game.Log.ErrorCount > 0 && options.Headless)
                Console.Error.WriteLine($"BusGame: {game.Log.ErrorCount} error(s) in the log");
            return 0;
        }
    }

    static int Report(ScenarioRunner runner)
    {
        if (runner.Failure != null)
        {
            Console.Error.WriteLine($"Scenario failed at {runner.Failure}");
            return 1;
        }
        if (!runner.Finished)
        {
            Console.Error.WriteLine("Scenario did not finish before the run ended");
            return 1;
        }
        Console.WriteLine("Scenario held");
        return 0;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine($"BusGame: {message}");
        return 2;
    }
}
