namespace CityBus.Platform.Ads;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The local ad network: it serves built-in test creatives and never touches the network. Loads take a short
/// random latency (counted in the game's unscaled time, so headless runs replay alike) and may fail; their
/// outcomes and every ad event are raised on the network's own thread. Banners are drawn at their anchors above
/// every scene; a full-screen ad covers the screen until the player closes it, and with the pause option on the
/// game's frames stop meanwhile. Work for the game goes through <see cref="MainThread"/>.
/// Ads, loads and queries may be used from any thread; showing a full-screen ad belongs on the main thread.
/// </summary>
public sealed class LocalAdNetwork : IDisposable
{
    /// <summary>The publisher prefix of every unit id of this network: prefix, 16 digits, "/", 10 digits.</summary>
    public const string UnitIdPrefix = "localads-p-";

    public const string OwnAdapterName = "LocalAdNetwork";
    public const string EngineNetworkAdapterName = "EngineAdNetworkAdapter";
    public const string SecondNetworkAdapterName = "SecondAdNetworkAdapter";

    public const int BannerSortOrder = 1000;
    public const int RectangleSortOrder = 1050;
    public const int FullScreenSortOrder = 1100;

    sealed record Timer(double Due, long Order, Action OnNetworkThread);

    readonly Game game;
    readonly AdNetworkSettings settings;
    readonly AdNetworkThread networkThread;
    readonly int mainThreadId;
    readonly object gate = new();
    readonly Random random;
    readonly List<Timer> timers = new();
    readonly List<Timer> dueTimers = new();
    readonly List<AdLoadRecord> loads = new();
    readonly List<BannerView> banners = new();
    readonly List<BannerView> bannerBuffer = new();
    readonly SceneObject bannerCanvas;
    readonly SceneObject rectangleCanvas;
    readonly SceneObject fullScreenCanvas;
    RequestConfiguration requestConfiguration = RequestConfiguration.Default;
    FullScreenAdView? showing;
    bool suspendedByUs;
    double clock;
    long timerOrder;
    int failLoads;
    int failShows;
    bool settleWarned;
    volatile bool initialized;
    bool disposed;

    public LocalAdNetwork(Game game, AdNetworkSettings? settings = null)
    {
        this.game = game;
        this.settings = settings ?? new AdNetworkSettings();
        random = new Random(this.settings.Seed);
        mainThreadId = Environment.CurrentManagedThreadId;
        networkThread = new AdNetworkThread(game.Log, this.settings.ThreadIdleTime);
        MainThread = new MainThreadExecutor(game.Log);
        Adapters = this.settings.Adapters;

        var pump = new SceneObject("AdNetworkMainThread");
        pump.AddComponent<MainThreadPump>().Executor = MainThread;
        game.Scenes.KeepAcrossLoads(pump);
        game.Scenes.Instantiate(pump);
        bannerCanvas = OverlayUi.CreatePersistentCanvas(game, "AdBanners", BannerSortOrder);
        rectangleCanvas = OverlayUi.CreatePersistentCanvas(game, "AdRectangles", RectangleSortOrder);
        fullScreenCanvas = OverlayUi.CreatePersistentCanvas(game, "FullScreenAds", FullScreenSortOrder);
        game.FrameEnded += OnFrameEnded;
    }

    /// <summary>Runs actions handed over from any thread on the game's main thread, in the next frame, in order.</summary>
    public MainThreadExecutor MainThread { get; }

    /// <summary>The mediation adapters, in start-up order.</summary>
    public IReadOnlyList<MediationAdapter> Adapters { get; }

    /// <summary>The adapter of this name, or null.</summary>
    public MediationAdapter? Adapter(string name) => Adapters.FirstOrDefault(a => a.Name == name);

    /// <summary>While set, the game's frames stop as long as a full-screen ad shows.</summary>
    public bool PauseAppWhileFullScreenAdShows { get; private set; }

    public void SetPauseAppWhileFullScreenAdShows(bool pause) => PauseAppWhileFullScreenAdShows = pause;

    public bool IsInitialized => initialized;

    public RequestConfiguration RequestConfiguration
    {
        get { lock (gate) return requestConfiguration; }
    }

