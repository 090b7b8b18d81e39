namespace CityBus.Game;

using System.Collections;
using System.Globalization;
using CityBus.Engine;
using CityBus.Platform.Ads;
using CityBus.Platform.Consent;

/// <summary>A screen anchor for a medium-rectangle ad.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>
/// The ad service: one persistent object of the start-up scene that every screen reaches through
/// <see cref="Instance"/>. It asks for the terms once, starts the ad network, owns the banner, rectangle,
/// interstitial and rewarded slots, and handles every ad event. The network raises its events on a thread of its
/// own; every handler that touches the game hands its work to the network's main-thread executor.
/// </summary>
public class AdsPluginScript : ScriptComponent
{
    public const string TermsAcceptedLine = "Accepted Terms of Service";
    public const string NoVideoToast = "Sorry! no Video is available Right Now Try again Later";

    public string privacyPolicyLink = GameLinks.PrivacyPolicy;
    public string termAndServicesLink = GameLinks.TermsOfService;

    static AdsPluginScript? instance;

    /// <summary>Raised once per earned reward, on the main thread.</summary>
    public event Action? onRewardedAdComplete;

    /// <summary>Whether ads may be personalised; held in memory only.</summary>
    public static bool userConsent;

    BannerView? bannerView;
    InterstitialAd? interstitial;
    RewardedAd? rewardedAd;
    BannerView? rectangleAdBannerView;
    float currentTimeScale;

    const string ADS_PERSONALIZATION_CONSENT = "Ads";

    // The stand-ins, looked up at creation. Handlers on the network's thread use only these and the log.
    LocalAdNetwork? network;
    ConsentDialogs? consent;
    NativeToast? toast;
    EngineLog? log;
    bool warnedNoNetwork;

    [ResetWhenGameStarts]
    internal static void ResetStatics()
    {
        instance = null;
        userConsent = false;
    }

    /// <summary>The one ad service of the run, found and recorded on first use; null (and a log line) when there is none.</summary>
    public static AdsPluginScript? Instance
    {
        get
        {
            if (instance != null && instance.IsAlive)
                return instance;
            var game = CurrentGame.Value;
            instance = game?.FindComponent<AdsPluginScript>();
            if (instance == null)
                game?.Log.Write("Cannot Find Gameobject with script Attached");
            return instance;
        }
    }

    bool IsAlive => GameOrNull != null && !SceneObject.IsDestroyed;

    /// <summary>The current rewarded ad (tests look at what the slots hold).</summary>
    internal RewardedAd? RewardedAdSlot => rewardedAd;

    internal InterstitialAd? InterstitialSlot => interstitial;

    internal BannerView? BannerSlot => bannerView;

    internal BannerView? RectangleSlot => rectangleAdBannerView;

    protected override void OnCreate()
    {
        CurrentGame.Use(Game);
        network = Game.GetService<LocalAdNetwork>();
        consent = Game.GetService<ConsentDialogs>();
        toast = Game.GetService<NativeToast>();
        log = Log;
        if (instance == null)
        {
            Scenes.KeepAcrossLoads(SceneObject);
            return;
        }
        if (instance != this)
            SceneObject.Destroy();
    }

    protected override void OnStart()
    {
        if (Prefs.GetInt(ProgressKeys.GDPRShown, 0) != 0)
            TermsOfServiceDialogClosed();
        else
            ShowStartUpGDPRComplince();
    }

    // ---- consent ----

    /// <summary>Puts up the terms dialog; "GDPRShown" is written once the player has accepted, so leaving the app at the dialog asks again.</summary>
    public void ShowStartUpGDPRComplince()
    {
        if (consent == null)
        {
            Log.Warning("AdsPluginScript: no consent dialogs are installed; starting without asking for the terms");
            TermsOfServiceDialogClosed();
            return;
        }
        consent.Show(new TermsOfServiceDialog(termAndServicesLink, privacyPolicyLink), TermsAccepted);
    }

