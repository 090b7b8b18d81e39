/*
 * Changes a value in a game's settings and checks the effect on another object: a source's mix
 * volume, the samples of a recorded file, the UI scale or the render quality. The sound tests and
 * the reserved-strip test start from SoundScene, which hands over a running game that the calling
 * test must dispose. The other tests use an empty scene, a bare Game or RenderQuality alone. Apart
 * from the recording, the effects are read straight after the change, with no frame run in
 * between, so a setting that only took effect on the next frame would fail here.
 */
namespace CityBus.Engine.Tests.Settings;

using CityBus.Engine.Audio;
using CityBus.Engine.Rendering;
using CityBus.Engine.Settings;
using CityBus.Engine.Tests.Core;
using CityBus.Engine.UI;

/// <summary>What the engine does with the player's settings as they change: volumes, the focus mute, the UI's size and the quality preset.</summary>
public class AppliedSettingsTests
{
    /// <summary>
    /// Fill hands the two sources out through captured locals, which are null until it has run.
    /// Only the music gets a group and a volume; the click keeps its defaults, which the tests
    /// below rely on as the effects group at volume 1.
    /// </summary>
    static (Game game, AudioSource music, AudioSource click) SoundScene()
    {
        AudioSource music = null!, click = null!;
        void Fill(SceneContent c)
        {
            music = c.Add<AudioSource>("Music", out _);
            music.Group = AudioGroup.Music;
            music.Volume = 0.5f;
            click = c.Add<AudioSource>("Click", out _);
        }
        var game = TestScenes.GameWith(("Menu", Fill));
        game.Start();
        game.Frames(1);
        return (game, music, click);
    }

    [Fact]
    public void Each_sound_follows_the_master_volume_and_its_own_group_at_once()
    {
        var (game, music, click) = SoundScene();
        using var _ = game;
        var s = game.Settings;

        // With master at 0.5, the music at volume 0.5 and group 0.4 mixes to 0.1, and the click at
        // 1 × 0.5 × 1 to 0.5.
        s.Set(SoundSettings.MasterVolume, 50);
        s.Set(SoundSettings.MusicVolume, 40);
        s.Set(SoundSettings.EffectsVolume, 100);

        Assert.Equal(0.5f * 0.5f * 0.4f, music.MixVolume, 5);
        Assert.Equal(0.5f, click.MixVolume, 5);

        // Silencing the effects group must leave the music at the same 0.1.
        s.Set(SoundSettings.EffectsVolume, 0);
        Assert.Equal(0f, click.MixVolume);
        Assert.Equal(0.1f, music.MixVolume, 5);
    }

    [Fact]
    public void The_recording_holds_is_each_group_at_the_players_volumes()
    {
        var (game, music, click) = SoundScene();
        using var _ = game;
        string file = Path.Combine(Path.GetTempPath(), $"settings-mix-{Guid.NewGuid():N}.wav");
        // A full second of samples at a constant 0.5 makes a recorded sample show the mix level
        // directly, wherever in the clip it falls.
        var steady = new CityBus.Engine.Assets.Sounds.AudioClipData("steady", Enumerable.Repeat(0.5f, AudioRecorder.SampleRate).ToArray());
        try
        {
            game.Audio.Recorder = new AudioRecorder(file, _ => steady);
            game.Settings.Set(SoundSettings.MasterVolume, 50);
            game.Settings.Set(SoundSettings.MusicVolume, 40);
            music.Clip = click.Clip = "steady";
            music.Loop = click.Loop = true;
            music.Play();
            game.Frames(10);
            click.Play();
            game.Frames(10);
            // The recorder is closed before the file is read, and detached so that the game does
            // not keep a disposed one.
            game.Audio.Recorder.Dispose();
            game.Audio.Recorder = null;

            var bytes = File.ReadAllBytes(file);
            // Skips the 44-byte header and reads 16-bit samples, two bytes apart, scaled to the
            // range -1 to 1; sample 100 starts at byte 244.
            float Sample(int at) => System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (at * 2))) / 32767f;
            // The index of the last sample, recorded while both sources play; sample 100 comes
            // from the start, before the click.
            int second = (bytes.Length - 44) / 2 - 1;
            // The music alone: 0.5 × its own 0.5 × music 0.4 × master 0.5; then the click over it at effects 1 × master 0.5.
            Assert.Equal(0.05f, Sample(100), 0.001f);
            Assert.Equal(0.05f + 0.25f, Sample(second), 0.001f);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Silence needs both the setting on and the window unfocused. The volume settings stay
    /// untouched, so an audible click reads exactly 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f)]
    [InlineData(true, true, 1f)]
    [InlineData(false, false, 1f)]
    public void A_window_in_the_background_is_silent_only_when_the_player_asks(bool mute, bool focused, float heard)
    {
        var (game, _, click) = SoundScene();
        using var __ = game;
        game.Settings.Set(SoundSettings.MuteWhenUnfocused, mute);

        game.Audio.WindowFocused = focused;

        Assert.Equal(heard, click.MixVolume);
    }

