/*
 * Opens the shipped menu scenes and works them through the focus system and key presses, as a
 * player without a mouse would. One helper brings a scene to a settled state, and the tests then
 * compare where the focus is, where Back leads and how the game is quit. The last test opens no
 * screen: it builds the scene files and checks that the action names written in them are defined
 * by the game's input bindings.
 */
namespace CityBus.Game.Tests.Menus;

using CityBus.Engine;
using CityBus.Engine.SceneFiles;
using CityBus.Engine.UI;
using CityBus.Game.Tests.Play;

/// <summary>The menu scenes from their files, met with the keyboard: where the focus starts and what Back does.</summary>
public class MenuFocusTests
{
    /// <summary>
    /// The visit counter is set to 1, an odd value, so the rate dialog stays closed and does not
    /// take the focus on the main menu. The two frames after opening give the focus time to settle.
    /// </summary>
    static TestGame Open(string scene)
    {
        var game = MenuContent.GameWithMenuFiles();
        game.Launch();
        game.Game.Prefs.SetInt(ProgressKeys.ShowRateDialog, 1);
        game.Open(scene);
        game.Frames(2);
        return game;
    }

    [Theory]
    [InlineData(SceneNames.MainMenu, "PlayButton")]
    [InlineData(SceneNames.ModeSelection, "CareerCard")]
    [InlineData(SceneNames.LevelSelection, "Level1")]
    [InlineData(SceneNames.LevelSelection1, "Level1")]
    [InlineData(SceneNames.BusSelection, "SelectButton")]
    [InlineData(SceneNames.GameOver, "MainMenuButton")]
    [InlineData(SceneNames.EnvironmentSelection, "Morning")]
    public void Every_menu_screen_opens_with_the_focus_on_its_primary_or_first_button(string scene, string first)
    {
        using var game = Open(scene);

        Assert.True(game.Game.Ui.Focus.MenuOpen);
        Assert.Equal(first, game.Game.Ui.Focus.Focused?.Name);
    }

    /// <summary>
    /// Runs the same screen twice in separate games, once by clicking the button that carries the
    /// Back shortcut and once with Escape, and compares the scenes reached.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.ModeSelection)]
    [InlineData(SceneNames.LevelSelection)]
    [InlineData(SceneNames.LevelSelection1)]
    [InlineData(SceneNames.BusSelection)]
    [InlineData(SceneNames.GameOver)]
    [InlineData(SceneNames.EnvironmentSelection)]
    public void Back_leads_where_the_screens_back_button_leads(string scene)
    {
        string ByClick()
        {
            using var game = Open(scene);
            // Single also asserts that exactly one focusable element has the Back shortcut; none
            // or two would throw.
            var back = game.Game.Ui.Focus.FocusableElements
                .Single(e => e.GetComponent<Button>()!.Shortcuts.Contains(MenuActions.Back));
            back.GetComponent<Button>()!.Click();
            // Ninety frames leave time for a delayed load and the scene change behind it.
            game.Frames(90);
            return game.SceneName;
        }

        string ByKey()
        {
            using var game = Open(scene);
            // The key is held for one frame and released, so the long wait that follows does not
            // carry a held Escape into the next scene.
            game.Game.Input.SetKey(Key.Escape, true);
            game.Frames(1);
            game.Game.Input.SetKey(Key.Escape, false);
            game.Frames(90);
            return game.SceneName;
        }

        string clicked = ByClick();
        // Without this check, two games that both stayed on the starting screen would agree and
        // the test would pass.
        Assert.NotEqual(scene, clicked);
        Assert.Equal(clicked, ByKey());
    }

    [Fact]
    public void The_game_quits_from_the_keyboard_through_the_exit_dialog_and_only_there()
    {
        using var game = Open(SceneNames.MainMenu);

        game.Game.PressKey(Key.Escape);
        Assert.True(game.Game.Find("ExitDialog") is { ActiveInHierarchy: true });
        // Return presses the button focused when the dialog opens, which closes it without
        // quitting. On the second round Left first moves the focus to the other answer, and Return
        // then quits.
        game.Game.PressKey(Key.Return);
        Assert.False(game.Game.QuitRequested);
        Assert.False(game.Game.Find("ExitDialog") is { ActiveInHierarchy: true });

        game.Game.PressKey(Key.Escape);
        game.Game.PressKey(Key.Left);
        game.Game.PressKey(Key.Return);
        Assert.True(game.Game.QuitRequested);
        Assert.True(game.Host.QuitRequested);
    }

    /// <summary>
    /// An action is named in the content as plain text, so a misspelt one would go unnoticed at
    /// build time. Names are collected from button shortcuts and hold triggers, with the scene and
    /// object path kept for the failure message.
    /// </summary>
    [Fact]
    public void Each_shortcut_and_held_action_in_the_content_is_an_action_the_game_defines()
    {
        var bindings = new InputBindings();
        MenuActions.Define(bindings);
        DrivingActions.Define(bindings);
        var named = new List<(string Where, string Action)>();
        var sources = MenuContent.Scenes.Select(s => (s.Scene, Source: MenuContent.Source(s.File)))
            .Concat([("Level1", LevelContent.Source(LevelContent.CareerFile, 1)), ("LevelStunt1", LevelContent.Source(LevelContent.StuntFile, 1))]);

        foreach (var (scene, source) in sources)
        {
            // Walks the object tree with its own stack. The order of visits is of no importance,
            // since the names are just gathered.
            var stack = new Stack<SceneObject>(source.Build().Roots);
            while (stack.Count > 0)
            {
                var obj = stack.Pop();
                foreach (var child in obj.Children)
                    stack.Push(child);
                if (obj.GetComponent<Button>() is { } button)
                    named.AddRange(button.Shortcuts.Select(a => ($"{scene}: {obj.Path}", a)));
                if (obj.GetComponent<PointerEventTrigger>() is { HoldAction.Length: > 0 } trigger)
                    named.Add(($"{scene}: {obj.Path}", trigger.HoldAction));
            }
        }

        // Guards against an empty or partial collection, because Assert.All passes on an empty
        // list. Nitro must be found among the names gathered.
        Assert.Contains(named, n => n.Action == DrivingActions.Nitro);
        Assert.All(named, n => Assert.True(bindings.IsDefined(n.Action), $"{n.Where} names '{n.Action}', which is no action"));
    }
}
