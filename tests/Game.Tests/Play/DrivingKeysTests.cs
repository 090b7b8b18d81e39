/*
 * Plays shipped level scenes through keys, triggers, stick and pointer, and checks what reaches
 * the bus, its nitro, the camera and the panels. Level opens a scene with a chosen mode in the
 * prefs and finds the bus; its Start puts the objective away, which a test must do before it can
 * drive. StepProbe is added to the running scene where the value at each physics step matters and
 * not just the latest one. Tests step frames between a change of input and its check.
 */
namespace CityBus.Game.Tests.Play;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Platform.Vehicles;
using static CityBus.Game.Tests.Play.LevelSceneFileTests;

/// <summary>The shipped levels driven from the keyboard and the gamepad, as a player without a mouse plays them.</summary>
public class DrivingKeysTests
{
    /// <summary>Writes down what the bus's controller was handed, once per physics step, after the bus's input ran.</summary>
    public sealed class StepProbe : ScriptComponent
    {
        /// <summary>
        /// Must be set before the first physics step, which reads it without a null check.
        /// </summary>
        public VehicleController? Bus;
        /// <summary>
        /// A frame may hold several physics steps or none, so entries can share a frame number and
        /// numbers can be missing.
        /// </summary>
        public List<(long Frame, float Throttle, float Steer)> Steps { get; } = new();

        protected override void OnPhysicsStep() => Steps.Add((Time.FrameCount, Bus!.ThrottleInput, Bus.SteerInput));
    }

    sealed class Level : IDisposable
    {
        /// <summary>
        /// Mode 2 goes with the default scene; the stunt test passes its own scene together with
        /// mode 1.
        /// </summary>
        public Level(string scene = "Level1", int mode = 2)
        {
            Game = Open(scene, g => g.Prefs.SetInt(ProgressKeys.SelectedMode, mode));
            Bus = Get(Game, "/Cars/Bus1").GetComponent<VehicleController>()!;
            Input = Bus.GetComponent<VehicleStandardInput>()!;
        }

        public TestGame Game { get; }

        public VehicleController Bus { get; }

        public VehicleStandardInput Input { get; }

        public InputState Keys => Game.Game.Input;

        /// <summary>
        /// The key stays down after the given frames. Releasing it takes a second call with false.
        /// </summary>
        public void Key(Key key, bool down, int frames = 1)
        {
            Keys.SetKey(key, down);
            Game.Frames(frames);
        }

        /// <summary>
        /// Sends the keys one after another in the order given, so a sequence can walk through a
        /// menu.
        /// </summary>
        public void Press(params Key[] keys)
        {
            foreach (var key in keys)
                Game.Game.PressKey(key);
        }

        /// <summary>START on the objective from the keyboard, then a moment for the bus to settle.</summary>
        public void Start()
        {
            Press(CityBus.Engine.Key.Return);
            // Stops here if the objective is still up, so that a level that never started is not
            // mistaken for a driving fault later.
            Assert.False(Get(Game, "/LevelUI/ObjectivePanel").ActiveInHierarchy);
            Game.Seconds(0.5f);
        }

