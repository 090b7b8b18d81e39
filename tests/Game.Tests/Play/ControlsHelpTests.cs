/*
 * Opens levels through LevelRun and checks when the controls card appears, when it goes away and
 * what it says. A test opens a run, presses the objective's button to begin driving, changes keys,
 * prefs or bindings, and then reads the card. The helpers step frames after a change so that the
 * game can react before the card is read. The last test needs no level: it feeds default bindings
 * straight to the text builder and compares the lines.
 */
namespace CityBus.Game.Tests.Play;

using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Game.Tests.Levels;

/// <summary>The controls card of the shipped levels: once per track at the first drive, and on F1 or the gamepad's Back.</summary>
public class ControlsHelpTests
{
    /// <summary>
    /// Looked up afresh on every call. The result is taken as present, so a level without the
    /// component fails with a null reference at the first use.
    /// </summary>
    static ControlsHelp Help(LevelRun run) => run.Game.FindComponent<ControlsHelp>()!;

    /// <summary>
    /// Reads the state in the hierarchy, so a card that is switched on below a hidden parent counts
    /// as not shown.
    /// </summary>
    static bool CardShown(LevelRun run) => Help(run).Card!.ActiveInHierarchy;

    static void Frames(LevelRun run, int count = 2)
    {
        for (int i = 0; i < count; i++)
            run.Game.Frame(LevelRun.FrameTime);
    }

    /// <summary>
    /// Clicks the button through its component, without key or pointer, so no pressed key is left
    /// over to reach the driving controls.
    /// </summary>
    static void PressStart(LevelRun run)
    {
        run.Game.Find("ObjectivePanel")!.FindByPath("Box/Ok")!.GetComponent<Button>()!.Click();
        Frames(run);
    }

    /// <summary>
    /// The frame between down and up lets the game see the key held. The frame after the release
    /// makes a second tap of the same key count as a new press.
    /// </summary>
    static void Tap(LevelRun run, Key key)
    {
        run.Game.Input.SetKey(key, true);
        Frames(run, 1);
        run.Game.Input.SetKey(key, false);
        Frames(run, 1);
    }

    /// <summary>
    /// Pairs each track with its own seen key. The second half sets that key by hand on another
    /// level, so the pref alone has to keep the card away.
    /// </summary>
    [Theory]
    [InlineData(false, ControlsHelp.SeenKey)]
    [InlineData(true, ControlsHelp.StuntSeenKey)]
    public void The_first_drive_on_a_track_shows_the_card_until_it_is_put_away_for_good(bool stunt, string seenKey)
    {
        using (var run = LevelRun.Open(stunt, level: 2))
        {
            Frames(run);
            // Behind the objective the card must stay hidden; it belongs to the start of driving.
            Assert.False(CardShown(run));

            PressStart(run);
            Assert.True(CardShown(run));
            // The clock runs: the card is no pause.
            Assert.Equal(1f, run.Game.Time.TimeScale);

            Help(run).Card!.FindChild("Ok")!.GetComponent<Button>()!.Click();
            Frames(run);
            Assert.False(CardShown(run));
            Assert.Equal(1, run.Game.Prefs.GetInt(seenKey));
            // The other track's key stays at 0, so putting the card away on one track does not
            // count for the other.
            Assert.Equal(0, run.Game.Prefs.GetInt(stunt ? ControlsHelp.SeenKey : ControlsHelp.StuntSeenKey));
        }

        using var again = LevelRun.Open(stunt, level: 3);
        again.Game.Prefs.SetInt(seenKey, 1);
        PressStart(again);
        // Ten frames instead of two, so that a card appearing late would be caught as well.
        Frames(again, 10);
        Assert.False(CardShown(again));
    }

    [Fact]
    public void The_card_takes_no_focus_so_the_arrows_keep_driving_while_it_shows()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        PressStart(run);
        Assert.True(CardShown(run));
        // The card is visible, yet the focus sees no open menu. If it did, the arrow keys would
        // move the focus and not drive.
        Assert.False(run.Game.Ui.Focus.MenuOpen);

        run.Game.Input.SetKey(Key.Up, true);
        // Sixty frames are enough for the bus to pass 1 m/s but too few to put the card away,
        // which the last assertion relies on.
        Frames(run, 60);

