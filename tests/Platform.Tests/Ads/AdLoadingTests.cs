/*
 * Checks how the local ad network loads interstitial and rewarded ads, starts up, runs its own
 * thread and validates unit ids. A typical test builds an OverlayGame, attaches AdEvents, calls
 * LoadAd, and then moves the game on with Frames or Seconds, because a load completes only as game
 * time passes. After that it reads the ad's state and the recorded events. Setting the minimum and
 * maximum latency to the same value makes the moment of completion predictable.
 */
namespace CityBus.Platform.Tests.Ads;

using CityBus.Platform.Ads;

public class AdLoadingTests
{
    /// <summary>
    /// Has the form that IsUnitId accepts, and serves for interstitial and rewarded ads alike.
    /// </summary>
    const string Unit = "localads-p-1111222233334444/1000000002";

    /// <summary>
    /// The extra and the test device have no effect on the outcome here; they are there to be read
    /// back from the recorded loads.
    /// </summary>
    static AdRequest Request(string npa = "0") =>
        new AdRequest.Builder().AddExtra("npa", npa).AddTestDevice("0123456789ABCDEF0123456789ABCDEF").Build();

    [Fact]
    public void A_load_completes_after_its_latency_with_its_event_raised_on_the_networks_own_thread()
    {
        using var game = new OverlayGame(new AdNetworkSettings { MinLoadSeconds = 0.5, MaxLoadSeconds = 0.5 });
        var ad = game.Ads.CreateInterstitialAd(Unit);
        var events = AdEvents.Of(ad);

        ad.LoadAd(Request());
        // 0.4 s falls short of the 0.5 s latency; the further 0.15 s brings the total to 0.55 s,
        // just past it.
        game.Seconds(0.4);
        Assert.False(ad.IsLoaded());
        Assert.Empty(events.Names);

        game.Seconds(0.15);
        Assert.True(ad.IsLoaded());
        Assert.Equal(["loaded"], events.Names);
        // Threads holds distinct ids, so this also shows that no second thread raised an event.
        Assert.Equal([game.Ads.NetworkThreadId], events.Threads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, game.Ads.NetworkThreadId);
    }

    [Theory]
    [InlineData("test hook")]
    [InlineData("failure rate")]
    [InlineData("every load fails")]
    [InlineData("bad unit id")]
    public void A_failed_load_leaves_the_ad_unloaded_and_says_why(string cause)
    {
        // The rate is 1 for its own case only; at 0 elsewhere, the cause under test is what makes
        // the load fail.
        using var game = new OverlayGame(OverlayGame.Instant(failureRate: cause == "failure rate" ? 1 : 0));
        if (cause == "test hook")
            game.Ads.FailNextLoads();
        if (cause == "every load fails")
            game.Ads.FailAllLoads = true;
        // The bad id has 4 and 2 digits where 16 and 10 are required.
        var ad = game.Ads.CreateRewardedAd(cause == "bad unit id" ? "localads-p-1111/22" : Unit);
        var events = AdEvents.Of(ad);

        ad.LoadAd(Request());
        game.Frames(2);

        Assert.False(ad.IsLoaded());
        // A single entry also proves that no "loaded" was raised beside the failure.
        var failure = Assert.Single(events.Names);
        Assert.StartsWith("failed to load: ", failure, StringComparison.Ordinal);
        Assert.Contains(cause == "bad unit id" ? "Invalid ad unit id" : "No fill", failure, StringComparison.Ordinal);
    }

    [Fact]
    public void The_failure_hook_spends_itself_so_the_next_load_succeeds()
    {
        using var game = new OverlayGame();
        // One failure is armed and two loads are requested before any frame runs: the first
        // request uses it up, whichever ad was created first.
        game.Ads.FailNextLoads(1);
        var first = game.Ads.CreateInterstitialAd(Unit);
        var second = game.Ads.CreateInterstitialAd(Unit);

        first.LoadAd(Request());
        second.LoadAd(Request());
        game.Frames(2);

        Assert.False(first.IsLoaded());
        Assert.True(second.IsLoaded());
    }

    [Fact]
    public void A_new_load_of_the_same_ad_replaces_the_one_in_flight()
    {
        using var game = new OverlayGame(new AdNetworkSettings { MinLoadSeconds = 0.2, MaxLoadSeconds = 0.2 });
        var ad = game.Ads.CreateInterstitialAd(Unit);
        var events = AdEvents.Of(ad);

        ad.LoadAd(Request());
        // The first load would be due at 0.2 s, its replacement at 0.1 + 0.2 = 0.3 s. Running on
        // to 0.6 s passes both, so a surviving first load would log a second "loaded".
        game.Seconds(0.1);
        ad.LoadAd(Request());
        game.Seconds(0.5);

        Assert.Equal(["loaded"], events.Names);
    }

    [Fact]
    public void Every_load_is_recorded_with_its_request_and_the_configuration_in_force_when_it_was_made()
    {
        using var game = new OverlayGame();
        var ad = game.Ads.CreateRewardedAd(Unit);

        game.Ads.SetRequestConfiguration(new RequestConfiguration.Builder()
            .SetTagForChildDirectedTreatment(ChildDirectedTreatment.True).Build());
        ad.LoadAd(Request("0"));
        // The configuration changes between the two loads without a frame in between, so each
        // record has to keep the values from its own LoadAd call. Reading them at completion would
        // give Unspecified for both.
        game.Ads.SetRequestConfiguration(RequestConfiguration.Default);
        ad.LoadAd(Request("1"));

        var loads = game.Ads.Loads;
        Assert.Equal(2, loads.Count);
        Assert.Equal((AdFormat.Rewarded, Unit), (loads[0].Format, loads[0].UnitId));
        Assert.Equal(ChildDirectedTreatment.True, loads[0].ChildDirected);
        Assert.Equal(ChildDirectedTreatment.Unspecified, loads[1].ChildDirected);
        Assert.Equal(new string?[] { "0", "1" }, loads.Select(l => l.Request.Extra("npa")));
        Assert.All(loads, l => Assert.Equal(["0123456789ABCDEF0123456789ABCDEF"], l.Request.TestDevices));
    }

