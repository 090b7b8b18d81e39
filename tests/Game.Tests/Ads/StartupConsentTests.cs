/*
 * Checks what start-up does before and after the player accepts the terms, and how the answer on
 * personalised ads reaches the ad network. A first start stops at the dialog with the network
 * untouched; acceptance, or a later start, initialises it, requests a rewarded video and moves on
 * to the splash or a chosen scene. The stored answer sets the static consent flag, the adapter's
 * consent and the npa value of each request checked here. Preferences and services have to be in
 * place before Launch, which reads them.
 */
namespace CityBus.Game.Tests.Ads;

using CityBus.Platform.Ads;
using CityBus.Platform.Consent;

public class StartupConsentTests
{
    /// <summary>
    /// Preference key of the stored answer for the Ads section: 1 means yes and 0 means no. Tests
    /// write it before launch to imitate an earlier run.
    /// </summary>
    const string AdsSection = ConsentDialogs.SectionKeyPrefix + "Ads";

    [Fact]
    public void The_very_first_start_waits_at_the_terms_dialog_and_goes_on_only_once_the_player_accepts()
    {
        using var game = new AdsGame();
        game.Launch(termsAccepted: false);
        // Many frames, so that a dialog which let the game through after a short delay would be
        // noticed.
        game.Frames(30);

        Assert.True(game.IsVisible("AcceptTerms"));
        Assert.Equal(SceneNames.Startup, game.Test.SceneName);
        Assert.False(game.Game.Prefs.HasKey(ProgressKeys.GDPRShown));
        Assert.False(game.Logged(AdsPluginScript.TermsAcceptedLine));
        Assert.False(game.Network.IsInitialized);
        // Before acceptance not even a load may be requested, whatever its format.
        Assert.Empty(game.Network.Loads);

        game.Click("AcceptTerms");
        game.Frames(1);

        Assert.Equal(1, game.Game.Prefs.GetInt(ProgressKeys.GDPRShown));
        Assert.Equal(1, game.CountLogged(AdsPluginScript.TermsAcceptedLine));
        Assert.Equal(SceneNames.Splash, game.Test.SceneName);
        Assert.True(AdsPluginScript.userConsent);
        Assert.True(game.Network.IsInitialized);
        Assert.True(game.Network.PauseAppWhileFullScreenAdShows);
        // The flag runs opposite to consent: "0" when the player agrees to personalised ads, "1"
        // when not.
        Assert.Equal("0", game.Network.LastLoad(AdFormat.Rewarded)!.Request.Extra("npa"));
        Assert.False(game.IsVisible("AcceptTerms"));
    }

    [Fact]
    public void The_terms_dialog_offers_the_games_own_documents()
    {
        using var game = new AdsGame();
        game.Launch(termsAccepted: false);

        game.Click("TermsOfServiceLink");
        game.Click("PrivacyPolicyLink");

        Assert.Equal([GameLinks.TermsOfService, GameLinks.PrivacyPolicy], game.Test.Host.OpenedUrls);
    }

