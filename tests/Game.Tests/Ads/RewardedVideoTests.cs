/*
 * Follows a rewarded video from the garage button to the player's cash. The button calls the
 * garage script, the ads script shows the video or starts a new load, and the network's events
 * come back through handlers whose effects wait for a frame on the main thread. Tests that need
 * the button build a small garage scene with the helper; the others call the ads script directly.
 * Start-up already requests a rewarded video, so load counts are compared with a baseline taken
 * after launch.
 */
namespace CityBus.Game.Tests.Ads;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Ads;

public class RewardedVideoTests
{
    const string Toast = AdsPluginScript.NoVideoToast;

    /// <summary>The garage with its cash label and its rewarded-video button, opened after start-up.</summary>
    static (AdsPluginScript ads, BusSelectionScriptNew garage) Garage(AdsGame game)
    {
        // Assigned inside the scene callback, so it holds the real component only once that
        // callback has run; the tuple is therefore built last, after the scene is opened.
        BusSelectionScriptNew garage = null!;
        game.Test.Scene(SceneNames.BusSelection, c =>
        {
            c.Sound("buttonclick");
            c.Sound("VSlectionSound");
            var canvas = c.Add(new SceneObject("Canvas"));
            canvas.AddComponent<Canvas>();
            garage = canvas.AddComponent<BusSelectionScriptNew>();
            var cash = canvas.AddChild(new SceneObject("Cash"));
            garage.cashText = cash.AddComponent<Text>();
            var video = canvas.AddChild(new SceneObject("VideoButton"));
            var rect = video.AddComponent<UiRect>();
            rect.Size = new Vector2(400, 120);
            video.AddComponent<Image>();
            // The handler is bound by name, so nameof makes a rename of the method update or break
            // this line at compile time instead of leaving a dead button.
            video.AddComponent<Button>().OnClick.Add(new HandlerBinding(canvas, nameof(BusSelectionScriptNew.showadddddddd)));
        });
        var ads = game.Launch();
        game.Test.Open(SceneNames.BusSelection);
        return (ads, garage);
    }

    /// <summary>
    /// Reads the stored balance, not the label, so that tests can check the two separately.
    /// </summary>
    static int Cash(AdsGame game) => game.Game.Prefs.GetInt(ProgressKeys.UserCash);

    [Fact]
    public void With_no_video_loaded_the_button_shows_the_toast_starts_a_new_load_and_pays_nothing()
    {
        using var game = new AdsGame(AdsGame.Slow(5));
        var (ads, _) = Garage(game);
        int loads = game.LoadsOf(AdFormat.Rewarded);
        // The early tap must replace the slot, not just add to the load count, so the old object
        // is kept for comparison.
        var before = ads.RewardedAdSlot;

        game.Click("VideoButton");

        Assert.Equal(Toast, game.TextOf("Toast"));
        Assert.True(game.IsVisible("Toast"));
        Assert.Equal(loads + 1, game.LoadsOf(AdFormat.Rewarded));
        Assert.NotSame(before, ads.RewardedAdSlot);
        Assert.True(game.Logged("Rewarded ad is not ready yet"));
        Assert.Equal(0, Cash(game));
        Assert.Equal("0", game.TextOf("Cash"));
    }