    /// <summary>
    /// The factor multiplies the scale already fitted to the window, so that is measured first. 400
    /// percent is more than the setting takes and gives the same 1.5 as 150.
    /// </summary>
    [Theory]
    [InlineData(90, 0.9f)]
    [InlineData(150, 1.5f)]
    [InlineData(400, 1.5f)]
    public void The_ui_scale_grows_the_layout_from_its_fitted_size(int percent, float factor)
    {
        using var game = TestScenes.GameWith(("Empty", _ => { }));
        game.Ui.WindowSize = new System.Numerics.Vector2(1280, 720);
        float fitted = game.Ui.ScaleFactor;

        game.Settings.Set(DisplaySettings.UiScale, percent);

        Assert.Equal(fitted * factor, game.Ui.ScaleFactor, 5);
    }

    [Fact]
    public void The_ui_scale_also_holds_on_a_screen_laid_out_clear_of_a_reserved_strip()
    {
        var (game, _, _) = SoundScene();
        using var __ = game;
        var canvas = game.Scenes.ActiveScene!.Roots[0].AddComponent<Canvas>();
        game.Ui.WindowSize = new System.Numerics.Vector2(1920, 1080);
        game.Ui.Reserved.Reserve(this, ScreenEdge.Top, 108, sortOrder: 10);
        // The strip leaves 972 of 1080 pixels, hence 0.9. At 120 percent it takes 129.6, leaving
        // 950.4 or 0.88 of the height, and 0.88 × 1.2 gives 1.056.
        game.Ui.CanvasArea(canvas, out float fitted);

        game.Settings.Set(DisplaySettings.UiScale, 120);

        game.Ui.CanvasArea(canvas, out float scaled);
        Assert.Equal(0.9f, fitted, 4);
        // The strip's owner is drawn at the larger size too, so the screen below has a little less room.
        Assert.Equal((1080f - (108f * 1.2f)) / 1080f * 1.2f, scaled, 4);
    }

    [Theory]
    [InlineData(4, 0.75f)]
    [InlineData(8, 0.75f)]
    [InlineData(15, 1f)]
    public void The_low_preset_renders_the_scene_smaller_only_where_few_cores_share_the_pixels(int cores, float scale)
    {
        var low = RenderQuality.LowFor(cores);

        Assert.Equal(scale, low.RenderScale);
        // The copy differs from Low in the render scale alone, so this equality also shows that
        // the core count touches no other part.
        Assert.Equal(RenderQuality.Low with { RenderScale = scale }, low);
    }

    [Fact]
    public void A_preset_sets_its_parts_and_a_part_changed_by_hand_makes_it_custom()
    {
        using var game = TestScenes.GameWith(("Empty", _ => { }));
        var s = game.Settings;

        s.Set(QualitySettings.Preset, "low");
        Assert.Equal(RenderQuality.Low, QualitySettings.Current(s));

        // Shadows on no longer matches the low preset, so the preset reads as custom while the
        // draw distance keeps low's 55. Turning them off again restores the match, and with it the
        // name.
        s.Set(QualitySettings.Shadows, true);
        Assert.Equal(QualitySettings.Custom, s.Get(QualitySettings.Preset));
        Assert.Equal(55, s.Get(QualitySettings.DrawDistance));

        s.Set(QualitySettings.Shadows, false);
        Assert.Equal("low", s.Get(QualitySettings.Preset));

        // The arrows go round the presets and never land on "custom".
        QualitySettings.Preset.Step(s, -1);
        Assert.Equal("high", s.Get(QualitySettings.Preset));
        QualitySettings.Preset.Step(s, +1);
        Assert.Equal("low", s.Get(QualitySettings.Preset));
    }

    [Fact]
    public void A_file_naming_a_preset_gets_that_presets_parts_when_the_game_starts()
    {
        using var folder = new Persistence.PreferenceTestFolder();
        string path = Path.Combine(folder.Folder, "settings.json");
        File.WriteAllText(path, "{ \"format\": 1, \"entries\": { \"Quality\": { \"kind\": \"text\", \"value\": \"High\" } } }");

        // The constructor alone must apply the file, as Start is not called. The preset is found
        // although the file spells it with a capital.
        using var game = new Game(new SceneCatalogue(), new GameOptions { SettingsPath = path });

        Assert.Equal(RenderQuality.High, QualitySettings.Current(game.Settings));
    }
}