    void TermsAccepted()
    {
        Prefs.SetInt(ProgressKeys.GDPRShown, 1);
        TermsOfServiceDialogClosed();
    }

    void TermsOfServiceDialogClosed()
    {
        Log.Write(TermsAcceptedLine);
        // The player's earlier "no" to personalised ads still holds; never asked counts as yes.
        userConsent = consent?.GetAnswer(ADS_PERSONALIZATION_CONSENT) != ConsentAnswer.No;
        network?.Adapter(LocalAdNetwork.EngineNetworkAdapterName)?.SetGdprConsent(userConsent);
        InitializeMobileAds();
        if (Game.GetService<StartScene>()?.Take() is { } chosen)
        {
            // Straight past the splash, so this asks for the ads the splash would have.
            RequestFirstAds();
            SceneLoader.LoadImmediate(this, chosen);
        }
        else
        {
            SceneLoader.LoadImmediate(this, SceneNames.SplashIndex);
        }
    }

    /// <summary>The full-screen and video ads the first screens ask for, so the first level's end has them ready.</summary>
    public void RequestFirstAds()
    {
        RequestInterstitial();
        CreateAndLoadRewardedAd();
        RequestSecondNetwork();
    }

    /// <summary>Opens the privacy dialog on this persistent object, so it outlives the screen that asked.</summary>
    public void ShowPrivacyDialog() => RunSequence(ShowGDPRConsentDialogAndWait());

    IEnumerator ShowGDPRConsentDialogAndWait()
    {
        if (consent == null)
        {
            Log.Warning("AdsPluginScript: no consent dialogs are installed; the privacy dialog cannot open");
            yield break;
        }
        var dialog = new ConsentDialog.Builder()
            .AddSection(new ConsentSection(ADS_PERSONALIZATION_CONSENT, "Ads Personalization",
                "When enabled, you'll see ads that are more relevant to you. Otherwise, you will still receive ads, " +
                "but they will no longer be tailored toward you.", InitialValue: true))
            .AddPrivacyPolicy(AdPrivacyLinks.AdNetwork)
            .AddPrivacyPolicy(AdPrivacyLinks.EngineAdNetwork)
            .AddPrivacyPolicy(privacyPolicyLink)
            .AddPrivacyPolicy(AdPrivacyLinks.SecondAdNetwork)
            .AddPrivacyPolicy(AdPrivacyLinks.Analytics)
            .Build();
        consent.Show(dialog);
        yield return Wait.Until(() => !consent.IsDialogVisible);

        bool personalised = consent.GetAnswer(ADS_PERSONALIZATION_CONSENT) == ConsentAnswer.Yes;
        userConsent = personalised;
        network?.Adapter(LocalAdNetwork.EngineNetworkAdapterName)?.SetGdprConsent(personalised);
    }

    // ---- start-up and requests ----

    /// <summary>Starts the ad network and the first rewarded-video load.</summary>
    public void InitializeMobileAds()
    {
        if (Network() is not { } ads)
            return;
        ads.SetPauseAppWhileFullScreenAdShows(true);
        ads.Initialize(HandleInitializationComplete);
        CreateAndLoadRewardedAd();
    }

    // Network's thread; it only writes log lines.
    void HandleInitializationComplete(InitializationStatus status)
    {
        foreach (var (adapter, adapterStatus) in status.AdapterStatusMap)
        {
            if (adapterStatus.InitializationState == AdapterState.NotReady)
                log?.Write("Adapter: " + adapter + " not ready.");
            else
                log?.Write("Adapter: " + adapter + " is initialized.");
        }
    }

    AdRequest CreateAdRequest()
    {
        network!.SetRequestConfiguration(new RequestConfiguration.Builder()
            .SetTagForChildDirectedTreatment(ChildDirectedTreatment.True)
            .Build());
        return new AdRequest.Builder()
            .AddExtra("npa", userConsent ? "0" : "1")
            .AddTestDevice(MedaitionSetting.testAdDeviceId)
            .Build();
    }

