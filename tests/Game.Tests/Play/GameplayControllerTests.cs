/*
 * Checks the rules that the career and the stunt controller keep over a level: the frozen start,
 * the countdown, the outcomes with their pay and unlocks, pausing, nitro and the score. TestLevel
 * builds a scene for either controller and offers its panels, sounds and texts, so many tests run
 * the same steps for both. The usual path is to open the level, press OK, let game time pass or
 * call an outcome, and read panels and prefs. The controllers' and the pause menu's flags are
 * static and belong to no single game, so tests set them where they matter.
 */
namespace CityBus.Game.Tests.Play;

using CityBus.Engine;

public class GameplayControllerTests
{
    /// <summary>
    /// The fraction is dropped, not rounded: 125.7 gives 2 minutes and 5 seconds, and 59.9 stays at
    /// 59. The last frame can carry the countdown a little below zero, so -0.05 has to read as 0 :
    /// 00.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "2 : 05")]
    [InlineData(59.9f, "0 : 59")]
    [InlineData(600f, "10 : 00")]
    [InlineData(9f, "0 : 09")]
    [InlineData(10f, "0 : 10")]
    [InlineData(60.99f, "1 : 00")]
    [InlineData(0f, "0 : 00")]
    [InlineData(-0.05f, "0 : 00")]
    public void The_countdown_reads_whole_minutes_and_two_digit_seconds(float time, string shown)
    {
        Assert.Equal(shown, GameplayScript.ToMinuteSeconds(time));
        // The second controller has its own method for this, so every value is checked on both.
        Assert.Equal(shown, GameplayFreeModeScript.ToMinuteSeconds(time));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_starts_frozen_behind_its_objective_with_a_full_countdown(bool stunt)
    {
        using var game = new TestGame();
        // Leaves the flags as a finished level would. Opening the next one has to clear them, or
        // it would begin as already started and decided.
        GameplayScript.isGameStarted = true;
        GameplayScript.isGameComplete = true;
        GameplayFreeModeScript.isGameComplete = true;

        var level = TestLevel.Open(game, stunt);

        Assert.Equal(0f, game.Game.Time.TimeScale);
        Assert.False(level.IsStarted);
        Assert.False(stunt ? GameplayFreeModeScript.isGameComplete : GameplayScript.isGameComplete);
        Assert.Equal(125f, level.RemainingTime);
        Assert.False(level.ControlsButton.ActiveSelf);
        Assert.True(level.ObjectivePanel.ActiveSelf);
        // The static instance must point to the controller of the level just opened, not to an
        // earlier one.
        Assert.Same(stunt ? level.Stunt : level.Career, stunt ? GameplayFreeModeScript.instance : GameplayScript.instance);
        // Only the career controller asks for the banner and writes its line.
        Assert.Equal(!stunt, game.Logged("**************Baner Loaded*************"));
        Assert.Equal(!stunt, game.Logged("gameplay is zero"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_ok_the_countdown_stands_still_and_the_time_shows_what_the_scene_put_there(bool stunt)
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, stunt);

        game.Seconds(3);

        Assert.Equal(125f, level.RemainingTime);
        // The placeholder from the scene is still there, so the controller writes no time before
        // driving begins.
        Assert.Equal(TestLevel.SceneText, level.TimeText.Content);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_frame_of_driving_shows_one_frame_less_with_the_fraction_dropped(bool stunt)
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, stunt);

        level.PressOk();
        game.Frames(1);

        Assert.Equal(1f, game.Game.Time.TimeScale);
        // One frame takes the countdown just below 125, and dropping the fraction turns that into
        // 124, so the full 2 : 05 is not seen.
        Assert.Equal("2 : 04", level.TimeText.Content);
        Assert.Equal(125f - Stepping.Interval, level.RemainingTime, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_pause_flag_is_set_the_countdown_neither_moves_nor_ends_even_at_time_scale_one(bool stunt)
    {
        using var game = new TestGame();
        // With one second on the clock and half of it driven, the two seconds spent paused below
        // would be more than enough to end the level.
        var level = TestLevel.Open(game, stunt, levelTime: 1f);
        level.PressOk();
        game.Seconds(0.5f);
        float before = level.RemainingTime;

        // Sets the flag alone and leaves time at full speed, so nothing else can be what stops the
        // countdown.
        PauseMenuScript.isGamePaused = true;
        game.Seconds(2);

        Assert.Equal(before, level.RemainingTime);
        Assert.False(level.FailPanel.ActiveSelf);

        PauseMenuScript.isGamePaused = false;
        // The half second left over runs out here, which shows that the countdown goes on from
        // where it stopped.
        game.Seconds(1);
        Assert.True(level.FailPanel.ActiveSelf);
    }

    [Fact]
    public void At_time_scale_zero_a_started_countdown_stands_still()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game);
        level.PressOk();
        game.Frames(1);
        float before = level.RemainingTime;

        // The counterpart of the pause flag test: here time scale alone has to hold the countdown.
        game.Game.Time.TimeScale = 0f;
        game.Seconds(2);

        Assert.Equal(before, level.RemainingTime);
    }

    [Fact]
    public void A_career_countdown_that_runs_out_shows_the_fail_panel_with_its_sound_and_lets_the_scene_run()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, levelTime: 2f);
        level.PressOk();
        // Pedals and music must be on first, or finding them off after the fail would show
        // nothing.
        Assert.True(level.Pedals.ActiveSelf);
        Assert.True(level.Music.IsPlaying);