    [Fact]
    public void Two_quick_taps_while_loading_each_tell_the_player_and_each_start_a_new_load()
    {
        using var game = new AdsGame(AdsGame.Slow(5));
        var (_, garage) = Garage(game);
        int loads = game.LoadsOf(AdFormat.Rewarded);

        // Called directly, twice with no frame in between, so the second call cannot profit from
        // anything the first one started. The seconds that follow would bring out a surplus toast
        // or load.
        garage.showadddddddd();
        garage.showadddddddd();
        game.Seconds(6);

        Assert.Equal([Toast, Toast], game.Platform.Toast.History);
        Assert.Equal(loads + 2, game.LoadsOf(AdFormat.Rewarded));
        Assert.Equal(2, game.CountLogged("Rewarded ad is not ready yet"));
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_100_once_and_the_next_video_loads_after_it_closes()
    {
        using var game = new AdsGame();
        var (ads, _) = Garage(game);
        // One frame lets the video requested at start-up become ready; without it the click would
        // lead to the toast instead of the video.
        game.Frames(1);
        int loads = game.LoadsOf(AdFormat.Rewarded);

        game.Click("VideoButton");
        Assert.True(game.IsVisible("RewardedVideo"));
        game.Seconds(1.5);
        // Nothing is paid while the ad still covers the game; the cash arrives in the frames after
        // it is closed.
        Assert.Equal(0, Cash(game));
        game.Click("CloseAd");
        game.Frames(2);

        Assert.Equal(100, Cash(game));
        Assert.Equal("100", game.TextOf("Cash"));
        // The network reports 10 coins, yet the game pays its own fixed 100.
        Assert.Equal(1, game.CountLogged("HandleRewardedAdRewarded event received for 10 coins"));
        Assert.True(game.Logged("HandleRewardedAdOpening event received"));
        int rewarded = game.IndexOfLine("HandleRewardedAdRewarded event received for 10 coins");
        int closed = game.IndexOfLine("HandleRewardedAdClosed event received");
        Assert.InRange(rewarded, 0, closed - 1);
        Assert.Equal(loads + 1, game.LoadsOf(AdFormat.Rewarded));
        Assert.True(ads.RewardedAdSlot!.IsLoaded());
        Assert.Empty(game.Platform.Toast.History);
    }

    [Fact]
    public void Two_watched_videos_pay_twice_whatever_the_network_says_the_reward_is()
    {
        // Loads finish without delay and the video lasts 0.5 seconds, so the one-second wait below
        // passes its end. The odd reward shows that 2.5 gems changes only the log line, never the
        // sum paid.
        using var game = new AdsGame(new AdNetworkSettings
        {
            MinLoadSeconds = 0,
            MaxLoadSeconds = 0,
            InitializeSeconds = 0,
            RewardedVideoSeconds = 0.5,
            RewardType = "gems",
            RewardAmount = 2.5,
        });
        Garage(game);
        game.Frames(1);

        // The second round depends on the first: its video is the one loaded after the previous
        // close, and the two frames make it ready. Two rounds at 100 each give 200.
        for (int i = 0; i < 2; i++)
        {
            game.Click("VideoButton");
            game.Seconds(1);
            game.Click("CloseAd");
            game.Frames(2);
        }

        Assert.Equal(200, Cash(game));
        Assert.Equal(2, game.CountLogged("HandleRewardedAdRewarded event received for 2.5 gems"));
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_the_next_one_loads()
    {
        // The video runs for 5 seconds and is closed after 2, so the reward is never earned.
        using var game = new AdsGame(AdsGame.Instant(video: 5));
        var (ads, _) = Garage(game);
        game.Frames(1);
        int loads = game.LoadsOf(AdFormat.Rewarded);
        var shown = ads.RewardedAdSlot;

        game.Click("VideoButton");
        game.Seconds(2);
        game.Click("CloseAd");
        game.Frames(2);

        Assert.Equal(0, Cash(game));
        // Only the start of the line is compared, so a reward of any amount or type would be
        // caught.
        Assert.Equal(0, game.Game.Log.Lines.Count(l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal)));
        Assert.True(game.Logged("HandleRewardedAdClosed event received"));
        Assert.Equal(loads + 1, game.LoadsOf(AdFormat.Rewarded));
        Assert.NotSame(shown, ads.RewardedAdSlot);
    }

    [Fact]
    public void A_video_that_fails_to_show_is_logged_and_replaced_without_a_toast()
    {
        using var game = new AdsGame();
        var (ads, _) = Garage(game);
        game.Frames(1);
        int loads = game.LoadsOf(AdFormat.Rewarded);
        // The video is loaded by now, so this takes the failed-to-show path. That path replaces
        // the video as well, but without the toast shown when none is ready.
        game.Network.FailNextShow();

        ads.ShowRewardedAd();
        game.Frames(2);

        Assert.Contains(game.Game.Log.Lines, l => l.StartsWith("HandleRewardedAdFailedToShow event received with message: ", StringComparison.Ordinal));
        Assert.Equal(loads + 1, game.LoadsOf(AdFormat.Rewarded));
        Assert.Empty(game.Platform.Toast.History);
        Assert.False(game.Network.IsFullScreenAdShowing);
    }

    [Fact]
    public void A_video_that_failed_to_load_is_not_retried_until_the_player_asks()
    {
        using var game = new AdsGame();
        // Set before launch so that the load made by start-up itself fails.
        game.Network.FailAllLoads = true;
        var ads = game.Launch();
        game.Seconds(3);
        int loads = game.LoadsOf(AdFormat.Rewarded);

        Assert.Contains(game.Game.Log.Lines, l => l.StartsWith("HandleRewardedAdFailedToLoad event received with message: ", StringComparison.Ordinal));
        // Three more seconds with an unchanged count rule out a retry on a timer; the next load
        // comes only from the show call below.
        game.Seconds(3);
        Assert.Equal(loads, game.LoadsOf(AdFormat.Rewarded));

        ads.ShowRewardedAd();
        Assert.Equal(loads + 1, game.LoadsOf(AdFormat.Rewarded));
        Assert.Equal(Toast, game.Platform.Toast.CurrentText);
    }

    [Fact]
    public void The_reward_event_is_raised_on_the_main_thread_inside_a_frame()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        game.Frames(1);
        // The test's own thread counts as the main thread, since it is the one stepping the
        // frames.
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, bool InFrame)>();
        ads.onRewardedAdComplete += () => seen.Add((Environment.CurrentManagedThreadId, game.Game.InFrame));

