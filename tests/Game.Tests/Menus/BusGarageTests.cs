/*
 * Drives the bus selection script by calling its button handlers directly, then checks the visible
 * objects, the saved values, the log and the scene that loads. GarageGame registers a hand-built
 * garage scene, launches the game, lets the test save its starting values and only then opens the
 * garage. It returns the game, which the test disposes, and a function giving the Garage handle of
 * the latest scene build. Prices and starting cash are chosen together, so a change to one shifts
 * which dialog a test expects.
 */
namespace CityBus.Game.Tests.Menus;

using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;

public class BusGarageTests
{
    /// <summary>
    /// Five prices for six buses, because bus 1 is owned from the start. The price of bus n is at
    /// index n - 2: bus 2 costs 500 and bus 3 costs 4000.
    /// </summary>
    static readonly int[] Prices = [500, 4000, 6000, 8000, 12000];

    /// <summary>
    /// A handle on the objects of one built garage scene. Its properties read the script's fields
    /// at each call, so they show the current state and not a snapshot.
    /// </summary>
    sealed class Garage
    {
        public BusSelectionScriptNew Script = null!;
        public AudioSource Music = null!;
        public AudioSource Click = null!;
        public Animator CameraAnimator = null!;

        public SceneObject[] Buses => [Script.Bus1!, Script.Bus2!, Script.Bus3!, Script.Bus4!, Script.Bus5!, Script.Bus6!];

        public SceneObject[] Infos => [Script.busInfo1!, Script.busInfo2!, Script.busInfo3!, Script.busInfo4!, Script.busInfo5!, Script.busInfo6!];

        /// <summary>
        /// Numbered from 1 like the buses; 0 means none is active, since FindIndex then gives -1.
        /// It finds just the first active bus, so a test that needs exactly one must also count
        /// them.
        /// </summary>
        public int ShownBus => Array.FindIndex(Buses, b => b.ActiveSelf) + 1;

        public int ShownInfo => Array.FindIndex(Infos, b => b.ActiveSelf) + 1;

        public string Cash => Script.cashText!.Content;

        public string Price => Script.BusPriceText!.Content;

        /// <summary>
        /// True only when both the lock and the buy button show, so a false result doesn't tell
        /// which one is hidden. Tests that need both hidden check them one by one.
        /// </summary>
        public bool LockedView => Script.Locked!.ActiveSelf && Script.BuyButton!.ActiveSelf;

        /// <summary>
        /// Positive steps press right, negative ones press left, and 0 does nothing. The handlers
        /// are called directly, so a hidden arrow doesn't stop a press; that lets tests push past
        /// either end.
        /// </summary>
        public void Browse(int steps)
        {
            for (int i = 0; i < Math.Abs(steps); i++)
            {
                if (steps > 0)
                    Script.RightButtonClicked();
                else
                    Script.LeftButtonClicked();
            }
        }
    }

