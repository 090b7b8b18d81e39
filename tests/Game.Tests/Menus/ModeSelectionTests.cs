/*
 * Runs the mode selection screen in a small test game and checks what its buttons save, show and
 * load. ModeGame builds the screen together with two level selection scenes that hold only a
 * probe, then opens the screen. The tests call the handlers directly and count the frames until
 * the next scene. The probe passes its reading back through a static field, so the track test
 * resets that field before it presses.
 */
namespace CityBus.Game.Tests.Menus;

using CityBus.Engine;
using CityBus.Engine.Audio;

public class ModeSelectionTests
{
    /// <summary>Notes the saved track at the moment the level selection starts.</summary>
    public class TrackProbe : ScriptComponent
    {
        /// <summary>
        /// Stays -1 until a probe is created, which neither tested track number equals; being
        /// static, it keeps its value from one test case to the next.
        /// </summary>
        public static int SeenMode = -1;

        protected override void OnCreate() => SeenMode = Prefs.GetInt(ProgressKeys.SelectedMode);
    }

    /// <summary>
    /// The scene callback assigns the captured variables, so the tuple gives functions that read
    /// them when called instead of copies.
    /// </summary>
    static (TestGame game, Func<ModeSelectionScript> screen, Func<AudioSource> music) ModeGame()
    {
        var game = new TestGame();
        ModeSelectionScript script = null!;
        AudioSource music = null!;
        game.Scene(SceneNames.ModeSelection, c =>
        {
            music = c.Sound("ModeSelectionSound");
            c.Sound("buttonclick");
            var (panel, slider) = c.LoadingPanel();
            script = c.Script<ModeSelectionScript>("ModeSelection");
            script.loading = panel;
            script.slider = slider;
        });
        game.Scene(SceneNames.LevelSelection, c => c.Script<TrackProbe>(SceneNames.LevelSelection));
        game.Scene(SceneNames.LevelSelection1, c => c.Script<TrackProbe>(SceneNames.LevelSelection1));
        game.Open(SceneNames.ModeSelection);
        return (game, () => script, () => music);
    }

    [Theory]
    [InlineData(nameof(ModeSelectionScript.cityStuntMode), 1, SceneNames.LevelSelection1)]
    [InlineData(nameof(ModeSelectionScript.StuntMode), 2, SceneNames.LevelSelection)]
    public void A_track_button_saves_the_track_before_its_level_selection_loads(string handler, int mode, string scene)
    {
        var (game, screen, _) = ModeGame();
        using var __ = game;
        TrackProbe.SeenMode = -1;

        game.Game.Methods.TryInvoke(screen(), handler);

        // No frame has been run since the press, so the handler itself must have saved the track
        // and shown the panel.
        Assert.Equal(mode, game.Prefs.Int(ProgressKeys.SelectedMode));
        Assert.True(screen().loading!.ActiveSelf);
        Assert.InRange(game.FramesUntilScene(scene), 1, 5);
        Assert.Equal(mode, TrackProbe.SeenMode);
    }

    [Fact]
    public void Back_returns_to_the_main_menu_and_leaves_the_track_alone()
    {
        var (game, screen, music) = ModeGame();
        using var __ = game;
        game.Game.Prefs.SetInt(ProgressKeys.SelectedMode, 1);
        Assert.True(music().IsPlaying);

        screen().backbuttonclicked();

        Assert.InRange(game.FramesUntilScene(SceneNames.MainMenu), 1, 5);
        Assert.Equal(1, game.Prefs.Int(ProgressKeys.SelectedMode));
        Assert.False(game.Logged("Interstitial is not ready yet"));
    }

    [Fact]
    public void The_screen_leaves_the_time_scale_as_it_found_it()
    {
        var game = new TestGame();
        using var _ = game;
        game.Scene(SceneNames.ModeSelection, c => c.Script<ModeSelectionScript>("ModeSelection"));
        // Half speed is neither stopped nor normal, so a screen that set 0 or 1 would be caught.
        game.Game.Time.TimeScale = 0.5f;

        game.Open(SceneNames.ModeSelection);

        Assert.Equal(0.5f, game.Game.Time.TimeScale);
    }
}