    [Fact]
    public void Start_up_reports_every_adapter_in_order_on_the_networks_thread()
    {
        using var game = new OverlayGame();
        InitializationStatus? status = null;
        int thread = 0;

        // The callback runs on the network's thread and hands its results over through the two
        // locals, which are read only after the frame has been run.
        game.Ads.Initialize(s =>
        {
            thread = Environment.CurrentManagedThreadId;
            status = s;
        });
        // Initialize returns before start-up is done; a frame has to pass first.
        Assert.False(game.Ads.IsInitialized);
        game.Frames(1);

        Assert.True(game.Ads.IsInitialized);
        Assert.Equal(game.Ads.NetworkThreadId, thread);
        // Compared as a sequence, so the order of the map counts, and an adapter that is not ready
        // must still be listed.
        Assert.Equal(
            [
                (LocalAdNetwork.OwnAdapterName, AdapterState.Ready),
                (LocalAdNetwork.EngineNetworkAdapterName, AdapterState.Ready),
                (LocalAdNetwork.SecondNetworkAdapterName, AdapterState.NotReady),
            ],
            status!.AdapterStatusMap.Select(p => (p.Key, p.Value.InitializationState)).ToArray());
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_more_even_for_a_load_in_flight()
    {
        using var game = new OverlayGame(new AdNetworkSettings { MinLoadSeconds = 0.2, MaxLoadSeconds = 0.2 });
        var ad = game.Ads.CreateInterstitialAd(Unit);
        var events = AdEvents.Of(ad);

        ad.LoadAd(Request());
        ad.Destroy();
        // Well past the 0.2 s latency, so a load that outlived Destroy would have shown up in the
        // log.
        game.Seconds(0.5);

        Assert.Empty(events.Names);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void The_same_seed_gives_the_same_latencies_so_headless_runs_replay_alike()
    {
        // Builds a fresh game per call so that the random sequence starts again from the seed; a
        // second load in the same game would draw a later value.
        int FramesUntilLoaded()
        {
            using var game = new OverlayGame(new AdNetworkSettings { Seed = 7 });
            var ad = game.Ads.CreateRewardedAd(Unit);
            ad.LoadAd(Request());
            return game.Game.FramesUntil(ad.IsLoaded, limit: 199);
        }

        int first = FramesUntilLoaded();
        // Equality alone would also hold if both runs loaded at once; the range shows that there
        // was a real latency to reproduce.
        Assert.InRange(first, 18, 73);
        Assert.Equal(first, FramesUntilLoaded());
    }

    [Fact]
    public void The_networks_thread_ends_when_idle_and_the_next_event_starts_a_new_one()
    {
        using var game = new OverlayGame(new AdNetworkSettings
        {
            MinLoadSeconds = 0,
            MaxLoadSeconds = 0,
            ThreadIdleTime = TimeSpan.FromMilliseconds(30),
        });
        var first = game.Ads.CreateInterstitialAd(Unit);
        var firstEvents = AdEvents.Of(first);
        first.LoadAd(Request());
        game.Frames(1);
        Assert.Equal(["loaded"], firstEvents.Names);

        // The idle time is real time, which game frames do not advance, so the test sleeps and
        // polls. The deadline keeps a thread that fails to end from hanging the run; the assertion
        // after the loop then reports it.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (game.Ads.NetworkThreadId != 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.Equal(0, game.Ads.NetworkThreadId);

        var second = game.Ads.CreateInterstitialAd(Unit);
        var secondEvents = AdEvents.Of(second);
        second.LoadAd(Request());
        game.Frames(1);

        Assert.Equal(["loaded"], secondEvents.Names);
        // Compared with the test's own thread rather than the first network thread, because the
        // runtime may give a finished thread's id to a new one.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, secondEvents.Threads);
    }

    [Fact]
    public void The_stand_ins_are_installed_once_per_game_and_reachable_as_its_services()
    {
        using var game = new OverlayGame();

        Assert.Same(game.Ads, game.Game.GetService<LocalAdNetwork>());
        Assert.Same(game.Platform.Consent, game.Game.GetService<CityBus.Platform.Consent.ConsentDialogs>());
        Assert.Same(game.Platform.Toast, game.Game.GetService<CityBus.Platform.Consent.NativeToast>());
        Assert.Same(game.Platform.GameServices, game.Game.GetService<CityBus.Platform.GameServices.LocalGameServices>());
        // OverlayGame has already installed the services, so this is the second installation for
        // the same game.
        Assert.Throws<InvalidOperationException>(() => PlatformServices.Install(game.Game));
    }

    /// <summary>
    /// Each invalid row breaks one part: a tilde for the slash, 15 and 11 digits, another prefix, a
    /// letter among the digits. The 15 + 11 row has the same total length as a valid id, so
    /// checking the length alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("localads-p-1111222233334444/1000000001", true)]
    [InlineData("localads-p-1111222233334444~1000000001", false)]
    [InlineData("localads-p-111122223333444/10000000001", false)]
    [InlineData("otherads-p-1111222233334444/1000000001", false)]
    [InlineData("localads-p-11112222333344x4/1000000001", false)]
    public void Unit_ids_have_the_networks_prefix_16_digits_a_slash_and_10_digits(string unitId, bool valid) =>
        Assert.Equal(valid, LocalAdNetwork.IsUnitId(unitId));
}
