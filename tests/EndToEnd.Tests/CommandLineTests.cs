/*
 * Checks how the game's command line is read, at two levels. Most tests call CommandLine.Parse in
 * the test's own process and look at the options or the error it hands back; one goes on to
 * RunFiles.For, which turns options into file paths. The last two start the real executable
 * through GameProcess and check what a script would see: exit code 2, a single line on standard
 * error and no files left by the refused run. The tests share no state, and each GameProcess has a
 * fresh folder that is deleted on disposal.
 */
namespace CityBus.EndToEnd.Tests;

using CityBus.App;
using CityBus.Engine.Rendering;

public class CommandLineTests
{
    [Fact]
    public void The_design_s_options_parse()
    {
        var o = CommandLine.Parse(
            new[] { "--headless", "--seconds", "5", "--fixed-dt", "0.02", "--prefs", "/tmp/p.json", "--scene", "MainMenu", "--log", "--autopilot", "--data-dir", "/tmp/run",
                "--record-audio", "/tmp/sound.wav" },
            out var error);
        // Parse reports through two channels: options with a null error on success, null options
        // with a message on a mistake.
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.Equal(5, o.Seconds);
        Assert.Equal(0.02f, o.FixedDt);
        Assert.Equal("/tmp/p.json", o.PrefsPath);
        Assert.Equal("/tmp/run", o.DataDir);
        Assert.Equal("MainMenu", o.Scene);
        Assert.True(o.Log);
        Assert.True(o.Autopilot);
        Assert.Equal("/tmp/sound.wav", o.RecordAudioPath);
    }

    [Fact]
    public void A_data_folder_holds_every_file_and_prefs_still_names_its_own()
    {
        var inFolder = RunFiles.For(CommandLine.Parse(["--data-dir", "/tmp/run"], out _)!);
        // The same folder with one path overridden, so the comparison below shows that --prefs
        // moves the preferences file alone.
        var withPrefs = RunFiles.For(CommandLine.Parse(["--data-dir", "/tmp/run", "--prefs", "/tmp/mine.json"], out _)!);

        Assert.Equal(new RunFiles("/tmp/run/prefs.json", "/tmp/run/settings.json", "/tmp/run/log.txt", "/tmp/run"), inFolder);
        Assert.Equal(inFolder with { PreferencesFile = "/tmp/mine.json" }, withPrefs);
    }

    [Theory]
    [InlineData("low", -1f)]
    [InlineData("Medium", 1f)]
    [InlineData("high", 1f)]
    public void A_drawing_preset_is_picked_by_name(string name, float renderScale)
    {
        // The low preset's scale depends on the machine's cores.
        if (renderScale < 0f)
            renderScale = RenderQuality.Low.RenderScale;
        var o = CommandLine.Parse(new[] { "--quality", name }, out var error);

        Assert.Null(error);
        // The preset's own name is lower case, so the "Medium" row passes only if the lookup
        // ignores case.
        Assert.Equal(name.ToLowerInvariant(), o!.Quality!.Name);
        Assert.Equal(renderScale, o.Quality.RenderScale);
        // An empty command line is valid and leaves Quality null, which keeps "not asked for"
        // distinct from any preset.
        Assert.Null(CommandLine.Parse([], out _)!.Quality);
    }

