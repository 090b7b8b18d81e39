namespace CityBus.Game.Tests.Play;

using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Game.Tests.Levels;

/// <summary>The controls card of the shipped levels: once per track at the first drive, and on F1 or the gamepad's Back.</summary>
public class ControlsHelpTests
{
    static ControlsHelp Help(LevelRun run) => run.Game.FindComponent<ControlsHelp>()!;

    static bool CardShown(LevelRun run) => Help(run).Card!.ActiveInHierarchy;

    static void Frames(LevelRun run, int count = 2)
    {
        for (int i = 0; i < count; i++)
            run.Game.Frame(LevelRun.FrameTime);
    }

    static void PressStart(LevelRun run)
    {
        run.Game.Find("ObjectivePanel")!.FindByPath("Box/Ok")!.GetComponent<Button>()!.Click();
        Frames(run);
    }

    static void Tap(LevelRun run, Key key)
    {
        run.Game.Input.SetKey(key, true);
        Frames(run, 1);
        run.Game.Input.SetKey(key, false);
        Frames(run, 1);
    }

    [Theory]
    [InlineData(false, ControlsHelp.SeenKey)]
    [InlineData(true, ControlsHelp.StuntSeenKey)]
    public void The_first_drive_on_a_track_shows_the_card_until_it_is_put_away_for_good(bool stunt, string seenKey)
    {
        using (var run = LevelRun.Open(stunt, level: 2))
        {
            Frames(run);
            Assert.False(CardShown(run));

            PressStart(run);
            Assert.True(CardShown(run));
            // The clock runs: the card is no pause.
            Assert.Equal(1f, run.Game.Time.TimeScale);

            Help(run).Card!.FindChild("Ok")!.GetComponent<Button>()!.Click();
            Frames(run);
            Assert.False(CardShown(run));
            Assert.Equal(1, run.Game.Prefs.GetInt(seenKey));
            Assert.Equal(0, run.Game.Prefs.GetInt(stunt ? ControlsHelp.SeenKey : ControlsHelp.StuntSeenKey));
        }

        using var again = LevelRun.Open(stunt, level: 3);
        again.Game.Prefs.SetInt(seenKey, 1);
        PressStart(again);
        Frames(again, 10);
        Assert.False(CardShown(again));
    }

    [Fact]
    public void Enter_puts_the_card_away_before_it_resets_the_bus()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        PressStart(run);
        Assert.True(CardShown(run));

        Tap(run, Key.Return);

        Assert.False(CardShown(run));
        Assert.Equal(1, run.Game.Prefs.GetInt(ControlsHelp.SeenKey));
    }

    [Fact]
    public void F1_and_the_gamepads_back_button_show_the_card_again_and_hide_it()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        run.Game.Prefs.SetInt(ControlsHelp.SeenKey, 1);
        PressStart(run);
        Assert.False(CardShown(run));

        Tap(run, Key.F1);
        Assert.True(CardShown(run));
        Tap(run, Key.F1);
        Assert.False(CardShown(run));

        run.Game.Input.SetGamepadButton(GamepadButton.Select, true);
        Frames(run, 1);
        run.Game.Input.SetGamepadButton(GamepadButton.Select, false);
        Frames(run, 1);
        Assert.True(CardShown(run));
    }

    [Fact]
    public void The_card_speaks_of_the_device_in_hand_and_follows_a_change_of_scheme()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        PressStart(run);
        var help = Help(run);
        Assert.Equal("CONTROLS: KEYBOARD", help.Title!.Content);
        Assert.Contains("Left, Right or A, D: steer", help.Lines!.Content);

        run.Game.Input.GamepadConnected = true;
        run.Game.FindComponent<ControlSchemeButton>()!.ControlsButtonClicked();
        Frames(run);

        Assert.Equal("CONTROLS: GAMEPAD", help.Title.Content);
        Assert.Contains("Left stick: turn the wheel", help.Lines.Content);
        Assert.Contains("drag the wheel", help.Lines.Content);
    }

    [Theory]
    [InlineData(ControlDevice.Keyboard, false, false)]
    [InlineData(ControlDevice.Keyboard, true, true)]
    [InlineData(ControlDevice.Gamepad, false, true)]
    [InlineData(ControlDevice.Gamepad, true, false)]
    public void Every_card_names_driving_steering_pause_reset_and_itself(ControlDevice device, bool wheel, bool stunt)
    {
        var lines = ControlsHelpText.Lines(device, wheel, stunt).Split('\n');

        foreach (string what in (string[])["accelerate", "brake", wheel ? "turn the wheel" : "steer", "pause", "reset the bus", "this card"])
            Assert.Contains(lines, l => l.Contains(what, StringComparison.Ordinal));
        Assert.Equal(stunt, lines[^1].Contains("nitro", StringComparison.Ordinal));
    }
}
