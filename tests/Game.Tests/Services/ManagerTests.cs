/*
 * Checks the game services buttons, from the Manager's methods up to the panel in the shipped
 * menu. MenuWithManager opens a main menu scene that holds a Manager and runs one frame, in which
 * the sign-in takes place. Tests then call the button methods and read the recorded calls from the
 * platform's LocalGameServices, or look at the screens that open. The last two tests go through
 * real buttons instead: one builds a menu around the panel prefab, the other loads the shipped
 * menu files.
 */
namespace CityBus.Game.Tests.Services;

using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Game.Tests.Ads;
using CityBus.Game.Tests.Menus;
using CityBus.Game.Tests.Play;
using CityBus.Platform.GameServices;

public class ManagerTests
{
    static (AdsGame game, Manager manager) MenuWithManager(bool signInSucceeds = true)
    {
        // The sign-in result and the known achievements and leaderboards are fixed here, before
        // the game launches.
        var game = new AdsGame(services: new GameServicesSettings
        {
            SignInSucceeds = signInSucceeds,
            Achievements = GameServicesConsole.Achievements,
            Leaderboards = GameServicesConsole.Leaderboards,
        });
        Manager manager = null!;
        game.Test.Scene(SceneNames.MainMenu, c => manager = c.Script<Manager>("GameServices"));
        game.Launch();
        game.Test.Open(SceneNames.MainMenu);
        // The sign-in call and its log line are expected after this one frame, so callers can
        // check them at once.
        game.Frames(1);
        return (game, manager);
    }

    /// <summary>
    /// The service keeps its calls in order in Calls, accepted or not, which lets tests compare
    /// what was sent.
    /// </summary>
    static LocalGameServices Services(AdsGame game) => game.Platform.GameServices;

    [Theory]
    [InlineData(true, "Login Success")]
    [InlineData(false, "Login Failed")]
    public void Starting_signs_the_player_in_and_logs_how_it_went(bool succeeds, string line)
    {
        var (game, _) = MenuWithManager(succeeds);
        using var _ = game;

        Assert.True(game.Logged(line));
        // Exactly one sign-in is expected, also when it fails: there is no retry.
        Assert.Single(Services(game).Calls, c => c.Kind == GameServicesCallKind.SignIn);
    }

    [Fact]
    public void After_a_failed_sign_in_the_unlock_and_post_buttons_still_send_their_calls()
    {
        var (game, manager) = MenuWithManager(signInSucceeds: false);
        using var _ = game;

        manager.unlockachievment();
        manager.unlockachievment1();
        manager.unlockachievment2();
        manager.PostScore();

        // Compares kind, id, value and order in one go, with the sign-in call filtered out. The
        // method names do not tell their achievement: unlockachievment reports the unlocked car,
        // unlockachievment1 the finished game and unlockachievment2 level 1.
        Assert.Equal(
            [
                (GameServicesCallKind.AchievementProgress, GameServicesIds.achievement_car_unlocked, 100.0),
                (GameServicesCallKind.AchievementProgress, GameServicesIds.achievement_finish_game, 100.0),
                (GameServicesCallKind.AchievementProgress, GameServicesIds.achievement_level_1, 100.0),
                (GameServicesCallKind.Score, Manager.ScorePostingBoardId, 12345.0),
            ],
            Services(game).Calls.Where(c => c.Kind != GameServicesCallKind.SignIn).Select(c => (c.Kind, c.Id, c.Value)));
        Assert.True(game.Logged("Login Failed"));
    }

    [Fact]
    public void Pressing_an_unlock_button_twice_reports_full_progress_twice()
    {
        var (game, manager) = MenuWithManager();
        using var _ = game;

        manager.unlockachievment2();
        manager.unlockachievment2();

        // The second press is sent again in full, because neither the button nor the record of
        // calls drops repeats.
        Assert.Equal([100.0, 100.0], Services(game).Calls
            .Where(c => c.Id == GameServicesIds.achievement_level_1).Select(c => c.Value));
        Assert.True(Services(game).IsUnlocked(GameServicesIds.achievement_level_1));
    }

