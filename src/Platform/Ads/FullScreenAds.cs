namespace CityBus.Platform.Ads;

/// <summary>A full-screen ad the player closes: shown once per load.</summary>
public sealed class InterstitialAd : AdBase
{
    internal InterstitialAd(LocalAdNetwork network, string unitId)
        : base(network, unitId, AdFormat.Interstitial)
    {
    }

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public bool IsLoaded() => HasLoaded;

    /// <summary>Shows the ad if it has loaded (main thread); otherwise nothing happens.</summary>
    public void Show()
    {
        if (!Network.IsFullScreenAdShowing && TryUse(out var creative))
            Network.ShowFullScreen(this, creative, rewarded: false);
    }

    internal void PostLeavingApplication() => Post(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}

/// <summary>A full-screen video that pays a reward when it has played to the end; closing it early pays nothing.</summary>
public sealed class RewardedAd : AdBase
{
    internal RewardedAd(LocalAdNetwork network, string unitId)
        : base(network, unitId, AdFormat.Rewarded)
    {
    }

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public bool IsLoaded() => HasLoaded;

    /// <summary>Plays the video (main thread). When it cannot, the failed-to-show event says why.</summary>
    public void Show()
    {
        if (Network.IsFullScreenAdShowing)
        {
            PostFailedToShow("Another full-screen ad is showing.");
            return;
        }
        if (!TryUse(out var creative))
        {
            PostFailedToShow("The rewarded ad has not loaded.");
            return;
        }
        if (Network.TakeShowFailure())
        {
            PostFailedToShow("The rewarded ad could not be shown.");
            return;
        }
        Network.ShowFullScreen(this, creative, rewarded: true);
    }

    internal void PostFailedToShow(string message) => Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));

    internal void PostEarnedReward(Reward reward) => Post(() => OnUserEarnedReward?.Invoke(this, reward));
}
