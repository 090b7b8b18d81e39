/*
 * Drives the keys section of the settings screen with pointer clicks and simulated key and gamepad
 * input, and checks the cells, the message line, the settings file and the live bindings.
 * KeysSection opens the section from the main menu, and LineOf turns to the page of an action. A
 * test then activates a cell, which opens the KeyListening question, and the next input answers
 * it. Cells are read back through the line that LineOf returned, so the page must not be turned in
 * between.
 */
namespace CityBus.Game.Tests.Menus;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using static CityBus.Game.Tests.Menus.SettingsScreen;

/// <summary>The keys section: rebinding an action's keys or gamepad part, with warnings and a way back to the defaults.</summary>
public class SettingsKeysTests
{
    /// <summary>The main menu with the settings screen open on its keys section.</summary>
    static TestGame KeysSection()
    {
        var game = MainMenu();
        Open(game);
        Click(game, Get(game, "KeysTab"));
        return game;
    }

    /// <summary>The line of an action on the page it is on, turning pages with the arrows.</summary>
    static SceneObject LineOf(TestGame game, string label)
    {
        // Five rounds of six lines look at up to thirty actions, and the page where the label is
        // found stays open for the caller. A label found on none of them ends in the exception.
        for (int turn = 0; turn < 5; turn++)
        {
            foreach (var line in Enumerable.Range(1, 6).Select(i => Get(game, "KeysSection").FindChild($"Line{i}")!))
                if (line.ActiveSelf && line.FindByPath("Label")!.GetComponent<Text>()!.Content == label)
                    return line;
            Click(game, Get(game, "NextKeys"));
        }
        throw new InvalidOperationException($"no line for {label}");
    }

    static string Cell(SceneObject line, string part) => line.FindByPath($"{part}/Shown")!.GetComponent<Text>()!.Content;

    static string Message(TestGame game) => Get(game, "KeysSection").FindChild("Message")!.GetComponent<Text>()!.Content;

    static bool Asking(TestGame game) => Get(game, "KeyListening").ActiveSelf;

    [Fact]
    public void Every_action_of_the_input_layer_has_a_line_with_its_keys_and_its_gamepad_part()
    {
        using var game = KeysSection();
        var actions = game.Game.Actions.Bindings.Actions;
        // Rounds up, so a last page that is not full counts too: 13 actions give 18 / 6 = 3 pages,
        // and 12 give 17 / 6 = 2.
        int pages = (actions.Count + 5) / 6;
        var labels = new List<string>();
        for (int page = 0; page < pages; page++)
        {
            Assert.Equal($"{page + 1} / {pages}", Get(game, "Pages").FindChild("Shown")!.GetComponent<Text>()!.Content);
            foreach (var line in Enumerable.Range(1, 6).Select(i => Get(game, "KeysSection").FindChild($"Line{i}")!).Where(l => l.ActiveSelf))
                labels.Add(line.FindByPath("Label")!.GetComponent<Text>()!.Content);
            Click(game, Get(game, "NextKeys"));
        }

        // Distinct labels must match the action count, so an action left out, or two sharing a
        // label, fails here.
        Assert.Equal(actions.Count, labels.Distinct().Count());
        Assert.Contains("STEER LEFT", labels);
        var accelerate = LineOf(game, "ACCELERATE");
        Assert.Equal("Up, W", Cell(accelerate, "Keys"));
        Assert.Equal("RightTrigger", Cell(accelerate, "Pad"));
    }

