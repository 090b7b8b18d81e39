/*
 * Covers pausing, resuming and leaving a level, choosing the control scheme, and two small scripts
 * that change the time scale. Most tests open a TestLevel, press its OK so the countdown runs,
 * press pause, and then call a handler on the pause script. State is read back from the time
 * scale, the master volume, the static pause flag and the saved preferences. Preferences must be
 * set before the level opens, since the scripts take them up as the scene starts. The interstitial
 * counter at the end also serves the result screen tests.
 */
namespace CityBus.Game.Tests.Play;

using CityBus.Engine;

public class PauseMenuTests
{
    /// <summary>
    /// With nothing saved the buttons scheme is expected, the same as for 2; 1 is the steering
    /// wheel.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(2, true, false)]
    [InlineData(1, false, true)]
    public void The_panel_ticks_the_saved_control_scheme(int? scheme, bool buttonsTick, bool steeringTick)
    {
        using var game = new TestGame();
        if (scheme is int s)
            game.Game.Prefs.SetInt(ProgressKeys.Controls, s);

        var level = TestLevel.Open(game);

        Assert.Equal(buttonsTick, level.ButtonsTick.ActiveSelf);
        Assert.Equal(steeringTick, level.SteeringTick.ActiveSelf);
    }

    [Fact]
    public void An_unknown_scheme_leaves_both_ticks_as_the_scene_has_them()
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(ProgressKeys.Controls, 3);

        // Both ticks are built switched on. Hiding one beforehand gives the scene a mixed state,
        // so a script that set both ticks either way would be caught.
        var level = TestLevel.Open(game, arrange: l => l.SteeringTick.SetActive(false));

