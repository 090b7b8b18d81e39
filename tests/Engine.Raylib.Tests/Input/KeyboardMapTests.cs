/*
 * Checks the translation from Raylib's input to the engine's: keys in both directions, gamepad
 * buttons, stick and trigger values, and the choice of gamepad slot. Fixed samples pin single
 * mappings, while walks over the enums catch a new key or button that was left without one. Both
 * libraries have a GamepadButton, so the alias gives the plain name to the engine's and Raylib's
 * is written out in full.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using Raylib_cs;
using GamepadButton = CityBus.Engine.GamepadButton;

public class KeyboardMapTests
{
    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Up, KeyboardKey.Up)]
    [InlineData(Key.Return, KeyboardKey.Enter)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    [InlineData(Key.None, KeyboardKey.Null)]
    public void Engine_keys_map_to_the_window_keys_of_the_same_name(Key key, KeyboardKey expected)
    {
        Assert.Equal(expected, KeyboardMap.ToRaylib(key));
    }

    [Fact]
    public void Every_key_has_its_own_window_key_and_maps_back()
    {
        var seen = new HashSet<KeyboardKey>();
        // Key.None is left out because it maps to KeyboardKey.Null, which the loop treats as a
        // missing mapping.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var raylib = KeyboardMap.ToRaylib(key);
            Assert.NotEqual(KeyboardKey.Null, raylib);
            // Add returns false for a value already in the set. A window key shared by two keys
            // could map back to only one of them.
            Assert.True(seen.Add(raylib), $"{key} shares {raylib} with another key");
            Assert.Equal(key, KeyboardMap.FromRaylib(raylib));
        }
    }

    [Fact]
    public void A_window_key_the_game_does_not_know_maps_to_none()
    {
        Assert.Equal(Key.None, KeyboardMap.FromRaylib(KeyboardKey.PrintScreen));
    }

    [Fact]
    public void Every_gamepad_button_has_its_own_window_button()
    {
        var buttons = Enum.GetValues<GamepadButton>().Select(KeyboardMap.ToRaylib).ToList();
        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, buttons);
        Assert.Equal(buttons.Count, buttons.Distinct().Count());
        // Two swapped buttons would still be distinct, so a pair of mappings is pinned by name as
        // well.
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, KeyboardMap.ToRaylib(GamepadButton.South));
        Assert.Equal(Raylib_cs.GamepadButton.MiddleRight, KeyboardMap.ToRaylib(GamepadButton.Start));
    }
}

public class GamepadAxesTests
{
    [Fact]
    public void A_resting_stick_inside_the_dead_zone_reads_centred()
    {
        Assert.Equal(Vector2.Zero, GamepadAxes.Stick(0.1f, -0.1f));
    }

    [Fact]
    public void Pushing_the_stick_up_reads_positive_y()
    {
        // The window reports up as negative; the engine's axes have y up.
        var v = GamepadAxes.Stick(0f, -1f);
        Assert.Equal(0f, v.X, 3);
        Assert.Equal(1f, v.Y, 3);
    }

    [Fact]
    public void Just_past_the_dead_zone_the_stick_starts_near_zero_and_never_passes_one()
    {
        // An input 0.01 past the edge may give at most 0.05, so the stick grows from zero instead
        // of jumping to its raw value.
        Assert.InRange(GamepadAxes.Stick(GamepadAxes.StickDeadZone + 0.01f, 0).X, 0f, 0.05f);
        var full = GamepadAxes.Stick(1f, 1f);
        Assert.InRange(full.X, -1f, 1f);
        Assert.InRange(full.Y, -1f, 1f);
        // Input that is not finite reads as centred, which keeps NaN out of later sums.
        Assert.Equal(Vector2.Zero, GamepadAxes.Stick(float.NaN, float.PositiveInfinity));
    }

    /// <summary>
    /// The expected values follow (raw + 1) / 2, so a raw 0 gives 0.5. Out of range input is
    /// clamped, 2 giving 1 and not 1.5, and NaN reads like a raw 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0.5f)]
    public void Triggers_run_from_released_zero_to_pressed_one(float raw, float expected)
    {
        Assert.Equal(expected, GamepadAxes.Trigger(raw), 3);
    }
}

public class GamepadSlotTests
{
    [Theory]
    // Nothing plugged in.
    [InlineData(-1, new int[0], -1)]
    // One plugged in while the game runs is picked up.
    [InlineData(-1, new[] { 2 }, 2)]
    // The one in use stays while it is plugged in, even when a lower slot fills.
    [InlineData(2, new[] { 0, 2 }, 2)]
    // Unplugged: the next one plugged in takes over, or none.
    [InlineData(2, new[] { 1, 3 }, 1)]
    [InlineData(2, new int[0], -1)]
    public void The_gamepad_in_use_is_kept_while_plugged_in_and_otherwise_the_first_one_plugged_in(int current, int[] plugged, int chosen)
    {
        // The array answers whether a slot is plugged in, and −1 means no gamepad. With 2 in use
        // but only 1 and 3 plugged in, the lower slot 1 is chosen.
        Assert.Equal(chosen, GamepadSlot.Choose(current, plugged.Contains, 4));
    }
}
