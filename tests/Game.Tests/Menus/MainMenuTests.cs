/*
 * Checks the main menu's script and slideshow in a scene built in code, without the shipped
 * layout. A helper registers the scene and launches the game but leaves opening it to the test,
 * because several behaviours depend on how often the menu has been opened. The visit counter and
 * the rated mark live in preferences and so outlast the scene, while the objects are built anew on
 * each opening. Results are read from object visibility, preferences, the log and what the host
 * was asked to do.
 */
namespace CityBus.Game.Tests.Menus;

using CityBus.Engine;
using CityBus.Engine.Audio;

public class MainMenuTests
{
    /// <summary>
    /// Holds the objects of the menu built last, so a test can reach them without searching the
    /// scene.
    /// </summary>
    sealed class Menu
    {
        public MainMenuScriptNew Script = null!;
        public MainMenuAnimationScript Slideshow = null!;
        public AudioSource Music = null!;
        public AudioSource Click = null!;
        public SceneObject RateUs = null!;
        public SceneObject Exit = null!;
        public SceneObject[] Pictures = null!;
    }

    /// <summary>
    /// Unlike a helper that opens its scene, this one stops after Launch. Until the test opens the
    /// menu, the returned function yields an empty Menu with null fields. Call it again after
    /// reopening, as a Menu kept from an earlier visit refers to the old objects.
    /// </summary>
    static (TestGame game, Func<Menu> current) MenuGame()
    {
        var game = new TestGame();
        var menu = new Menu();
        game.Scene(SceneNames.MainMenu, c =>
        {
            menu = new Menu
            {
                Music = c.Sound("MainMenuSound"),
                Click = c.Sound("buttonclick"),
                RateUs = c.Hidden("RateUsDialog"),
                Exit = c.Hidden("ExitDialog"),
                Pictures = [c.Hidden("Picture1"), c.Hidden("Picture2"), c.Hidden("Picture3"), c.Hidden("Picture4")],
            };
            var (panel, slider) = c.LoadingPanel();
            var obj = c.Add(new SceneObject("MainMenu"));
            menu.Script = obj.AddComponent<MainMenuScriptNew>();
            // The dialogs, loading panel and pictures are assigned by hand, as there is no scene
            // file here to fill these fields.
            menu.Script.RateUsDialog = menu.RateUs;
            menu.Script.ExitDialog = menu.Exit;
            menu.Script.loading = panel;
            menu.Script.slider = slider;
            menu.Slideshow = obj.AddComponent<MainMenuAnimationScript>();
            menu.Slideshow.img1 = menu.Pictures[0];
            menu.Slideshow.img2 = menu.Pictures[1];
            menu.Slideshow.img3 = menu.Pictures[2];
            menu.Slideshow.img4 = menu.Pictures[3];
        });
        game.Launch();
        return (game, () => menu);
    }

    [Fact]
    public void Opening_the_menu_plays_its_music_asks_for_the_top_right_banner_and_unfreezes_time()
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        // Set after launching and before opening, so the later value of 1 can be credited to the
        // menu.
        game.Game.Time.TimeScale = 0f;

        game.Open(SceneNames.MainMenu);