    /// <summary>The garage as the scene lays it out, after a launch so the ad service is there.</summary>
    static (TestGame game, Func<Garage> garage) GarageGame(Action<Game>? before = null)
    {
        var game = new TestGame();
        // Replaced when the scene is built. The returned function captures this variable and not
        // its value, so it gives the newest handle even if the garage is built again.
        var garage = new Garage();
        game.Scene(SceneNames.BusSelection, c =>
        {
            garage = new Garage { Music = c.Sound("VSlectionSound"), Click = c.Sound("buttonclick") };
            var camera = c.Add(new SceneObject("Main Camera"));
            camera.AddComponent<Camera>();
            garage.CameraAnimator = camera.AddComponent<Animator>();
            var (panel, slider) = c.LoadingPanel();
            var s = c.Script<BusSelectionScriptNew>("Garage");
            s.loading = panel;
            s.slider = slider;
            s.cashText = c.Add(new SceneObject("Cash")).AddComponent<Text>();
            s.BuyButton = c.Hidden("BuyButton");
            s.Locked = c.Hidden("Locked");
            s.busPrices = Prices;
            s.BusPriceText = c.Add(new SceneObject("Price")).AddComponent<Text>();
            s.BuyDialog = c.Hidden("BuyDialog");
            s.NotEnoughCashDialog = c.Hidden("NotEnoughCash");
            s.leftButton = c.Add(new SceneObject("Left"));
            s.rightButton = c.Add(new SceneObject("Right"));
            // The buses and info panels are added without being hidden, so the script itself has
            // to bring them down to one of each.
            var stand = c.Add(new SceneObject("Stand"));
            s.Bus1 = stand.AddChild(new SceneObject("Bus1"));
            s.Bus2 = stand.AddChild(new SceneObject("Bus2"));
            s.Bus3 = stand.AddChild(new SceneObject("Bus3"));
            s.Bus4 = stand.AddChild(new SceneObject("Bus4"));
            s.Bus5 = stand.AddChild(new SceneObject("Bus5"));
            s.Bus6 = stand.AddChild(new SceneObject("Bus6"));
            s.busInfo1 = c.Add(new SceneObject("Info1"));
            s.busInfo2 = c.Add(new SceneObject("Info2"));
            s.busInfo3 = c.Add(new SceneObject("Info3"));
            s.busInfo4 = c.Add(new SceneObject("Info4"));
            s.busInfo5 = c.Add(new SceneObject("Info5"));
            s.busInfo6 = c.Add(new SceneObject("Info6"));
            garage.Script = s;
        });
        game.Launch();
        // Runs after the launch and before the garage opens, so values saved here are already in
        // place when the script starts.
        before?.Invoke(game.Game);
        game.Open(SceneNames.BusSelection);
        return (game, () => garage);
    }

    [Fact]
    public void A_first_visit_shows_bus_one_owned_no_cash_and_only_the_right_arrow()
    {
        var (game, garage) = GarageGame();
        using var _ = game;
        var g = garage();

        Assert.Equal(1, g.ShownBus);
        Assert.Single(g.Buses, b => b.ActiveSelf);
        Assert.Equal(1, g.ShownInfo);
        Assert.Equal("0", g.Cash);
        Assert.False(g.Script.leftButton!.ActiveSelf);
        Assert.True(g.Script.rightButton!.ActiveSelf);
        Assert.False(g.Script.Locked!.ActiveSelf);
        Assert.True(g.Music.IsPlaying);
        Assert.Equal(1f, game.Game.Time.TimeScale);
    }

    [Fact]
    public void Browsing_stops_at_both_ends_and_never_wraps()
    {
        var (game, garage) = GarageGame();
        using var _ = game;
        var g = garage();

        // Five steps lead from bus 1 to bus 6. The arrows are checked after a frame has run, while
        // the bus on show is right as soon as the handler returns.
        g.Browse(5);
        game.Frames(1);
        Assert.Equal(6, g.ShownBus);
        Assert.False(g.Script.rightButton!.ActiveSelf);
        Assert.True(g.Script.leftButton!.ActiveSelf);

        g.Browse(1);
        Assert.Equal(6, g.ShownBus);

        g.Browse(-7);
        game.Frames(1);
        Assert.Equal(1, g.ShownBus);
        Assert.False(g.Script.leftButton!.ActiveSelf);
        // Only presses that move count: five to the right and five of the seven to the left. The
        // sixth right press and the last two left presses hit an end and make no click.
        Assert.Equal(10, g.Click.PlayCount);
    }

    [Fact]
    public void Browsing_shows_exactly_one_bus_and_its_panel()
    {
        var (game, garage) = GarageGame();
        using var _ = game;
        var g = garage();

        g.Browse(3);

        Assert.Equal(4, g.ShownBus);
        Assert.Equal(4, g.ShownInfo);
        Assert.Single(g.Buses, b => b.ActiveSelf);
        Assert.Single(g.Infos, b => b.ActiveSelf);
    }

