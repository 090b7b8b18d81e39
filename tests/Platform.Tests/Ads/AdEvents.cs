/*
 * Turns one ad's events into an ordered log that tests compare with expected names. Of subscribes
 * to the events it handles for any ad, then to those of the concrete type, and each handler
 * appends a name and a thread id. Call it before the load or show under test, since earlier events
 * are not replayed into the log.
 */
namespace CityBus.Platform.Tests.Ads;

using System.Collections.Concurrent;
using CityBus.Platform.Ads;

/// <summary>Records an ad's events as they are raised: their names (with message or reward) and the raising thread.</summary>
internal sealed class AdEvents
{
    /// <summary>
    /// Handlers can run on the network's thread while the test reads; a concurrent queue allows
    /// that and keeps the order of arrival.
    /// </summary>
    readonly ConcurrentQueue<(string Name, int Thread)> raised = new();

    public static AdEvents Of(AdBase ad)
    {
        var events = new AdEvents();
        ad.OnAdLoaded += (_, _) => events.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => events.Add("failed to load: " + e.Message);
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        switch (ad)
        {
            case BannerView banner:
                banner.OnAdLeavingApplication += (_, _) => events.Add("leaving");
                break;
            case InterstitialAd interstitial:
                interstitial.OnAdLeavingApplication += (_, _) => events.Add("leaving");
                break;
            case RewardedAd rewarded:
                rewarded.OnAdFailedToShow += (_, e) => events.Add("failed to show: " + e.Message);
                rewarded.OnUserEarnedReward += (_, r) => events.Add($"reward {r.Amount} {r.Type}");
                break;
        }
        return events;
    }

    /// <summary>
    /// Runs inside the handler, so the id is that of the raising thread.
    /// </summary>
    void Add(string name) => raised.Enqueue((name, Environment.CurrentManagedThreadId));

    public string[] Names => raised.Select(e => e.Name).ToArray();

    public int[] Threads => raised.Select(e => e.Thread).Distinct().ToArray();

    public int Count(string name) => raised.Count(e => e.Name == name);
}