        Assert.True(menu().Music.IsPlaying);
        Assert.True(game.Logged("**************Baner Loaded*************"));
        Assert.Equal(1f, game.Game.Time.TimeScale);
    }

    /// <summary>
    /// The saved counter decides: an even value at opening shows the dialog, and each visit adds
    /// one. The first visit counts as 1 and saves 2 with no dialog, the second finds 2, opens it
    /// and saves 3, and the third finds 3 and stays quiet. The single click on the second visit
    /// comes from the dialog opening itself.
    /// </summary>
    [Fact]
    public void The_rate_dialog_opens_on_every_second_visit()
    {
        var (game, menu) = MenuGame();
        using var _ = game;

        game.Open(SceneNames.MainMenu);
        Assert.False(menu().RateUs.ActiveSelf);
        Assert.Equal(2, game.Prefs.Int(ProgressKeys.ShowRateDialog));

        game.Open(SceneNames.MainMenu);
        Assert.True(menu().RateUs.ActiveSelf);
        Assert.Equal(1, menu().Click.PlayCount);
        Assert.Equal(3, game.Prefs.Int(ProgressKeys.ShowRateDialog));

        game.Open(SceneNames.MainMenu);
        Assert.False(menu().RateUs.ActiveSelf);
        Assert.Equal(4, game.Prefs.Int(ProgressKeys.ShowRateDialog));
    }

    /// <summary>
    /// Both rate buttons have to leave the same saved mark. Two openings are needed first, since
    /// the dialog appears on the second visit.
    /// </summary>
    [Theory]
    [InlineData(nameof(MainMenuScriptNew.LikeButtonClicked))]
    [InlineData(nameof(MainMenuScriptNew.LikeButtonRateBtn))]
    public void After_rating_the_dialog_never_opens_by_itself_again(string rateButton)
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        game.Open(SceneNames.MainMenu);
        game.Open(SceneNames.MainMenu);
        Assert.True(menu().RateUs.ActiveSelf);

        // The handler is called by its name, the way a bound button names it, so one test body
        // serves both rows.
        game.Game.Methods.TryInvoke(menu().Script, rateButton);

        Assert.Equal(1, game.Prefs.Int(ProgressKeys.AlreadyRated));
        Assert.Equal([GameLinks.PromotedGame], game.Host.OpenedUrls);
        // Three more visits cover at least one even counter value, on which the dialog would have
        // come up had the mark not been saved.
        for (int visit = 0; visit < 3; visit++)
        {
            game.Open(SceneNames.MainMenu);
            Assert.False(menu().RateUs.ActiveSelf);
        }
    }

    /// <summary>
    /// The order matters: LikeButtonRateBtn goes first and must leave the dialog open, so that
    /// LikeButtonClicked still has an open dialog to close.
    /// </summary>
    [Fact]
    public void Rating_from_the_dialog_closes_it_and_rating_from_the_menu_leaves_it_alone()
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        game.Open(SceneNames.MainMenu);
        game.Open(SceneNames.MainMenu);

        menu().Script.LikeButtonRateBtn();
        Assert.True(menu().RateUs.ActiveSelf);

        menu().Script.LikeButtonClicked();
        Assert.False(menu().RateUs.ActiveSelf);
    }

    /// <summary>
    /// Later leaves the counter running. The dialog opened on visit 2, visit 3 finds an odd value,
    /// and visit 4 finds 4 and opens it again.
    /// </summary>
    [Fact]
    public void Later_closes_the_dialog_and_saves_nothing_so_it_comes_back_two_visits_later()
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        game.Open(SceneNames.MainMenu);
        game.Open(SceneNames.MainMenu);

        menu().Script.LaterButtonClicked();

        Assert.False(menu().RateUs.ActiveSelf);
        Assert.False(game.Prefs.Has(ProgressKeys.AlreadyRated));
        game.Open(SceneNames.MainMenu);
        Assert.False(menu().RateUs.ActiveSelf);
        game.Open(SceneNames.MainMenu);
        Assert.True(menu().RateUs.ActiveSelf);
    }

    [Fact]
    public void Exit_opens_the_exit_dialog_no_closes_it_and_yes_quits()
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        game.Open(SceneNames.MainMenu);

        menu().Script.QuitButtonClicked();
        Assert.True(menu().Exit.ActiveSelf);
        menu().Script.ExitNoButtonClicked();
        Assert.False(menu().Exit.ActiveSelf);
        // Answering no must not reach the host; the quit request is checked on both the host and
        // the game once yes is pressed.
        Assert.False(game.Host.QuitRequested);

        menu().Script.QuitButtonClicked();
        menu().Script.ExitYesButtonClicked();
        Assert.True(game.Host.QuitRequested);
        Assert.True(game.Game.QuitRequested);
    }

    [Fact]
    public void Quit_starts_the_click_twice_before_showing_the_exit_dialog()
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        game.Open(SceneNames.MainMenu);

        menu().Script.QuitButtonClicked();

        // Two plays from one press is the expected count, so merging the two starts into one would
        // fail this test.
        Assert.Equal(2, menu().Click.PlayCount);
    }

    [Fact]
    public void Play_asks_for_an_interstitial_clicks_and_opens_mode_selection_behind_the_loading_panel()
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        game.Open(SceneNames.MainMenu);
        // The menu is kept in a local so that the checks look at the objects whose button was
        // pressed.
        var m = menu();

        m.Script.PlayButtonClicked();

        Assert.True(game.Logged("Interstitial is not ready yet"));
        Assert.Equal(1, m.Click.PlayCount);
        Assert.True(m.Script.loading!.ActiveSelf);
        // The loading panel is already visible at the press, and the scene follows within one to
        // five frames.
        Assert.InRange(game.FramesUntilScene(SceneNames.ModeSelection), 1, 5);
    }

    [Theory]
    [InlineData(nameof(MainMenuScriptNew.NewGameButtonClicked), GameLinks.PromotedGame)]
    [InlineData(nameof(MainMenuScriptNew.MoreAppsButtonClicked), GameLinks.MoreApps)]
    [InlineData(nameof(MainMenuScriptNew.SocialLikeUsButtonClick), GameLinks.SocialPage)]
    public void The_link_buttons_click_and_open_their_address(string handler, string url)
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        game.Open(SceneNames.MainMenu);

        game.Game.Methods.TryInvoke(menu().Script, handler);

        // Comparing the whole list also shows that one press opens one address and no other.
        Assert.Equal([url], game.Host.OpenedUrls);
        Assert.Equal(1, menu().Click.PlayCount);
        Assert.StartsWith("https://", url, StringComparison.Ordinal);
    }

    [Fact]
    public void The_privacy_button_opens_the_dialog_on_the_ad_service_without_a_click()
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        game.Open(SceneNames.MainMenu);

        menu().Script.pripol();
        // One frame lets work started by the handler run before the log is checked for errors.
        game.Frames(1);

        Assert.Equal(0, menu().Click.PlayCount);
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    /// <summary>
    /// Running time after opening is 5.9 s, 6.1 s, 18.1 s and 24.1 s. With six seconds a picture,
    /// these fall on pictures 1, 2, 4 and, after the wrap, 1 again. The small offset of 0.1 s keeps
    /// the checks off the moments of change.
    /// </summary>
    [Fact]
    public void The_slideshow_shows_each_picture_alone_for_six_seconds_in_turn()
    {
        var (game, menu) = MenuGame();
        using var _ = game;
        game.Open(SceneNames.MainMenu);
        var pictures = menu().Pictures;
        // Gives the one-based number of the first visible picture, or 0 when none is visible,
        // because FindIndex then returns -1. It does not notice a second visible picture, which is
        // what the Assert.Single checks are for.
        int Shown() => Array.FindIndex(pictures, p => p.ActiveSelf) + 1;

        Assert.Equal(1, Shown());
        Assert.Single(pictures, p => p.ActiveSelf);
        game.Seconds(5.9f);
        Assert.Equal(1, Shown());
        game.Seconds(0.2f);
        Assert.Equal(2, Shown());
        game.Seconds(12f);
        Assert.Equal(4, Shown());
        game.Seconds(6f);
        Assert.Equal(1, Shown());
        Assert.Single(pictures, p => p.ActiveSelf);
    }

    /// <summary>
    /// The scene holds the script and none of the objects its fields expect. A counter of 2 makes
    /// the menu try to open the missing rate dialog, and the exit dialog and loading panel are then
    /// asked for as well. Play must still reach mode selection, with warnings and no errors.
    /// </summary>
    [Fact]
    public void A_menu_missing_its_dialogs_warns_instead_of_failing()
    {
        using var game = new TestGame();
        MainMenuScriptNew script = null!;
        game.Scene(SceneNames.MainMenu, c => script = c.Script<MainMenuScriptNew>("MainMenu"));
        game.Game.Prefs.SetInt(ProgressKeys.ShowRateDialog, 2);
        game.Open(SceneNames.MainMenu);

        script.ShowExitDialog();
        script.PlayButtonClicked();
        game.Frames(5);

        Assert.True(game.LoggedWarningContaining("RateUsDialog is not set"));
        Assert.Equal(SceneNames.ModeSelection, game.SceneName);
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }
}
