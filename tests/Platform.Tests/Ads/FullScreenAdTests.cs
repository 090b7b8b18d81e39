/*
 * Checks interstitials and rewarded videos from Show to close: when they may appear, what happens
 * to the game beneath, and which events they raise. Tests load an ad, call Show, run frames or
 * seconds, and press the overlay's buttons by object name. One load allows one showing, and one
 * full-screen ad can be up at a time, so a test that shows two closes the first before it shows
 * the next. A counting component in the scene reveals whether game frames run on under the ad.
 */
namespace CityBus.Platform.Tests.Ads;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Ads;

public class FullScreenAdTests
{
    const string InterstitialUnit = "localads-p-1111222233334444/1000000002";
    const string RewardedUnit = "localads-p-1111222233334444/1000000003";

    static AdRequest Request() => new AdRequest.Builder().AddExtra("npa", "0").Build();

    /// <summary>Counts the scene's per-frame steps, to see whether the game's frames run.</summary>
    sealed class FrameCounter : ScriptComponent
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// The counter is created in the scene callback while the game is being constructed. The caller
    /// owns the returned game and has to dispose of it, which the tests do with a using on a
    /// discard-like name.
    /// </summary>
    static (OverlayGame game, FrameCounter counter) GameWithCounter(AdNetworkSettings? settings = null)
    {
        FrameCounter counter = null!;
        var game = new OverlayGame(settings, scene: c => counter = c.Add(new SceneObject("Counter")).AddComponent<FrameCounter>());
        return (game, counter);
    }