    /// <summary>Applies to every request loaded from now on.</summary>
    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        lock (gate)
            requestConfiguration = configuration;
    }

    /// <summary>Starts the network; the completion arrives on the network's thread with each adapter's state.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var status = new InitializationStatus(Adapters
            .Select(a => KeyValuePair.Create(a.Name, new AdapterStatus(a.State,
                a.State == AdapterState.Ready ? "Ready." : "The adapter did not start.", 20)))
            .ToArray());
        AddTimer(settings.InitializeSeconds, () =>
        {
            initialized = true;
            onComplete(status);
        });
    }

    // ---- making ads ----

    public BannerView CreateBannerView(string unitId, AdSize size, AdAnchor anchor)
    {
        var banner = new BannerView(this, unitId, size, anchor);
        lock (gate)
            banners.Add(banner);
        return banner;
    }

    public InterstitialAd CreateInterstitialAd(string unitId) => new(this, unitId);

    public RewardedAd CreateRewardedAd(string unitId) => new(this, unitId);

    // ---- what tests and scenarios look at ----

    /// <summary>Every load received so far, oldest first.</summary>
    public IReadOnlyList<AdLoadRecord> Loads
    {
        get { lock (gate) return loads.ToArray(); }
    }

    public AdLoadRecord? LastLoad(AdFormat format)
    {
        lock (gate)
            return loads.LastOrDefault(l => l.Format == format);
    }

    /// <summary>The banner views not yet destroyed, loaded or not, shown or hidden.</summary>
    public IReadOnlyList<BannerView> Banners
    {
        get { lock (gate) return banners.Where(b => !b.IsDestroyed).ToArray(); }
    }

    public bool IsFullScreenAdShowing => showing != null;

    /// <summary>The showing full-screen ad's overlay root, or null.</summary>
    public SceneObject? FullScreenAdOverlay => showing?.Root;

    /// <summary>Real seconds the showing rewarded video has played.</summary>
    public double VideoElapsed => showing?.Elapsed ?? 0;

    /// <summary>The thread raising the network's events now, or 0 while none runs (it ends after an idle spell).</summary>
    public int NetworkThreadId => networkThread.ManagedThreadId;

    /// <summary>Test hook: the next loads fail with "no fill", whatever the failure rate says.</summary>
    public void FailNextLoads(int count = 1)
    {
        lock (gate)
            failLoads += Math.Max(0, count);
    }

    /// <summary>Setting: every load fails while set.</summary>
    public bool FailAllLoads { get; set; }

    /// <summary>Test hook: the next rewarded show fails.</summary>
    public void FailNextShow()
    {
        lock (gate)
            failShows++;
    }

    /// <summary>Test hook: the creative the next load serves.</summary>
    internal TestCreative? NextCreative { get; set; }

    /// <summary>Waits until the network's thread has raised everything posted so far (tests, bounded).</summary>
    public bool WaitUntilIdle(TimeSpan? timeout = null) => networkThread.WaitUntilIdle(timeout ?? settings.SettleTimeout);

    // ---- inside ----

    internal bool OnMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal void Post(Action onNetworkThread) => networkThread.Post(onNetworkThread);

    internal void BeginLoad(AdBase ad, long ticket, AdRequest request)
    {
        string? error;
        TestCreative creative;
        double latency;
        lock (gate)
        {
            loads.Add(new AdLoadRecord(ad.Format, ad.UnitId, request, requestConfiguration.TagForChildDirectedTreatment));
            latency = settings.MinLoadSeconds + random.NextDouble() * Math.Max(0, settings.MaxLoadSeconds - settings.MinLoadSeconds);
            creative = TestCreative.All[random.Next(TestCreative.All.Count)];
            if (NextCreative != null)
            {
                creative = NextCreative;
                NextCreative = null;
            }
            bool fail = random.NextDouble() < settings.LoadFailureRate;
            if (failLoads > 0)
            {
                failLoads--;
                fail = true;
            }
            error = !IsUnitId(ad.UnitId) ? $"Invalid ad unit id '{ad.UnitId}'."
                : fail || FailAllLoads ? "No fill: the network had no ad for this request."
                : null;
        }
        AddTimer(latency, () => ad.CompleteLoad(ticket, error, creative));
    }

    internal bool TakeShowFailure()
    {
        lock (gate)
        {
            if (failShows == 0)
                return false;
            failShows--;
            return true;
        }
    }

    /// <summary>A unit id of this network: the prefix, 16 digits, "/", 10 digits.</summary>
    public static bool IsUnitId(string unitId)
    {
        if (unitId.Length != UnitIdPrefix.Length + 27 || !unitId.StartsWith(UnitIdPrefix, StringComparison.Ordinal))
            return false;
        var rest = unitId.AsSpan(UnitIdPrefix.Length);
        return rest[16] == '/' && IsDigits(rest[..16]) && IsDigits(rest[17..]);
    }

    static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (c is < '0' or > '9')
                return false;
        return true;
    }

    void AddTimer(double seconds, Action onNetworkThread)
    {
        lock (gate)
            timers.Add(new Timer(clock + Math.Max(0, seconds), ++timerOrder, onNetworkThread));
    }

    internal void ShowFullScreen(AdBase ad, TestCreative creative, bool rewarded)
    {
        if (!OnMainThread)
            throw new InvalidOperationException("A full-screen ad is shown from the game's main thread.");
        var view = new FullScreenAdView(fullScreenCanvas, ad, creative, rewarded, settings.RewardedVideoSeconds,
            CloseFullScreenAd, CallToActionTapped);
        showing = view;
        if (PauseAppWhileFullScreenAdShows && !game.Suspended)
        {
            game.Suspended = true;
            suspendedByUs = true;
        }
        game.Log.Write($"Ad network: showing {(rewarded ? "a rewarded video" : "an interstitial")} ({creative.Headline})");
        ad.PostOpening();
    }

    /// <summary>What the close button does: the ad goes, the game resumes, and the closed event follows.</summary>
    public void CloseFullScreenAd()
    {
        var view = showing;
        if (view == null)
            return;
        showing = null;
        view.Remove();
        if (suspendedByUs)
        {
            suspendedByUs = false;
            game.Suspended = false;
        }
        view.Ad.PostClosed();
    }

    void CallToActionTapped()
    {
        if (showing is not { } view)
            return;
        view.MarkTapped();
        if (view.Ad is InterstitialAd interstitial)
            interstitial.PostLeavingApplication();
    }

    /// <summary>Brings the drawn banners in line with their ads; on the main thread at once, otherwise at the frame's end.</summary>
    internal void RefreshBanners()
    {
        if (!OnMainThread)
            return;
        lock (gate)
            bannerBuffer.AddRange(banners);
        foreach (var banner in bannerBuffer)
        {
            bool alive = banner.Refresh(banner.IsStrip ? bannerCanvas : rectangleCanvas, settings.Density);
            ReserveStrip(banner);
            if (!alive)
                lock (gate)
                    banners.Remove(banner);
        }
        bannerBuffer.Clear();
    }

    /// <summary>What a medium rectangle's close button does: the box goes until the game shows it again.</summary>
    internal void CloseRectangle(BannerView rectangle)
    {
        game.Log.Write($"Ad network: the player closed a medium rectangle ({rectangle.Creative?.Headline})");
        rectangle.Hide();
    }

    // A banner on show keeps its strip of the window, so no screen puts anything under it; a medium rectangle
    // comes over the screen as a box of its own, with its backdrop and close button.
    void ReserveStrip(BannerView banner)
    {
        bool strip = banner.IsStrip;
        ScreenEdge? edge = banner.Anchor switch
        {
            AdAnchor.Top or AdAnchor.TopLeft or AdAnchor.TopRight => ScreenEdge.Top,
            AdAnchor.Bottom or AdAnchor.BottomLeft or AdAnchor.BottomRight => ScreenEdge.Bottom,
            _ => null,
        };
        if (strip && edge is ScreenEdge e && banner.IsShowing)
            game.Ui.Reserved.Reserve(banner, e, banner.Size.Height * settings.Density, BannerSortOrder);
        else
            game.Ui.Reserved.Release(banner);
    }

    // End of every frame, suspended ones included: time passes for loads and videos, due work goes to the network's
    // thread, and the main thread waits for it to be raised so each run replays frame for frame.
    void OnFrameEnded()
    {
        if (disposed)
            return;
        double step = game.Time.UnscaledDeltaTime;
        lock (gate)
        {
            clock += step;
            for (int i = timers.Count - 1; i >= 0; i--)
            {
                if (timers[i].Due <= clock + 1e-9)
                {
                    dueTimers.Add(timers[i]);
                    timers.RemoveAt(i);
                }
            }
            if (dueTimers.Count > 1)
                dueTimers.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        }
        foreach (var t in dueTimers)
            networkThread.Post(t.OnNetworkThread);
        dueTimers.Clear();

        if (showing is { Rewarded: true } video && video.Advance(step))
        {
            game.Log.Write("Ad network: the rewarded video played to the end");
            ((RewardedAd)video.Ad).PostEarnedReward(new Reward(settings.RewardType, settings.RewardAmount));
        }

        if (!settleWarned && !networkThread.WaitUntilIdle(settings.SettleTimeout))
        {
            settleWarned = true;
            game.Log.Warning("Ad network: an event listener holds its thread; frames no longer wait for its events");
        }
        RefreshBanners();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        game.FrameEnded -= OnFrameEnded;
        networkThread.Dispose();
    }
}
