/*
 * Opens the settings screen from the main menu and from a paused level, both loaded from their
 * files, and checks what the rows show, what the settings store and how sound, layout and game
 * time respond. Most tests go through the pointer helpers of SettingsScreen, whose clicks run two
 * frames and fail on a hidden or covered element. The layout test switches sections on the panel
 * directly, and the last test builds the scenes without running a game.
 */
namespace CityBus.Game.Tests.Menus;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Settings;
using CityBus.Engine.UI;
using CityBus.Game.Tests.Play;
using static CityBus.Game.Tests.Menus.SettingsScreen;

/// <summary>The settings screen as the main menu and the pause panel open it from their files, used with the pointer.</summary>
public class SettingsScreenTests
{
    [Fact]
    public void The_main_menus_settings_button_opens_the_screen_over_the_menu_and_close_brings_the_menu_back()
    {
        using var game = MainMenu();
        var play = Assert.Single(game.Game.Ui.FindElementsBoundTo(nameof(MainMenuScriptNew.PlayButtonClicked)));

        Open(game);

        Assert.True(Get(game, "SettingsPanel").ActiveSelf);
        Assert.True(game.Game.Ui.IsCovered(play, out _));
        Assert.True(Row(game, "MasterVolume").ActiveInHierarchy);
        // The row exists in the tree, but its section is not the one shown first, so the check is
        // on visibility and not on presence.
        Assert.False(Row(game, "DisplayMode").ActiveInHierarchy);

        Click(game, Get(game, "CloseSettings"));

        Assert.False(Get(game, "SettingsPanel").ActiveSelf);
        Assert.False(game.Game.Ui.IsCovered(play, out _));
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Theory]
    [InlineData("SoundTab", "MasterVolume", "100")]
    [InlineData("DisplayTab", "DisplayMode", "WINDOWED")]
    [InlineData("DisplayTab", "WindowSize", "1280 × 720")]
    [InlineData("DisplayTab", "UiScale", "100 %")]
    [InlineData("QualityTab", "Quality", "MEDIUM")]
    [InlineData("QualityTab", "DrawDistance", "100 %")]
    [InlineData("ControlsTab", "SteeringScheme", "BUTTONS")]
    [InlineData("ControlsTab", "CameraDistance", "100 %")]
    public void Each_tab_shows_its_own_section_with_the_values_as_they_stand(string tab, string row, string shown)
    {
        using var game = MainMenu();
        Open(game);

        Click(game, Get(game, tab));

        Assert.True(Row(game, row).ActiveInHierarchy);
        Assert.Equal(shown, Shown(game, row));
        var sections = game.Game.FindComponent<SettingsPanel>()!.Sections;
        // Exactly one section may be active, so a tab that showed its own without hiding the last
        // one fails.
        Assert.Single(sections, s => s!.ActiveSelf);
    }

    [Fact]
    public void The_arrows_and_the_bar_set_a_volume_that_the_menu_music_follows_at_once()
    {
        using var game = MainMenu();
        var music = Get(game, "MainMenuSound").GetComponent<AudioSource>()!;
        Open(game);
        // The loudness at the starting settings, music 80 and master 100, is the base for the
        // ratios below.
        float full = music.MixVolume;

        Click(game, Row(game, "MusicVolume").FindByPath("Lower")!);
        Assert.Equal("75", Shown(game, "MusicVolume"));
        Assert.Equal(75, game.Game.Settings.Get(SoundSettings.MusicVolume));
        // One step down takes the music from 80 to 75, so the mix drops to 75 / 80 = 0.9375 of the
        // base.
        Assert.Equal(full * 75 / 80, music.MixVolume, 4);

        // The click names the value but lands a quarter along its bar, which sets 25 of 100; the
        // two volumes multiply, leaving 0.9375 × 0.25, about 0.234 of the base.
        Click(game, Row(game, "MasterVolume").FindByPath("Value")!, AlongBar(game, "MasterVolume", 0.25f));
        Assert.Equal(25, game.Game.Settings.Get(SoundSettings.MasterVolume));
        Assert.Equal(full * 75 / 80 * 0.25f, music.MixVolume, 4);
        Assert.Equal(0.25f, Row(game, "MasterVolume").FindByPath("Value/Bar")!.GetComponent<Slider>()!.Value, 3);

        // A drag follows the pointer along the bar, past its end too.
        game.Game.Input.SetPointer(AlongBar(game, "EffectsVolume", 0.5f), true);
        game.Frames(1);
        Assert.Equal(50, game.Game.Settings.Get(SoundSettings.EffectsVolume));
        // The pointer is still down from the step before, so this is a drag; 1.3 lies beyond the
        // bar's end and the volume stops at 100.
        game.Game.Input.SetPointer(AlongBar(game, "EffectsVolume", 1.3f), true);
        game.Frames(1);
        game.Game.Input.SetPointer(AlongBar(game, "EffectsVolume", 1.3f), false);
        game.Frames(1);
        Assert.Equal(100, game.Game.Settings.Get(SoundSettings.EffectsVolume));
    }

    [Fact]
    public void A_quality_preset_shows_its_parts_and_a_part_changed_shows_custom()
    {
        using var game = MainMenu();
        Open(game);
        Click(game, Get(game, "QualityTab"));

        // Stepping down from MEDIUM picks LOW, which changes the rows of its parts as well.
        Click(game, Row(game, "Quality").FindByPath("Lower")!);
        Assert.Equal("LOW", Shown(game, "Quality"));
        Assert.Equal("OFF", Shown(game, "Shadows"));
        Assert.Equal("55 %", Shown(game, "DrawDistance"));

        // Raising one part takes the settings away from the preset, so the quality row must stop
        // naming LOW.
        Click(game, Row(game, "Particles").FindByPath("Raise")!);
        Assert.Equal("CUSTOM", Shown(game, "Quality"));
        Assert.Equal("75 %", Shown(game, "Particles"));
    }