    [Fact]
    public void A_locked_bus_shows_its_price_and_an_owned_one_shows_none()
    {
        // Bus 3 is saved as owned and bus 2 is not, so the first step lands on a locked bus and
        // the second on an owned one.
        var (game, garage) = GarageGame(g => g.Prefs.SetInt(ProgressKeys.BusStatus(3), 1));
        using var _ = game;
        var g = garage();

        g.Browse(1);
        Assert.True(g.LockedView);
        Assert.Equal("500 coins", g.Price);

        g.Browse(1);
        Assert.False(g.Script.Locked!.ActiveSelf);
        Assert.False(g.Script.BuyButton!.ActiveSelf);
        Assert.Equal("", g.Price);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void Buy_opens_the_purchase_dialog_only_when_the_cash_covers_the_price(int cash, bool enough)
    {
        // Bus 2 costs 500, so the two cases sit on the boundary: cash equal to the price is
        // enough, one coin less is not.
        var (game, garage) = GarageGame(g => g.Prefs.SetInt(ProgressKeys.UserCash, cash));
        using var _ = game;
        var g = garage();
        g.Browse(1);

        g.Script.BuyButtonClicked();

        Assert.Equal(enough, g.Script.BuyDialog!.ActiveSelf);
        Assert.Equal(!enough, g.Script.NotEnoughCashDialog!.ActiveSelf);
        // The buy button and lock give way to whichever dialog opened; declining has to bring them
        // back.
        Assert.False(g.Script.BuyButton!.ActiveSelf);
        Assert.False(g.Script.Locked!.ActiveSelf);
    }

    [Fact]
    public void Yes_buys_the_bus_on_display_and_leaves_the_selected_bus_alone()
    {
        var (game, garage) = GarageGame(g =>
        {
            // Exactly the price of bus 2, so the purchase must leave 0.
            g.Prefs.SetInt(ProgressKeys.UserCash, 500);
            g.Prefs.SetInt(ProgressKeys.SelectedBus, 1);
        });
        using var _ = game;
        var g = garage();
        g.Browse(1);
        g.Script.BuyButtonClicked();

        g.Script.YesButtonClickedBuyDialog();

        Assert.False(g.Script.BuyDialog!.ActiveSelf);
        Assert.Equal(0, game.Prefs.Int(ProgressKeys.UserCash));
        Assert.Equal(1, game.Prefs.Int(ProgressKeys.BusStatus(2)));
        Assert.Equal("0", g.Cash);
        // Buying marks bus 2 as owned but doesn't select it; the selection changes only through
        // the select button.
        Assert.Equal(1, game.Prefs.Int(ProgressKeys.SelectedBus));
        Assert.False(g.LockedView);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Declining_restores_the_buy_button_and_lock_and_saves_nothing(bool enoughCash)
    {
        // Two steps lead to bus 3 at 4000, so 4000 opens the purchase dialog and 100 the one for
        // too little cash. Each is closed by its own button.
        int cash = enoughCash ? 4000 : 100;
        var (game, garage) = GarageGame(g => g.Prefs.SetInt(ProgressKeys.UserCash, cash));
        using var _ = game;
        var g = garage();
        g.Browse(2);
        g.Script.BuyButtonClicked();

        if (enoughCash)
            g.Script.NoButtonClickedBuyDialog();
        else
            g.Script.OkButtonNotEnoughCash();

        Assert.False(g.Script.BuyDialog!.ActiveSelf);
        Assert.False(g.Script.NotEnoughCashDialog!.ActiveSelf);
        Assert.True(g.LockedView);
        Assert.Equal(cash, game.Prefs.Int(ProgressKeys.UserCash));
        // Checks that the key is absent and not merely 0, so writing a "not owned" value on
        // declining would fail as well.
        Assert.False(game.Prefs.Has(ProgressKeys.BusStatus(3)));
    }

    [Fact]
    public void Select_on_a_locked_bus_opens_the_purchase_path_instead_of_loading()
    {
        var (game, garage) = GarageGame(g =>
        {
            g.Prefs.SetInt(ProgressKeys.SelectedMode, 2);
            g.Prefs.SetInt(ProgressKeys.CurrentLevel, 1);
        });
        using var _ = game;
        var g = garage();
        // Bus 5 costs 8000 and no cash is saved, so the purchase path must end in the dialog for
        // too little cash.
        g.Browse(4);
        int clicks = g.Click.PlayCount;

        g.Script.SelectButtonClicked();
        game.Frames(5);

        Assert.True(g.Script.NotEnoughCashDialog!.ActiveSelf);
        // One select press on a locked bus plays the click twice. The baseline is taken after
        // browsing, whose own clicks would otherwise count.
        Assert.Equal(clicks + 2, g.Click.PlayCount);
        Assert.False(game.Prefs.Has(ProgressKeys.SelectedBus));
        Assert.Equal(SceneNames.BusSelection, game.SceneName);
    }

    [Theory]
    [InlineData(2, ProgressKeys.CurrentLevel, 4, "Level4")]
    [InlineData(1, ProgressKeys.CurrentLevel1, 4, "LevelStunt4")]
    [InlineData(2, ProgressKeys.CurrentLevel, 15, "Level15")]
    [InlineData(1, ProgressKeys.CurrentLevel1, 1, "LevelStunt1")]
    public void Select_saves_the_bus_and_loads_the_current_level_of_the_chosen_track(int mode, string levelKey, int level, string scene)
    {
        var (game, garage) = GarageGame(g =>
        {
            // The mode decides both the key read and the scene prefix: 2 reads CurrentLevel and
            // loads "Level", 1 reads CurrentLevel1 and loads "LevelStunt".
            g.Prefs.SetInt(ProgressKeys.SelectedMode, mode);
            g.Prefs.SetInt(levelKey, level);
            g.Prefs.SetInt(ProgressKeys.BusStatus(3), 1);
        });
        using var _ = game;
        var g = garage();
        g.Browse(2);

        g.Script.SelectButtonClicked();

        Assert.Equal(3, game.Prefs.Int(ProgressKeys.SelectedBus));
        // Checked before another frame runs: the press alone must not show the loading panel.
        Assert.False(g.Script.loading!.ActiveSelf);
        Assert.InRange(game.FramesUntilScene(scene), 1, 5);
    }

    [Fact]
    public void Select_on_bus_one_works_on_a_fresh_install()
    {
        var (game, garage) = GarageGame(g =>
        {
            g.Prefs.SetInt(ProgressKeys.SelectedMode, 2);
            g.Prefs.SetInt(ProgressKeys.CurrentLevel, 1);
        });
        using var _ = game;

        // No bus status has been saved, so this passes only if bus 1 counts as owned without an
        // entry.
        garage().Script.SelectButtonClicked();

        Assert.Equal(1, game.Prefs.Int(ProgressKeys.SelectedBus));
        Assert.InRange(game.FramesUntilScene("Level1"), 1, 5);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(7, 4)]
    public void A_track_outside_the_build_list_saves_the_bus_warns_and_stays(int mode, int level)
    {
        var (game, garage) = GarageGame(g =>
        {
            // Mode 0 stands for a player who never chose a track: the key is left out instead of
            // being saved as 0. Mode 7 is saved but names no track.
            if (mode != 0)
                g.Prefs.SetInt(ProgressKeys.SelectedMode, mode);
            g.Prefs.SetInt(ProgressKeys.CurrentLevel, level);
        });
        using var _ = game;

        garage().Script.SelectButtonClicked();
        game.Frames(5);

        // The bus is saved even though no level loads, so the selection must not depend on the
        // track being valid.
        Assert.Equal(1, game.Prefs.Int(ProgressKeys.SelectedBus));
        Assert.Equal(SceneNames.BusSelection, game.SceneName);
        Assert.False(garage().Script.loading!.ActiveSelf);
        Assert.Contains(game.Game.Log.Lines, l => l.StartsWith("Warning: BusSelectionScriptNew", StringComparison.Ordinal));
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Theory]
    [InlineData(0, "Level1")]
    [InlineData(-2, "Level1")]
    [InlineData(16, "Level15")]
    public void A_saved_level_outside_the_track_loads_the_nearest_level_and_says_so(int level, string scene)
    {
        var (game, garage) = GarageGame(g =>
        {
            g.Prefs.SetInt(ProgressKeys.SelectedMode, 2);
            g.Prefs.SetInt(ProgressKeys.CurrentLevel, level);
        });
        using var _ = game;

        garage().Script.SelectButtonClicked();

        Assert.InRange(game.FramesUntilScene(scene), 1, 5);
        // Cutting the first five characters, "Level", leaves the number that was used: 16 is read
        // as 15, and both 0 and -2 as 1.
        Assert.True(game.Logged($"Warning: Saved \"CurrentLevel\" is {level}, not 1 to 15; read as {scene[5..]}"));
    }

    [Fact]
    public void Completed_videos_pay_while_the_garage_is_open_and_not_after_it_is_left()
    {
        var (game, garage) = GarageGame(g => g.Prefs.SetInt(ProgressKeys.UserCash, 50));
        using var _ = game;
        // The service exists because GarageGame launches the game first. The reference is kept so
        // that the same object can raise the event after the garage has closed.
        var ads = AdsPluginScript.Instance!;

        ads.RaiseRewardedAdComplete();
        ads.RaiseRewardedAdComplete();
        game.Frames(1);
        // Two videos at 100 each on top of the starting 50.
        Assert.Equal(250, game.Prefs.Int(ProgressKeys.UserCash));
        Assert.Equal("250", garage().Cash);

        game.Open(SceneNames.MainMenu);
        // With the garage gone its handler must no longer be attached, or this would pay another
        // 100.
        ads.RaiseRewardedAdComplete();
        Assert.Equal(250, game.Prefs.Int(ProgressKeys.UserCash));
    }

    [Fact]
    public void The_video_button_asks_the_ad_service_and_clicks()
    {
        var (game, garage) = GarageGame();
        using var _ = game;

        garage().Script.showadddddddd();

        // No ad is loaded in the test, so the log line proves that the request reached the
        // service. Asking alone must pay nothing.
        Assert.True(game.Logged("Rewarded ad is not ready yet"));
        Assert.Equal(1, garage().Click.PlayCount);
        Assert.Equal(0, game.Prefs.Int(ProgressKeys.UserCash));
    }

    [Fact]
    public void The_cash_label_follows_the_saved_cash_every_frame()
    {
        var (game, garage) = GarageGame();
        using var _ = game;

        // Saved behind the script's back while the garage is open, so the label can only be right
        // if it is read again in the next frame.
        game.Game.Prefs.SetInt(ProgressKeys.UserCash, 1234);
        game.Frames(1);

        Assert.Equal("1234", garage().Cash);
    }

    [Fact]
    public void The_camera_move_stops_after_one_and_a_half_seconds()
    {
        var (game, garage) = GarageGame();
        using var _ = game;

        // 1.4 and then 1.6 seconds in total, a tenth on either side of the limit, which leaves
        // room for frame rounding.
        game.Seconds(1.4f);
        Assert.True(garage().CameraAnimator.Enabled);
        game.Seconds(0.2f);
        Assert.False(garage().CameraAnimator.Enabled);
    }

    [Fact]
    public void Back_returns_to_the_main_menu_without_an_ad()
    {
        var (game, garage) = GarageGame();
        using var _ = game;

        garage().Script.BackButtonClicked();

        Assert.InRange(game.FramesUntilScene(SceneNames.MainMenu), 1, 5);
        Assert.False(game.Logged("Interstitial is not ready yet"));
    }

    [Fact]
    public void A_garage_with_too_few_prices_warns_instead_of_failing()
    {
        // Far more than any price, so the missing price and not a lack of cash is what stops the
        // purchase.
        var (game, garage) = GarageGame(g => g.Prefs.SetInt(ProgressKeys.UserCash, 99999));
        using var _ = game;
        // Shortened after the garage has opened. The single price covers bus 2 only, while three
        // steps lead to bus 4, whose price would be at index 2.
        garage().Script.busPrices = [500];
        garage().Browse(3);

        garage().Script.BuyButtonClicked();

        Assert.True(game.LoggedWarningContaining("no price for bus 4"));
        Assert.False(garage().Script.BuyDialog!.ActiveSelf);
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }
}
