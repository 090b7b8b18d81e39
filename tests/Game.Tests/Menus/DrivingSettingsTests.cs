/*
 * Drives level 1 from the shipped level files and reads back what the controls settings did to the
 * live bus, camera and driving screen. The tests start from one helper that launches the game,
 * opens the level and returns the bus's controller. Settings are changed either before the scene
 * opens or while it runs, and that timing is part of what a test checks.
 */
namespace CityBus.Game.Tests.Menus;

using System.Numerics;
using CityBus.Engine;
using CityBus.Platform.Vehicles;
using static CityBus.Game.Tests.Play.LevelSceneFileTests;

/// <summary>The controls section's settings as the shipped level reads them: the bus's steering and the driving camera.</summary>
public class DrivingSettingsTests
{
    /// <summary>
    /// Returns once the bus can be driven: Return is pressed on the opened level, then half a
    /// second passes. The callback runs after Launch and before Open, so what it sets is in place
    /// when the level's scripts start. The caller disposes the returned game.
    /// </summary>
    static (TestGame Game, VehicleController Bus) DrivingLevel1(Action<Game>? before = null)
    {
        var game = Play.LevelContent.GameWithLevelFiles();
        game.Launch();
        before?.Invoke(game.Game);
        game.Open(SceneNames.Level(1));
        game.Game.PressKey(Key.Return);
        game.Seconds(0.5f);
        var bus = game.Game.Find("Bus1")!.GetComponent<VehicleController>()!;
        return (game, bus);
    }

    /// <summary>
    /// With the stick at 0.3, sensitivity 100 gives 0.09. The result is linear in the setting, so
    /// 200 doubles it to 0.18 and 50 halves it to 0.045, and inverting flips the sign.
    /// </summary>
    [Theory]
    [InlineData(100, false, 0.09f)]
    [InlineData(200, false, 0.18f)]
    [InlineData(50, false, 0.045f)]
    [InlineData(100, true, -0.09f)]
    public void The_stick_steers_by_its_deflection_times_the_sensitivity_and_the_other_way_when_inverted(int sensitivity, bool invert, float steer)
    {
        var (game, bus) = DrivingLevel1(g =>
        {
            g.Settings.Set(DrivingSettings.SteeringSensitivity, sensitivity);
            g.Settings.Set(DrivingSettings.InvertSteering, invert);
        });
        using var _ = game;

        game.Game.Input.RawLeftStick = new Vector2(0.3f, 0f);
        game.Frames(2);

        Assert.Equal(steer, bus.SteerInput, 3);
    }

    /// <summary>
    /// After 0.2 s of holding D, speed 100 has reached 0.5, which is 2.5 per second, and speed 200
    /// has reached 1. Comparing to one decimal leaves room for a physics step more or less.
    /// </summary>
    [Theory]
    [InlineData(100, false, 0.5f)]
    [InlineData(200, false, 1f)]
    [InlineData(50, false, 0.25f)]
    [InlineData(100, true, -0.5f)]
    public void Held_steering_keys_ramp_at_the_key_steering_speed(int speed, bool invert, float after)
    {
        var (game, bus) = DrivingLevel1();
        using var _ = game;
        // Changed while driving: the next physics step reads it.
        game.Game.Settings.Set(DrivingSettings.KeySteeringSpeed, speed);
        game.Game.Settings.Set(DrivingSettings.InvertSteering, invert);

        game.Game.Input.SetKey(Key.D, true);
        game.Seconds(0.2f);

        Assert.Equal(after, bus.SteerInput, 1);
    }

    [Fact]
    public void The_camera_distance_scales_how_far_behind_and_above_the_bus_the_camera_follows_at_once()
    {
        var (game, _) = DrivingLevel1(g => g.Settings.Set(DrivingSettings.CameraDistance, 130));
        using var __ = game;
        var follow = game.Game.FindComponent<FollowCamera>()!;
        Assert.Equal(16f * 1.3f, follow.Distance, 3);
        Assert.Equal(5.5f * 1.3f, follow.Height, 3);

        game.Game.Settings.Set(DrivingSettings.CameraDistance, 70);

        // No frame runs between the change and this check, so the new distance, 16 × 0.7 = 11.2,
        // must be applied as the setting is written.
        Assert.Equal(16f * 0.7f, follow.Distance, 3);
    }

    [Fact]
    public void The_steering_scheme_line_in_a_level_switches_the_driving_screen_as_the_pause_panel_does()
    {
        var (game, _) = DrivingLevel1();
        using var __ = game;
        Click(game, "PauseButtonClicked");
        Click(game, nameof(SettingsPanel.OpenSettings));
        Click(game, nameof(SettingsPanel.SectionTabClicked), 3);
        // The row is looked up with inactive objects included, and its children by path relative
        // to it.
        var row = game.Game.FindIncludingInactive("SteeringScheme")!;
        Assert.Equal("BUTTONS", row.FindByPath("Value/Shown")!.GetComponent<Engine.UI.Text>()!.Content);

        row.FindByPath("Raise")!.GetComponent<Engine.UI.Button>()!.Click();

        Assert.Equal("WHEEL", row.FindByPath("Value/Shown")!.GetComponent<Engine.UI.Text>()!.Content);
        Assert.Equal(PauseMenuScript.SteeringScheme, game.Prefs.Int(ProgressKeys.Controls));
        // The saved scheme and the pause panel's own objects must agree with the row, since both
        // places edit the same choice.
        var pause = game.Game.FindComponent<PauseMenuScript>()!;
        Assert.True(pause.Steering!.ActiveSelf);
        Assert.False(pause.LeftButton!.ActiveSelf);
        Assert.True(pause.steeringTick!.ActiveSelf);
    }
}
