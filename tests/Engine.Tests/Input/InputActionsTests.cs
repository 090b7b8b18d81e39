/*
 * Checks how raw keys, triggers and sticks become named actions with a value, a held state and
 * press and release edges. GameWithActions defines three actions on a nearly empty scene; a test
 * then writes raw input, runs frames and asks for the actions by name. Raw input takes effect when
 * a frame runs, so an answer read before that still belongs to the frame before. StepProbe looks
 * at the same actions from inside physics steps, which do not line up with frames.
 */
namespace CityBus.Engine.Tests.Input;

using System.Numerics;
using CityBus.Engine.Tests.Core;

/// <summary>The frame's keys, buttons and axes read as named actions.</summary>
public class InputActionsTests
{
    /// <summary>Writes down, in every physics step, whether an action was held.</summary>
    public sealed class StepProbe : ScriptComponent
    {
        /// <summary>
        /// Set by the test after the scene is built and read again in every step, so it can be
        /// changed while the game runs.
        /// </summary>
        public string Action = "";
        public List<bool> Held { get; } = new();

        protected internal override void OnPhysicsStep() => Held.Add(Game.Actions.IsHeld(Action));
    }

    /// <summary>
    /// Bindings are defined before the start, so they are in place from the first frame. By the
    /// time this returns the scene has been built and fill has run, so a test may use objects that
    /// fill created.
    /// </summary>
    static Game GameWithActions(Action<SceneContent>? fill = null)
    {
        var game = TestScenes.GameWith(("Empty", c =>
        {
            c.Add(new SceneObject("Nothing"));
            fill?.Invoke(c);
        }
        ));
        game.Actions.Bindings.Define("Accelerate", "Up, W, Pad RightTrigger");
        game.Actions.Bindings.Define("SteerLeft", "Left, A, Pad LeftStickLeft");
        game.Actions.Bindings.Define("Nitro", "LeftShift, Pad South");
        game.Start();
        return game;
    }

    [Fact]
    public void Every_key_of_an_action_works_it_and_letting_go_of_the_last_one_releases_it()
    {
        using var game = GameWithActions();
        var actions = game.Actions;

        game.Input.SetKey(Key.Up, true);
        game.Frames(1);
        Assert.True(actions.WentDown("Accelerate"));
        Assert.Equal(1f, actions.Value("Accelerate"));

        // W goes down before Up is let go, both within one frame, so the action passes from key to
        // key without a release. The release edge comes only when W, the last key, goes up.
        game.Input.SetKey(Key.W, true);
        game.Input.SetKey(Key.Up, false);
        game.Frames(1);
        Assert.True(actions.IsHeld("Accelerate"));
        Assert.False(actions.WentUp("Accelerate"));

        game.Input.SetKey(Key.W, false);
        game.Frames(1);
        Assert.True(actions.WentUp("Accelerate"));
        Assert.False(actions.IsHeld("Accelerate"));
    }

    [Fact]
    public void A_trigger_gives_its_travel_and_counts_as_pressed_past_half_way()
    {
        using var game = GameWithActions();

        // A push of 0.3 is less than half way: the value is passed on but the action does not
        // count as held. At 0.8 it does, and the press edge comes in that same frame.
        game.Input.RawRightTrigger = 0.3f;
        game.Frames(1);
        Assert.Equal(0.3f, game.Actions.Value("Accelerate"), 3);
        Assert.False(game.Actions.IsHeld("Accelerate"));
        Assert.False(game.Actions.IsHeldDigitally("Accelerate"));

        game.Input.RawRightTrigger = 0.8f;
        game.Frames(1);
        Assert.True(game.Actions.WentDown("Accelerate"));
        Assert.Equal(0.8f, game.Actions.AnalogValue("Accelerate"), 3);
    }

    /// <summary>
    /// The value is the square of the push: 0.2 gives 0.04 and 0.5 gives 0.25, while a full push
    /// stays 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.04f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 1f)]
    public void The_stick_answers_gently_to_a_small_push_and_fully_to_a_full_one(float push, float value)
    {
        using var game = GameWithActions();

        // Left is negative on the raw axis, but the action's value comes out positive.
        game.Input.RawLeftStick = new Vector2(-push, 0f);
        game.Frames(1);

        Assert.Equal(value, game.Actions.Value("SteerLeft"), 3);
    }

    [Fact]
    public void Shift_and_Tab_go_to_the_shift_binding_alone_but_Shift_does_not_stop_other_keys()
    {
        using var game = GameWithActions();
        var actions = game.Actions;

        // Shift has two parts here: with Tab it makes the menu's previous-tab action, which must
        // keep plain Tab from also firing the next-tab one, and on its own it is bound to Nitro,
        // which still counts as held.
        game.Input.SetKey(Key.LeftShift, true);
        game.Input.SetKey(Key.Tab, true);
        game.Input.SetKey(Key.Up, true);
        game.Frames(1);

        Assert.True(actions.WentDown(MenuActions.PreviousTab));
        Assert.False(actions.WentDown(MenuActions.NextTab));
        Assert.True(actions.IsHeld("Nitro"));
        Assert.True(actions.IsHeld("Accelerate"));
    }

    [Fact]
    public void A_consumed_action_frees_none_of_its_keys_for_another_action_until_they_are_let_go()
    {
        using var game = GameWithActions();
        // Return now works both the menu's Confirm and Reset. Consuming Confirm after the frame
        // has been read must take the key from Reset at once, and keep it away in later frames for
        // as long as the key stays down.
        game.Actions.Bindings.Define("Reset", "Return");

        game.Input.SetKey(Key.Return, true);
        game.Frames(1);
        game.Actions.Consume(MenuActions.Confirm);

        Assert.False(game.Actions.WentDown("Reset"));
        game.Frames(2);
        Assert.False(game.Actions.IsHeld("Reset"));
    }

    [Fact]
    public void A_tap_between_two_physics_steps_still_reaches_the_next_step()
    {
        StepProbe probe = null!;
        using var game = GameWithActions(c => probe = c.Add(new SceneObject("Probe")).AddComponent<StepProbe>());
        probe.Action = "Nitro";
        // Frames shorter than a physics step: some frames run none.
        game.Input.SetKey(Key.LeftShift, true);
        // The first three frames add up to 0.015 s, less than a physics step of 0.02, and the key
        // is up again after the first. The fourth brings the total to 0.035, enough for one step,
        // which must still see the tap; a second entry in the list would mean that it was reported
        // twice.
        game.Frame(0.005f);
        game.Input.SetKey(Key.LeftShift, false);
        game.Frame(0.005f);
        game.Frame(0.005f);
        game.Frame(0.02f);

        Assert.Equal([true], probe.Held);
    }

    [Fact]
    public void An_action_nothing_is_bound_to_is_never_held()
    {
        using var game = GameWithActions();
        game.Input.SetKey(Key.Up, true);
        game.Frames(1);

        // Asking for an unknown action gives false and zero and does not throw, unlike rebinding
        // one.
        Assert.False(game.Actions.IsHeld("Fly"));
        Assert.Equal(0f, game.Actions.Value("Fly"));
    }
}