        Assert.True(run.Bus!.ForwardSpeed > 1f, $"the bus stands at {run.Bus.ForwardSpeed} m/s");
        Assert.True(CardShown(run));
    }

    [Fact]
    public void Driving_on_with_the_card_up_puts_it_away_for_good_after_a_while()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        PressStart(run);
        // Standing still, the card waits to be read.
        Frames(run, (int)(ControlsHelp.DrivenSeconds * 2 / LevelRun.FrameTime));
        // Twice the driven time has gone by at a standstill, so the limit counts driving and not
        // the time the card is up.
        Assert.True(CardShown(run));

        run.Game.Input.SetKey(Key.Up, true);
        // Three seconds on top of the limit leave the bus time to get moving before its driving
        // counts.
        Frames(run, (int)((ControlsHelp.DrivenSeconds + 3f) / LevelRun.FrameTime));

        Assert.False(CardShown(run));
        Assert.Equal(1, run.Game.Prefs.GetInt(ControlsHelp.SeenKey));
    }

    [Fact]
    public void F1_and_the_gamepads_back_button_show_the_card_again_and_hide_it()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        // With the card already seen, the start leaves it hidden, and what shows it below can be
        // nothing but the key.
        run.Game.Prefs.SetInt(ControlsHelp.SeenKey, 1);
        PressStart(run);
        Assert.False(CardShown(run));

        Tap(run, Key.F1);
        Assert.True(CardShown(run));
        Tap(run, Key.F1);
        Assert.False(CardShown(run));

        // Select is the button that the card's own text calls Back.
        run.Game.Input.SetGamepadButton(GamepadButton.Select, true);
        Frames(run, 1);
        run.Game.Input.SetGamepadButton(GamepadButton.Select, false);
        Frames(run, 1);
        Assert.True(CardShown(run));
    }

    [Fact]
    public void The_card_speaks_of_the_device_in_hand_and_follows_a_change_of_scheme_or_binding()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        PressStart(run);
        var help = Help(run);
        Assert.Equal("CONTROLS: KEYBOARD", help.Title!.Content);
        Assert.Contains("Left, A / Right, D: steer", help.Lines!.Content);

        run.Game.Input.GamepadConnected = true;
        // Connecting the gamepad changes the device named in the title; this click changes the
        // scheme, which turns "steer" into "turn the wheel".
        run.Game.FindComponent<ControlSchemeButton>()!.ControlsButtonClicked();
        Frames(run);
        Assert.Equal("CONTROLS: GAMEPAD", help.Title.Content);
        Assert.Contains("left stick left, D-pad left / left stick right, D-pad right: turn the wheel", help.Lines.Content);
        Assert.Contains("Back: show or hide this card", help.Lines.Content);

        run.Game.Input.GamepadConnected = false;
        run.Game.Actions.Bindings.Set(DrivingActions.Accelerate, [InputBinding.OfKey(Key.I)]);
        Frames(run);
        Assert.StartsWith("I: accelerate\n", help.Lines.Content);
    }

    /// <summary>
    /// The expected lines are joined by a bar here and by line breaks on the card. Comparing the
    /// split arrays checks the number of lines and their order too. The two stunt rows add the
    /// nitro line and the lightning to what is on screen.
    /// </summary>
    [Theory]
    [InlineData(ControlDevice.Keyboard, false, false, "Up, W: accelerate|Down, S: brake, then reverse|Left, A / Right, D: steer|Return, R: reset the bus|P, Space: pause|C: look back|F1: show or hide this card|On screen: the arrows and the pedals")]
    [InlineData(ControlDevice.Gamepad, true, true, "right trigger: accelerate|left trigger: brake, then reverse|left stick left, D-pad left / left stick right, D-pad right: turn the wheel|South, right bumper: nitro|North: reset the bus|Start: pause|left bumper: look back|Back: show or hide this card|On screen: the wheel and the pedals, the lightning for nitro")]
    [InlineData(ControlDevice.Keyboard, false, true, "Up, W: accelerate|Down, S: brake, then reverse|Left, A / Right, D: steer|Left Shift: nitro|Return, R: reset the bus|P, Space: pause|C: look back|F1: show or hide this card|On screen: the arrows and the pedals, the lightning for nitro")]
    public void The_card_lists_the_driving_actions_as_they_are_bound(ControlDevice device, bool wheel, bool stunt, string expected)
    {
        var bindings = new InputBindings();
        DrivingActions.Define(bindings);

        Assert.Equal(expected.Split('|'), ControlsHelpText.Lines(bindings, device, wheel, stunt).Split('\n'));
    }
}
