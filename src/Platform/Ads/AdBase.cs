namespace CityBus.Platform.Ads;

/// <summary>
/// What every ad of the network shares: its unit id, loading (with a short latency, on the network's thread)
/// and the events raised on that thread. A load replaces any load still in flight on the same ad; a destroyed
/// ad raises nothing more.
/// </summary>
public abstract class AdBase
{
    readonly object gate = new();
    long generation;
    bool loaded;
    bool destroyed;
    TestCreative? creative;

    private protected AdBase(LocalAdNetwork network, string unitId, AdFormat format)
    {
        Network = network;
        UnitId = unitId;
        Format = format;
    }

    internal LocalAdNetwork Network { get; }

    public string UnitId { get; }

    public AdFormat Format { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsDestroyed
    {
        get { lock (gate) return destroyed; }
    }

    private protected bool HasLoaded
    {
        get { lock (gate) return loaded && !destroyed; }
    }

    /// <summary>The creative of the last successful load, or null.</summary>
    public TestCreative? Creative
    {
        get { lock (gate) return loaded ? creative : null; }
    }

    /// <summary>Starts a load; its outcome arrives later as an event on the network's thread.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        long ticket;
        lock (gate)
        {
            if (destroyed)
                return;
            ticket = ++generation;
            loaded = false;
        }
        Network.BeginLoad(this, ticket, request);
    }

    /// <summary>Releases the ad: it is no longer shown and raises no more events.</summary>
    public virtual void Destroy()
    {
        lock (gate)
        {
            destroyed = true;
            loaded = false;
        }
    }

    // Network's thread: the outcome of the load with this ticket.
    internal void CompleteLoad(long ticket, string? error, TestCreative served)
    {
        lock (gate)
        {
            if (destroyed || ticket != generation)
                return;
            loaded = error == null;
            creative = error == null ? served : null;
        }
        if (error == null)
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        else
            OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error));
    }

    /// <summary>A full-screen ad shows once: takes its creative and marks it used.</summary>
    private protected bool TryUse(out TestCreative used)
    {
        lock (gate)
        {
            used = creative!;
            if (!loaded || destroyed || creative == null)
                return false;
            loaded = false;
            return true;
        }
    }

    internal void PostOpening() => Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));

    internal void PostClosed() => Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    // Events of a destroyed ad are dropped at the moment they would be raised.
    private protected void Post(Action raise) => Network.Post(() =>
    {
        if (!IsDestroyed)
            raise();
    });
}
