/*
 * Runs the advertising service inside a TestGame and watches it from outside, through
 * AdsPluginScript.Instance, the scene and the log. Launch starts the game with the service in
 * place, while opening a scene directly gives a game without one. Instance and userConsent are
 * static, so the tests also check that neither carries over from one game to the next.
 */
namespace CityBus.Game.Tests.Core;

using CityBus.Engine;

public class AdServiceFaceTests
{
    [Fact]
    public void The_start_up_service_survives_scene_loads_and_opens_the_splash()
    {
        using var game = new TestGame();
        var ads = game.Launch();

        Assert.Equal(SceneNames.Splash, game.SceneName);
        Assert.True(ads.SceneObject.IsPersistent);

        game.Open(SceneNames.MainMenu);
        // Instance is read here, between the two scene loads, so the checks below cover the
        // service both before and after the second load.
        var first = AdsPluginScript.Instance;
        game.Open(SceneNames.BusSelection);

        Assert.Same(ads, first);
        Assert.Same(first, AdsPluginScript.Instance);
    }

    [Fact]
    public void A_second_service_destroys_its_own_object_once_the_first_is_recorded()
    {
        using var game = new TestGame();
        var ads = game.Launch();
        // Confirms which service is recorded before the menu scene brings a second one; the test
        // is about a latecomer, so this order matters.
        Assert.Same(ads, AdsPluginScript.Instance);
        game.Scene(SceneNames.MainMenu, c => c.Add(new SceneObject("SecondAds")).AddComponent<AdsPluginScript>());

        game.Open(SceneNames.MainMenu);
        // Gives the duplicate's destruction a frame to take effect. The search below includes
        // inactive objects, so merely switching the duplicate off would not pass.
        game.Frames(1);

        Assert.Null(game.Game.FindIncludingInactive("SecondAds"));
        Assert.Same(ads, AdsPluginScript.Instance);
    }

    [Fact]
    public void Asking_for_the_service_where_there_is_none_logs_and_yields_none()
    {
        using var game = new TestGame();
        game.Open(SceneNames.MainMenu);

        Assert.Null(AdsPluginScript.Instance);
        Assert.True(game.Logged("Cannot Find Gameobject with script Attached"));
    }

    [Fact]
    public void With_nothing_loaded_an_interstitial_only_logs_and_a_video_asks_for_a_new_one()
    {
        using var game = new TestGame();
        var ads = game.Launch();

        Assert.False(ads.isinterstitailaAvailable());
        ads.ShowInterstitial();
        ads.ShowRewardedAd();

        Assert.True(game.Logged("Interstitial is not ready yet"));
        Assert.True(game.Logged("Rewarded ad is not ready yet"));
    }

    [Fact]
    public void Every_operation_of_the_face_can_be_called_from_a_screen()
    {
        using var game = new TestGame();
        var ads = game.Launch();

        ads.InitializeMobileAds();
        ads.RequestBannerTop();
        ads.RequestBannerTopLeft();
        ads.RequestBannerTopRight();
        ads.RequestBannerBottomLeft();
        ads.RequestBannerBottomRight();
        ads.RequestBannerBottom();
        ads.ShowBanner();
        ads.HideBanner();
        ads.RequestRectangle(AdPosition.Center);
        ads.ShowRectangleAd();
        ads.HideRectangleAd();
        ads.RequestInterstitial();
        ads.DestroyInterstitial();
        ads.RequestSecondNetwork();
        ads.ShowSecondNetwork();
        ads.CreateAndLoadRewardedAd();
        ads.ShowPrivacyDialog();
        // Lets work that the calls put off until a later frame run before the log is counted.
        game.Frames(2);

        // One line for each of the six RequestBanner calls. ShowBanner or RequestRectangle writing
        // the same line would raise the count, and the text has to match the logged spelling
        // exactly.
        Assert.Equal(6, game.Game.Log.Lines.Count(l => l == "**************Baner Loaded*************"));
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Fact]
    public void A_new_game_starts_without_consent_and_without_a_recorded_service()
    {
        // The block disposes the first game before the second is made. Consent is set to true
        // inside it, so the false found later shows a reset and not just an untouched default.
        using (var first = new TestGame())
        {
            first.Launch();
            AdsPluginScript.userConsent = true;
            Assert.NotNull(AdsPluginScript.Instance);
        }

        using var second = new TestGame();
        second.Open(SceneNames.MainMenu);

        Assert.False(AdsPluginScript.userConsent);
        Assert.Null(AdsPluginScript.Instance);
    }
}
