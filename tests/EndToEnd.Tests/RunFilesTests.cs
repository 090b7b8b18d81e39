/*
 * Runs the game executable as a separate process and checks which files it writes, which it leaves
 * alone and what it reports. xUnit builds a new instance of the class for each test, so each test
 * has its own GameProcess, and the side-by-side test adds a second one. The tests lay out their
 * files under that run's root, run the game to its end, and then check the exit code before
 * looking at the files.
 */
namespace CityBus.EndToEnd.Tests;

/// <summary>Where a run of the executable keeps its files, and what it does with files that are not its own to change.</summary>
public sealed class RunFilesTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Compared with the file as plain text after the run, so even a rewrite that kept the same
    /// values in another layout would fail.
    /// </summary>
    const string Prefs = """
        { "format": 1, "entries": { "UserCash": { "kind": "int", "value": 1234 } } }
        """;

    [Fact]
    public void With_a_data_folder_every_file_of_the_run_is_written_there_and_nothing_in_the_user_s_folders()
    {
        // Accepting the terms saves a value, so the run writes its preferences as well as its log.
        string scenario = game.In("accept.scenario");
        File.WriteAllText(scenario, "frames 30\nclick AcceptTerms\nframes 5\n");

        var run = game.Run("--headless", "--scenario", scenario);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("Scene loaded: Startup (build index 0)", File.ReadAllLines(Path.Combine(game.DataDir, "log.txt")));
        Assert.Contains("\"GDPRShown\"", File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")), StringComparison.Ordinal);
        Assert.Empty(game.FilesInHome());
    }

    [Fact]
    public async Task Two_runs_side_by_side_keep_a_log_each()
    {
        using var other = new GameProcess();
        // Run returns after the game has ended, so each call gets a task of its own to let the two
        // games overlap.
        var first = Task.Run(() => game.Run("--headless", "--frames", "120", "--log"));
        var second = Task.Run(() => other.Run("--headless", "--frames", "120", "--log"));

        foreach (var (run, folder) in new[] { (await first, game.DataDir), (await second, other.DataDir) })
        {
            Assert.Equal(0, run.ExitCode);
            // Each log holds its own run's lines (the echo may order lines of two threads differently).
            var logged = File.ReadAllLines(Path.Combine(folder, "log.txt"));
            Assert.Equal("Scene loaded: Startup (build index 0)", logged[0]);
            // The second set must lie within the first: a logged line missing from this run's own
            // output fails, while extra output is allowed. Sets ignore order and repeats.
            Assert.Subset(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet(), logged.ToHashSet());
        }
    }

    [Fact]
    public void Prefs_pointed_at_a_text_file_leave_it_as_it_is_and_say_so_in_one_line()
    {
        string notes = game.In("notes.txt");
        File.WriteAllText(notes, "Shopping: milk, bread\nCall the garage\n");

        var run = game.Run("--headless", "--frames", "30", "--prefs", notes);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(
            $"BusGame: --prefs: {notes} is not a preference file (not readable JSON at line 1, byte 1); it is left as it is (name a new file or a preference file)",
            Assert.Single(run.ErrorLines));
        Assert.Equal("Shopping: milk, bread\nCall the garage\n", File.ReadAllText(notes));
        // Files lying directly in the root are listed here, so a preference or backup file written
        // beside the notes would show up.
        Assert.Equal([notes], Directory.GetFiles(game.Root));
    }

    [Fact]
    public void A_preference_folder_that_cannot_be_read_is_logged_and_left_as_it_is()
    {
        if (OperatingSystem.IsWindows())
            return;
        string locked = game.In("locked");
        Directory.CreateDirectory(locked);
        string prefs = Path.Combine(locked, "prefs.json");
        File.WriteAllText(prefs, Prefs);
        // With no permission bits on the folder, an ordinary user can neither list it nor reach
        // the file inside. Windows has no such modes, hence the early return.
        File.SetUnixFileMode(locked, UnixFileMode.None);
        string scenario = game.In("accept.scenario");
        File.WriteAllText(scenario, "frames 30\nclick AcceptTerms\nframes 5\n");

        var run = game.RunRaw(["--data-dir", game.DataDir, "--prefs", prefs, "--headless", "--scenario", scenario], withoutFileAccessRights: true);

        // The rights come back before the first assertion, because the test itself has to read the
        // folder, and a failed assertion would otherwise leave it locked.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal(Prefs, File.ReadAllText(prefs));
        Assert.Equal(["prefs.json"], Directory.GetFiles(locked).Select(Path.GetFileName));
        var log = File.ReadAllLines(Path.Combine(game.DataDir, "log.txt"));
        string line = Assert.Single(log, l => l.Contains(prefs, StringComparison.Ordinal));
        Assert.StartsWith($"Preferences file {prefs} cannot be read (", line, StringComparison.Ordinal);
        Assert.EndsWith("starting from the defaults and saving nothing this run, so what is there stays as it is", line, StringComparison.Ordinal);
    }
}
