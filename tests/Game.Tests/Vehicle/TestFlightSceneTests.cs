/*
 * Flies the helicopter in the shipped scene, so its wiring, pad, status text, buildings and input
 * bindings are tested together. OpenTestScene launches the game and goes to the scene; the caller
 * disposes the game. From there a test either spins the rotor up with a real button through
 * SpinUp, or takes the shortcut of Flying and starts with flight enabled. Results are read from
 * the component, the status text, the log and the current scene name.
 */
namespace CityBus.Game.Tests.Vehicle;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Tests.Menus;

/// <summary>The shipped "Test" scene: a helicopter on a pad, flown from the keyboard or a gamepad.</summary>
public class TestFlightSceneTests
{
    static TestGame OpenTestScene()
    {
        var game = MenuContent.GameWithMenuFiles();
        game.Launch();
        game.Open(SceneNames.Test);
        return game;
    }

    static HelicopterVantor Heli(TestGame game) => game.Game.FindComponent<HelicopterVantor>()!;

    /// <summary>The helicopter with its rotor already up to speed, so the flight keys act at once.</summary>
    static HelicopterVantor Flying(TestGame game)
    {
        var heli = Heli(game);
        heli.IsEngineStarted = true;
        // 600 is above the speed at which flight is allowed, so no spin-up time has to be
        // simulated; the two frames let the component act on it.
        heli.rotation_value = 600f;
        game.Frames(2);
        return heli;
    }

    static string Status(TestGame game) => game.Game.Find("Status")!.FindChild("Text")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Taking the press and release as actions lets keyboard and gamepad share one start. The
    /// button is down for a single frame, and 5.2 s then covers the spin-up of about 4.9 s.
    /// </summary>
    static void SpinUp(TestGame game, Action press, Action release)
    {
        press();
        game.Frames(1);
        release();
        game.Seconds(5.2f);
    }

