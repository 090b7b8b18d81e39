/*
 * Checks the local game services: sign-in, achievements, scores, the two screens and the state
 * file. Game starts a headless game with two known achievements and one board, and its arguments
 * decide whether sign-in succeeds and where state is kept. Reports count only after a successful
 * sign-in, so most tests authenticate first. The file tests write into a folder of their own,
 * which Dispose removes, and carry state over by starting another game on the same file.
 */
namespace CityBus.Platform.Tests.GameServices;

using CityBus.Engine.UI;
using CityBus.Platform.GameServices;
using CityBus.Platform.Tests.Ads;

public sealed class LocalGameServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder name and
    /// cases cannot read each other's state. Only the name is made here, not the folder.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "game-services-tests-" + Guid.NewGuid().ToString("N"));

    string StateFile => Path.Combine(folder, "game-services.json");

    public void Dispose()
    {
        // Tests without a state file may never create the folder, and Directory.Delete throws if
        // it is missing.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    static readonly AchievementDefinition[] Achievements =
    [
        new("ACH1", "First Route", "Finish the first level."),
        new("ACH2", "New Wheels", "Buy a bus."),
    ];

    /// <summary>
    /// Uses the same ids every time, so a second game on the same state file recognises what the
    /// first one stored.
    /// </summary>
    OverlayGame Game(bool signInSucceeds = true, string? stateFile = null) => new(services: new GameServicesSettings
    {
        SignInSucceeds = signInSucceeds,
        StateFile = stateFile,
        Achievements = Achievements,
        Leaderboards = [new("BOARD", "High Scores")],
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sign_in_answers_at_the_end_of_the_frame_as_the_setting_says(bool succeeds)
    {
        using var game = Game(succeeds);
        var services = game.Platform.GameServices;
        // Nullable, so that "not answered yet" can be told from a refused sign-in.
        bool? answer = null;

        services.LocalPlayer.Authenticate(ok => answer = ok);
        Assert.Null(answer);
        game.Frames(1);

        Assert.Equal(succeeds, answer);
        Assert.Equal(succeeds, services.LocalPlayer.Authenticated);
    }

    [Fact]
    public void Calls_made_while_signed_out_still_reach_the_platform_which_declines_them()
    {
        using var game = Game(signInSucceeds: false);
        var services = game.Platform.GameServices;
        var answers = new List<bool>();
        services.LocalPlayer.Authenticate(_ => { });

        services.ReportProgress("ACH1", 100.0, answers.Add);
        services.ReportScore(12345, "BOARD", answers.Add);
        game.Frames(1);

        Assert.Equal([false, false], answers);
        // The first recorded call is the sign-in, which Skip leaves out. Declined calls are
        // recorded too, with Accepted false.
        Assert.Equal(
            [(GameServicesCallKind.AchievementProgress, "ACH1", 100.0, false), (GameServicesCallKind.Score, "BOARD", 12345.0, false)],
            services.Calls.Skip(1).Select(c => (c.Kind, c.Id, c.Value, c.Accepted)));
        Assert.False(services.IsUnlocked("ACH1"));
        Assert.Null(services.BestScore("BOARD"));
    }

    [Fact]
    public void Progress_only_rises_and_unlocking_at_100_is_logged_once_however_often_it_is_reported()
    {
        using var game = Game();
        var services = game.Platform.GameServices;
        // No frame is stepped in this test, yet the reports below count. Signing in takes effect
        // within the call, and only its answer waits for the frame.
        services.LocalPlayer.Authenticate(_ => { });

        services.ReportProgress("ACH2", 40, null);
        services.ReportProgress("ACH2", 10, null);
        // The later report of 10 is lower than 40 and must not pull the progress back.
        Assert.Equal(40, services.ProgressOf("ACH2"));
        services.ReportProgress("ACH2", 100, null);
        services.ReportProgress("ACH2", 100, null);

        Assert.True(services.IsUnlocked("ACH2"));
        // All four reports are recorded, even the two that change nothing, while the unlock is
        // logged just once.
        Assert.Equal(4, services.Calls.Count(c => c.Id == "ACH2"));
        Assert.Single(game.Game.Log.Lines, l => l == "Game services: achievement unlocked: New Wheels");
    }

    [Fact]
    public void The_state_is_kept_in_its_own_file_for_the_next_run()
    {
        // The block disposes the first game before the second starts, so the second has only the
        // file to learn from.
        using (var first = Game(stateFile: StateFile))
        {
            var services = first.Platform.GameServices;
            services.LocalPlayer.Authenticate(_ => { });
            services.ReportProgress("ACH1", 100, null);
            services.ReportScore(500, "BOARD", null);
            // Lower than the 500 before it, so it must not replace the best score.
            services.ReportScore(300, "BOARD", null);
        }
        Assert.True(File.Exists(StateFile));
        Assert.False(File.Exists(StateFile + ".tmp"));

        using var second = Game(stateFile: StateFile);
        Assert.True(second.Platform.GameServices.IsUnlocked("ACH1"));
        Assert.Equal(500, second.Platform.GameServices.BestScore("BOARD"));
    }

    /// <summary>
    /// The first text is not JSON, so nothing can be kept, and 0 stands for "no score". The second
    /// parses but has a progress of 250, above the limit of 100: the achievement is not unlocked,
    /// while the board's score of 7 survives.
    /// </summary>
    [Theory]
    [InlineData("{ not json", 0)]
    [InlineData("{\"achievements\":{\"ACH1\":{\"progress\":250}},\"boards\":{\"BOARD\":{\"best\":7,\"posts\":1}}}", 7)]
    public void A_damaged_or_out_of_range_state_is_never_a_crash_and_the_log_says_so(string content, long bestKept)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(StateFile, content);

        using var game = Game(stateFile: StateFile);
        var services = game.Platform.GameServices;

        Assert.False(services.IsUnlocked("ACH1"));
        Assert.Equal(bestKept == 0 ? null : bestKept, services.BestScore("BOARD"));
        Assert.Contains(game.Game.Log.Lines, l => l.StartsWith("Warning: Game services: ", StringComparison.Ordinal));
        // Single demands exactly one file kept aside, and its text must be the damaged content,
        // unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "game-services.json.damaged-*"))));
    }

    [Fact]
    public void Each_damaged_state_is_kept_aside_under_a_name_of_its_own_and_said_in_one_line()
    {
        Directory.CreateDirectory(folder);
        // The second text has an escaped line break inside a key. A warning that quoted the key as
        // it is would spread over two log lines.
        string[] damages = ["{ not json", "{\"achievements\":{\"first line\\nsecond line\":5}}"];
        foreach (string damage in damages)
        {
            File.WriteAllText(StateFile, damage);
            using var game = Game(stateFile: StateFile);
            game.Platform.GameServices.LocalPlayer.Authenticate(_ => { });
            // Gives the services new state after the damaged load; the damaged text must still be
            // found in its own file at the end.
            game.Platform.GameServices.ReportScore(10, "BOARD", null);

            string warning = Assert.Single(game.Game.Log.Lines, l => l.StartsWith("Warning: Game services: ", StringComparison.Ordinal));
            Assert.DoesNotContain('\n', warning);
            Assert.Contains("kept it aside as " + StateFile + ".damaged-", warning, StringComparison.Ordinal);
        }

        // GetFiles promises no order, so both sides are sorted. Finding both texts shows that the
        // second copy did not overwrite the first.
        var kept = Directory.GetFiles(folder, "game-services.json.damaged*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(damages.Order(StringComparer.Ordinal), kept);
    }

    [Fact]
    public void The_achievements_screen_lists_every_achievement_with_its_state_and_closes_on_its_button()
    {
        using var game = Game();
        var services = game.Platform.GameServices;
        services.LocalPlayer.Authenticate(_ => { });
        services.ReportProgress("ACH2", 100, null);
        // This id is not among the defined achievements. It is still listed, with the id as its
        // title, and makes the total 3.
        services.ReportProgress("EXTRA", 50, null);

        services.ShowAchievementsUI();
        game.Frames(1);

        Assert.Equal("Signed in as Local Player - 1 of 3 unlocked", TextOf(game, "Subtitle"));
        Assert.Equal(
            ["First Route: Locked", "New Wheels: Unlocked", "EXTRA: 50%"],
            Enumerable.Range(1, 3).Select(i => Row(game, i)));
        Assert.Empty(game.Overflows());

        game.Click("CloseServices");
        Assert.False(services.IsScreenShowing);
        Assert.Null(game.Find("AchievementsScreen"));
    }

    [Fact]
    public void The_leaderboard_screen_shows_the_best_score_of_each_board()
    {
        using var game = Game();
        var services = game.Platform.GameServices;
        services.LocalPlayer.Authenticate(_ => { });
        services.ReportScore(12345, "BOARD", null);

        services.ShowLeaderboardUI();
        game.Frames(1);

        Assert.Equal("Your best: 12,345", TextOf(game, "Row1", "Detail"));
        Assert.Empty(game.Overflows());
        game.Click("CloseServices");
        Assert.False(services.IsScreenShowing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Signed_out_the_screens_open_and_ask_the_player_to_sign_in(bool achievements)
    {
        using var game = Game(signInSucceeds: false);
        var services = game.Platform.GameServices;

        if (achievements)
            services.ShowAchievementsUI();
        else
            services.ShowLeaderboardUI();
        game.Frames(1);

        Assert.Equal("Not signed in", TextOf(game, "Subtitle"));
        Assert.StartsWith("Sign in to see", TextOf(game, "Notice"), StringComparison.Ordinal);
        game.Click("CloseServices");
    }

    /// <summary>
    /// Looks up the first name in the whole game and each further one as a child of the last, since
    /// every row has children with the same names. The path "Row2", "Title" reads the title of the
    /// second row only.
    /// </summary>
    static string TextOf(OverlayGame game, params string[] path)
    {
        var obj = game.Find(path[0])!;
        foreach (var step in path.Skip(1))
            obj = obj.FindChild(step)!;
        return obj.GetComponent<Text>()!.Content;
    }

    static string Row(OverlayGame game, int index) =>
        TextOf(game, "Row" + index, "Title") + ": " + TextOf(game, "Row" + index, "Status");
}