        game.Seconds(2.1f);

        Assert.True(level.FailPanel.ActiveSelf);
        Assert.Equal("0 : 00", level.TimeText.Content);
        Assert.False(level.Pedals.ActiveSelf);
        Assert.False(level.LeftButton.ActiveSelf);
        Assert.False(level.Music.IsPlaying);
        Assert.True(level.FailSound.IsPlaying);
        Assert.True(GameplayScript.isGameComplete);
        // Time runs on after a career fail, while a stunt game over sets the scale to 0.
        Assert.Equal(1f, game.Game.Time.TimeScale);
        Assert.False(level.CompletePanel.ActiveSelf);
    }

    [Fact]
    public void A_stunt_game_over_freezes_the_scene()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, stunt: true, levelTime: 1f);
        level.PressOk();

        game.Seconds(1.1f);

        Assert.True(level.FailPanel.ActiveSelf);
        Assert.Equal(0f, game.Game.Time.TimeScale);
        Assert.True(level.FailSound.IsPlaying);
        Assert.False(level.Music.IsPlaying);
    }

    [Fact]
    public void Completing_career_levels_pays_200_per_level_and_unlocks_only_from_the_highest_level()
    {
        using var game = new TestGame();
        // Five levels open and the fifth being played makes this the highest one, the case in
        // which a completion unlocks another.
        game.Game.Prefs.SetInt(ProgressKeys.TotalLevels, 5);
        game.Game.Prefs.SetInt(ProgressKeys.CurrentLevel, 5);
        game.Game.Prefs.SetInt(ProgressKeys.UserCash, 1000);
        var level = TestLevel.Open(game, level: 5);
        level.PressOk();
        // Switched on by hand so that the completion can be seen to hide it.
        level.CompleteText.SetActive(true);

        level.ShowGameComplete();

        // Level 5 pays 5 x 200 = 1000, which takes the saved 1000 to 2000.
        Assert.Equal("1000", level.RewardText.Content);
        Assert.Equal(2000, game.Prefs.Int(ProgressKeys.UserCash));
        Assert.Equal(6, game.Prefs.Int(ProgressKeys.TotalLevels));
        // Unlocking raises the number of open levels but does not move the player on to the next
        // one.
        Assert.Equal(5, game.Prefs.Int(ProgressKeys.CurrentLevel));
        Assert.True(level.CompletePanel.ActiveSelf);
        Assert.False(level.CompleteText.ActiveSelf);
        Assert.False(level.Pedals.ActiveSelf);
        Assert.True(level.CompleteSound.IsPlaying);
        Assert.False(level.Music.IsPlaying);
        Assert.Equal(1f, game.Game.Time.TimeScale);

        game.Game.Prefs.SetInt(ProgressKeys.CurrentLevel, 2);
        // The second level is added to the same game, so cash and unlocks carry over from the
        // first completion.
        var second = TestLevel.CareerIn(game, SceneNames.Level(2));
        game.Open(SceneNames.Level(2));
        second.PressOk();
        second.ShowGameComplete();

        // Level 2 pays 2 x 200 = 400 again, making 2400. Six levels stay open, because level 2 is
        // not the highest.
        Assert.Equal("400", second.RewardText.Content);
        Assert.Equal(2400, game.Prefs.Int(ProgressKeys.UserCash));
        Assert.Equal(6, game.Prefs.Int(ProgressKeys.TotalLevels));
    }

    [Fact]
    public void A_fresh_install_completing_level_one_pays_200_and_unlocks_level_two()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game);
        level.PressOk();

        level.ShowGameComplete();

        Assert.Equal("200", level.RewardText.Content);
        Assert.Equal(200, game.Prefs.Int(ProgressKeys.UserCash));
        // No progress key is set in this test, yet the first completion must leave 2 open levels
        // and not 1.
        Assert.Equal(2, game.Prefs.Int(ProgressKeys.TotalLevels));
    }

    /// <summary>
    /// The second row swaps the two pairs of keys, so each controller is tested against the keys of
    /// the other.
    /// </summary>
    [Theory]
    [InlineData(false, ProgressKeys.CurrentLevel, ProgressKeys.TotalLevels, ProgressKeys.CurrentLevel1, ProgressKeys.TotalLevels1)]
    [InlineData(true, ProgressKeys.CurrentLevel1, ProgressKeys.TotalLevels1, ProgressKeys.CurrentLevel, ProgressKeys.TotalLevels)]
    public void Each_track_pays_and_unlocks_on_its_own_keys_only(bool stunt, string current, string total, string otherCurrent, string otherTotal)
    {
        using var game = new TestGame();
        var prefs = game.Game.Prefs;
        prefs.SetInt(current, 3);
        prefs.SetInt(total, 3);
        // The other track stands at 7, unlike this one's 3, so a write to the wrong key cannot go
        // unnoticed.
        prefs.SetInt(otherCurrent, 7);
        prefs.SetInt(otherTotal, 7);
        var level = TestLevel.Open(game, stunt, level: 3);
        level.PressOk();

        level.ShowGameComplete();

        Assert.Equal("600", level.RewardText.Content);
        // Level 3 pays 3 x 200 = 600. Cash is the one value that both tracks share.
        Assert.Equal(600, game.Prefs.Int(ProgressKeys.UserCash));
        Assert.Equal(4, game.Prefs.Int(total));
        Assert.Equal(3, game.Prefs.Int(current));
        Assert.Equal(7, game.Prefs.Int(otherCurrent));
        Assert.Equal(7, game.Prefs.Int(otherTotal));
    }

    [Fact]
    public void Completing_level_fifteen_as_the_highest_unlocks_up_to_sixteen()
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(ProgressKeys.CurrentLevel1, 15);
        game.Game.Prefs.SetInt(ProgressKeys.TotalLevels1, 15);
        var level = TestLevel.Open(game, stunt: true, level: 15);
        level.PressOk();

        level.ShowGameComplete();

        // The count goes to 16 after level 15; nothing holds it at 15. The pay is 15 x 200 = 3000.
        Assert.Equal(16, game.Prefs.Int(ProgressKeys.TotalLevels1));
        Assert.Equal("3000", level.RewardText.Content);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_outcome_of_a_level_wins_and_a_second_one_pays_nothing_and_shows_nothing(bool stunt)
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, stunt);
        level.PressOk();

        // Three outcomes are called in a row and the first must decide: 200 is paid once, the
        // sound plays once and the fail panel stays away.
        level.ShowGameComplete();
        level.ShowGameComplete();
        level.ShowGameOver();

        Assert.Equal(200, game.Prefs.Int(ProgressKeys.UserCash));
        Assert.True(level.CompletePanel.ActiveSelf);
        Assert.False(level.FailPanel.ActiveSelf);
        Assert.False(level.FailSound.IsPlaying);
        Assert.Equal(1, level.CompleteSound.PlayCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_countdown_ends_during_the_outcome_delay_of_a_finish_the_fail_panel_stays_and_nothing_is_paid(bool stunt)
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, stunt, levelTime: 1f);
        level.PressOk();
        game.Seconds(0.5f);

        // The finish comes at 0.5 seconds with its panel two seconds off, but the level has just
        // 0.5 seconds left. The countdown therefore ends first.
        level.ShowAdGameComplete();
        game.Seconds(0.7f);
        Assert.True(level.FailPanel.ActiveSelf);

        // Keep time going (a stunt game over freezes it) until the delayed completion has fired.
        game.Game.Time.TimeScale = 1f;
        // Together with the time already waited this passes the two seconds, so the delayed
        // completion does fire and finds the level decided.
        game.Seconds(2);

        Assert.False(level.CompletePanel.ActiveSelf);
        Assert.True(level.FailPanel.ActiveSelf);
        Assert.Equal(0, game.Prefs.Int(ProgressKeys.UserCash));
        // The key must not even exist: an unlock written with any value would be a payout.
        Assert.False(game.Prefs.Has(stunt ? ProgressKeys.TotalLevels1 : ProgressKeys.TotalLevels));
        // The message proves that the completion arrived and was turned away. Without it the test
        // would also pass if the delay had simply been dropped.
        Assert.True(game.Logged(stunt
            ? "GameplayFreeModeScript: the level already has its outcome; level complete ignored"
            : "GameplayScript: the level already has its outcome; level complete ignored"));
    }

    [Fact]
    public void After_a_level_complete_the_countdown_keeps_running_but_reaching_zero_does_nothing()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, levelTime: 1f);
        level.PressOk();
        level.ShowGameComplete();

        game.Seconds(2);

        // The clock has gone through zero, so the missing fail panel is due to the earlier outcome
        // and not to a stopped countdown.
        Assert.True(level.RemainingTime <= 0f);
        Assert.False(level.FailPanel.ActiveSelf);
        Assert.False(level.FailSound.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_delayed_outcomes_come_two_seconds_of_game_time_later(bool stunt)
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, stunt);
        level.PressOk();

        level.ShowAdGamefail();
        // Checks at 1.9 and 2.1 seconds enclose the two second delay from both sides.
        game.Seconds(1.9f);
        Assert.False(level.FailPanel.ActiveSelf);
        game.Seconds(0.2f);
        Assert.True(level.FailPanel.ActiveSelf);
    }

    [Fact]
    public void The_outcome_delay_stretches_with_half_speed_and_waits_at_time_scale_zero()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, stunt: true);
        level.PressOk();

        game.Game.Time.TimeScale = 0.5f;
        level.ShowAdGamefail();
        // 3.9 seconds at half speed are 1.95 seconds of game time, just short of the delay. The
        // five seconds at scale 0 add nothing, and the last 0.2 add 0.1, which makes 2.05.
        game.Seconds(3.9f);
        Assert.False(level.FailPanel.ActiveSelf);
        game.Game.Time.TimeScale = 0f;
        game.Seconds(5f);
        Assert.False(level.FailPanel.ActiveSelf);
        game.Game.Time.TimeScale = 0.5f;
        game.Seconds(0.2f);
        Assert.True(level.FailPanel.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_level_during_the_outcome_delay_pays_nothing()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game);
        level.PressOk();

        level.ShowAdGameComplete();
        game.Seconds(1f);
        game.Open(SceneNames.MainMenu);
        // Three seconds have passed since the finish, more than the delay, so a completion that
        // outlived its scene would have paid by now.
        game.Seconds(2f);

        Assert.Equal(0, game.Prefs.Int(ProgressKeys.UserCash));
        Assert.False(game.Prefs.Has(ProgressKeys.TotalLevels));
    }

    /// <summary>
    /// Only scheme 1 brings up the wheel. A missing value, 2 and the unlisted 3 all give the two
    /// buttons.
    /// </summary>
    [Theory]
    [InlineData(null, true, true, false)]
    [InlineData(2, true, true, false)]
    [InlineData(1, false, false, true)]
    [InlineData(3, true, true, false)]
    public void The_driving_buttons_follow_the_saved_control_scheme(int? scheme, bool left, bool right, bool wheel)
    {
        // Both controllers must choose alike; each pass gets a new game, so no scheme is carried
        // over.
        foreach (bool stunt in new[] { false, true })
        {
            using var game = new TestGame();
            // For null nothing is written, which tests a player who has not chosen a scheme yet.
            if (scheme is int s)
                game.Game.Prefs.SetInt(ProgressKeys.Controls, s);
            var level = TestLevel.Open(game, stunt);

            level.PressOk();

            Assert.Equal(left, level.LeftButton.ActiveSelf);
            Assert.Equal(right, level.RightButton.ActiveSelf);
            Assert.Equal(wheel, level.Wheel.ActiveSelf);
            Assert.True(level.Pedals.ActiveSelf);
        }
    }

    /// <summary>
    /// Nitro button and bar take opposite states: mode 1 shows the button, and 2 as well as 0 show
    /// the bar.
    /// </summary>
    [Theory]
    [InlineData(2, false, true)]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    public void The_career_start_sets_up_the_nitro_button_by_the_chosen_track(int mode, bool nitroShown, bool barShown)
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(ProgressKeys.SelectedMode, mode);

        // The button starts hidden, so that showing it can be seen.
        var level = TestLevel.Open(game, arrange: l => l.NitroButton.SetActive(false));

        Assert.Equal(nitroShown, level.NitroButton.ActiveSelf);
        Assert.Equal(barShown, level.NitroBar.ActiveSelf);
    }

    [Fact]
    public void The_career_pause_button_silences_and_freezes_the_level_and_the_stunt_one_only_freezes_it()
    {
        using var career = new TestGame();
        var level = TestLevel.Open(career);
        level.PressOk();
        level.Career.pausebuttonclicked();

        // The career pause also turns the master volume to 0; the stunt pause below leaves it at
        // 1.
        Assert.Equal(0f, career.Game.Audio.MasterVolume);
        Assert.Equal(0f, career.Game.Time.TimeScale);
        Assert.True(level.PausePanel.ActiveSelf);
        Assert.False(level.ControlsButton.ActiveSelf);

        using var stunt = new TestGame();
        var stuntLevel = TestLevel.Open(stunt, stunt: true);
        stuntLevel.PressOk();
        stuntLevel.Stunt.pausebuttonclicked();

        Assert.Equal(1f, stunt.Game.Audio.MasterVolume);
        Assert.Equal(0f, stunt.Game.Time.TimeScale);
        Assert.True(stuntLevel.PausePanel.ActiveSelf);
        Assert.False(stuntLevel.ControlsButton.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_nitro_button_holds_the_bus_nitro_and_its_sound_while_pressed(bool stunt)
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, stunt);
        level.PressOk();

        // The handlers are called directly, so this covers the controller and not the button's own
        // events.
        if (stunt) level.Stunt.NitroButtonClickedDown(); else level.Career.NitroButtonClickedDown();
        Assert.True(level.Nitro.NitroClicked);
        Assert.True(level.NitroSound.IsPlaying);

        if (stunt) level.Stunt.NitroButtonClickedUp(); else level.Career.NitroButtonClickedUp();
        Assert.False(level.Nitro.NitroClicked);
        Assert.False(level.NitroSound.IsPlaying);
    }

    [Fact]
    public void The_promotion_button_opens_its_link_once_and_either_handler_hides_it_for_the_level()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game);

        level.Career.EnjoyableLink();

        Assert.Equal([GameLinks.PromotedGame], game.Host.OpenedUrls);
        Assert.False(level.AddButton.ActiveSelf);

        // Shown again by hand, so that the second handler has something to hide.
        level.AddButton.SetActive(true);
        level.Career.Crossbtn();
        game.Seconds(1);
        Assert.False(level.AddButton.ActiveSelf);
        // Still the one link from before: the cross hides the button without opening anything.
        Assert.Single(game.Host.OpenedUrls);
    }

    [Fact]
    public void The_stunt_controller_shows_the_score_against_the_target_from_the_first_frame()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, stunt: true);

        Assert.Equal("/30", level.TargetText.Content);
        // No frame is stepped between opening and this check, so the score must be written while
        // the level opens.
        Assert.Equal("0", level.ScoreText.Content);

        // Set on the points component directly; the text follows with the next frame.
        level.Points.score = 20;
        game.Frames(1);
        Assert.Equal("20", level.ScoreText.Content);
    }

    [Fact]
    public void A_level_without_its_panels_warns_instead_of_failing()
    {
        using var game = new TestGame();
        // A controller alone in the scene with one second on its clock, so the fail comes quickly
        // and finds no panel to show.
        game.Scene(SceneNames.Level(1), c => c.Script<GameplayScript>("Gameplay").LevelTime = 1f);
        game.Launch();
        game.Open(SceneNames.Level(1));
        // There is no OK button to press, so the test does by hand what it would do. This has to
        // follow the opening, which clears the flag and freezes time.
        GameplayScript.isGameStarted = true;
        game.Game.Time.TimeScale = 1f;

        game.Seconds(1.2f);

        // The outcome is recorded although its panel is missing, and the gap is logged as a
        // warning, not as an error.
        Assert.True(GameplayScript.isGameComplete);
        Assert.True(game.LoggedWarningContaining("GameplayScript: GameFailDialog is not set in the scene"));
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }
}