    LocalAdNetwork? Network()
    {
        if (network == null && !warnedNoNetwork)
        {
            warnedNoNetwork = true;
            Log.Warning("AdsPluginScript: no ad network is installed; no ads will load");
        }
        return network;
    }

    // ---- banners ----

    public void RequestBannerTop() => RequestBanner(AdAnchor.Top);

    public void RequestBannerTopLeft() => RequestBanner(AdAnchor.TopLeft);

    public void RequestBannerTopRight() => RequestBanner(AdAnchor.TopRight);

    public void RequestBannerBottomLeft() => RequestBanner(AdAnchor.BottomLeft);

    public void RequestBannerBottomRight() => RequestBanner(AdAnchor.BottomRight);

    public void RequestBannerBottom() => RequestBanner(AdAnchor.Bottom);

    void RequestBanner(AdAnchor anchor)
    {
        bannerView?.Destroy();
        bannerView = null;
        if (Network() is not { } ads)
        {
            Log.Write("**************Baner Loaded*************");
            return;
        }
        bannerView = ads.CreateBannerView(MedaitionSetting.adNetworkBannerAdId, AdSize.Banner, anchor);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        Log.Write("**************Baner Loaded*************");
        bannerView.LoadAd(CreateAdRequest());
    }

    public void ShowBanner() => bannerView?.Show();

    /// <summary>Hides the banner; it stays in its slot and <see cref="ShowBanner"/> brings it back.</summary>
    public void HideBanner() => bannerView?.Hide();

    // ---- medium rectangle ----

    public void RequestRectangle(AdPosition position)
    {
        rectangleAdBannerView?.Destroy();
        rectangleAdBannerView = null;
        if (Network() is not { } ads)
            return;
        rectangleAdBannerView = ads.CreateBannerView(MedaitionSetting.adNetworkBannerAdId, AdSize.MediumRectangle, AnchorOf(position));
        rectangleAdBannerView.OnAdLoaded += HandleRectangleAdLoaded;
        rectangleAdBannerView.OnAdFailedToLoad += HandleRectangleAdFailedToLoad;
        rectangleAdBannerView.OnAdOpening += HandleRectangleAdOpened;
        rectangleAdBannerView.OnAdClosed += HandleRectangleAdClosed;
        rectangleAdBannerView.OnAdLeavingApplication += HandleRectangleAdLeftApplication;
        rectangleAdBannerView.LoadAd(CreateAdRequest());
    }

    public void ShowRectangleAd() => rectangleAdBannerView?.Show();

    /// <summary>Destroys the rectangle; showing one again takes a new <see cref="RequestRectangle"/>.</summary>
    public void HideRectangleAd()
    {
        rectangleAdBannerView?.Destroy();
        rectangleAdBannerView = null;
    }

