/*
 * Checks what the objective dialog's OK handler sets going in a career level and in a stunt level.
 * A test stores the selected mode first, because the level is opened with it, then presses OK
 * through the dialog script and reads the clock, panels and started flags from the TestLevel. Only
 * the dialog's own handler is called here, without the driving buttons that TestLevel.PressOk
 * adds.
 */
namespace CityBus.Game.Tests.Play;

public class ObjectiveDialogTests
{
    [Fact]
    public void Ok_on_the_career_dialog_sets_time_going_shows_the_controls_button_and_starts_the_countdown()
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(ProgressKeys.SelectedMode, 2);
        var level = TestLevel.Open(game);

        level.CareerObjective.OkButtonClicked();
        game.Seconds(1);

        Assert.Equal(1f, game.Game.Time.TimeScale);
        Assert.True(level.ControlsButton.ActiveSelf);
        Assert.False(level.ObjectivePanel.ActiveSelf);
        Assert.True(GameplayScript.isGameStarted);
        // The level time defaults to 125 seconds and one second has run, so about 124 must be
        // left.
        Assert.InRange(level.RemainingTime, 123.9f, 124.1f);
    }

    /// <summary>
    /// Mode 2 selects the career track and 1 the stunt track; 0 and 7 match neither.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void With_no_track_chosen_the_career_dialog_still_starts_the_countdown_but_shows_no_controls_button(int mode)
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(ProgressKeys.SelectedMode, mode);
        var level = TestLevel.Open(game);

        level.CareerObjective.OkButtonClicked();

        Assert.True(GameplayScript.isGameStarted);
        Assert.False(level.ControlsButton.ActiveSelf);
    }

    [Fact]
    public void Ok_on_the_stunt_dialog_starts_the_stunt_countdown()
    {
        using var game = new TestGame();
        game.Game.Prefs.SetInt(ProgressKeys.SelectedMode, 1);
        var level = TestLevel.Open(game, stunt: true);

        level.StuntObjective.OkButtonClicked();
        game.Seconds(1);

        Assert.Equal(1f, game.Game.Time.TimeScale);
        Assert.True(level.Stunt.isGameStarted);
        // The career flag is static, so this also shows that the stunt dialog leaves the other
        // mode's countdown alone.
        Assert.False(GameplayScript.isGameStarted);
        Assert.True(level.ControlsButton.ActiveSelf);
        Assert.False(level.ObjectivePanel.ActiveSelf);
        Assert.InRange(level.RemainingTime, 123.9f, 124.1f);
    }

    [Fact]
    public void The_panel_can_be_hidden_and_shown_again_by_its_handlers()
    {
        using var game = new TestGame();
        var level = TestLevel.Open(game);

        level.CareerObjective.HideObjectiveDialog();
        Assert.False(level.ObjectivePanel.ActiveSelf);
        level.CareerObjective.ShowObjectiveDialog();
        Assert.True(level.ObjectivePanel.ActiveSelf);
    }
}
