/*
 * Checks how AdsPluginScript places, replaces, hides and logs banners and medium rectangles, and
 * what its requests send to the local ad network. A test creates an AdsGame, calls Launch to get
 * the script, makes requests and runs frames so that the loads can complete. It then looks at the
 * slots, the scene objects, the log and Network.Loads. Loads take no time under the default
 * settings, so two frames are enough. The last test checks the form of the configured identifiers
 * without starting a game.
 */
namespace CityBus.Game.Tests.Ads;

using CityBus.Engine;
using CityBus.Platform.Ads;

public class AdPlacementTests
{
    /// <summary>
    /// Has to match the line the script logs character for character, spelling included.
    /// </summary>
    const string BannerLine = "**************Baner Loaded*************";

    /// <summary>
    /// Counts objects by name in the trees of all scene roots, without asking whether they are
    /// active. A replaced banner that was merely hidden would therefore still be counted.
    /// </summary>
    static int CountNamed(Game game, string name)
    {
        int count = 0;
        void Walk(SceneObject obj)
        {
            if (obj.Name == name)
                count++;
            foreach (var child in obj.Children)
                Walk(child);
        }
        foreach (var root in game.Scenes.AllRoots())
            Walk(root);
        return count;
    }

    [Fact]
    public void A_new_banner_request_replaces_the_banner_on_screen_which_stays_across_scene_loads()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        game.Test.Open(SceneNames.MainMenu);
        ads.RequestBannerTopRight();
        game.Frames(2);
        var first = ads.BannerSlot!;
        Assert.Equal(AdAnchor.TopRight, first.Anchor);
        Assert.True(first.IsShowing);

        // The second request comes after a scene load, so it has to find and destroy a banner that
        // was requested in another scene.
        game.Test.Open(SceneNames.Level(1));
        ads.RequestBannerTop();
        game.Frames(2);

        Assert.True(first.IsDestroyed);
        Assert.Equal(1, CountNamed(game.Game, "Banner"));
        Assert.Equal(AdAnchor.Top, ads.BannerSlot!.Anchor);
        var rect = game.Game.Ui.GetScreenRect(game.Game.Find("Banner")!);
        // A top banner is centred across the window and touches its upper edge, with half a pixel
        // allowed for rounding.
        Assert.Equal(game.Game.Ui.WindowSize.X / 2, rect.Center.X, 0.5f);
        Assert.Equal(0, rect.Top, 0.5f);
        // Two requests give two of these lines, and two completed loads give two of the event
        // lines.
        Assert.Equal(2, game.CountLogged(BannerLine));
        Assert.Equal(2, game.CountLogged("HandleAdLoaded event received"));