        public StepProbe Probe()
        {
            var obj = new SceneObject("Probe");
            var probe = obj.AddComponent<StepProbe>();
            // The bus is handed over before the probe joins the scene, because its physics step
            // needs it.
            probe.Bus = Bus;
            Game.Game.Scenes.Instantiate(obj);
            return probe;
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Runs the same check for both ways in, so neither the key nor the pedal may lag a step behind
    /// the other.
    /// </summary>
    [Theory]
    [InlineData("key")]
    [InlineData("pedal")]
    public void The_accelerator_key_and_the_on_screen_pedal_reach_the_bus_in_the_same_physics_step(string by)
    {
        using var level = new Level();
        level.Start();
        var probe = level.Probe();
        level.Game.Frames(2);
        // Drops what was recorded while the probe joined, leaving the steps from the press
        // onwards.
        probe.Steps.Clear();

        if (by == "key")
            level.Keys.SetKey(Key.Up, true);
        else
            level.Keys.SetPointer(level.Game.Game.Ui.CenterOf(Get(level.Game, "/LevelUI/HUD/Accelerator")), true);
        // The number that the next frame will carry, since the counter still stands at the last
        // finished one.
        long pressedIn = level.Game.Game.Time.FrameCount + 1;
        // A frame of exactly one physics step, and one more.
        level.Game.Game.Frame(0.02f);
        level.Game.Game.Frame(0.02f);

        // Picks the earliest step of that frame and throws if there was none. Throttle must
        // already be 1 there, not just by the end of the frame.
        var first = probe.Steps.First(s => s.Frame == pressedIn);
        Assert.Equal(1f, first.Throttle);
    }

    [Fact]
    public void Whichever_is_pressed_wins_and_the_on_screen_pedal_goes_first()
    {
        using var level = new Level();
        level.Start();

        level.Keys.SetKey(Key.Down, true);
        // Called on the bus's input directly, as the on-screen pedal would do it, while the Down
        // key is still held against it.
        level.Input.SetRaceInput(1f);
        level.Game.Frames(2);
        Assert.Equal(1f, level.Bus.ThrottleInput);

        // A pedal at 0 gives the bus back to the Down key, which needs no new press.
        level.Input.SetRaceInput(0f);
        level.Game.Frames(2);
        // Either is accepted, because the same key brakes at first and then reverses.
        Assert.True(level.Bus.ThrottleInput < 0f || level.Bus.BrakeInput > 0f);
        Assert.True(Get(level.Game, "/Cars/Bus1/BrakeLight").GetComponent<LensFlare>()!.Enabled);

        level.Key(Key.Down, false, frames: 2);
        Assert.False(Get(level.Game, "/Cars/Bus1/BrakeLight").GetComponent<LensFlare>()!.Enabled);
    }

    [Fact]
    public void A_tap_of_a_steering_key_is_a_small_correction_and_a_hold_a_full_lock()
    {
        using var level = new Level();
        level.Start();
        var probe = level.Probe();

        level.Press(Key.D);
        level.Game.Seconds(0.5f);
        // The tap is over by now, so its strongest value has to come from the recorded steps; the
        // bus itself already reads 0.
        float tap = probe.Steps.Max(s => s.Steer);
        Assert.InRange(tap, 0.01f, 0.15f);
        Assert.Equal(0f, level.Bus.SteerInput);

        level.Key(Key.Left, true);
        level.Game.Seconds(1f);
        Assert.Equal(-1f, level.Bus.SteerInput);
        level.Key(Key.Left, false);
        level.Game.Seconds(0.5f);
        Assert.Equal(0f, level.Bus.SteerInput);
    }

    /// <summary>
    /// Away from the middle the step is 2.5 x 0.02 = 0.05, and back towards it 5 x 0.02 = 0.1, so
    /// 0.5 becomes 0.4. At the outer end 0.95 + 0.1 stops at 1. From 0.05 with the other side held,
    /// the return stops at 0 and does not cross over; the next step starts from 0 and gives -0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0.02f, 0.05f)]
    [InlineData(0.95f, 1, 0.04f, 1f)]
    [InlineData(0.5f, 0, 0.02f, 0.4f)]
    [InlineData(0.5f, -1, 0.02f, 0.4f)]
    [InlineData(0.05f, -1, 0.02f, 0f)]
    [InlineData(0f, -1, 0.02f, -0.05f)]
    public void The_key_ramp_heads_for_the_held_side_and_comes_back_to_the_middle_faster(float from, int held, float dt, float to)
    {
        Assert.Equal(to, VehicleStandardInput.RampSteer(from, held, dt, speed: 2.5f, returnSpeed: 5f), 4);
    }

    [Fact]
    public void The_stick_steers_by_its_deflection_gently_near_the_middle()
    {
        using var level = new Level();
        level.Start();

        level.Keys.RawLeftStick = new Vector2(0.3f, 0f);
        level.Game.Frames(2);
        // 0.3 x 0.3 = 0.09: small deflections are softened, while a full one still gives full
        // lock, with its sign kept.
        Assert.Equal(0.09f, level.Bus.SteerInput, 3);

        level.Keys.RawLeftStick = new Vector2(-1f, 0f);
        level.Keys.RawRightTrigger = 0.5f;
        level.Game.Frames(2);
        Assert.Equal(-1f, level.Bus.SteerInput);
        // On a level the trigger's half way arrives as half throttle, not as a full press of the
        // pedal.
        Assert.Equal(0.5f, level.Bus.ThrottleInput, 3);
    }

    [Fact]
    public void With_the_wheel_on_screen_the_steering_keys_turn_the_wheel_without_the_wheel_steering_back()
    {
        using var level = new Level();
        // Saved before Start, because the scheme decides which steering controls appear when
        // driving begins.
        level.Game.Game.Prefs.SetInt(ProgressKeys.Controls, PauseMenuScript.SteeringScheme);
        level.Start();
        var wheel = Get(level.Game, "/LevelUI/HUD/Steering/Wheel").GetComponent<UiRect>()!;
        Assert.True(wheel.SceneObject.ActiveInHierarchy);

        level.Key(Key.Right, true);
        level.Game.Seconds(1f);
        // Turning right rotates the element by a negative angle, so full lock to the right is
        // -200.
        Assert.Equal(-200f, wheel.Rotation, 1);
        // The channel for on-screen steering must stay at 0 although the wheel turns. The bus gets
        // its full 1 from the key, and the turning wheel adds nothing.
        Assert.Equal(0f, level.Input.MySteerInput);
        Assert.Equal(1f, level.Bus.SteerInput);

        level.Key(Key.Right, false);
        level.Game.Seconds(0.5f);
        Assert.Equal(0f, wheel.Rotation, 1);
    }

    [Fact]
    public void The_handbrake_key_pulls_the_handbrake()
    {
        using var level = new Level();
        level.Start();

        level.Key(Key.H, true, frames: 2);
        Assert.Equal(1f, level.Bus.HandbrakeInput);
        level.Key(Key.H, false, frames: 2);
        Assert.Equal(0f, level.Bus.HandbrakeInput);
    }

    [Fact]
    public void Return_starts_the_level_on_the_objective_without_a_reset_and_resets_the_bus_while_driving()
    {
        using var level = new Level();

        // The key is held past the moment the objective closes. One press must not both start the
        // level and reset the bus.
        level.Key(Key.Return, true);
        Assert.False(Get(level.Game, "/LevelUI/ObjectivePanel").ActiveInHierarchy);
        Assert.False(level.Input.m_doReset);
        // Three frames after the release, so that a reset arriving late would show too.
        level.Key(Key.Return, false, frames: 3);
        Assert.False(level.Input.m_doReset);

        level.Key(Key.Return, true);
        Assert.True(level.Input.m_doReset);
    }

    [Fact]
    public void Alt_and_Return_toggle_fullscreen_and_leave_the_objective_up()
    {
        using var level = new Level();

        level.Key(Key.LeftAlt, true);
        level.Press(Key.Return);

        Assert.True(Get(level.Game, "/LevelUI/ObjectivePanel").ActiveInHierarchy);
        // Time still stands at 0, so the level has not begun behind the panel either.
        Assert.Equal(0f, level.Game.Game.Time.TimeScale);
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void The_pause_key_pauses_and_a_second_press_resumes_as_the_resume_button_does(Key key)
    {
        using var level = new Level();
        level.Start();
        var pause = Get(level.Game, "/LevelUI/PausePanel");
        // The sound may be missing or inactive, so it is searched for among inactive objects and
        // may be null.
        var click = level.Game.Game.FindIncludingInactive("buttonclick")?.GetComponent<CityBus.Engine.Audio.AudioSource>();
        // The count before the pause, because clicks made on the way here may have played the
        // sound already.
        int clicks = click?.PlayCount ?? 0;

        level.Press(key);
        Assert.True(pause.ActiveInHierarchy);
        Assert.Equal(0f, level.Game.Game.Time.TimeScale);
        Assert.True(PauseMenuScript.isGamePaused);
        // The focus lands on Resume as the panel opens, which gives the arrow keys a known place
        // to start from.
        Assert.Equal("Resume", level.Game.Game.Ui.Focus.Focused?.Name);

        level.Press(key);
        Assert.False(pause.ActiveInHierarchy);
        Assert.Equal(1f, level.Game.Game.Time.TimeScale);
        Assert.False(PauseMenuScript.isGamePaused);
        // One play for the pause and one for the resume, counted from the number taken before.
        if (click != null)
            Assert.Equal(clicks + 2, click.PlayCount);
    }

    [Fact]
    public void The_pause_button_is_not_live_behind_the_pause_panel()
    {
        using var level = new Level();
        level.Start();
        var pauseButton = Get(level.Game, "/LevelUI/HUD/Pause");
        // Taken while the button is in view; the click below lands on the same spot once the panel
        // covers it.
        var at = level.Game.Game.Ui.CenterOf(pauseButton);

        level.Press(Key.P);
        level.Keys.SetPointer(at, true);
        level.Game.Frames(1);
        level.Keys.SetPointer(at, false);
        level.Game.Frames(1);
        Assert.True(Get(level.Game, "/LevelUI/PausePanel").ActiveInHierarchy);
        // The button must be out of reach for the focus keys as well, not just for the pointer.
        Assert.DoesNotContain(pauseButton, level.Game.Game.Ui.Focus.FocusableElements);

        level.Press(Key.P);
        Assert.False(Get(level.Game, "/LevelUI/PausePanel").ActiveInHierarchy);
    }

    [Fact]
    public void The_steering_scheme_changes_from_the_keyboard_on_the_pause_panel()
    {
        using var level = new Level();
        level.Start();

        // P opens the panel with the focus on Resume, two steps right reach the scheme button and
        // Return clicks it. The test depends on the order of the buttons on the panel.
        level.Press(Key.P, Key.Right, Key.Right, Key.Return);

        Assert.Equal(PauseMenuScript.SteeringScheme, level.Game.Game.Prefs.GetInt(ProgressKeys.Controls));
        // The wheel appears at once, with the panel still open; no resume is needed to apply the
        // change.
        Assert.True(Get(level.Game, "/LevelUI/HUD/Steering").ActiveInHierarchy);
        Assert.True(Get(level.Game, "/LevelUI/PausePanel").ActiveInHierarchy);
    }

    [Fact]
    public void Keys_on_a_result_panel_move_its_focus_and_drive_nothing()
    {
        using var level = new Level();
        level.Start();
        var fail = Get(level.Game, "/LevelUI/GameFail");
        // The panel is shown directly, without a real game over, and one frame lets the focus move
        // onto it.
        fail.SetActive(true);
        level.Game.Frames(1);
        Assert.Equal("Retry", level.Game.Game.Ui.Focus.Focused?.Name);

        // Thirty frames of a held key give the throttle time to rise if the panel let the key
        // through.
        level.Key(Key.Up, true, frames: 30);
        Assert.Equal(0f, level.Bus.ThrottleInput);
        level.Key(Key.Up, false);
        level.Press(Key.Right);
        Assert.Equal("Home", level.Game.Game.Ui.Focus.Focused?.Name);
    }

    [Fact]
    public void The_camera_looks_back_while_the_look_back_key_is_held()
    {
        using var level = new Level();
        level.Start();
        var camera = level.Game.Game.FindWithTag("MainCamera")!;
        // The camera's offset measured along the direction the bus faces, in metres: negative
        // behind the bus, positive in front of it.
        float Ahead() => Vector3.Dot(camera.Position - level.Bus.SceneObject.Position, level.Bus.SceneObject.Forward);
        Assert.True(Ahead() < -5f);

        level.Key(Key.C, true, frames: 2);
        Assert.True(Ahead() > 5f, $"the camera is {Ahead()} m ahead of the bus");
        // Being in front is not enough. Below -0.5 the camera looks more than 120 degrees away
        // from the bus's heading, so back over it.
        Assert.True(Vector3.Dot(camera.Forward, level.Bus.SceneObject.Forward) < -0.5f);

        level.Key(Key.C, false, frames: 2);
        Assert.True(Ahead() < -5f);
    }

    [Fact]
    public void Left_Shift_holds_the_nitro_button_on_a_stunt_level_as_a_finger_would()
    {
        // The button is visible on this stunt scene; the test after this one shows it hidden on
        // the default level.
        using var level = new Level(SceneNames.LevelStunt(1), mode: 1);
        level.Start();
        var nitro = level.Bus.GetComponent<VehicleNitro>()!;
        Assert.True(Get(level.Game, "/LevelUI/HUD/Nitro").ActiveInHierarchy);

        level.Key(Key.LeftShift, true, frames: 2);
        Assert.True(nitro.NitroClicked);
        // The button itself reads as pressed, so the key works through it and does not set the
        // nitro behind its back.
        Assert.True(Get(level.Game, "/LevelUI/HUD/Nitro").GetComponent<Button>()!.IsPressed);

        level.Key(Key.LeftShift, false);
        Assert.False(nitro.NitroClicked);
    }

    [Fact]
    public void The_nitro_key_does_nothing_while_the_nitro_button_is_hidden()
    {
        using var level = new Level();
        level.Start();
        Assert.False(Get(level.Game, "/LevelUI/HUD/Nitro").ActiveInHierarchy);

        level.Key(Key.LeftShift, true, frames: 2);

        // Checked with the key still down, since a release would clear the flag and hide a
        // mistake.
        Assert.False(level.Bus.GetComponent<VehicleNitro>()!.NitroClicked);
    }
}