    static AdAnchor AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => AdAnchor.Top,
        AdPosition.Bottom => AdAnchor.Bottom,
        AdPosition.TopLeft => AdAnchor.TopLeft,
        AdPosition.TopRight => AdAnchor.TopRight,
        AdPosition.BottomLeft => AdAnchor.BottomLeft,
        AdPosition.BottomRight => AdAnchor.BottomRight,
        _ => AdAnchor.Center,
    };

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = null;
        if (Network() is not { } ads)
            return;
        interstitial = ads.CreateInterstitialAd(MedaitionSetting.adNetworkIntertetitalAdId);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public bool isinterstitailaAvailable() => interstitial != null && interstitial.IsLoaded();

    /// <summary>Shows the full-screen ad if one has loaded; the caller goes on at once either way.</summary>
    public void ShowInterstitial()
    {
        if (isinterstitailaAvailable())
            interstitial!.Show();
        else
            Log.Write("Interstitial is not ready yet");
    }

    public void DestroyInterstitial()
    {
        interstitial?.Destroy();
        interstitial = null;
    }

    public void RequestSecondNetwork() { }

    public void ShowSecondNetwork() { }

    // ---- rewarded video ----

    /// <summary>Starts loading a new rewarded video; the previous one is dropped and still reports its late events.</summary>
    public void CreateAndLoadRewardedAd()
    {
        if (Network() is not { } ads)
            return;
        rewardedAd = ads.CreateRewardedAd(MedaitionSetting.adNetworkRewardedAdId);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(CreateAdRequest());
    }

    /// <summary>Plays the rewarded video if one has loaded; otherwise tells the player and starts a new load.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        if (toast != null)
            toast.ShowLongToast(NoVideoToast);
        else
            Log.Warning("AdsPluginScript: no toast is installed to say that no video is available");
        CreateAndLoadRewardedAd();
        Log.Write("Rewarded ad is not ready yet");
    }

    /// <summary>Announces one earned reward to the listeners (the garage pays for it).</summary>
    internal void RaiseRewardedAdComplete() => onRewardedAdComplete?.Invoke();

    // ---- event handlers: the network calls them on its own thread ----

    void OnMainThread(Action work)
    {
        if (network != null)
            network.MainThread.ExecuteInUpdate(work);
    }

    public void HandleAdLoaded(object? sender, EventArgs args) =>
        OnMainThread(() => Log.Write("HandleAdLoaded event received"));

    public void HandleAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        string message = args.Message;
        OnMainThread(() => Log.Write("HandleFailedToReceiveAd event received with message: " + message));
    }

    public void HandleAdOpened(object? sender, EventArgs args) =>
        OnMainThread(() => Log.Write("HandleAdOpened event received"));

    public void HandleAdClosed(object? sender, EventArgs args) =>
        OnMainThread(() => Log.Write("HandleAdClosed event received"));

    public void HandleAdLeftApplication(object? sender, EventArgs args) =>
        OnMainThread(() => Log.Write("HandleAdLeftApplication event received"));

    public void HandleRectangleAdLoaded(object? sender, EventArgs args) =>
        log?.Write("HandleAdLoaded event received");

    public void HandleRectangleAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        log?.Write("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleRectangleAdOpened(object? sender, EventArgs args) =>
        log?.Write("HandleAdOpened event received");

    public void HandleRectangleAdClosed(object? sender, EventArgs args) =>
        log?.Write("HandleAdClosed event received");

    public void HandleRectangleAdLeftApplication(object? sender, EventArgs args) =>
        log?.Write("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args) =>
        OnMainThread(() => Log.Write("HandleInterstitialLoaded event received"));

    public void HandleInterstitialFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        string message = args.Message;
        OnMainThread(() => Log.Write("HandleInterstitialFailedToLoad event received with message: " + message));
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) =>
        OnMainThread(() =>
        {
            Log.Write("HandleInterstitialOpened event received");
            currentTimeScale = Time.TimeScale;
        });

    public void HandleInterstitialClosed(object? sender, EventArgs args) =>
        OnMainThread(() =>
        {
            Time.TimeScale = currentTimeScale;
            RequestInterstitial();
            Log.Write("HandleInterstitialClosed event received");
        });

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        log?.Write("HandleInterstitialLeftApplication event received");

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) =>
        OnMainThread(() => Log.Write("HandleRewardedAdLoaded event received"));

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        string message = args.Message;
        OnMainThread(() => Log.Write("HandleRewardedAdFailedToLoad event received with message: " + message));
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) =>
        log?.Write("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        string message = args.Message;
        OnMainThread(() =>
        {
            CreateAndLoadRewardedAd();
            Log.Write("HandleRewardedAdFailedToShow event received with message: " + message);
        });
    }

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        string type = args.Type;
        double amount = args.Amount;
        OnMainThread(() =>
        {
            Log.Write("HandleRewardedAdRewarded event received for " + amount.ToString(CultureInfo.InvariantCulture) + " " + type);
            RaiseRewardedAdComplete();
        });
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args) =>
        OnMainThread(() =>
        {
            CreateAndLoadRewardedAd();
            Log.Write("HandleRewardedAdClosed event received");
        });

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }
}