        ads.ShowRewardedAd();
        game.Seconds(1.5);
        game.Click("CloseAd");
        game.Frames(1);

        // Comparing the whole list checks three things at once: the event came exactly once, on
        // this thread, and during a frame.
        Assert.Equal([(mainThread, true)], seen);
    }

    [Fact]
    public void Events_raised_from_several_threads_at_once_reach_the_main_thread_in_the_order_they_arrived()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        game.Frames(2);
        const int Threads = 6, PerThread = 1000;
        int mainThread = Environment.CurrentManagedThreadId;
        int rewards = 0, offMain = 0;
        // The plain increments need no lock as long as delivery happens on the main thread alone;
        // offMain counts any call that breaks this.
        ads.onRewardedAdComplete += () =>
        {
            rewards++;
            if (Environment.CurrentManagedThreadId != mainThread)
                offMain++;
        };
        // Taken before the threads start, so that the lines read back later leave out those of
        // start-up.
        long from = game.Game.Log.TotalLines;
        // Holds the threads until all six are ready, so that their calls really overlap.
        using var start = new Barrier(Threads);

        var senders = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
            {
                // The reward type carries the thread and the amount its position, so "17 t3" in
                // the log is the eighteenth reward sent by thread 3.
                ads.HandleUserEarnedReward(null, new Reward("t" + t, i));
                ads.HandleAdLoaded(null, EventArgs.Empty);
            }
        })).ToList();
        senders.ForEach(s => s.Start());
        // The time limit turns a deadlock in the handlers into a failed test instead of a hanging
        // run.
        Assert.All(senders, s => Assert.True(s.Join(TimeSpan.FromSeconds(30))));
        // The handlers have returned on all threads, but no frame has run, so no subscriber may
        // have been called yet. The single frame below must then deliver all 6000 rewards.
        Assert.Equal(0, rewards);
        game.Frames(1);

        Assert.Equal(Threads * PerThread, rewards);
        Assert.Equal(0, offMain);
        var lines = game.Game.Log.LinesSince(from);
        Assert.Equal(Threads * PerThread, lines.Count(l => l == "HandleAdLoaded event received"));
        for (int t = 0; t < Threads; t++)
        {
            string suffix = " t" + t;
            // Cuts the fixed prefix and the thread's suffix off each line, leaving the number:
            // "... for 17 t3" becomes 17. Each thread must yield 0 to 999 in order; how the
            // threads interleave is not checked.
            var amounts = lines.Where(l => l.EndsWith(suffix, StringComparison.Ordinal))
                .Select(l => int.Parse(l["HandleRewardedAdRewarded event received for ".Length..^suffix.Length], CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, PerThread), amounts);
        }
    }
}
