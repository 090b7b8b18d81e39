namespace CityBus.Platform.Ads;

/// <summary>How the local ad network behaves: latencies, failures, the video length, what a reward pays.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Shortest and longest time a load takes, in real seconds of the running game (unscaled time).</summary>
    public double MinLoadSeconds { get; init; } = 0.3;

    public double MaxLoadSeconds { get; init; } = 1.2;

    /// <summary>Time the start-up takes before its completion callback.</summary>
    public double InitializeSeconds { get; init; } = 0.2;

    /// <summary>Share of loads that fail with "no fill", 0 to 1.</summary>
    public double LoadFailureRate { get; init; }

    /// <summary>Seed of the latency and failure draws, so runs replay alike.</summary>
    public int Seed { get; init; } = 20240611;

    /// <summary>How long a rewarded video plays before it pays, in real seconds.</summary>
    public double RewardedVideoSeconds { get; init; } = 5.0;

    public string RewardType { get; init; } = "coins";

    public double RewardAmount { get; init; } = 10;

    /// <summary>Reference pixels per density-independent pixel of an ad size (a 320 × 50 banner is drawn 640 × 100).</summary>
    public float Density { get; init; } = 2f;

    /// <summary>Where a tap on a test creative's button leads.</summary>
    public string LandingPage { get; init; } = "https://ads.example/test-ad";

    /// <summary>The mediation adapters the start-up reports, in order.</summary>
    public IReadOnlyList<MediationAdapter> Adapters { get; init; } =
    [
        new MediationAdapter(LocalAdNetwork.OwnAdapterName, AdapterState.Ready),
        new MediationAdapter(LocalAdNetwork.EngineNetworkAdapterName, AdapterState.Ready),
        new MediationAdapter(LocalAdNetwork.SecondNetworkAdapterName, AdapterState.NotReady),
    ];

    /// <summary>How long the network's thread waits for work before it ends; the next event starts a new one.</summary>
    public TimeSpan ThreadIdleTime { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest the main thread waits at a frame's end for the network's thread to raise what is due.</summary>
    public TimeSpan SettleTimeout { get; init; } = TimeSpan.FromSeconds(2);
}
