/*
 * Checks where banners and medium rectangles appear, how they show, hide and go away, and what
 * they do to the screen beneath. Tests create a view through game.Ads, load it, run frames until
 * the content exists, and then look up the overlay's objects by name and measure them in window
 * coordinates. The two sizes behave differently: a banner reserves space that screens lay out
 * around, while a medium rectangle lies over the screen, holds input and takes the focus until it
 * is closed.
 */
namespace CityBus.Platform.Tests.Ads;

using System.Numerics;
using CityBus.Engine;
using CityBus.Platform.Ads;

public class BannerTests
{
    const string Unit = "localads-p-1111222233334444/1000000001";

    static AdRequest Request() => new AdRequest.Builder().AddExtra("npa", "0").Build();

    /// <summary>
    /// x and y are the shares of the free space left of and above the banner. TopRight has x = 1,
    /// so its left edge is at window width minus banner width, flush right; Center has 0.5 and
    /// splits the space evenly.
    /// </summary>
    [Theory]
    [InlineData(AdAnchor.Top, 0.5f, 0f)]
    [InlineData(AdAnchor.Bottom, 0.5f, 1f)]
    [InlineData(AdAnchor.TopLeft, 0f, 0f)]
    [InlineData(AdAnchor.TopRight, 1f, 0f)]
    [InlineData(AdAnchor.BottomLeft, 0f, 1f)]
    [InlineData(AdAnchor.BottomRight, 1f, 1f)]
    [InlineData(AdAnchor.Center, 0.5f, 0.5f)]
    public void A_loaded_banner_is_drawn_at_its_anchor_in_the_standard_size(AdAnchor anchor, float x, float y)
    {
        using var game = new OverlayGame();
        var banner = game.Ads.CreateBannerView(Unit, AdSize.Banner, anchor);
        banner.LoadAd(Request());
        game.Frames(1);

        var rect = game.RectOf(game.Visible("Banner"));
        var window = game.Game.Ui.WindowSize;
        float scale = game.Game.Ui.ScaleFactor;
        // The standard 320 by 50 is doubled and then multiplied by the UI scale: at a scale of 1
        // the banner measures 640 by 100.
        Assert.Equal(320 * 2 * scale, rect.Width, 0.01f);
        Assert.Equal(50 * 2 * scale, rect.Height, 0.01f);
        Assert.Equal(x * (window.X - rect.Width), rect.X, 0.01f);
        Assert.Equal(y * (window.Y - rect.Height), rect.Y, 0.01f);
    }

    [Fact]
    public void A_banner_shows_itself_once_loaded_and_stays_on_screen_across_scene_loads()
    {
        using var game = new OverlayGame(new AdNetworkSettings { MinLoadSeconds = 0.3, MaxLoadSeconds = 0.3 });
        var banner = game.Ads.CreateBannerView(Unit, AdSize.Banner, AdAnchor.TopRight);
        banner.LoadAd(Request());

        // Checks at 0.2 s and 0.4 s lie on either side of the 0.3 s latency. Show is not called:
        // loading alone makes the banner appear.
        game.Seconds(0.2);
        Assert.Null(game.Find("Banner"));

        game.Seconds(0.2);
        game.Visible("Banner");
        game.Game.Scenes.LoadScene("Second");
        game.Frames(2);

        // Confirms that the scene really changed; without it the banner could pass simply because
        // the old scene was still active.
        Assert.Equal("Second", game.Game.Scenes.ActiveSceneName);
        Assert.True(banner.IsShowing);
        game.Visible("Banner");
    }

    [Fact]
    public void Hide_keeps_the_banner_for_Show_and_Destroy_removes_it_for_good()
    {
        using var game = new OverlayGame();
        var banner = game.Ads.CreateBannerView(Unit, AdSize.Banner, AdAnchor.Top);
        banner.LoadAd(Request());
        game.Frames(1);

        banner.Hide();
        // Find passes over inactive objects, so null here means hidden, not removed.
        Assert.Null(game.Find("Banner"));
        banner.Show();
        game.Visible("Banner");

        banner.Destroy();
        game.Frames(1);
        // The search includes inactive objects, so a banner that was only hidden would fail here.
        Assert.Null(game.Game.FindIncludingInactive("Banner"));
        Assert.Empty(game.Ads.Banners);
        // Show on a destroyed banner must neither throw nor bring it back.
        banner.Show();
        game.Frames(1);
        Assert.Null(game.Find("Banner"));
    }

