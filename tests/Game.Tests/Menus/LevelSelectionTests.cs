/*
 * Checks the career and stunt level selection screens against a small scene built in code, with
 * fifteen locked buttons like those of the real layout. The helper registers a builder for the
 * scene, lets the test prepare saved progress, then opens the screen so its script reads that
 * progress on start. Tests press buttons or call handlers, then look at button state, saved keys,
 * log lines and the scene reached. The two screens differ in the preference keys they use, which a
 * small record pairs with the scene name.
 */
namespace CityBus.Game.Tests.Menus;

using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.UI;

public class LevelSelectionTests
{
    /// <summary>
    /// Ties a screen to the keys it reads and writes. OtherCurrent is the current-level key of the
    /// other screen, kept so a test can prove that it stays untouched.
    /// </summary>
    sealed record Track(string Scene, string Unlocked, string Current, string OtherCurrent);

    static readonly Track Career = new(SceneNames.LevelSelection, ProgressKeys.TotalLevels, ProgressKeys.CurrentLevel, ProgressKeys.CurrentLevel1);
    static readonly Track Stunt = new(SceneNames.LevelSelection1, ProgressKeys.TotalLevels1, ProgressKeys.CurrentLevel1, ProgressKeys.CurrentLevel);

    /// <summary>
    /// Any scene but the career one counts as stunt, so pass one of the two selection scenes.
    /// </summary>
    static Track TrackOf(string scene) => scene == Career.Scene ? Career : Stunt;

    sealed class Screen
    {
        public LevelSelectionBase Script = null!;
        public AudioSource Music = null!;
        public AudioSource Click = null!;
        public List<Button> Buttons = new();

        /// <summary>
        /// A level counts as unlocked when its button accepts presses and its first child, the lock
        /// overlay, is hidden. Both must change together, so a script that did just one of them
        /// would fail here.
        /// </summary>
        public bool Unlocked(int i) => Buttons[i].Interactable && !Buttons[i].SceneObject.GetChild(0).ActiveSelf;
    }

    /// <summary>The screen as the designers lay it out: 15 level buttons, locked, each with its overlay as first child.</summary>
    static (TestGame game, Func<Screen> screen) LevelGame(string scene, Action<Game>? before = null)
    {
        var game = new TestGame();
        // Placeholder until the builder below runs; its script and sound fields are still null.
        var screen = new Screen();
        // The builder replaces the captured variable each time it runs, so the objects belong to
        // the scene just built. That is why the method returns a function and not the Screen
        // itself.
        game.Scene(scene, c =>
        {
            screen = new Screen { Music = c.Sound("LevelSelectionSound"), Click = c.Sound("buttonclick") };
            var (panel, slider) = c.LoadingPanel();
            var obj = c.Add(new SceneObject("LevelSelection"));
            screen.Script = scene == SceneNames.LevelSelection
                ? obj.AddComponent<LevelSelectionScript>()
                : obj.AddComponent<LevelSelectionFreeModeScript>();
            screen.Script.loading = panel;
            screen.Script.slider = slider;
            for (int i = 0; i < SceneNames.LevelCount; i++)
            {
                var buttonObj = obj.AddChild(new SceneObject($"Level{i + 1}Button"));
                // The lock must be added before the number, because it is looked up as child 0.
                buttonObj.AddChild(new SceneObject("Lock"));
                buttonObj.AddChild(new SceneObject("Number"));
                var button = buttonObj.AddComponent<Button>();
                button.Interactable = false;
                // The bound argument is the zero-based index, so the button named Level1Button
                // passes 0.
                button.OnClick.Add(new HandlerBinding(obj, nameof(LevelSelectionBase.LevelButtonClicked), i));
                screen.Script.levelButton.Add(button);
                screen.Buttons.Add(button);
            }
        });
        game.Launch();
        // Preferences have to be written before the scene opens, as the script reads them while
        // starting.
        before?.Invoke(game.Game);
        game.Open(scene);
        return (game, () => screen);
    }

    /// <summary>
    /// A saved 0 stands for a fresh install, where the key is not written at all; level 1 is
    /// playable then. A saved 16 is one past the last level and still gives 15 playable buttons.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.LevelSelection, 0, 1)]
    [InlineData(SceneNames.LevelSelection, 1, 1)]
    [InlineData(SceneNames.LevelSelection, 4, 4)]
    [InlineData(SceneNames.LevelSelection, 16, 15)]
    [InlineData(SceneNames.LevelSelection1, 0, 1)]
    [InlineData(SceneNames.LevelSelection1, 4, 4)]
    [InlineData(SceneNames.LevelSelection1, 16, 15)]
    public void The_levels_up_to_the_highest_unlocked_one_are_playable(string scene, int savedUnlocked, int playable)
    {
        var track = TrackOf(scene);
        var (game, screen) = LevelGame(scene, g =>
        {
            if (savedUnlocked > 0)
                g.Prefs.SetInt(track.Unlocked, savedUnlocked);
        });
        using var _ = game;

        for (int i = 0; i < SceneNames.LevelCount; i++)
            Assert.Equal(i < playable, screen().Unlocked(i));
        // The current level is saved as the unlocked value itself, without a cap at the level
        // count: a saved 16 leaves 16 here although 15 buttons are open.
        Assert.Equal(savedUnlocked > 0 ? savedUnlocked : 1, game.Prefs.Int(track.Current));
        Assert.True(screen().Music.IsPlaying);
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Fact]
    public void Opening_the_screen_makes_the_highest_unlocked_level_current_whatever_was_played_last()
    {
        var (game, _) = LevelGame(SceneNames.LevelSelection, g =>
        {
            g.Prefs.SetInt(ProgressKeys.TotalLevels, 5);
            g.Prefs.SetInt(ProgressKeys.CurrentLevel, 2);
            // Time is frozen before opening to show that the screen sets the scale back to 1.
            g.Time.TimeScale = 0f;
        });
        using var __ = game;

        Assert.Equal(5, game.Prefs.Int(ProgressKeys.CurrentLevel));
        Assert.Equal(1f, game.Game.Time.TimeScale);
    }

