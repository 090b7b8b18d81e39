/*
 * Exercises the interstitial ad from request to close inside a simulated game. Each test launches
 * its own AdsGame, requests an ad through the ads script, steps frames so that the load and its
 * events are handled, then shows and closes it. Results are read from the log, the load count, the
 * ad slot and the game's suspended state. Order matters: showing before a load has been handled
 * only logs that the ad is not ready.
 */
namespace CityBus.Game.Tests.Ads;

using CityBus.Engine;
using CityBus.Platform.Ads;

public class InterstitialTests
{
    /// <summary>
    /// The text must match the script's log line exactly. One test asserts its absence and would
    /// pass unnoticed with a wrong text; the others would then fail.
    /// </summary>
    const string NotReady = "Interstitial is not ready yet";

    [Fact]
    public void Before_the_interstitial_has_loaded_showing_only_logs_and_the_caller_goes_on()
    {
        using var game = new AdsGame(AdsGame.Slow(1));
        var ads = game.Launch();
        ads.RequestInterstitial();

        ads.ShowInterstitial();

        Assert.True(game.Logged(NotReady));
        Assert.False(game.Network.IsFullScreenAdShowing);
        Assert.False(game.Game.Suspended);
        // The single load is the request's own: showing too early starts no second one, unlike the
        // rewarded video.
        Assert.Equal(1, game.LoadsOf(AdFormat.Interstitial));
    }

    [Fact]
    public void Once_loaded_the_interstitial_covers_the_screen_and_the_game_waits_behind_it()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        ads.RequestInterstitial();
        game.Frames(2);
        Assert.True(game.Logged("HandleInterstitialLoaded event received"));
        Assert.True(ads.isinterstitailaAvailable());

        ads.ShowInterstitial();
        game.Frames(1);
        // Read one frame after showing, when the game is already suspended. The 30 further frames
        // must not move the clock at all, hence the exact comparison.
        double time = game.Game.Time.Time;
        game.Frames(30);

        Assert.True(game.IsVisible("CloseAd"));
        Assert.True(game.Game.Suspended);
        Assert.Equal(time, game.Game.Time.Time);
        Assert.False(game.Logged(NotReady));
    }

    [Fact]
    public void After_a_failed_load_no_interstitial_shows_and_none_is_asked_for_again()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        game.Network.FailNextLoads();
        ads.RequestInterstitial();
        game.Frames(2);

        // Three attempts, a second apart, give three log lines while the load count stays at 1, so
        // neither showing nor waiting retries.
        for (int i = 0; i < 3; i++)
        {
            ads.ShowInterstitial();
            game.Seconds(1);
        }

        Assert.Contains(game.Game.Log.Lines, l => l.StartsWith("HandleInterstitialFailedToLoad event received with message: No fill", StringComparison.Ordinal));
        Assert.Equal(3, game.CountLogged(NotReady));
        Assert.False(game.Network.IsFullScreenAdShowing);
        Assert.Equal(1, game.LoadsOf(AdFormat.Interstitial));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_puts_back_the_time_scale_read_when_the_ad_opened_and_loads_the_next_one(bool pauseApp)
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        ads.RequestInterstitial();
        game.Frames(2);
        var shown = ads.InterstitialSlot;
        // A value other than the usual 1, so that resetting to a default would fail the test.
        game.Game.Time.TimeScale = 0.5f;

        game.Network.SetPauseAppWhileFullScreenAdShows(pauseApp);
        ads.ShowInterstitial();
        game.Frames(2);
        // Without the pause the game runs on beneath the ad, and a screen may change the time scale meanwhile.
        if (!pauseApp)
            game.Game.Time.TimeScale = 0f;
        game.Click("CloseAd");
        game.Frames(1);

        Assert.Equal(0.5f, game.Game.Time.TimeScale);
        Assert.NotSame(shown, ads.InterstitialSlot);
        Assert.Equal(2, game.LoadsOf(AdFormat.Interstitial));
        int opened = game.IndexOfLine("HandleInterstitialOpened event received");
        int closed = game.IndexOfLine("HandleInterstitialClosed event received");
        // Also fails if the opened line has a negative index: with closed at 7, opened must lie in
        // 0 to 6.
        Assert.InRange(opened, 0, closed - 1);

        // The second load is already counted, but the new ad becomes available only after another
        // frame.
        game.Frames(1);
        Assert.True(ads.isinterstitailaAvailable());
    }

    [Fact]
    public void Destroying_the_interstitial_drops_it_until_the_next_request()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        ads.RequestInterstitial();
        game.Frames(2);

        ads.DestroyInterstitial();

        Assert.False(ads.isinterstitailaAvailable());
        ads.ShowInterstitial();
        Assert.True(game.Logged(NotReady));
    }

    [Fact]
    public void A_screen_that_leaves_behind_an_interstitial_loads_its_next_scene_once_the_ad_is_closed()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        ads.RequestInterstitial();
        game.Frames(2);

        ads.ShowInterstitial();
        // The scene load is requested while the ad is up, so it stays pending for all ten frames.
        game.Game.Scenes.LoadSceneAsync(SceneNames.ModeSelection);
        game.Frames(10);
        Assert.Equal(SceneNames.Splash, game.Test.SceneName);

        game.Click("CloseAd");
        game.Frames(3);
        Assert.Equal(SceneNames.ModeSelection, game.Test.SceneName);
    }
}