    [Theory]
    [InlineData(null, true, "0")]
    [InlineData(1, true, "0")]
    [InlineData(0, false, "1")]
    public void A_later_start_goes_straight_on_with_the_players_stored_answer_on_personalised_ads(int? storedAnswer, bool consent, string npa)
    {
        using var game = new AdsGame();
        // With null the key stays unset, and a missing answer counts as consent, just like a
        // stored 1.
        if (storedAnswer is int answer)
            game.Game.Prefs.SetInt(AdsSection, answer);

        game.Launch(termsAccepted: true);

        Assert.Equal(SceneNames.Splash, game.Test.SceneName);
        Assert.Null(game.Game.Find("AcceptTerms"));
        Assert.Equal(1, game.CountLogged(AdsPluginScript.TermsAcceptedLine));
        Assert.Equal(consent, AdsPluginScript.userConsent);
        Assert.Equal(consent, game.Network.Adapter(LocalAdNetwork.EngineNetworkAdapterName)!.GdprConsent);
        Assert.Equal(npa, game.Network.LastLoad(AdFormat.Rewarded)!.Request.Extra("npa"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chosen_start_scene_takes_the_splash_s_place_after_the_terms_and_asks_for_its_ads(bool termsAccepted)
    {
        using var game = new AdsGame();
        // Added before launch because start-up looks for it when deciding which scene comes next.
        game.Game.AddService(new StartScene(SceneNames.Level(3)));
        game.Launch(termsAccepted);
        if (!termsAccepted)
        {
            // A chosen scene does not bypass the terms: the game still waits in the start-up scene
            // until they are accepted.
            game.Frames(30);
            Assert.Equal(SceneNames.Startup, game.Test.SceneName);
            game.Click("AcceptTerms");
        }
        game.Frames(1);

        Assert.Equal(SceneNames.Level(3), game.Test.SceneName);
        // The test requests no interstitial itself, so this one comes from going to the level.
        Assert.Equal(1, game.LoadsOf(AdFormat.Interstitial));
        Assert.Equal(1, game.CountLogged(AdsPluginScript.TermsAcceptedLine));
    }

    [Fact]
    public void A_start_scene_is_handed_over_to_once_so_a_second_start_up_goes_to_the_splash()
    {
        using var game = new AdsGame();
        // The start scene is the start-up scene itself, so start-up runs twice. Were the choice
        // not used up the first time, the game would return here forever and not reach the splash.
        game.Game.AddService(new StartScene(SceneNames.Startup));
        game.Launch();
        game.Frames(3);

        Assert.Equal(SceneNames.Splash, game.Test.SceneName);
    }

    [Fact]
    public void Start_up_logs_each_mediation_adapters_state()
    {
        using var game = new AdsGame();
        game.Launch();
        game.Frames(1);

        Assert.True(game.Logged("Adapter: " + LocalAdNetwork.OwnAdapterName + " is initialized."));
        Assert.True(game.Logged("Adapter: " + LocalAdNetwork.EngineNetworkAdapterName + " is initialized."));
        Assert.True(game.Logged("Adapter: " + LocalAdNetwork.SecondNetworkAdapterName + " not ready."));
    }

    [Theory]
    [InlineData(false, true, "0")]
    [InlineData(true, false, "1")]
    public void The_privacy_dialogs_answer_applies_to_the_next_request_and_leaves_loaded_ads_alone(bool switchOff, bool consent, string npa)
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        ads.RequestInterstitial();
        game.Frames(2);
        var loaded = ads.InterstitialSlot;
        int interstitialLoads = game.LoadsOf(AdFormat.Interstitial);

        ads.ShowPrivacyDialog();
        game.Frames(1);
        // With no stored answer the toggle begins as on, so a single click switches it off.
        // Closing without a click must keep the consent.
        if (switchOff)
            game.Click("ConsentToggle:Ads");
        game.Click("CloseConsent");
        game.Frames(1);

        Assert.Equal(consent, AdsPluginScript.userConsent);
        Assert.Equal(consent, game.Network.Adapter(LocalAdNetwork.EngineNetworkAdapterName)!.GdprConsent);
        // The same slot, still available and with no extra load, shows that a changed answer does
        // not discard an ad fetched under the old one.
        Assert.Same(loaded, ads.InterstitialSlot);
        Assert.True(ads.isinterstitailaAvailable());
        Assert.Equal(interstitialLoads, game.LoadsOf(AdFormat.Interstitial));

        // A fresh request is needed to see the new answer, since it is written into each request
        // as it is made.
        ads.RequestBannerTop();
        Assert.Equal(npa, game.Network.LastLoad(AdFormat.Banner)!.Request.Extra("npa"));
    }

    [Fact]
    public void The_privacy_dialog_lists_the_five_policies_in_order_with_the_games_own_third()
    {
        using var game = new AdsGame();
        game.Launch().ShowPrivacyDialog();
        game.Frames(1);

        // The buttons are clicked by number from 1 to 5, so the opened addresses come out in the
        // order of the dialog and a swapped pair would fail.
        for (int i = 1; i <= 5; i++)
            game.Click("PrivacyPolicy" + i);

        Assert.Equal(
            [AdPrivacyLinks.AdNetwork, AdPrivacyLinks.EngineAdNetwork, GameLinks.PrivacyPolicy, AdPrivacyLinks.SecondAdNetwork, AdPrivacyLinks.Analytics],
            game.Test.Host.OpenedUrls);
        Assert.Equal("Ads Personalization", game.Game.FindIncludingInactive("Section:Ads")!.FindChild("Title")!.GetComponent<CityBus.Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void The_privacy_dialog_outlives_the_screen_that_opened_it()
    {
        using var game = new AdsGame();
        var ads = game.Launch();
        game.Test.Open(SceneNames.MainMenu);

        ads.ShowPrivacyDialog();
        // The scene changes while the dialog is open; the clicks below work only if the dialog is
        // not destroyed along with the main menu.
        game.Test.Open(SceneNames.ModeSelection);
        game.Click("ConsentToggle:Ads");
        game.Click("CloseConsent");
        game.Frames(1);

        Assert.False(AdsPluginScript.userConsent);
        Assert.Equal(ConsentAnswer.No, game.Platform.Consent.GetAnswer("Ads"));
    }

    [Fact]
    public void Switching_personalisation_off_holds_at_the_next_start()
    {
        using var game = new AdsGame();
        game.Launch().ShowPrivacyDialog();
        game.Frames(1);
        game.Click("ConsentToggle:Ads");
        game.Click("CloseConsent");
        // The default of -1 tells a missing answer from a stored 0, which a default of 0 would
        // hide.
        int stored = game.Game.Prefs.GetInt(AdsSection, -1);

        // A second game takes the part of the next run; only the stored answer is carried over to
        // it.
        using var restarted = new AdsGame();
        restarted.Game.Prefs.SetInt(AdsSection, stored);
        restarted.Launch();

        Assert.Equal(0, stored);
        Assert.False(AdsPluginScript.userConsent);
    }
}
