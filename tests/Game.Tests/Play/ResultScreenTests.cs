/*
 * Checks the buttons on the complete and fail panels: next, restart and home. Each test opens a
 * TestLevel, brings it to a result or freezes its clock, and calls a button handler on the panel's
 * script. It then runs frames until the new scene is there and compares scene name, saved level
 * and time scale. Career and stunt progress live under separate keys, so several tests run once
 * for each track.
 */
namespace CityBus.Game.Tests.Play;

public class ResultScreenTests
{
    /// <summary>
    /// Level 4 saves 5 and loads the fifth level. Level 15 is the last: 16 is still saved, but the
    /// main menu is loaded.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 5, "Level5")]
    [InlineData(false, 15, 16, SceneNames.MainMenu)]
    [InlineData(true, 4, 5, "LevelStunt5")]
    [InlineData(true, 15, 16, SceneNames.MainMenu)]
    public void Next_moves_the_track_on_one_level_and_after_the_last_returns_to_the_main_menu(bool stunt, int level, int saved, string loads)
    {
        using var game = new TestGame();
        string key = stunt ? ProgressKeys.CurrentLevel1 : ProgressKeys.CurrentLevel;
        game.Game.Prefs.SetInt(key, level);
        var scene = TestLevel.Open(game, stunt, level);
        scene.PressOk();
        scene.ShowGameComplete();
        // Read after the complete panel is shown, so that only requests made by the next button
        // count.
        int asked = PauseMenuTests.InterstitialRequests(game);

        if (stunt) scene.StuntComplete.NextButtonClicked(); else scene.CareerComplete.NextButtonClicked();

        Assert.Equal(saved, game.Prefs.Int(key));
        Assert.Equal(asked + 1, PauseMenuTests.InterstitialRequests(game));
        Assert.InRange(game.FramesUntilScene(loads), 1, 5);
        // Reaching the menu is not enough: the log must hold no sign that a sixteenth level was
        // ever tried.
        Assert.DoesNotContain(game.Game.Log.Lines, l => l.Contains("Level16", StringComparison.Ordinal) || l.Contains("LevelStunt16", StringComparison.Ordinal));
    }

    [Fact]
    public void Next_never_touches_the_other_track_or_the_coins()
    {
        using var game = new TestGame();
        var scene = TestLevel.Open(game);
        scene.PressOk();
        scene.ShowGameComplete();

        scene.CareerComplete.NextButtonClicked();
        game.FramesUntilScene(SceneNames.Level(2));

        // The balance after completing the level is 200, and an extra payment on Next would change
        // it.
        Assert.Equal(200, game.Prefs.Int(ProgressKeys.UserCash));
        // Asks whether the key exists at all, which is stricter than comparing its value with a
        // default.
        Assert.False(game.Prefs.Has(ProgressKeys.CurrentLevel1));
    }

    [Fact]
    public void Restart_after_a_stunt_game_over_reloads_the_same_level_at_full_speed()
    {
        using var game = new TestGame();
        // Half a second of level time runs out within the 0.6 seconds played below, which ends the
        // level and stops the clock.
        var scene = TestLevel.Open(game, stunt: true, level: 6, levelTime: 0.5f);
        scene.PressOk();
        game.Seconds(0.6f);
        Assert.Equal(0f, game.Game.Time.TimeScale);
        var before = scene.Stunt;

        scene.Fail.RestartButtonClicked();

        Assert.Equal(1f, game.Game.Time.TimeScale);
        Assert.True(game.Game.FindIncludingInactive("Loading")!.ActiveSelf);
        game.Frames(3);
        Assert.Equal(SceneNames.LevelStunt(6), game.SceneName);
        Assert.NotSame(before, scene.Stunt);
        // No progress was saved before level 6 was opened, so the default of 1 must come back; a
        // restart that stored a level number would show here.
        Assert.Equal(1, game.Prefs.Int(ProgressKeys.CurrentLevel1, 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_from_the_complete_panel_replays_the_same_level_and_shows_the_tracks_controls_button(bool stunt)
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(ProgressKeys.SelectedMode, stunt ? 1 : 2);
        game.Game.Prefs.SetInt(stunt ? ProgressKeys.CurrentLevel1 : ProgressKeys.CurrentLevel, 2);
        var scene = TestLevel.Open(game, stunt, level: 2);
        scene.PressOk();
        scene.ShowGameComplete();
        // Hidden by hand, so that finding it shown afterwards can only come from the restart
        // press.
        scene.ControlsButton.SetActive(false);

        if (stunt) scene.StuntComplete.RestartButtonClicked(); else scene.CareerComplete.RestartButtonClicked();

        Assert.True(scene.ControlsButton.ActiveSelf);
        Assert.Equal(1f, game.Game.Time.TimeScale);
        // Taken after the press but before any frame runs, while the property still names the old
        // controller.
        var before = stunt ? (object)scene.Stunt : scene.Career;
        game.Frames(3);
        Assert.Equal(stunt ? SceneNames.LevelStunt(2) : SceneNames.Level(2), game.SceneName);
        Assert.NotSame(before, stunt ? scene.Stunt : scene.Career);
        // Completing and replaying level 2 leaves the saved level at 2; moving on is left to the
        // next button.
        Assert.Equal(2, game.Prefs.Int(stunt ? ProgressKeys.CurrentLevel1 : ProgressKeys.CurrentLevel));
    }

    [Fact]
    public void Every_result_button_asks_for_an_interstitial_and_home_goes_to_the_main_menu_at_full_speed()
    {
        // Each entry pairs a press with a name, which is the failure message that tells the cases
        // apart inside the loop.
        var presses = new (string name, Action<TestLevel> press)[]
        {
            ("career complete home", l => l.CareerComplete.HomeButtonClicked()),
            ("fail home", l => l.Fail.HomeButtonClicked()),
            ("fail restart", l => l.Fail.RestartButtonClicked()),
            ("career complete restart", l => l.CareerComplete.RestartButtonClicked()),
        };
        foreach (var (name, press) in presses)
        {
            // A new game for each press keeps the click sound's play count at exactly one.
            using var game = new TestGame();
            var level = TestLevel.Open(game);
            // Frozen by hand, so a scale of 1 afterwards must be the work of the button.
            game.Game.Time.TimeScale = 0f;
            int asked = PauseMenuTests.InterstitialRequests(game);

            press(level);

            Assert.True(asked + 1 == PauseMenuTests.InterstitialRequests(game), name);
            Assert.True(game.Game.Time.TimeScale == 1f, name);
            Assert.True(game.Game.Find(Sounds.ButtonClick)!.GetComponent<CityBus.Engine.Audio.AudioSource>()!.PlayCount == 1, name);
        }

        using var home = new TestGame();
        var stuntLevel = TestLevel.Open(home, stunt: true);
        stuntLevel.StuntComplete.HomeButtonClicked();
        Assert.InRange(home.FramesUntilScene(SceneNames.MainMenu), 1, 5);
    }
}