    [Fact]
    public void A_banner_hidden_before_it_loaded_stays_hidden_once_loaded()
    {
        using var game = new OverlayGame();
        var banner = game.Ads.CreateBannerView(Unit, AdSize.Banner, AdAnchor.Top);
        banner.LoadAd(Request());
        // No frame has run since LoadAd, so there is no content to hide yet; the banner has to
        // remember the call and apply it when the load completes.
        banner.Hide();
        game.Frames(2);

        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsShowing);
    }

    [Fact]
    public void A_banner_whose_load_failed_stays_without_content()
    {
        using var game = new OverlayGame();
        game.Ads.FailNextLoads();
        var banner = game.Ads.CreateBannerView(Unit, AdSize.Banner, AdAnchor.Top);
        banner.LoadAd(Request());
        game.Frames(2);

        Assert.False(banner.IsLoaded);
        Assert.Null(banner.View);
        Assert.Null(game.Game.FindIncludingInactive("Banner"));
        // A failed load creates no view but leaves the banner registered; only Destroy takes it
        // off the list.
        Assert.Single(game.Ads.Banners);
    }

    [Fact]
    public void A_medium_rectangle_is_its_own_element_in_its_standard_size()
    {
        using var game = new OverlayGame();
        var rectangle = game.Ads.CreateBannerView(Unit, AdSize.MediumRectangle, AdAnchor.Center);
        rectangle.LoadAd(Request());
        game.Frames(1);

        var rect = game.RectOf(game.Visible("MediumRectangle"));
        float scale = game.Game.Ui.ScaleFactor;
        // 300 by 250, doubled like the banner and scaled.
        Assert.Equal(new Vector2(600, 500) * scale, new Vector2(rect.Width, rect.Height));
        Assert.Null(game.Find("Banner"));
    }

    /// <summary>
    /// Too big for a screen to make room for, a medium rectangle comes over it as a box: the screen keeps its layout but
    /// takes no press and no key until the player closes the box, and then the focus is back where it was.
    /// </summary>
    [Theory]
    [InlineData(AdAnchor.Center)]
    [InlineData(AdAnchor.Top)]
    [InlineData(AdAnchor.TopRight)]
    [InlineData(AdAnchor.BottomLeft)]
    public void A_medium_rectangle_holds_the_screen_until_its_close_button_or_Back_puts_it_away(AdAnchor anchor)
    {
        // Filled in by the scene callback, which has run by the time the constructor returns.
        SceneObject corner = null!, play = null!;
        int plays = 0;
        using var game = new OverlayGame(scene: c =>
        {
            var canvas = c.Add(new SceneObject("Canvas"));
            canvas.AddComponent<CityBus.Engine.UI.Canvas>();
            corner = OverlayUi.Place(canvas, "PauseButton", new Vector2(1, 0), new Vector2(-20, 10), new Vector2(120, 60));
            OverlayUi.Paint(corner, Rgba.White);
            corner.AddComponent<CityBus.Engine.UI.Button>();
            play = OverlayUi.AmberButton(canvas, "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 140), "PLAY", () => plays++).SceneObject;
        });
        var ui = game.Game.Ui;
        // Gives the focus a known place before the box takes it, so that its return can be checked
        // after closing.
        ui.Focus.Focus(corner);
        game.Frames(1);
        var cornerBefore = ui.GetScreenRect(corner);

        var rectangle = game.Ads.CreateBannerView(Unit, AdSize.MediumRectangle, anchor);
        rectangle.LoadAd(Request());
        game.Frames(2);

        var box = ui.GetScreenRect(game.Visible("MediumRectangle"));
        var close = game.Visible("CloseRectangle");
        var closeRect = ui.GetScreenRect(close);
        // Even at an edge anchor the whole box has to stay inside the window, with the close
        // button inside the box.
        Assert.True(box.Left >= 0 && box.Top >= 0 && box.Right <= ui.WindowSize.X && box.Bottom <= ui.WindowSize.Y, $"the box at {box} leaves the window");
        Assert.True(closeRect.Left >= box.Left && closeRect.Right <= box.Right && closeRect.Top >= box.Top && closeRect.Bottom <= box.Bottom);
        Assert.False(ui.IsCovered(close, out var over), $"the close button is under {over?.Path}");
        Assert.Equal(close, ui.Focus.Focused);
        // Unlike a banner, the rectangle reserves no space, so the corner button must be exactly
        // where it was measured before the load.
        Assert.Equal(0, ui.Reserved.Count);
        Assert.Equal(cornerBefore, ui.GetScreenRect(corner));
        // The screen's button under it takes no press.
        game.Game.PressPointer(ui.GetScreenRect(play).Center);
        Assert.Equal(0, plays);
        Assert.True(rectangle.IsShowing);

        // Escape serves as Back. It hides the rectangle without destroying it, which is why Show
        // can bring it up again below.
        game.Game.PressKey(Key.Escape);
        game.Frames(1);

        Assert.False(rectangle.IsShowing);
        Assert.False(rectangle.IsDestroyed);
        Assert.Equal(corner, ui.Focus.Focused);
        Assert.Contains(game.Game.Log.Lines, l => l.StartsWith("Ad network: the player closed a medium rectangle", StringComparison.Ordinal));

        // The game may show it again; its close button puts it away as well.
        rectangle.Show();
        game.Frames(1);
        game.Click("CloseRectangle");
        game.Frames(1);
        Assert.False(rectangle.IsShowing);
        // The same button that ignored the press under the box now works; a count of exactly 1
        // also shows that the blocked press was not delivered late.
        game.Click("Play");
        Assert.Equal(1, plays);
    }

    [Fact]
    public void Tapping_a_banner_reports_opening_leaving_and_closing_in_that_order()
    {
        using var game = new OverlayGame();
        var banner = game.Ads.CreateBannerView(Unit, AdSize.Banner, AdAnchor.Bottom);
        var events = AdEvents.Of(banner);
        banner.LoadAd(Request());
        game.Frames(1);

        game.Click("Banner");

        Assert.Equal(["loaded", "opening", "leaving", "closed"], events.Names);
        // "leaving" is only reported: the host is not asked to open an address.
        Assert.Empty(game.Host.OpenedUrls);
    }

    /// <summary>
    /// Covers both halves of the banner's effect: presses in its area go to the banner, and
    /// anchored controls move clear of it while a stretched backdrop keeps the full window. Hiding
    /// the banner must then give the space back.
    /// </summary>
    [Fact]
    public void A_banner_takes_the_presses_meant_for_what_lies_beneath_it_and_screens_lay_out_clear_of_it()
    {
        SceneObject corner = null!, backdrop = null!;
        using var game = new OverlayGame(scene: c =>
        {
            var canvas = c.Add(new SceneObject("Canvas"));
            canvas.AddComponent<CityBus.Engine.UI.Canvas>();
            // A tap-anywhere backdrop stretched over the window, and a button in the top-right corner.
            backdrop = OverlayUi.Fill(canvas, "Backdrop");
            OverlayUi.Paint(backdrop, new Rgba(0, 0, 0, 0x40));
            backdrop.AddComponent<CityBus.Engine.UI.Button>();
            corner = OverlayUi.Place(canvas, "PauseButton", new Vector2(1, 0), new Vector2(-20, 10), new Vector2(120, 60));
            OverlayUi.Paint(corner, Rgba.White);
            corner.AddComponent<CityBus.Engine.UI.Button>();
        });
        var cornerBefore = game.Game.Ui.GetScreenRect(corner);

        var banner = game.Ads.CreateBannerView(Unit, AdSize.Banner, AdAnchor.TopRight);
        banner.LoadAd(Request());
        game.Frames(1);

        var bannerRect = game.Game.Ui.GetScreenRect(banner.View!);
        // The hit test may return a child of the banner, so the helper climbs to the ancestor with
        // that name.
        Assert.Equal("Banner", FindBannerAbove(game.Game.Ui.HitTest(bannerRect.Center)!));
        // Were the backdrop to shrink with the layout, the reserved strip would show a bare gap.
        Assert.Equal(game.Game.Ui.WindowSize, game.Game.Ui.GetScreenRect(backdrop).Size);
        // The corner button moves down out of the banner's strip.
        var cornerAfter = game.Game.Ui.GetScreenRect(corner);
        Assert.True(cornerAfter.Top >= bannerRect.Bottom, $"the button at {cornerAfter} is under the banner at {bannerRect}");
        Assert.False(game.Game.Ui.IsCovered(corner, out var by), $"covered by {by?.Path}");

        banner.Hide();
        game.Frames(1);

        // Exact equality: the layout returns to its former state with no leftover offset.
        Assert.Equal(cornerBefore, game.Game.Ui.GetScreenRect(corner));
    }

    /// <summary>
    /// Looks at the object itself first, then at its parents. With no match it returns the object's
    /// path, so the failed assertion tells what was hit instead.
    /// </summary>
    static string FindBannerAbove(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.Name == "Banner")
                return o.Name;
        return obj.Path;
    }

    [Theory]
    [MemberData(nameof(Creatives))]
    public void Every_creative_fits_its_banner_and_rectangle_texts(int creative)
    {
        using var game = new OverlayGame();
        foreach (var size in new[] { AdSize.Banner, AdSize.MediumRectangle })
        {
            // Set anew for each size, so that both ads carry the creative under test.
            game.Ads.NextCreative = TestCreative.All[creative];
            game.Ads.CreateBannerView(Unit, size, AdAnchor.Center).LoadAd(Request());
        }
        game.Frames(1);

        // Without these checks an empty overflow list would also pass when nothing had been drawn.
        Assert.NotNull(game.Find("Banner"));
        Assert.NotNull(game.Find("MediumRectangle"));
        Assert.Empty(game.Overflows());
    }

    /// <summary>
    /// Supplies indices into TestCreative.All, so a creative added there gets its own test row
    /// without a change here.
    /// </summary>
    public static TheoryData<int> Creatives() => new(Enumerable.Range(0, TestCreative.All.Count));
}