    [Fact]
    public void Posting_sends_12345_to_the_score_posting_board_every_time_and_never_to_the_score_leaderboard()
    {
        var (game, manager) = MenuWithManager();
        using var _ = game;

        manager.PostScore();
        manager.PostScore();

        var posts = Services(game).Calls.Where(c => c.Kind == GameServicesCallKind.Score).ToList();
        Assert.Equal(2, posts.Count);
        Assert.All(posts, p => Assert.Equal((Manager.ScorePostingBoardId, 12345.0, true), (p.Id, p.Value, p.Accepted)));
        // Null means that this board has no score at all, so nothing was posted to it under its
        // own id.
        Assert.Null(Services(game).BestScore(GameServicesIds.leaderboard_score));
        // With 15 characters this id cannot equal any of the 18-character ids checked further
        // down.
        Assert.Matches("^[A-Za-z0-9_]{15}$", Manager.ScorePostingBoardId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_achievements_button_always_logs_and_opens_the_platforms_screen(bool signedIn)
    {
        var (game, manager) = MenuWithManager(signedIn);
        using var _ = game;

        manager.ShowAchievement();
        game.Frames(1);

        Assert.True(game.Logged("Achievements"));
        Assert.True(game.IsVisible("AchievementsScreen"));
        // The row's content is checked just for a signed-in player; after a failed sign-in it is
        // enough that the screen opens.
        if (signedIn)
            Assert.Equal("First Route", game.Game.Find("Row1")!.FindChild("Title")!.GetComponent<Text>()!.Content);
        game.Click("CloseServices");
        Assert.False(Services(game).IsScreenShowing);
    }

    [Fact]
    public void The_leaderboard_button_opens_the_platforms_screen_with_every_board()
    {
        var (game, manager) = MenuWithManager();
        using var _ = game;
        // Posted first so that a board has a best score to show: 12345 appears as "12,345" in the
        // second row.
        manager.PostScore();

        manager.ShowLeaderBoard();
        game.Frames(1);

        Assert.True(game.IsVisible("LeaderboardScreen"));
        Assert.Equal("Your best: 12,345", game.Game.Find("Row2")!.FindChild("Detail")!.GetComponent<Text>()!.Content);
        Assert.Empty(game.Game.Ui.FindTextOverflows());
    }

    [Fact]
    public void The_test_button_loads_the_scene_Test_in_the_background()
    {
        var (game, manager) = MenuWithManager();
        using var _ = game;

        manager.SwitchScene();

        // At least one frame has to pass, so the call itself does not switch the scene, and the
        // load must be done within five.
        Assert.InRange(game.Test.FramesUntilScene(SceneNames.Test), 1, 5);
    }

    [Fact]
    public void The_ids_share_one_16_character_prefix_and_differ_in_their_last_two()
    {
        string[] ids = [GameServicesIds.leaderboard_score, GameServicesIds.achievement_level_1,
            GameServicesIds.achievement_car_unlocked, GameServicesIds.achievement_finish_game];

        Assert.All(ids, id => Assert.Matches("^[A-Za-z0-9]{18}$", id));
        // The first 16 of 18 characters must be the same in all four ids, which leaves the last
        // two to tell them apart.
        Assert.Single(ids.Select(id => id[..16]).Distinct());
        Assert.Equal(4, ids.Select(id => id[16..]).Distinct().Count());
    }

    [Fact]
    public void The_game_services_panel_prefab_binds_each_button_to_its_handler_and_works_from_the_menu()
    {
        // The smallest menu that can hold the panel: one canvas stretched over the whole screen,
        // with the prefab as its child.
        var source = ShippedContent.FromText("""
            objects:
              - name: Canvas
                components:
                  - Canvas: { SortOrder: 0 }
                  - UiRect: { AnchorMin: [0, 0], AnchorMax: [1, 1], Size: [0, 0] }
                children:
                  - prefab: prefabs/services/GameServicesPanel
            """);
        using var game = new AdsGame();
        game.Test.Scene(SceneNames.MainMenu, c =>
        {
            // The objects built from the text are added as they are, so the Manager and the button
            // bindings come from the prefab and not from this test.
            foreach (var root in source.Build().Roots)
                c.Add(root);
        });
        game.Launch();
        game.Test.Open(SceneNames.MainMenu);
        game.Frames(1);

        var panel = game.Game.Find("GameServicesPanel")!;
        Assert.NotNull(panel.GetComponent<Manager>());
        // Handler names are matched as text, so they must be spelled exactly as the prefab binds
        // them.
        string[] handlers = ["ShowAchievement", "ShowLeaderBoard", "unlockachievment", "unlockachievment1",
            "unlockachievment2", "PostScore", "SwitchScene"];
        // Closed, the panel shows none of its buttons; the menu's entry opens it.
        Assert.All(handlers, handler => Assert.Empty(game.Game.Ui.FindElementsBoundTo(handler)));
        panel.GetComponent<ServicesPanel>()!.OpenServicesPanel();
        foreach (var handler in handlers)
        {
            var bound = game.Game.Ui.FindElementsBoundTo(handler);
            Assert.True(bound.Count == 1, $"one visible button for {handler}");
            // A button can be visible and still lie under another element that takes the press, so
            // both are checked.
            Assert.False(game.Game.Ui.IsCovered(bound[0], out var by), $"{handler} is covered by {by?.Path}");
        }
        Assert.Empty(game.Game.Ui.FindTextOverflows());
        Assert.True(game.Logged("Login Success"));

        // These clicks go by object name and run the whole path from button through Manager to the
        // platform.
        game.Click("UnlockBusButton");
        game.Click("AchievementsButton");
        Assert.True(game.Platform.GameServices.IsUnlocked(GameServicesIds.achievement_car_unlocked));
        Assert.True(game.IsVisible("AchievementsScreen"));
        // The platform's screen was opened over the panel, so it is closed first to reach the
        // panel's own close button.
        game.Click("CloseServices");
        game.Click("CloseServicesPanel");
        Assert.False(game.IsVisible("UnlockBusButton"));
    }

    [Fact]
    public void The_shipped_main_menu_keeps_one_entry_to_the_panel_that_holds_every_game_services_button()
    {
        using var game = MenuContent.GameWithMenuFiles();
        game.Launch();
        game.Open(SceneNames.MainMenu);
        var ui = game.Game.Ui;
        string[] handlers = ["ShowAchievement", "ShowLeaderBoard", "unlockachievment", "unlockachievment1",
            "unlockachievment2", "PostScore", "SwitchScene"];

        // Nothing may be bound and visible before the panel opens; the menu offers a single entry
        // in place of the seven buttons.
        Assert.All(handlers, handler => Assert.Empty(ui.FindElementsBoundTo(handler)));
        var entry = Assert.Single(ui.FindElementsBoundTo(nameof(ServicesPanel.OpenServicesPanel)));
        Assert.Equal("GAME SERVICES", entry.FindChild("Label")!.GetComponent<Text>()!.Content);

        // Clicks by handler name, so the test does not depend on what the button object is called.
        LevelSceneFileTests.Click(game, nameof(ServicesPanel.OpenServicesPanel));

        foreach (var handler in handlers)
        {
            var button = Assert.Single(ui.FindElementsBoundTo(handler));
            Assert.False(ui.IsCovered(button, out var by), $"{handler} is covered by {by?.Path}");
        }
        // The player's own screens and the test calls sit under their own headings.
        var box = game.Game.Find("ServicesWindow")!.FindChild("Box")!;
        // Each text is read from the child of the same position in the name list, so both lists
        // must keep the same order.
        Assert.Equal(["GAME SERVICES", "YOUR PROGRESS", "TEST CALLS"],
            new[] { "Title", "ProgressHeading", "TestHeading" }.Select(n => box.FindChild(n)!.GetComponent<Text>()!.Content));
        // The open panel has to cover the play button, or a press meant for the panel could start
        // the game. After closing, the same button must be free again.
        Assert.True(ui.IsCovered(ui.FindElementsBoundTo("PlayButtonClicked").Single(), out _), "the menu behind the panel can still be pressed");

        LevelSceneFileTests.Click(game, nameof(ServicesPanel.CloseServicesPanel));

        Assert.All(handlers, handler => Assert.Empty(ui.FindElementsBoundTo(handler)));
        Assert.False(ui.IsCovered(ui.FindElementsBoundTo("PlayButtonClicked").Single(), out _));
    }
}
