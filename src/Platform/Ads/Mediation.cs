namespace CityBus.Platform.Ads;

/// <summary>Whether a mediation adapter finished starting.</summary>
public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>How one mediation adapter came out of the network's start-up.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description, int LatencyMilliseconds);

/// <summary>The network's start-up result: each mediation adapter by name, in the order the network started them.</summary>
public sealed class InitializationStatus(IReadOnlyList<KeyValuePair<string, AdapterStatus>> adapters)
{
    /// <summary>Adapter name → status, in start-up order.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> AdapterStatusMap { get; } = adapters;
}

/// <summary>An adapter through which the network mediates another ad network; it keeps that network's consent flag.</summary>
public sealed class MediationAdapter
{
    volatile int consent = -1;

    public MediationAdapter(string name, AdapterState state)
    {
        Name = name;
        State = state;
    }

    public string Name { get; }

    public AdapterState State { get; }

    /// <summary>The consent flag last set for this network's personalised ads, or null while never set.</summary>
    public bool? GdprConsent => consent < 0 ? null : consent == 1;

    public void SetGdprConsent(bool value) => consent = value ? 1 : 0;
}
