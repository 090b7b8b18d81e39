/*
 * Tests SceneLoader.LoadWithPanel through a small script that runs it as a sequence, as a game
 * screen would. MenuWithScreen opens a main menu holding that script, a loading panel and a
 * slider; a test then starts a load and steps frames until the scene changes or the attempt is
 * given up. Successful loads must switch within a few frames, even with time frozen. Refused or
 * failed ones must leave the menu open, and the panel is checked to be hidden again.
 */
namespace CityBus.Game.Tests.Core;

using CityBus.Engine;
using CityBus.Engine.UI;

public class SceneLoaderTests
{
    /// <summary>A screen with a loading panel and slider that loads whatever a test asks for.</summary>
    public class Screen : ScriptComponent
    {
        /// <summary>
        /// Filled in by the scene builder in MenuWithScreen, after the component has been created.
        /// </summary>
        public SceneObject? loading;
        public Slider? slider;
        public void Load(string scene) => RunSequence(SceneLoader.LoadWithPanel(this, scene, loading, slider));

        public void Reload() => RunSequence(SceneLoader.LoadWithPanel(this, Scenes.ActiveSceneBuildIndex, loading, slider));
    }

    /// <summary>
    /// Makes a game whose menu can start loads, plus a scene named Broken that fails while being
    /// built. The builder runs only when the menu is opened, so screen is set by the Open call and
    /// must not be read earlier. The caller disposes the game.
    /// </summary>
    static (TestGame game, Screen screen) MenuWithScreen()
    {
        var game = new TestGame("Broken");
        Screen screen = null!;
        game.Scene(SceneNames.MainMenu, c =>
        {
            var (panel, slider) = c.LoadingPanel();
            screen = c.Script<Screen>("Screen");
            screen.loading = panel;
            screen.slider = slider;
        });
        game.Scene("Broken", _ => throw new SceneBuildException("Broken.scene.yaml:3: Image.Colour: no such field"));
        game.Open(SceneNames.MainMenu);
        return (game, screen);
    }

    [Fact]
    public void Shows_the_panel_at_once_and_switches_when_the_load_is_done()
    {
        var (game, screen) = MenuWithScreen();
        using var _ = game;

        screen.Load(SceneNames.ModeSelection);

        // Checked before any frame is stepped: the panel is up at once, while the old scene is
        // still the active one.
        Assert.True(screen.loading!.ActiveSelf);
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.InRange(game.FramesUntilScene(SceneNames.ModeSelection), 1, 5);
        Assert.NotNull(game.Game.Find(SceneNames.ModeSelection));
    }

    [Fact]
    public void Completes_while_time_is_frozen()
    {
        var (game, screen) = MenuWithScreen();
        using var _ = game;
        // With a scale of 0 scaled time stands still, so a loader that waited on it would never
        // reach the new scene.
        game.Game.Time.TimeScale = 0f;

        screen.Load(SceneNames.ModeSelection);

        Assert.InRange(game.FramesUntilScene(SceneNames.ModeSelection), 1, 5);
    }

    [Fact]
    public void The_slider_shows_the_progress_reported_before_the_switch()
    {
        var (game, screen) = MenuWithScreen();
        using var _ = game;
        screen.Load(SceneNames.ModeSelection);
        var slider = screen.slider!;

        // Watch the slider until the old scene is gone.
        var seen = new List<float>();
        // The value is read before each frame is stepped, so the last entry is what the slider
        // showed just before the switch. The limit of 10 ends the loop if the load hangs, and the
        // scene check below then fails.
        while (game.SceneName == SceneNames.MainMenu && seen.Count < 10)
        {
            seen.Add(slider.Value);
            game.Frames(1);
        }

        Assert.Equal(SceneNames.ModeSelection, game.SceneName);
        Assert.All(seen, v => Assert.InRange(v, 0f, 1f));
        Assert.True(seen[^1] > 0f, "the last frame before the switch shows the build's progress");
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_a_warning_and_the_screen_stays_usable()
    {
        var (game, screen) = MenuWithScreen();
        using var _ = game;

        screen.Load("Level16");
        game.Frames(5);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.False(screen.loading!.ActiveSelf);
        Assert.True(game.LoggedWarningContaining("'Level16' is not in the build list"));
        // Being refused is a warning, not an error, so the error count has to stay at zero.
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Fact]
    public void A_scene_that_cannot_be_built_gives_the_screen_back()
    {
        var (game, screen) = MenuWithScreen();
        using var _ = game;

        screen.Load("Broken");
        game.Frames(5);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.False(screen.loading!.ActiveSelf);
    }

    [Fact]
    public void Reloading_by_build_index_restarts_the_same_scene()
    {
        var (game, screen) = MenuWithScreen();
        using var _ = game;
        // The scene's name is the same before and after a reload, so only the load count can show
        // that one happened, and that it happened once.
        int before = game.Game.Scenes.LoadCount;

        screen.Reload();
        game.Frames(5);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.Equal(before + 1, game.Game.Scenes.LoadCount);
    }

    [Fact]
    public void An_unknown_build_index_is_refused_with_a_warning()
    {
        var (game, screen) = MenuWithScreen();
        using var _ = game;

        // Screen has no method that takes a build index, so the sequence is started on it
        // directly.
        screen.RunSequence(SceneLoader.LoadWithPanel(screen, 999, screen.loading, screen.slider));
        game.Frames(3);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.True(game.LoggedWarningContaining("build index 999 is not in the build list"));
    }
}
