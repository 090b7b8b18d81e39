/*
 * Checks how keys, triggers and the stick become presses of the on-screen driving controls, in a
 * small scene built by hand. The fixture makes pedals, steering buttons, a wheel and click
 * buttons, binds them to recording components and hands them to DesktopDrivingControls. A test
 * changes the input state, steps frames and reads what reached the recorders or how a button
 * looks. Handlers are bound by name as strings, so the recorders' methods must keep the names used
 * in the fixture.
 */
namespace CityBus.Game.Tests.Play;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

public class DesktopDrivingControlsTests
{
    /// <summary>Stands in for the bus's input component: records what the controls' bindings call.</summary>
    public class InputRecorder : ScriptComponent
    {
        /// <summary>
        /// NaN marks an input that was never sent, which a released control's 0 could not be told
        /// from.
        /// </summary>
        public float Race = float.NaN;
        public float Steer = float.NaN;
        public int Resets;
        /// <summary>
        /// Holds the race calls in order, so a test can see repeats and the releases in between,
        /// not just the last value.
        /// </summary>
        public List<string> Calls = new();

        public void SetRaceInput(float race)
        {
            Race = race;
            Calls.Add($"race {race}");
        }

        public void SetSteerInput(float steer) => Steer = steer;

        public void ResetCar() => Resets++;
    }

    /// <summary>Counts clicks of the buttons bound to it.</summary>
    public class ClickCounter : ScriptComponent
    {
        /// <summary>
        /// One list for all buttons keeps the order of clicks across them.
        /// </summary>
        public List<string> Clicks = new();

        public void Pause() => Clicks.Add("pause");

        public void Resume() => Clicks.Add("resume");

        public void Ok() => Clicks.Add("ok");
    }

    /// <summary>
    /// Owns the test game and disposes it. The fields are filled while the scene is built, and the
    /// constructor opens the scene, so a test may use them all as soon as it has the fixture.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestGame Game = new();
        public DesktopDrivingControls Controls = null!;
        public InputRecorder Bus = null!;
        public ClickCounter Panel = null!;
        public SceneObject Accelerator = null!, Brake = null!, Left = null!, Right = null!, Wheel = null!, Objective = null!;
        public Button AcceleratorButton = null!, ResetButton = null!, PauseButton = null!, ResumeButton = null!;

        public Fixture()
        {
            Game.Scene(SceneNames.Test, c =>
            {
                Bus = c.Script<InputRecorder>("Bus");
                Panel = c.Script<ClickCounter>("Panels");
                var ui = c.Add(new SceneObject("UI"));
                ui.AddComponent<Canvas>();

                // A control that acts while held: pointer down sends its own value and pointer up
                // sends 0. The brake, for example, sends -1 and then 0 to SetRaceInput.
                SceneObject Held(string name, string handler, int down)
                {
                    var o = ui.AddChild(new SceneObject(name));
                    o.AddComponent<UiRect>();
                    o.AddComponent<Image>();
                    // The button has no click handler here; it supplies the pressed look that a
                    // test compares.
                    o.AddComponent<Button>();
                    o.AddComponent<PointerEventTrigger>().Entries =
                    [
                        new(PointerEventKind.Down, new HandlerBinding(Bus.SceneObject, handler, down)),
                        new(PointerEventKind.Up, new HandlerBinding(Bus.SceneObject, handler, 0)),
                    ];
                    return o;
                }

                // A control that acts on a click, calling its handler without an argument.
                Button Clicked(string name, SceneObject target, string handler)
                {
                    var o = ui.AddChild(new SceneObject(name));
                    o.AddComponent<UiRect>();
                    o.AddComponent<Image>();
                    var b = o.AddComponent<Button>();
                    b.OnClick.Add(new HandlerBinding(target, handler));
                    return b;
                }

                Accelerator = Held("Accelerator", "SetRaceInput", 1);
                AcceleratorButton = Accelerator.GetComponent<Button>()!;
                Brake = Held("Brake", "SetRaceInput", -1);
                Left = Held("Left", "SetSteerInput", -1);
                Right = Held("Right", "SetSteerInput", 1);
                ResetButton = Clicked("Reset", Bus.SceneObject, "ResetCar");
                PauseButton = Clicked("Pause", Panel.SceneObject, "Pause");
                ResumeButton = Clicked("Resume", Panel.SceneObject, "Resume");
                // Hidden as it would be while driving. The pause key has to find the pause button
                // first.
                ResumeButton.SceneObject.SetActive(false);
                var ok = Clicked("Ok", Panel.SceneObject, "Ok");
                // Showing this object stands for a panel being up, because it carries the confirm
                // button itself.
                Objective = ok.SceneObject;
                Objective.SetActive(false);

                Wheel = ui.AddChild(new SceneObject("Steering"));
                Wheel.AddComponent<UiRect>().Size = new Vector2(300, 300);
                var wheel = Wheel.AddComponent<SteeringWheel>();
                wheel.UI_Element = Wheel.AddComponent<Image>();
                // The wheel sends its steering to the same recorder as the buttons, so both ways
                // of steering are read from one field.
                wheel.InputController = Bus.SceneObject;
                // Hidden by default, so steering goes through the left and right buttons unless a
                // test swaps them.
                Wheel.SetActive(false);

                Controls = ui.AddComponent<DesktopDrivingControls>();
                Controls.Accelerator = Accelerator;
                Controls.Brake = Brake;
                Controls.LeftButton = Left;
                Controls.RightButton = Right;
                Controls.Steering = wheel;
                Controls.ResetButton = ResetButton;
                Controls.PauseButton = PauseButton;
                Controls.ResumeButton = ResumeButton;
                Controls.ConfirmButtons = [ok];
            });
            Game.Open(SceneNames.Test);
        }