    /// <summary>
    /// Needs settings under which a load completes within one frame, and fails at once if it did
    /// not. An AdEvents attached to the result starts after "loaded", so that name is absent from
    /// its log.
    /// </summary>
    InterstitialAd LoadedInterstitial(OverlayGame game)
    {
        var ad = game.Ads.CreateInterstitialAd(InterstitialUnit);
        ad.LoadAd(Request());
        game.Frames(1);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    [Fact]
    public void An_interstitial_that_has_not_loaded_shows_nothing()
    {
        using var game = new OverlayGame(new AdNetworkSettings { MinLoadSeconds = 1, MaxLoadSeconds = 1 });
        var ad = game.Ads.CreateInterstitialAd(InterstitialUnit);
        ad.LoadAd(Request());

        // The latency is 1 s and no time has passed, so Show must do nothing; it must not be kept
        // and carried out later either, as far as the next frame shows.
        ad.Show();
        game.Frames(1);

        Assert.False(game.Ads.IsFullScreenAdShowing);
        Assert.Null(game.Find("CloseAd"));
        Assert.False(game.Game.Suspended);
    }

    [Fact]
    public void With_the_pause_option_the_game_stops_while_an_interstitial_shows_and_goes_on_once_the_player_closes_it()
    {
        var (game, counter) = GameWithCounter();
        using var _ = game;
        game.Ads.SetPauseAppWhileFullScreenAdShows(true);
        var ad = LoadedInterstitial(game);
        var events = AdEvents.Of(ad);

        ad.Show();
        game.Frames(1);
        // Baselines are taken one frame after Show, when the suspension is already in force, so
        // that exact equality can be demanded after the next second.
        int framesBefore = counter.Frames;
        double timeBefore = game.Game.Time.Time;
        game.Seconds(1);

        Assert.True(game.Game.Suspended);
        Assert.Equal(framesBefore, counter.Frames);
        Assert.Equal(timeBefore, game.Game.Time.Time);
        Assert.Equal(["opening"], events.Names);

        // The overlay still takes input while the game is suspended; otherwise the player could
        // not get out of the ad.
        game.Click("CloseAd");
        game.Frames(1);

        Assert.False(game.Game.Suspended);
        Assert.False(game.Ads.IsFullScreenAdShowing);
        Assert.Null(game.Find("Interstitial"));
        Assert.True(counter.Frames > framesBefore);
        Assert.Equal(["opening", "closed"], events.Names);
    }

    [Fact]
    public void An_interstitial_shows_once_per_load()
    {
        using var game = new OverlayGame();
        var ad = LoadedInterstitial(game);

        ad.Show();
        game.Click("CloseAd");
        // Showing used up the load, so this second Show without a new LoadAd finds nothing to
        // display.
        ad.Show();
        game.Frames(1);

        Assert.False(ad.IsLoaded());
        Assert.False(game.Ads.IsFullScreenAdShowing);
    }

    [Fact]
    public void Without_the_pause_option_the_game_runs_on_beneath_the_ad()
    {
        var (game, counter) = GameWithCounter();
        using var _ = game;
        var ad = LoadedInterstitial(game);

        ad.Show();
        int framesBefore = counter.Frames;
        game.Frames(10);

        Assert.True(game.Ads.IsFullScreenAdShowing);
        Assert.False(game.Game.Suspended);
        // Exactly one step per frame: the ad neither skips the scene's frames nor adds to them.
        Assert.Equal(framesBefore + 10, counter.Frames);
    }

    [Fact]
    public void A_full_screen_ad_covers_the_scenes_buttons()
    {
        SceneObject play = null!;
        using var game = new OverlayGame(scene: c =>
        {
            var canvas = c.Add(new SceneObject("Canvas"));
            canvas.AddComponent<Canvas>();
            play = OverlayUi.Place(canvas, "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 120));
            OverlayUi.Paint(play, Rgba.White);
            play.AddComponent<Button>();
        });
        var ad = LoadedInterstitial(game);

        ad.Show();
        game.Frames(1);

        Assert.True(game.Game.Ui.IsCovered(play, out _));
    }

    [Fact]
    public void Tapping_the_interstitials_call_to_action_reports_leaving_the_application_and_opens_nothing()
    {
        using var game = new OverlayGame();
        var ad = LoadedInterstitial(game);
        var events = AdEvents.Of(ad);
        ad.Show();
        game.Frames(1);

        game.Click("CallToAction");

        // There is no "closed" here: unlike a tap on a banner, the tap leaves the interstitial
        // open.
        Assert.Equal(["opening", "leaving"], events.Names);
        Assert.Equal("TEST AD", game.Find("CallToAction")!.GetComponentInChildren<Text>()!.Content);
        Assert.Empty(game.Host.OpenedUrls);
    }

    [Fact]
    public void A_rewarded_video_that_plays_to_the_end_pays_once_and_closes_when_the_player_says()
    {
        using var game = new OverlayGame(new AdNetworkSettings
        {
            MinLoadSeconds = 0,
            MaxLoadSeconds = 0,
            RewardedVideoSeconds = 2,
            RewardType = "gems",
            RewardAmount = 2.5,
        });
        game.Ads.SetPauseAppWhileFullScreenAdShows(true);
        var ad = game.Ads.CreateRewardedAd(RewardedUnit);
        var events = AdEvents.Of(ad);
        ad.LoadAd(Request());
        game.Frames(1);

        ad.Show();
        game.Seconds(1);
        // One second into the 2 s video leaves 1 s and puts the progress near 0.5; the range below
        // allows for a frame's worth of rounding.
        Assert.Equal("Reward in 1 s", game.Find("RewardStatus")!.GetComponent<Text>()!.Content);
        Assert.InRange(game.Find("Progress")!.GetComponent<Slider>()!.Value, 0.45f, 0.55f);
        Assert.Equal(0, events.Count("reward 2.5 gems"));

        // The total is now 2.5 s, past the end. The further second after the checks shows that the
        // reward is not paid again and that the ad waits for the player to close it.
        game.Seconds(1.5);
        Assert.Equal("Reward earned!", game.Find("RewardStatus")!.GetComponent<Text>()!.Content);
        Assert.Equal(1f, game.Find("Progress")!.GetComponent<Slider>()!.Value);
        game.Seconds(1);
        game.Click("CloseAd");

        Assert.Equal(["loaded", "opening", "reward 2.5 gems", "closed"], events.Names);
        Assert.False(game.Game.Suspended);
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing()
    {
        using var game = new OverlayGame(OverlayGame.Instant(video: 3));
        var ad = game.Ads.CreateRewardedAd(RewardedUnit);
        var events = AdEvents.Of(ad);
        ad.LoadAd(Request());
        game.Frames(1);

        ad.Show();
        game.Seconds(1);
        game.Click("CloseAd");
        // Closed at 1 s of 3; running on to 4 s passes the point where the video would have ended,
        // so a reward paid late would be in the log.
        game.Seconds(3);

        Assert.Equal(["loaded", "opening", "closed"], events.Names);
    }

    [Theory]
    [InlineData("not loaded", "has not loaded")]
    [InlineData("test hook", "could not be shown")]
    [InlineData("another ad showing", "Another full-screen ad")]
    public void A_rewarded_video_that_cannot_show_says_why(string situation, string message)
    {
        using var game = new OverlayGame();
        var ad = game.Ads.CreateRewardedAd(RewardedUnit);
        var events = AdEvents.Of(ad);
        if (situation != "not loaded")
            ad.LoadAd(Request());
        if (situation == "test hook")
            game.Ads.FailNextShow();
        // The helper runs a frame of its own, in which the rewarded ad requested above loads too,
        // so the interstitial is the only obstacle left.
        if (situation == "another ad showing")
            LoadedInterstitial(game).Show();
        game.Frames(1);

        ad.Show();
        game.Frames(1);

        // Filtered by prefix, because in two of the three situations the log also holds "loaded".
        var failure = Assert.Single(events.Names, n => n.StartsWith("failed to show: ", StringComparison.Ordinal));
        Assert.Contains(message, failure, StringComparison.Ordinal);
        Assert.Null(game.Find("RewardedVideo"));
    }

    [Theory]
    [MemberData(nameof(Creatives))]
    public void Every_creative_fits_the_full_screen_overlays(int creative)
    {
        // Five seconds of video keep it playing while the texts are measured.
        using var game = new OverlayGame(OverlayGame.Instant(video: 5));
        game.Ads.NextCreative = TestCreative.All[creative];
        var interstitial = LoadedInterstitial(game);
        interstitial.Show();
        game.Frames(1);
        Assert.Empty(game.Overflows());
        // The interstitial has to go first, since a video cannot show while another full-screen ad
        // is up.
        game.Click("CloseAd");

        game.Ads.NextCreative = TestCreative.All[creative];
        var video = game.Ads.CreateRewardedAd(RewardedUnit);
        video.LoadAd(Request());
        game.Frames(1);
        video.Show();
        game.Frames(1);
        // Proves that the video overlay exists before an empty overflow list is taken as a pass.
        Assert.NotNull(game.Find("RewardedVideo"));
        Assert.Empty(game.Overflows());
    }

    public static TheoryData<int> Creatives() => new(Enumerable.Range(0, TestCreative.All.Count));
}