    [Theory]
    [InlineData(SceneNames.LevelSelection)]
    [InlineData(SceneNames.LevelSelection1)]
    public void A_level_tap_saves_the_level_and_opens_the_garage_a_tenth_of_a_second_later(string scene)
    {
        var track = TrackOf(scene);
        var (game, screen) = LevelGame(scene, g =>
        {
            g.Prefs.SetInt(track.Unlocked, 8);
            // A value in the other track's key makes an accidental write to it visible.
            g.Prefs.SetInt(track.OtherCurrent, 11);
        });
        using var _ = game;

        // Index 6 is level 7, and with 8 levels unlocked its button takes the press.
        screen().Buttons[6].Click();

        Assert.Equal(7, game.Prefs.Int(track.Current));
        Assert.Equal(11, game.Prefs.Int(track.OtherCurrent));
        Assert.Equal(1, screen().Click.PlayCount);
        Assert.False(screen().Script.loading!.ActiveSelf);
        // The waits bracket the 0.1 s delay: at 0.08 s the loading panel is still hidden, and at
        // 0.13 s in total it is shown. The level itself is saved at once, before any wait.
        game.Seconds(0.08f);
        Assert.False(screen().Script.loading!.ActiveSelf);
        game.Seconds(0.05f);
        Assert.True(screen().Script.loading!.ActiveSelf);
        Assert.InRange(game.FramesUntilScene(SceneNames.BusSelection), 1, 5);
        Assert.False(game.Logged("Interstitial is not ready yet"));
    }

    [Fact]
    public void A_locked_level_cannot_be_tapped()
    {
        var (game, screen) = LevelGame(SceneNames.LevelSelection);
        using var _ = game;

        // The press goes through the button, not the handler, because the refusal comes from the
        // button not being interactable. With nothing saved, level 4 is locked and the current
        // level stays 1.
        screen().Buttons[3].Click();
        game.Seconds(0.5f);

        Assert.Equal(1, game.Prefs.Int(ProgressKeys.CurrentLevel));
        Assert.Equal(SceneNames.LevelSelection, game.SceneName);
    }

    [Fact]
    public void Leaving_before_the_delay_drops_the_pending_garage_load()
    {
        var (game, screen) = LevelGame(SceneNames.LevelSelection);
        using var _ = game;

        // The handler starts the delayed load, and another scene is loaded straight after. Half a
        // second is well past the delay, so a pending load that survived the scene change would
        // have replaced ModeSelection by then.
        screen().Script.LevelButtonClicked(0);
        game.Game.Scenes.LoadScene(SceneNames.ModeSelection);
        game.Seconds(0.5f);

        Assert.Equal(SceneNames.ModeSelection, game.SceneName);
    }

    [Fact]
    public void Back_asks_for_an_interstitial_then_returns_to_the_main_menu()
    {
        var (game, screen) = LevelGame(SceneNames.LevelSelection1);
        using var _ = game;

        screen().Script.BackButtonClicked();

        // No ad is loaded in the test game, so the request shows up as this log line. The level
        // tap test uses the same line to show that a tap makes no such request.
        Assert.True(game.Logged("Interstitial is not ready yet"));
        Assert.Equal(1, screen().Click.PlayCount);
        Assert.InRange(game.FramesUntilScene(SceneNames.MainMenu), 1, 5);
    }

    [Fact]
    public void Select_only_clicks()
    {
        var (game, screen) = LevelGame(SceneNames.LevelSelection);
        using var _ = game;
        // Comparing the key count before and after shows that the press adds no preference.
        var keysBefore = game.Game.Prefs.Keys.Count;

        screen().Script.SelectButtonClicked();
        game.Seconds(0.5f);

        Assert.Equal(1, screen().Click.PlayCount);
        Assert.Equal(keysBefore, game.Game.Prefs.Keys.Count);
        Assert.Equal(SceneNames.LevelSelection, game.SceneName);
    }

    /// <summary>
    /// With -3 saved, the value is read as 1: level 1 opens, the current level becomes 1, and the
    /// log gets a warning rather than an error.
    /// </summary>
    [Fact]
    public void A_negative_saved_unlock_still_leaves_level_one_playable_and_says_so()
    {
        var (game, screen) = LevelGame(SceneNames.LevelSelection, g => g.Prefs.SetInt(ProgressKeys.TotalLevels, -3));
        using var _ = game;

        Assert.All(Enumerable.Range(0, SceneNames.LevelCount), i => Assert.Equal(i == 0, screen().Unlocked(i)));
        Assert.Equal(1, game.Prefs.Int(ProgressKeys.CurrentLevel));
        Assert.True(game.Logged("Warning: Saved \"totalLevels\" is -3, not 1 to 16; read as 1"));
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }
}