    [Fact]
    public void A_key_pressed_after_the_line_becomes_the_actions_keys_is_kept_in_the_settings_file_and_works_at_once()
    {
        using var game = KeysSection();
        var line = LineOf(game, "NITRO");

        Click(game, line.FindChild("Keys")!);
        Assert.True(Asking(game));
        game.Game.PressKey(Key.N);

        Assert.False(Asking(game));
        Assert.Equal("N", Cell(line, "Keys"));
        Assert.Equal("South, RightShoulder", Cell(line, "Pad"));
        // The entry holds the whole binding, so the gamepad parts are written beside the new key
        // although only the key changed.
        Assert.Equal("N, Pad South, Pad RightShoulder", game.Game.Settings.File.GetString("InputBindings.Nitro"));
        Assert.False(game.Game.Prefs.HasKey("InputBindings.Nitro"));
        // The key is held through a frame, which lets the actions read it before IsHeld is asked.
        game.Game.Input.SetKey(Key.N, true);
        game.Frames(1);
        Assert.True(game.Game.Actions.IsHeld(DrivingActions.Nitro));
        // Left Shift must be gone: a new key replaces the earlier ones instead of joining them.
        Assert.DoesNotContain(InputBinding.OfKey(Key.LeftShift), game.Game.Actions.Bindings.Get(DrivingActions.Nitro));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("trigger")]
    public void A_gamepad_press_after_the_gamepad_cell_becomes_its_gamepad_part_and_the_keys_stay(string what)
    {
        using var game = KeysSection();
        var line = LineOf(game, "HANDBRAKE");
        Click(game, line.FindChild("Pad")!);

        // A trigger is an axis, so it is pushed to its full value, while a button is only set as
        // down; either must be picked up within the next frame.
        if (what == "button")
            game.Game.Input.SetGamepadButton(GamepadButton.East, true);
        else
            game.Game.Input.RawLeftTrigger = 1f;
        game.Frames(1);

        Assert.False(Asking(game));
        Assert.Equal("H", Cell(line, "Keys"));
        Assert.Equal(what == "button" ? "East" : "LeftTrigger", Cell(line, "Pad"));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("click")]
    [InlineData("time")]
    public void Escape_a_click_or_a_few_seconds_without_a_key_keep_the_old_keys(string how)
    {
        using var game = KeysSection();
        var line = LineOf(game, "BRAKE");
        Click(game, line.FindChild("Keys")!);

        switch (how)
        {
            case "escape": game.Game.PressKey(Key.Escape); break;
            case "click": Click(game, Get(game, "KeyListening")); break;
            // Nine seconds outlast the wait for a key, so the question closes by itself.
            default: game.Seconds(9f); break;
        }

        Assert.False(Asking(game));
        Assert.Equal("Down, S", Cell(line, "Keys"));
        Assert.Equal("BRAKE KEEPS ITS KEYS", Message(game));
        // Escape must end only the question and leave the settings screen open.
        Assert.True(Get(game, "SettingsPanel").ActiveSelf);
    }

    [Fact]
    public void The_key_that_pressed_the_line_from_the_keyboard_is_not_taken_as_the_new_key()
    {
        using var game = KeysSection();
        var line = LineOf(game, "PAUSE");
        game.Game.Ui.Focus.Focus(line.FindChild("Keys")!);
        // After the mouse, the first key only shows where the focus is.
        game.Game.PressKey(Key.Return);

        // This Return presses the focused cell and opens the question; had it also been taken as
        // the answer, Asking would be false.
        game.Game.PressKey(Key.Return);
        Assert.True(Asking(game));
        // While it asks, the menu keys reach no menu: Down moves no focus and presses nothing.
        game.Game.PressKey(Key.Down);

        Assert.False(Asking(game));
        Assert.Equal("Down", Cell(line, "Keys"));
        Assert.Same(line.FindChild("Keys"), game.Game.Ui.Focus.Focused);
    }

    /// <summary>
    /// The first two rows share a key within one group and name the other action; the last shares
    /// Backspace across groups and gets the plain message.
    /// </summary>
    [Theory]
    [InlineData("ACCELERATE", Key.R, "R IS ALSO BOUND TO RESET")]      // two driving actions
    [InlineData("CONFIRM", Key.Tab, "TAB IS ALSO BOUND TO NEXT TAB")]  // two menu actions
    [InlineData("RESET", Key.Backspace, "RESET: BACKSPACE")]           // going back in menus does not count
    public void A_key_another_action_of_its_group_also_has_is_a_warning(string action, Key key, string message)
    {
        using var game = KeysSection();
        var line = LineOf(game, action);
        Click(game, line.FindChild("Keys")!);

        game.Game.PressKey(key);

        Assert.Equal(message, Message(game));
    }

    [Fact]
    public void Reset_keys_brings_every_action_back_to_its_defaults_and_clears_the_kept_table()
    {
        using var game = KeysSection();
        var line = LineOf(game, "LOOK BACK");
        Click(game, line.FindChild("Keys")!);
        game.Game.PressKey(Key.V);
        // The entry must exist first, or its absence after the reset would prove nothing.
        Assert.True(game.Game.Settings.File.HasKey("InputBindings.LookBack"));

        Click(game, Get(game, "ResetKeys"));

        Assert.Equal("C", Cell(line, "Keys"));
        Assert.DoesNotContain(game.Game.Settings.File.Keys, k => k.StartsWith("InputBindings.", StringComparison.Ordinal));
        Assert.Equal("EVERY ACTION HAS ITS FIRST KEYS AND BUTTONS AGAIN", Message(game));
    }
}
