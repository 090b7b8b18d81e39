/*
 * Runs the splash scene headless to pin when LoadingSync hands over to the main menu: by elapsed
 * game time, and with or without the ad service.
 */
namespace CityBus.Game.Tests.Core;

using CityBus.Engine.Audio;

public class SplashTests
{
    static (TestGame game, Func<AudioSource> splashSound) Splash()
    {
        var game = new TestGame();
        AudioSource sound = null!;
        game.Scene(SceneNames.Splash, c =>
        {
            sound = c.Sound("SplashSound");
            c.Script<LoadingSync>("Splash");
        });
        // The sound exists only once the scene is loaded, so a function is returned; the variable
        // itself would still be null here.
        return (game, () => sound);
    }

    [Fact]
    public void The_launch_reaches_the_main_menu_after_four_and_a_half_seconds_and_not_before()
    {
        var (game, sound) = Splash();
        using var _ = game;
        game.Launch();
        Assert.Equal(SceneNames.Splash, game.SceneName);
        Assert.True(sound().IsPlaying);

        game.Seconds(4.4f);
        Assert.Equal(SceneNames.Splash, game.SceneName);

        Assert.InRange(game.FramesUntilScene(SceneNames.MainMenu), 1, 12);
        Assert.True(game.Game.Time.Time >= LoadingSync.SplashSeconds);
    }

    [Fact]
    public void The_wait_counts_game_time()
    {
        var (game, _) = Splash();
        using var __ = game;
        game.Launch();
        game.Game.Time.TimeScale = 0.5f;

        // At half speed 8.8 seconds make 4.4 of game time, just short of the 4.5 the splash waits.
        game.Seconds(8.8f);
        Assert.Equal(SceneNames.Splash, game.SceneName);
        Assert.InRange(game.FramesUntilScene(SceneNames.MainMenu), 1, 20);
    }

    [Fact]
    public void Without_an_ad_service_the_splash_still_opens_the_main_menu()
    {
        var (game, _) = Splash();
        using var __ = game;
        // Starts at the splash itself, which skips the start-up scene that would have created the
        // ad service.
        game.Game.Start(SceneNames.SplashIndex);

        game.Seconds(4.7f);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.True(game.Logged("Cannot Find Gameobject with script Attached"));
    }
}