    [Fact]
    public void Switches_and_choices_step_on_with_a_press_on_their_value()
    {
        using var game = MainMenu();
        Open(game);
        Click(game, Get(game, "DisplayTab"));

        Click(game, Row(game, "VerticalSync").FindByPath("Value")!);
        Click(game, Row(game, "FrameCap").FindByPath("Value")!);

        Assert.Equal("OFF", Shown(game, "VerticalSync"));
        Assert.Equal("30", Shown(game, "FrameCap"));
        // The cap is stepped through as a choice, so the slider on its bar must be off.
        Assert.False(Row(game, "FrameCap").FindByPath("Value/Bar")!.GetComponent<Slider>()!.Enabled);
    }

    [Theory]
    [InlineData(1280, 720, 90)]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 150)]
    [InlineData(1024, 768, 150)]
    [InlineData(800, 600, 100)]
    [InlineData(2560, 1080, 150)]
    public void At_every_window_shape_and_interface_size_each_section_fits_in_the_window(int width, int height, int uiScale)
    {
        using var game = MainMenu();
        var ui = game.Game.Ui;
        // The window is sized before the screen opens, but the interface scale is set afterwards,
        // so the opening click runs at the starting scale and the open screen must follow the
        // change.
        ui.WindowSize = new Vector2(width, height);
        Open(game);
        game.Game.Settings.Set(DisplaySettings.UiScale, uiScale);
        var panel = game.Game.FindComponent<SettingsPanel>()!;

        for (int section = 0; section < panel.Sections.Count; section++)
        {
            panel.ShowSection(section);
            game.Frames(1);
            var overflows = ui.FindTextOverflows();
            Assert.True(overflows.Count == 0, $"section {section} at {width}x{height}, {uiScale} %:\n" + string.Join("\n", overflows));
            var buttons = new List<Button>();
            panel.SceneObject.GetComponentsInChildren(buttons);
            foreach (var button in buttons)
            {
                var rect = ui.GetScreenRect(button.SceneObject);
                // Half a pixel of slack absorbs rounding: in a window 1280 wide a right edge at
                // 1280.4 passes and one at 1281 fails.
                Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.X + rect.Width <= width + 0.5f && rect.Y + rect.Height <= height + 0.5f,
                    $"'{button.SceneObject.Path}' at {rect} leaves the {width}x{height} window at {uiScale} %");
                Assert.False(ui.IsCovered(button.SceneObject, out var by), $"'{button.SceneObject.Path}' is covered by '{by?.Path}'");
            }
        }
    }

    [Fact]
    public void From_the_pause_panel_the_level_stays_frozen_and_closing_returns_to_the_pause_panel()
    {
        using var game = LevelContent.GameWithLevelFiles();
        game.Launch();
        game.Open(SceneNames.Level(1));
        LevelSceneFileTests.Click(game, "OkButtonClicked");
        game.Seconds(0.5f);
        LevelSceneFileTests.Click(game, "PauseButtonClicked");
        var bus = game.Game.Find("Bus1")!;
        var parked = bus.Position;

        LevelSceneFileTests.Click(game, nameof(SettingsPanel.OpenSettings));
        // The master volume is 1 while the settings are open over the pause and 0 again once they
        // close, so closing must bring back the silence of the pause.
        Assert.Equal(1f, game.Game.Audio.MasterVolume);
        Click(game, Row(game, "MusicVolume").FindByPath("Raise")!);
        game.Seconds(2);

        Assert.Equal(0f, game.Game.Time.TimeScale);
        Assert.True(PauseMenuScript.isGamePaused);
        Assert.Equal(parked, bus.Position);

        LevelSceneFileTests.Click(game, nameof(SettingsPanel.CloseSettings));
        Assert.True(game.Game.FindComponent<PauseMenuScript>()!.PauseDialog!.ActiveInHierarchy);
        Assert.Equal(0f, game.Game.Audio.MasterVolume);
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Fact]
    public void Every_music_source_of_the_menus_and_levels_follows_the_music_volume()
    {
        // The scenes are only built, not opened, so the sources are read as the files set them up,
        // those on inactive objects included.
        var scenes = MenuContent.Scenes.Select(s => MenuContent.Source(s.File).Build())
            .Concat([LevelContent.Source(LevelContent.CareerFile, 1).Build(), LevelContent.Source(LevelContent.StuntFile, 1).Build()]);
        var sources = new List<AudioSource>();
        foreach (var root in scenes.SelectMany(c => c.Roots))
            root.GetComponentsInChildren(sources, includeInactive: true);

        // A source without a clip gives null here, counts as not music and must therefore be in
        // the effects group.
        var music = sources.Where(s => s.Clip?.StartsWith("music/", StringComparison.Ordinal) == true).ToList();
        // Assert.All passes on an empty list, so this guards against a check that looked at
        // nothing.
        Assert.NotEmpty(music);
        Assert.All(music, s => Assert.Equal(AudioGroup.Music, s.Group));
        Assert.All(sources.Except(music), s => Assert.Equal(AudioGroup.Effects, s.Group));
    }
}