    /// <summary>Each mistake names the option it is about, in one line.</summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seconds", "--seconds")]
    [InlineData("--seconds", "--seconds", "-1")]
    [InlineData("--seconds", "--seconds", "NaN")]
    [InlineData("--seconds", "--seconds", "1e300")]
    [InlineData("--frames", "--frames", "ten")]
    [InlineData("--frames", "--frames", "99999999999999")]
    [InlineData("--frames", "--frames", "+5")]
    [InlineData("--fixed-dt", "--fixed-dt", "0")]
    [InlineData("--fixed-dt", "--seconds", "5", "--fixed-dt", "1e-50")]
    [InlineData("--fixed-dt", "--fixed-dt", "0.5")]
    [InlineData("--seconds", "--seconds", "2", "--frames", "5")]
    [InlineData("--frames", "--frames", "5", "--frames", "6")]
    [InlineData("--prefs", "--prefs", "")]
    [InlineData("--prefs", "--prefs", "   ")]
    [InlineData("--prefs", "--prefs", "/tmp")]
    [InlineData("--prefs", "--prefs", "/tmp/new/")]
    [InlineData("--prefs", "--prefs", "a\nb.json")]
    [InlineData("--data-dir", "--data-dir", "")]
    [InlineData("--scene", "--scene", "")]
    [InlineData("--scenario", "--scenario", "/no/such/file.scenario")]
    [InlineData("--scenario", "--scenario", "")]
    [InlineData("--content", "--content", "/no/such/folder")]
    [InlineData("--screenshot", "--headless", "--screenshot", "x.png")]
    [InlineData("--screenshot", "--screenshot", "shot.txt")]
    [InlineData("--screenshot", "--screenshot", "/no/such/folder/shot.png")]
    [InlineData("--at", "--at", "2")]
    [InlineData("--at", "--screenshot", "shot.png", "--at", "-1")]
    [InlineData("--quality", "--quality", "ultra")]
    [InlineData("--quality", "--quality")]
    [InlineData("--record-audio", "--record-audio")]
    [InlineData("--record-audio", "--record-audio", "sound.mp3")]
    [InlineData("--record-audio", "--record-audio", ".wav")]
    [InlineData("--record-audio", "--record-audio", "/tmp")]
    public void Mistakes_give_one_line_naming_the_option(string option, params string[] args)
    {
        // The first value of each row is the option the message must name; the rest are the
        // arguments. The row "--seconds", "--seconds", "2", "--frames", "5" therefore parses four
        // arguments that clash and expects --seconds in the error.
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // This matters most for the row with "a\nb.json", where repeating the value unescaped
        // would split the message in two.
        Assert.DoesNotContain('\n', error);
        Assert.Contains(option, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_data_folder_may_not_be_a_file()
    {
        // GetTempFileName also creates the file, so the path exists and is not a folder when Parse
        // looks at it.
        string file = Path.GetTempFileName();
        try
        {
            Assert.Null(CommandLine.Parse(["--data-dir", file], out var error));
            Assert.Equal($"--data-dir needs a folder path (not a file), not '{file}'", error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("--prefs", "")]
    [InlineData("--seconds", "5", "--fixed-dt", "1e-50")]
    public void The_executable_exits_2_with_the_line(params string[] args)
    {
        using var game = new GameProcess();

        var run = game.Run(["--headless", .. args]);

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.ErrorLines);
        // The rows end with the faulty option and its value, so args[^2] is the option: "--prefs"
        // in the first row, "--fixed-dt" in the second, where 1e-50 is too small for a float and
        // rounds to 0.
        Assert.StartsWith("BusGame: " + args[^2] + " needs ", line, StringComparison.Ordinal);
        // GameProcess creates its home folder but not DataDir, so a folder here could only come
        // from the run.
        Assert.False(Directory.Exists(game.DataDir));
    }

    [Fact]
    public void A_scenario_written_wrong_on_line_7_exits_2_naming_the_line_and_runs_no_step()
    {
        using var game = new GameProcess();
        // The script lies beside the data folder, not in it, and goes when the run's folder is
        // deleted.
        string scenario = game.In("mistake.scenario");
        File.WriteAllText(scenario, """
            # a saved value first, as scenarios do
            set-pref GDPRShown int 1
            set-pref UserCash int 5000
            wait 5
            expect scene MainMenu

            frames 99999999999
            """);

        var run = game.Run("--headless", "--scenario", scenario);

        Assert.Equal(2, run.ExitCode);
        // The comment and the blank line count too, which makes the frames line number 7.
        Assert.Equal($"{scenario}:7: 'frames' needs N to be a whole number from 0 to 5184000, not '99999999999'", Assert.Single(run.ErrorLines));
        Assert.False(File.Exists(Path.Combine(game.DataDir, "prefs.json")));
        Assert.Empty(run.Output);
    }
}