        Assert.True(level.ButtonsTick.ActiveSelf);
        Assert.False(level.SteeringTick.ActiveSelf);
    }

    [Fact]
    public void A_new_level_starts_unpaused_even_when_the_last_one_was_left_paused()
    {
        using var game = new TestGame();
        // The flag is static and outlives a scene, so setting it here stands for a level that was
        // left while paused.
        PauseMenuScript.isGamePaused = true;

        TestLevel.Open(game);

        Assert.False(PauseMenuScript.isGamePaused);
    }

    [Fact]
    public void Pause_then_resume_holds_the_countdown_and_restores_sound_time_and_the_controls_button()
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(ProgressKeys.SelectedMode, 2);
        var level = TestLevel.Open(game);
        level.PressOk();
        game.Seconds(1);

        level.PauseButton();
        // Taken after the pause, so the three seconds that follow must not change it at all; the
        // later comparison is exact.
        float held = level.RemainingTime;
        game.Seconds(3);

        Assert.True(PauseMenuScript.isGamePaused);
        Assert.Equal(0f, game.Game.Audio.MasterVolume);
        Assert.Equal(0f, game.Game.Time.TimeScale);
        Assert.True(level.PausePanel.ActiveSelf);
        Assert.False(level.ControlsButton.ActiveSelf);
        Assert.Equal(held, level.RemainingTime);

        // The count covers the whole game so far, so it is read just before the press and compared
        // as a difference.
        int asked = InterstitialRequests(game);
        level.Pause.ResumeButtonClicked();
        game.Seconds(1);

        Assert.False(PauseMenuScript.isGamePaused);
        Assert.Equal(1f, game.Game.Audio.MasterVolume);
        Assert.Equal(1f, game.Game.Time.TimeScale);
        Assert.False(level.PausePanel.ActiveSelf);
        Assert.True(level.ControlsButton.ActiveSelf);
        // One second of driving after the resume takes one second off the held time; the 0.05 on
        // each side allows for frame steps.
        Assert.InRange(level.RemainingTime, held - 1.05f, held - 0.95f);
        Assert.Equal(asked + 1, InterstitialRequests(game));
    }

    [Fact]
    public void Resume_on_the_stunt_track_shows_the_stunt_controls_button()
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(ProgressKeys.SelectedMode, 1);
        var level = TestLevel.Open(game, stunt: true);
        level.PressOk();
        level.PauseButton();

        level.Pause.ResumeButtonClicked();

        Assert.True(level.ControlsButton.ActiveSelf);
        Assert.True(level.Stunt.isGameStarted);
    }

    [Fact]
    public void Choosing_the_wheel_while_paused_swaps_the_controls_at_once_and_the_next_level_starts_with_it()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game);
        level.PressOk();
        // Shows that the buttons scheme is in use, since no scheme was saved; otherwise the swap
        // below would prove nothing.
        Assert.True(level.LeftButton.ActiveSelf);
        level.PauseButton();

        level.Pause.SteeringOptionClicked();

        Assert.True(level.Wheel.ActiveSelf);
        Assert.False(level.LeftButton.ActiveSelf);
        Assert.False(level.RightButton.ActiveSelf);
        Assert.True(level.SteeringTick.ActiveSelf);
        Assert.False(level.ButtonsTick.ActiveSelf);
        Assert.Equal(1, game.Prefs.Int(ProgressKeys.Controls));

        // Registers a second level in the same game, so the saved scheme carries over. CareerIn
        // only registers the scene, and the properties of the new TestLevel are filled when Open
        // builds it.
        var next = TestLevel.CareerIn(game, SceneNames.Level(2));
        game.Open(SceneNames.Level(2));
        next.PressOk();
        Assert.True(next.Wheel.ActiveSelf);
        Assert.False(next.LeftButton.ActiveSelf);
        Assert.True(next.SteeringTick.ActiveSelf);

        // Goes back the other way in the second level, so both directions of the swap are checked
        // along with the saved values 1 and 2.
        next.PauseButton();
        next.Pause.ButtonsOptionClicked();
        Assert.False(next.Wheel.ActiveSelf);
        Assert.True(next.LeftButton.ActiveSelf);
        Assert.True(next.RightButton.ActiveSelf);
        Assert.True(next.ButtonsTick.ActiveSelf);
        Assert.Equal(2, game.Prefs.Int(ProgressKeys.Controls));
    }

    [Fact]
    public void Restart_reloads_the_same_level_by_build_index_at_full_speed_and_unpaused()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game, level: 3);
        level.PressOk();
        level.PauseButton();
        int index = game.Game.Scenes.ActiveSceneBuildIndex;
        // The level's properties move on to the newest build after a reload, so the old controller
        // has to be kept here for the comparison.
        var oldController = level.Career;

        level.Pause.RestartButtonClicked();

        // These checks come before any frame runs: the press itself must show the loading panel
        // and reset time, sound and the pause flag.
        Assert.True(game.Game.FindIncludingInactive("Loading")!.ActiveSelf);
        Assert.Equal(1f, game.Game.Time.TimeScale);
        Assert.Equal(1f, game.Game.Audio.MasterVolume);
        Assert.False(PauseMenuScript.isGamePaused);
        // Gives the reload a few frames to finish before the new scene is examined.
        game.Frames(3);
        Assert.Equal(index, game.Game.Scenes.ActiveSceneBuildIndex);
        Assert.NotSame(oldController, level.Career);
        // The reloaded level waits behind its objective again.
        Assert.Equal(0f, game.Game.Time.TimeScale);
        Assert.True(level.ObjectivePanel.ActiveSelf);
    }

    [Fact]
    public void Home_from_the_pause_panel_reaches_the_main_menu_although_time_is_frozen()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game);
        level.PressOk();
        level.PauseButton();

        level.Pause.HomeButtonClicked();

        // Time is still stopped after the press, so the load has to advance by frames and not by
        // scaled time. A wait in scaled seconds would never end here.
        Assert.Equal(0f, game.Game.Time.TimeScale);
        Assert.False(PauseMenuScript.isGamePaused);
        Assert.Equal(1f, game.Game.Audio.MasterVolume);
        Assert.InRange(game.FramesUntilScene(SceneNames.MainMenu), 1, 5);
    }

    [Fact]
    public void The_plain_pause_menu_freezes_and_resumes_without_touching_sound_or_the_pause_flag()
    {
        using var game = new TestGame();
        TestLevel level = null!;
        newpause pause = null!;
        // The arrange callback runs while the scene is being built, so the script and its panels
        // are in place when the level starts. CompleteText merely plays the part of the loading
        // picture, because it starts hidden and its appearance can be seen.
        level = TestLevel.Open(game, arrange: l =>
        {
            pause = l.Pedals.AddComponent<newpause>();
            pause.pausedialoug = l.PausePanel;
            pause.loadingimg = l.CompleteText;
        });
        level.PressOk();

        pause.pausebtn();
        Assert.True(level.PausePanel.ActiveSelf);
        Assert.Equal(0f, game.Game.Time.TimeScale);
        // Unlike the full pause menu, this script changes only the time scale and its panel, so
        // the flag and the volume keep their running values.
        Assert.False(PauseMenuScript.isGamePaused);
        Assert.Equal(1f, game.Game.Audio.MasterVolume);

        pause.resumebtn();
        Assert.False(level.PausePanel.ActiveSelf);
        Assert.Equal(1f, game.Game.Time.TimeScale);

        pause.pausebtn();
        pause.menu();
        Assert.True(level.CompleteText.ActiveSelf);
        // A single frame is enough here, although time is stopped from the second pause.
        game.Frames(1);
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
    }

    [Fact]
    public void The_plain_pause_menu_restarts_the_level_at_once()
    {
        using var game = new TestGame();
        newpause pause = null!;
        var level = TestLevel.Open(game, level: 2, arrange: l =>
        {
            pause = l.Pedals.AddComponent<newpause>();
            pause.loadingimg = l.CompleteText;
        });
        // Kept before the restart, because level.Career names the new controller once the scene
        // has been rebuilt.
        var before = level.Career;

        pause.Restartbtn();
        game.Frames(1);

        Assert.Equal(SceneNames.Level(2), game.SceneName);
        Assert.NotSame(before, level.Career);
    }

    [Fact]
    public void The_slow_motion_test_halves_normal_speed_only()
    {
        using var game = new TestGame();
        game.Scene(SceneNames.Test, c => c.Script<slowmotiontest>("Slow"));
        game.Open(SceneNames.Test);

        // Opening the scene starts at a time scale of 1, which the script has already brought down
        // to 0.5.
        Assert.Equal(0.5f, game.Game.Time.TimeScale);

        // A stopped clock must stay stopped, or the script would undo a pause. Only a scale of 1
        // is turned into 0.5.
        game.Game.Time.TimeScale = 0f;
        game.Frames(2);
        Assert.Equal(0f, game.Game.Time.TimeScale);

        game.Game.Time.TimeScale = 1f;
        game.Frames(1);
        Assert.Equal(0.5f, game.Game.Time.TimeScale);
    }

    /// <summary>
    /// Counts the log line written when an interstitial is asked for and none is ready. The total
    /// runs from the start of the game, so callers take it before and after a press and compare.
    /// </summary>
    internal static int InterstitialRequests(TestGame game) =>
        game.Game.Log.Lines.Count(l => l == "Interstitial is not ready yet");
}