    [Fact]
    public void On_its_pad_the_helicopter_waits_untouched_then_H_spins_the_rotor_up_and_B_lifts_it_off()
    {
        using var game = OpenTestScene();
        var heli = Heli(game);
        var rotor = heli.rotator_position!;
        game.Seconds(1f);
        Assert.StartsWith("ENGINE OFF", Status(game));
        // Exact equality: a second of physics on the pad must not nudge or sink the helicopter at
        // all.
        Assert.Equal(Vector3.Zero, heli.SceneObject.Position);

        SpinUp(game, () => game.Game.Input.SetKey(Key.H, true), () => game.Game.Input.SetKey(Key.H, false));

        // Standing on the pad is no collision: the flight is on.
        Assert.False(game.Logged("Triggered"));
        Assert.True(heli.CanHelicopterfly);
        Assert.NotEqual(Quaternion.Identity, rotor.LocalRotation);
        Assert.StartsWith("FLYING", Status(game));
        game.Game.Input.SetKey(Key.B, true);
        game.Seconds(1f);
        game.Game.Input.SetKey(Key.B, false);
        Assert.True(heli.SceneObject.Position.Y > 2f, $"at {heli.SceneObject.Position.Y} m");
        // The expected text is built from the current height, rounded to whole metres in the
        // invariant culture, so it holds whatever height the climb reached.
        Assert.Equal("FLYING: " + MathF.Round(heli.SceneObject.Position.Y).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m up", Status(game));
    }

    [Fact]
    public void A_gamepad_flies_it_too()
    {
        using var game = OpenTestScene();
        var heli = Heli(game);
        var input = game.Game.Input;
        input.GamepadConnected = true;

        SpinUp(game, () => input.SetGamepadButton(GamepadButton.South, true), () => input.SetGamepadButton(GamepadButton.South, false));
        Assert.True(heli.CanHelicopterfly);

        // The right trigger stands in for B. Half a second of climb builds a speed that would
        // persist after release, so North is pressed for one frame to bring it to zero.
        input.RawRightTrigger = 1f;
        game.Seconds(0.5f);
        input.RawRightTrigger = 0f;
        input.SetGamepadButton(GamepadButton.North, true);
        game.Frames(1);
        input.SetGamepadButton(GamepadButton.North, false);
        float height = heli.SceneObject.Position.Y;
        Assert.True(height > 0.5f);
        Assert.Equal(0f, heli.Position_In_Upward_Exis);

        // Stick up acts as W; the stick is centred before the checks, and the forward speed
        // remains because releasing does not brake.
        input.RawLeftStick = new Vector2(0f, 1f);
        game.Seconds(0.5f);
        input.RawLeftStick = Vector2.Zero;
        Assert.True(heli.Backward_forward_axis > 0f);
        // Forward is the nose's way, +x.
        Assert.True(heli.SceneObject.Position.X > 0.5f, $"at {heli.SceneObject.Position}");

        // Taken after the stick flight, so only what happens from here on, with the shoulder
        // button held, can make the rotation differ.
        var before = heli.SceneObject.Rotation;
        input.SetGamepadButton(GamepadButton.RightShoulder, true);
        game.Seconds(0.5f);
        input.SetGamepadButton(GamepadButton.RightShoulder, false);
        Assert.NotEqual(before, heli.SceneObject.Rotation);
    }

    [Fact]
    public void The_flight_keys_never_press_the_menu_button_and_Back_still_leaves()
    {
        using var game = OpenTestScene();
        var heli = Flying(game);
        Assert.False(game.Game.Ui.Focus.MenuOpen);

        // Space descends and Return is no menu key here.
        foreach (var key in new[] { Key.Space, Key.Return, Key.Up })
        {
            // Two held frames would be enough to press a focused button, and the 30 after release
            // give a scene change time to show up.
            game.Game.Input.SetKey(key, true);
            game.Frames(2);
            game.Game.Input.SetKey(key, false);
            game.Frames(30);
            Assert.Equal(SceneNames.Test, game.SceneName);
        }
        // Proves that Space reached the helicopter: its descent speed is still there after the
        // other two keys, since speeds outlast the key.
        Assert.True(heli.Position_In_Upward_Exis < 0f);

        // The one input in this test that should leave, sent last because it ends the scene.
        game.Game.Input.SetGamepadButton(GamepadButton.East, true);
        game.Frames(2);
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
    }

    [Fact]
    public void Flying_into_a_building_ends_the_flight_and_it_falls_to_the_ground()
    {
        using var game = OpenTestScene();
        var heli = Flying(game);
        var tower = game.Game.Find("Tower")!;

        // Straight at the tower's side, 20 m up.
        heli.SceneObject.Position = tower.Position + new Vector3(-14f, 20f, 0f);
        heli.Backward_forward_axis = 0.2f;
        game.Seconds(2f);

        Assert.True(game.Logged("Triggered"));
        Assert.False(heli.CanHelicopterfly);
        Assert.True(heli.rigidbody!.UseGravity);
        Assert.StartsWith("DOWN!", Status(game));
        // Gravity is on only since the collision, so the extra seconds are for the fall from about
        // 20 m.
        game.Seconds(4f);
        Assert.True(heli.SceneObject.Position.Y < 5f, $"still at {heli.SceneObject.Position.Y} m");
    }

    [Fact]
    public void The_scene_carries_the_spinning_tail_rotor_the_warning_lights_and_the_lit_lamps()
    {
        using var game = OpenTestScene();
        var tail = game.Game.Find("TailRotor")!;
        // The rotation is copied as a value before stepping, so it keeps the earlier state for the
        // comparison.
        var turned = tail.LocalRotation;
        game.Frames(3);
        Assert.NotEqual(turned, tail.LocalRotation);

        var blue = game.Game.Find("Blue")!.GetComponent<LensFlare>()!;
        var red = game.Game.Find("Red")!.GetComponent<LensFlare>()!;
        bool blueLit = false, redLit = false;
        for (int i = 0; i < 60; i++)
        {
            game.Frames(1);
            // Collects over 60 frames whether a light was ever on, because at a given moment
            // either or both may be dark.
            blueLit |= blue.Enabled;
            redLit |= red.Enabled;
            Assert.False(blue.Enabled && red.Enabled, "blue and red flash in turn");
        }
        Assert.True(blueLit && redLit);
        Assert.All(game.Game.FindComponents<LensFlare>().Where(f => f.SceneObject.Name == "LampGlow"), f => Assert.True(f.Enabled));
        Assert.NotNull(game.Game.Find("Hoop")!.GetComponent<trigger>());
        Assert.True(game.Game.Find("Hoop")!.GetComponent<BoxCollider>()!.IsTrigger);
    }
}
