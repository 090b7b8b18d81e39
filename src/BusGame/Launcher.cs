namespace CityBus.App;

using CityBus.Engine;
using CityBus.Engine.Hosting;
using CityBus.Engine.Persistence;
using CityBus.Engine.Raylib;
using CityBus.Engine.Scenarios;
using CityBus.Game;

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
            catch (FormatException e)
            {
                // "FILE:LINE: what is wrong", as compilers say it, so editors can jump to the line.
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(e.Message);
            }
        }

        bool windowed = !options.Headless;
        DesktopHostServices? desktop = null;
        if (windowed)
        {
            if (!WindowHost.CanOpenWindow(out string reason))
                return Fail($"cannot open a window ({reason}); use --headless");
            desktop = new DesktopHostServices();
        }

        var files = RunFiles.For(options);
        // A file named on the command line may be anything; only the user's own folder is the game's to repair.
        if ((options.PrefsPath ?? options.DataDir) != null && PreferenceStore.IsForeignFile(files.PreferencesFile, out string what))
        {
            string option = options.PrefsPath != null ? "--prefs" : "--data-dir";
            return Fail($"{option}: {files.PreferencesFile} is not a preference file ({what}); it is left as it is (name a new file or a preference file)");
        }
        if (options.DataDir != null)
        {
            try
            {
                Directory.CreateDirectory(files.DataFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail($"--data-dir: cannot make the folder {files.DataFolder} ({e.Message})");
            }
        }

        // A scenario's "restart" closes the game and starts it again on the same files, as a player would.
        ScenarioRunner? runner = null;
        while (true)
        {
            var game = CreateGame(new GameSetupOptions
            {
                ContentFolder = content,
                PreferencesPath = files.PreferencesFile,
                SettingsPath = files.SettingsFile,
                LogPath = files.LogFile,
                EchoLog = options.Log,
                BackgroundSceneBuilds = windowed,
                Autopilot = options.Autopilot,
                DataFolder = files.DataFolder,
                StartScene = options.Scene,
            }, desktop, out string setupError);
            if (game == null)
                return Fail(setupError);

            using (game)
            using (LogOnExit.Attach(game.Log))
            {
                if (options.RecordAudioPath != null && !TryRecordAudio(game, options.RecordAudioPath, out string problem))
                    return Fail(problem);
                // The quality given here is not kept in the settings, so the traffic hears of it directly.
                if (options.Quality is { } quality)
                    game.AddService(new TrafficDensity(TrafficDensity.For(quality.Name)));
                if (options.Scene != null && !game.Scenes.Catalogue.Contains(options.Scene))
                    return Fail($"no scene named '{options.Scene}' in the build list");

                if (runner != null)
                {
                    runner.Continue(game, game.GetService<IScenarioAutopilot>());
                }
                else if (scenario != null)
                {
                    runner = new ScenarioRunner(game, scenario, game.GetService<IScenarioAutopilot>());
                    runner.RunSetupSteps();
                    if (runner.Failure != null)
                        return Report(runner);
                }

                // The start-up scene's persistent objects are created first; it hands over to the chosen scene instead of
                // the splash (at once on a later start, or when the terms are accepted).
                game.Start(0);

                if (windowed)
                {
                    // A scenario drives the input itself and a screenshot with no other limit ends the run.
                    WindowHost.Run(game, new WindowHostOptions
                    {
                        MaxSeconds = options.Seconds,
                        MaxFrames = options.Frames,
                        ScreenshotPath = options.ScreenshotPath,
                        ScreenshotAt = options.ScreenshotAt ?? 1.0,
                        ScreenshotFolder = UserPaths.ScreenshotFolder,
                        QuitAfterScreenshot = options.Seconds == null && options.Frames == null && runner == null,
                        BeforeFrame = runner == null ? null : runner.Advance,
                        SampleInput = runner == null,
                        Quality = options.Quality,
                        UseDisplaySettings = true,
                    });
                }
                else
                {
                    long frameLimit = options.Seconds is double s ? (long)Math.Ceiling(s / options.FixedDt) : options.Frames ?? long.MaxValue;
                    var host = new HeadlessHost(game, options.FixedDt);
                    if (runner != null)
                        host.Run(frameLimit, runner.Advance);
                    else
                        host.Run(frameLimit);
                }

                if (runner?.RestartWanted == true)
                    continue;
                if (runner != null)
                    return Report(runner);
                if (game.Log.ErrorCount > 0 && options.Headless)
                    Console.Error.WriteLine($"BusGame: {game.Log.ErrorCount} error(s) in the log");
                return 0;
            }
        }
    }

    static bool TryRecordAudio(Game game, string path, out string problem)
    {
        problem = "";
        try
        {
            game.Audio.StartRecording(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot record the sound to {path}: {e.Message}";
            return false;
        }
    }

    /// <summary>The game, or null and the reason when its content cannot be set up.</summary>
    static Game? CreateGame(GameSetupOptions setup, DesktopHostServices? desktop, out string error)
    {
        error = "";
        try
        {
            return GameSetup.CreateGame(setup, desktop);
        }
        catch (GameSetupException e)
        {
            error = e.Message;
            return null;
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