        /// <summary>
        /// Runs one frame after the change, so the effect can be read at once. The key stays down
        /// until a call with false.
        /// </summary>
        public void Key(Key key, bool down)
        {
            Game.Game.Input.SetKey(key, down);
            Game.Frames(1);
        }

        /// <summary>
        /// Two frames in all: one with the key down and one with it up again.
        /// </summary>
        public void Press(Key key)
        {
            Key(key, true);
            Key(key, false);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The key is held for four frames but the pedal is called once, so a press is sent when the
    /// key goes down and not repeated while it is held.
    /// </summary>
    [Theory]
    [InlineData(Key.Up, 1f)]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.Down, -1f)]
    [InlineData(Key.S, -1f)]
    public void A_held_pedal_key_presses_the_pedal_and_letting_go_releases_it(Key key, float race)
    {
        using var f = new Fixture();

        f.Key(key, true);
        f.Game.Frames(3);
        Assert.Equal(race, f.Bus.Race);
        Assert.Single(f.Bus.Calls);

        f.Key(key, false);
        Assert.Equal(0f, f.Bus.Race);
    }

    [Fact]
    public void The_pedal_shows_its_pressed_look_while_the_key_is_held()
    {
        using var f = new Fixture();
        // Taken before the key goes down, so the release is compared with the real resting colour
        // and not an assumed one.
        var normal = f.AcceleratorButton.CurrentColor;

        f.Key(CityBus.Engine.Key.Up, true);
        Assert.Equal(f.AcceleratorButton.PressedColor, f.AcceleratorButton.CurrentColor);

        f.Key(CityBus.Engine.Key.Up, false);
        Assert.Equal(normal, f.AcceleratorButton.CurrentColor);
    }

    /// <summary>
    /// The recorded calls show the hand-over. W sends 1; S first releases the accelerator with 0
    /// and then sends -1. Letting S go sends 0, and as W is still held the accelerator is pressed
    /// again with 1.
    /// </summary>
    [Fact]
    public void Of_both_pedals_the_one_pressed_last_wins_and_releasing_it_goes_back_to_the_other()
    {
        using var f = new Fixture();

        f.Key(CityBus.Engine.Key.W, true);
        f.Key(CityBus.Engine.Key.S, true);
        Assert.Equal(-1f, f.Bus.Race);

        f.Key(CityBus.Engine.Key.S, false);
        Assert.Equal(1f, f.Bus.Race);
        Assert.Equal(["race 1", "race 0", "race -1", "race 0", "race 1"], f.Bus.Calls);
    }

    [Fact]
    public void The_gamepad_triggers_work_the_pedals()
    {
        using var f = new Fixture();

        // A trigger at 0.8 still gives a full 1, because it presses the pedal and the pedal has
        // one fixed value.
        f.Game.Game.Input.RawRightTrigger = 0.8f;
        f.Game.Frames(1);
        Assert.Equal(1f, f.Bus.Race);

        f.Game.Game.Input.RawRightTrigger = 0f;
        // Both triggers change before the next frame. The accelerator's release must therefore
        // come before the brake's press, or the last value would be 0 and not -1.
        f.Game.Game.Input.RawLeftTrigger = 1f;
        f.Game.Frames(1);
        Assert.Equal(-1f, f.Bus.Race);
    }

    [Theory]
    [InlineData(Key.Left, -1f)]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.D, 1f)]
    public void Steering_keys_press_the_steering_buttons(Key key, float steer)
    {
        using var f = new Fixture();

        f.Key(key, true);
        Assert.Equal(steer, f.Bus.Steer);
        f.Key(key, false);
        Assert.Equal(0f, f.Bus.Steer);
    }

    [Fact]
    public void The_stick_steers_too()
    {
        using var f = new Fixture();

        // As with the triggers, a stick at -0.9 presses the left button and arrives as a full -1.
        f.Game.Game.Input.RawLeftStick = new Vector2(-0.9f, 0f);
        f.Game.Frames(1);

        Assert.Equal(-1f, f.Bus.Steer);
    }

    [Fact]
    public void With_the_wheel_on_screen_the_steering_keys_turn_the_wheel_which_returns_when_let_go()
    {
        using var f = new Fixture();
        // With both buttons hidden, the key can reach the bus through the wheel alone.
        f.Left.SetActive(false);
        f.Right.SetActive(false);
        f.Wheel.SetActive(true);
        var wheel = f.Controls.Steering!;

        f.Key(CityBus.Engine.Key.Right, true);
        f.Game.Seconds(1);
        // After a second to the right the wheel stands at 200, and the bus gets full steering of
        // 1.
        Assert.Equal(200f, wheel.wheelAngle);
        Assert.Equal(1f, f.Bus.Steer);

        f.Key(CityBus.Engine.Key.Right, false);
        // The hold ends in the frame of the release, while the angle needs time to come back;
        // hence the further 1.1 seconds before both read 0.
        Assert.False(wheel.wheelBeingHeld);
        f.Game.Seconds(1.1f);
        Assert.Equal(0f, wheel.wheelAngle);
        Assert.Equal(0f, f.Bus.Steer);
    }

    [Fact]
    public void Hidden_controls_ignore_the_keys()
    {
        using var f = new Fixture();
        f.Accelerator.SetActive(false);
        f.PauseButton.SceneObject.SetActive(false);
        f.ResetButton.SceneObject.SetActive(false);

        f.Key(CityBus.Engine.Key.Up, true);
        f.Press(CityBus.Engine.Key.Space);
        f.Press(CityBus.Engine.Key.Return);

        // The list must be empty: even a release sending 0 to the hidden pedal would show up here.
        Assert.Empty(f.Bus.Calls);
        Assert.Empty(f.Panel.Clicks);
        Assert.Equal(0, f.Bus.Resets);
    }

    /// <summary>
    /// One key has two meanings, chosen by which of the two buttons is visible.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void The_pause_key_clicks_pause_and_again_resume(Key key)
    {
        using var f = new Fixture();

        f.Press(key);
        Assert.Equal(["pause"], f.Panel.Clicks);

        // The recorder notes the click but switches no panels, so the test swaps the buttons as a
        // pause would.
        f.PauseButton.SceneObject.SetActive(false);
        f.ResumeButton.SceneObject.SetActive(true);
        f.Press(key);
        Assert.Equal(["pause", "resume"], f.Panel.Clicks);
    }

    [Fact]
    public void The_gamepads_start_button_pauses_and_its_south_button_confirms()
    {
        using var f = new Fixture();
        var input = f.Game.Game.Input;

        input.SetGamepadButton(GamepadButton.Start, true);
        f.Game.Frames(1);
        input.SetGamepadButton(GamepadButton.Start, false);
        f.Game.Frames(1);
        Assert.Equal(["pause"], f.Panel.Clicks);

        f.Objective.SetActive(true);
        // The click is expected in the frame of the press; the button is not released before the
        // check.
        input.SetGamepadButton(GamepadButton.South, true);
        f.Game.Frames(1);
        Assert.Equal(["pause", "ok"], f.Panel.Clicks);
    }

    [Fact]
    public void Enter_resets_the_bus_while_driving_and_presses_a_panels_main_button_when_one_is_up()
    {
        using var f = new Fixture();

        // The key is held here, not tapped, so that the reset button can be caught in its pressed
        // look.
        f.Key(CityBus.Engine.Key.Return, true);
        Assert.Equal(1, f.Bus.Resets);
        Assert.Equal(f.ResetButton.PressedColor, f.ResetButton.CurrentColor);
        f.Key(CityBus.Engine.Key.Return, false);
        Assert.Equal(f.ResetButton.NormalColor, f.ResetButton.CurrentColor);
        // Guards the two colour checks above, which would prove nothing if both colours were the
        // same.
        Assert.NotEqual(f.ResetButton.PressedColor, f.ResetButton.NormalColor);

        f.Objective.SetActive(true);
        f.Press(CityBus.Engine.Key.Return);
        Assert.Equal(["ok"], f.Panel.Clicks);
        // Still the one reset from before: a visible confirm button takes the key, and the reset
        // button gets none of it.
        Assert.Equal(1, f.Bus.Resets);
    }
}
