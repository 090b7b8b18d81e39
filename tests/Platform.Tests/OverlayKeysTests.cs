/*
 * Drives the ad, consent and game services overlays through key presses and a gamepad button, then
 * checks which element has the focus and what state is left. Each test builds its own OverlayGame,
 * opens an overlay and runs at least one frame before it reads the focus or presses anything. Keys
 * go in through Press and the focus comes back by name through Focused, so the names in the
 * asserts must match those of the overlays' controls.
 */
namespace CityBus.Platform.Tests;

using CityBus.Engine;
using CityBus.Platform.Ads;
using CityBus.Platform.Consent;
using CityBus.Platform.Tests.Ads;

/// <summary>The overlays of the stand-ins (ads, consent, game services) used with the keyboard and the gamepad alone.</summary>
public class OverlayKeysTests
{
    const string InterstitialUnit = "localads-p-1111222233334444/1000000002";

    static void Press(OverlayGame game, Key key) => game.Game.PressKey(key);

    /// <summary>
    /// Gives null when nothing has the focus, so a comparison with a name fails instead of
    /// throwing.
    /// </summary>
    static string? Focused(OverlayGame game) => game.Game.Ui.Focus.Focused?.Name;

    [Theory]
    [InlineData(Key.Return)]
    [InlineData(Key.Escape)]
    public void Return_or_Escape_closes_a_full_screen_ad_and_the_game_goes_on(Key key)
    {
        using var game = new OverlayGame();
        game.Ads.SetPauseAppWhileFullScreenAdShows(true);
        var ad = game.Ads.CreateInterstitialAd(InterstitialUnit);
        ad.LoadAd(new AdRequest.Builder().Build());
        game.Frames(1);
        // Recording starts after the load and its frame, so the list checked at the end covers
        // showing and closing alone.
        var events = AdEvents.Of(ad);
        ad.Show();
        game.Frames(1);
        Assert.True(game.Game.Suspended);
        Assert.Equal("CloseAd", Focused(game));

        // No frame runs between the key and the asserts: the press itself must close the ad and
        // resume the game.
        Press(game, key);

        Assert.False(game.Ads.IsFullScreenAdShowing);
        Assert.False(game.Game.Suspended);
        Assert.Equal(["opening", "closed"], events.Names);
    }

    [Fact]
    public void The_gamepad_closes_a_full_screen_ad_with_its_east_button()
    {
        using var game = new OverlayGame();
        var ad = game.Ads.CreateInterstitialAd(InterstitialUnit);
        ad.LoadAd(new AdRequest.Builder().Build());
        game.Frames(1);
        ad.Show();
        game.Frames(1);

        // The button goes into the input state, not through PressKey, so a frame has to run before
        // the result is checked.
        game.Game.Input.SetGamepadButton(GamepadButton.East, true);
        game.Frames(1);

        Assert.False(game.Ads.IsFullScreenAdShowing);
    }

    [Fact]
    public void The_terms_are_accepted_with_Return_and_Back_cannot_skip_them()
    {
        using var game = new OverlayGame();
        // A count rather than a flag, so that a callback raised twice would fail the test.
        int accepted = 0;
        game.Platform.Consent.Show(new TermsOfServiceDialog("https://game.example/terms", "https://game.example/privacy"), () => accepted++);
        game.Frames(1);
        Assert.Equal("AcceptTerms", Focused(game));

        Press(game, Key.Escape);
        Assert.True(game.Platform.Consent.IsDialogVisible);
        Press(game, Key.Up);
        Assert.Equal("TermsOfServiceLink", Focused(game));
        // Return acts on the focused link here; the final count of 1 also proves that this press
        // did not accept the terms.
        Press(game, Key.Return);
        Assert.Equal(["https://game.example/terms"], game.Host.OpenedUrls);
        Press(game, Key.Down);
        Press(game, Key.Return);

        Assert.Equal(1, accepted);
        Assert.True(game.Platform.Consent.HasAcceptedTerms);
    }

    [Fact]
    public void A_consent_switch_flips_with_the_keys_and_Back_closes_the_dialog_keeping_the_answer()
    {
        using var game = new OverlayGame();
        game.Platform.Consent.Show(new ConsentDialog.Builder()
            .AddSection(new ConsentSection("Ads", "Ads Personalization", "Ads tailored to you.", true))
            .AddPrivacyPolicy("https://one.example/privacy")
            .Build());
        game.Frames(1);
        Assert.Equal("CloseConsent", Focused(game));

        // It takes two steps up from the close button to reach the switch.
        Press(game, Key.Up);
        Press(game, Key.Up);
        Assert.Equal("ConsentToggle:Ads", Focused(game));
        // The section was built with true, so a single flip must end in the answer No.
        Press(game, Key.Space);
        Press(game, Key.Escape);

        Assert.False(game.Platform.Consent.IsDialogVisible);
        Assert.Equal(ConsentAnswer.No, game.Platform.Consent.GetAnswer("Ads"));
    }

    [Fact]
    public void A_game_services_screen_closes_with_Back_or_its_focused_close_button()
    {
        using var game = new OverlayGame();
        var services = game.Platform.GameServices;

        services.ShowAchievementsUI();
        game.Frames(1);
        Assert.Equal("CloseServices", Focused(game));
        Press(game, Key.Escape);
        Assert.Null(game.Find("CloseServices"));

        services.ShowLeaderboardUI();
        game.Frames(1);
        Press(game, Key.Return);
        Assert.Null(game.Find("CloseServices"));
    }

    [Fact]
    public void A_banner_never_takes_the_focus()
    {
        using var game = new OverlayGame();
        var banner = game.Ads.CreateBannerView("localads-p-1111222233334444/1000000001", AdSize.Banner, AdAnchor.Top);
        banner.LoadAd(new AdRequest.Builder().Build());
        game.Frames(3);
        // Without proof that the banner is there, the missing focus below would show nothing.
        Assert.NotNull(game.Find("Banner"));

        Assert.False(game.Game.Ui.Focus.MenuOpen);
        Assert.Null(game.Game.Ui.Focus.Focused);
    }
}