        // No request follows this scene load, so a banner that is still showing has survived it.
        game.Test.Open(SceneNames.LevelStunt(1));
        Assert.True(ads.BannerSlot!.IsShowing);
    }

    [Theory]
    [InlineData("Top", AdAnchor.Top)]
    [InlineData("TopLeft", AdAnchor.TopLeft)]
    [InlineData("TopRight", AdAnchor.TopRight)]
    [InlineData("BottomLeft", AdAnchor.BottomLeft)]
    [InlineData("BottomRight", AdAnchor.BottomRight)]
    [InlineData("Bottom", AdAnchor.Bottom)]
    public void Each_banner_request_asks_for_a_standard_banner_at_its_position(string position, AdAnchor anchor)
    {
        using var game = new AdsGame();
        var ads = game.Launch();

        // The method is found by name, so the compiler does not notice a renamed request; the
        // lookup would return null and the test would throw here.
        typeof(AdsPluginScript).GetMethod("RequestBanner" + position)!.Invoke(ads, null);

        Assert.Equal(anchor, ads.BannerSlot!.Anchor);
        Assert.Equal(AdSize.Banner, ads.BannerSlot.Size);
        Assert.Equal(MedaitionSetting.adNetworkBannerAdId, ads.BannerSlot.UnitId);
        // No frame has run since the request, so this line is written by the request itself and
        // not by the finished load.
        Assert.True(game.Logged(BannerLine));
    }

    [Fact]
    public void Hiding_keeps_the_banner_in_its_slot_for_showing_again_and_an_empty_slot_ignores_both()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        // With no banner requested yet, both calls must leave the slot empty and must not create a
        // banner.
        ads.HideBanner();
        ads.ShowBanner();
        Assert.Null(ads.BannerSlot);

        ads.RequestBannerBottom();
        game.Frames(2);
        // Hiding a banner keeps its slot, so ShowBanner can bring it back without a new request.
        // The rectangle behaves differently: hiding destroys it.
        ads.HideBanner();
        game.Frames(1);
        Assert.False(game.IsVisible("Banner"));
        ads.ShowBanner();
        game.Frames(1);

        Assert.True(game.IsVisible("Banner"));
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Fact]
    public void A_banner_that_failed_to_load_is_logged_and_stays_empty_until_the_next_request()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        // Must come before the request, because the failure applies to loads that start
        // afterwards.
        game.Network.FailNextLoads();

        ads.RequestBannerTopRight();
        game.Seconds(2);

        Assert.Contains(game.Game.Log.Lines, l => l.StartsWith("HandleFailedToReceiveAd event received with message: No fill", StringComparison.Ordinal));
        Assert.NotNull(ads.BannerSlot);
        Assert.False(game.IsVisible("Banner"));
        // Two seconds pass with loads that take no time, so an automatic retry in that span would
        // show up as a second load.
        Assert.Equal(1, game.LoadsOf(AdFormat.Banner));
    }

    [Fact]
    public void The_medium_rectangle_has_its_own_slot_and_hiding_destroys_it()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        // Both calls meet an empty slot here and have to do nothing.
        ads.HideRectangleAd();
        ads.ShowRectangleAd();

        ads.RequestRectangle(AdPosition.Center);
        game.Frames(2);
        var rectangle = ads.RectangleSlot!;
        Assert.True(game.IsVisible("MediumRectangle"));
        Assert.Equal(AdSize.MediumRectangle, rectangle.Size);
        Assert.Equal(AdAnchor.Center, rectangle.Anchor);
        // The rectangle writes no banner line, which also shows that launching does not write it.
        Assert.False(game.Logged(BannerLine));

        ads.HideRectangleAd();
        game.Frames(1);
        Assert.True(rectangle.IsDestroyed);
        Assert.Null(ads.RectangleSlot);
        Assert.False(game.IsVisible("MediumRectangle"));
        // Hiding emptied the slot, so showing again brings nothing back; a new RequestRectangle is
        // needed.
        ads.ShowRectangleAd();
        Assert.Null(ads.RectangleSlot);
    }

    [Fact]
    public void Banner_and_rectangle_events_write_the_same_lines()
    {
        // Runs one request in a fresh game and returns the event lines it caused, so that the
        // banner and rectangle runs start from the same state.
        string[] LinesOf(Action<AdsPluginScript> request, bool fail)
        {
            using var game = new AdsGame();
            var ads = game.Launch();
            // Lets the loads begun at launch report first. Their lines then fall before the mark
            // taken next and do not mix with those of the request.
            game.Frames(2);
            long from = game.Game.Log.TotalLines;
            if (fail)
                game.Network.FailNextLoads();
            request(ads);
            game.Frames(2);
            return game.Game.Log.LinesSince(from).Where(l => l.StartsWith("Handle", StringComparison.Ordinal)).ToArray();
        }

        foreach (bool fail in new[] { false, true })
        {
            var banner = LinesOf(a => a.RequestBannerBottomLeft(), fail);
            // Exactly one line is expected, on success as on failure. Without this check, two
            // empty results would also count as equal.
            Assert.Single(banner);
            Assert.Equal(banner, LinesOf(a => a.RequestRectangle(AdPosition.BottomLeft), fail));
        }
    }

    [Fact]
    public void Every_request_is_child_directed_names_the_test_device_and_carries_the_consent_of_the_moment()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        ads.RequestInterstitial();
        ads.RequestBannerTopRight();
        // Switched between requests to show that consent is read when a request is made: loads
        // before this point carry "0" for npa and later ones "1".
        AdsPluginScript.userConsent = false;
        ads.RequestRectangle(AdPosition.Top);
        ads.CreateAndLoadRewardedAd();

        var loads = game.Network.Loads;
        // Four requests are made here but five loads are expected. The additional one comes before
        // the consent switch, as three loads carry "0" and two carry "1".
        Assert.Equal(5, loads.Count);
        Assert.All(loads, l => Assert.Equal(ChildDirectedTreatment.True, l.ChildDirected));
        Assert.All(loads, l => Assert.Equal([MedaitionSetting.testAdDeviceId], l.Request.TestDevices));
        Assert.Equal(new string?[] { "0", "0", "0", "1", "1" }, loads.Select(l => l.Request.Extra("npa")));
    }

    [Fact]
    public void The_second_network_operations_change_nothing()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        // Start-up has to settle before the counts are taken, or its own loads and log lines would
        // look like effects of the calls below.
        game.Frames(2);
        int loads = game.Network.Loads.Count;
        long lines = game.Game.Log.TotalLines;

        ads.RequestSecondNetwork();
        ads.ShowSecondNetwork();
        game.Frames(2);

        Assert.Equal(loads, game.Network.Loads.Count);
        Assert.False(game.Network.IsFullScreenAdShowing);
        Assert.Equal(lines, game.Game.Log.TotalLines);
    }

    [Fact]
    public void The_identifiers_have_the_documented_forms()
    {
        Assert.True(LocalAdNetwork.IsUnitId(MedaitionSetting.adNetworkBannerAdId));
        Assert.True(LocalAdNetwork.IsUnitId(MedaitionSetting.adNetworkIntertetitalAdId));
        Assert.True(LocalAdNetwork.IsUnitId(MedaitionSetting.adNetworkRewardedAdId));
        // The application identifier has 27 characters in common with the banner's, then '~' at
        // index 27, then 10 more, which makes 38.
        Assert.Equal(38, MedaitionSetting.adNetworkApId.Length);
        Assert.Equal(MedaitionSetting.adNetworkBannerAdId[..27], MedaitionSetting.adNetworkApId[..27]);
        Assert.Equal('~', MedaitionSetting.adNetworkApId[27]);
        Assert.Matches("^[0-9A-F]{32}$", MedaitionSetting.testAdDeviceId);
    }
}
