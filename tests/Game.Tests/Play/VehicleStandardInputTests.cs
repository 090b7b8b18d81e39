/*
 * Checks how pedal and steering input becomes throttle, brake, steering and handbrake on a bus.
 * The first two tests call the calculation in ThrottleAndBrake directly with a given speed. The
 * others build a Fixture, which lets a simulated bus settle on the ground, then set input on the
 * component, run some frames and read what arrived at the VehicleController. Frames must pass
 * between setting and reading, because the setters themselves do not hand the values over.
 */
namespace CityBus.Game.Tests.Play;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Platform.Vehicles;

public class VehicleStandardInputTests
{
    [Theory]
    // Moving forwards (above 0.1): the pedal's forward part drives, its reverse part brakes.
    [InlineData(1f, 5f, 1f, 0f)]
    [InlineData(-1f, 5f, 0f, 1f)]
    [InlineData(-1f, 0.11f, 0f, 1f)]
    [InlineData(0f, 5f, 0f, 0f)]
    // Stopped or slower: reverse drives backwards.
    [InlineData(-1f, 0.1f, -1f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(-1f, -5f, -1f, 0f)]
    [InlineData(-0.5f, 0f, -0.5f, 0f)]
    // Forward while still rolling backwards faster than 0.1 brakes first.
    [InlineData(1f, -0.11f, 0f, 1f)]
    [InlineData(1f, -5f, 0f, 1f)]
    [InlineData(1f, -0.1f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    // A pedal at or under 0.1 counts as released.
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(-0.1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void One_pedal_drives_forwards_brakes_and_reverses_by_the_signed_speed(float race, float speed, float throttle, float brake)
    {
        // Splits one signed pedal into two parts from 0 to 1: a race of -0.5 gives forward 0 and
        // reverse 0.5.
        float forward = Math.Clamp(race, 0f, 1f), reverse = Math.Clamp(-race, 0f, 1f);

        var result = VehicleStandardInput.ThrottleAndBrake(forward, reverse, speed, continuous: true, controlHeld: false);

        Assert.Equal((throttle, brake), result);
    }

    [Theory]
    [InlineData(1f, false, 1f, 0f)]
    [InlineData(-1f, false, 0f, 1f)]
    [InlineData(-1f, true, -1f, 0f)]
    [InlineData(1f, true, 0f, 0f)]
    public void With_separate_pedals_a_control_key_selects_reverse(float race, bool control, float throttle, float brake)
    {
        // The speed below stays at 3, forwards, in every case. Reverse with the control key held
        // still gives throttle -1, where the single pedal would brake at that speed. The forward
        // pedal gives nothing while the key is held.
        float forward = Math.Clamp(race, 0f, 1f), reverse = Math.Clamp(-race, 0f, 1f);

        var result = VehicleStandardInput.ThrottleAndBrake(forward, reverse, 3f, continuous: false, controlHeld: control);

        Assert.Equal((throttle, brake), result);
    }

    /// <summary>
    /// Holds one running scene with a bus, its input component and two of its lights. Without a
    /// controller it builds a bare bus that has just the lights and the input.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestGame Game = new();
        public VehicleStandardInput Input = null!;
        public VehicleController Bus = null!;
        public LensFlare BodyLight = null!, FirstChildLight = null!;

        public Fixture(bool withController = true)
        {
            Game.Scene(SceneNames.Test, c =>
            {
                c.Ground();
                SceneObject bus;
                if (withController)
                {
                    bus = c.Add(TestBuses.Bus("Bus", Vector3.Zero));
                }
                else
                {
                    bus = c.Add(new SceneObject("Bus"));
                    // This light has to be added first, because FirstChildLight is looked up as
                    // child 0 of the bus.
                    bus.AddChild(new SceneObject("BrakeLight")).AddComponent<LensFlare>();
                    bus.AddChild(new SceneObject("body")).AddChild(new SceneObject("BackLightFlare")).AddComponent<LensFlare>();
                    bus.AddComponent<VehicleStandardInput>();
                }
                Input = bus.GetComponent<VehicleStandardInput>()!;
                // A bus built without a controller has none to find here, so tests that ask for
                // that bus must not use this field.
                Bus = bus.GetComponent<VehicleController>()!;
                FirstChildLight = bus.GetChild(0).GetComponent<LensFlare>()!;
                BodyLight = bus.FindByPath("body/BackLightFlare")!.GetComponent<LensFlare>()!;
            });
            Game.Open(SceneNames.Test);
            // Let the bus settle on its springs.
            Game.Seconds(1);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_input_takes_the_vehicle_controller_of_its_own_bus_and_starts_with_nothing_pressed()
    {
        using var f = new Fixture();

        Assert.Same(f.Bus, f.Input.target);
        Assert.Equal((0f, 0f, 0f), (f.Input.MyRaceInput, f.Input.MySteerInput, f.Input.myhandbrakeinput));
        Assert.True(f.Input.continuousForwardAndReverse);
        Assert.Equal(Key.Return, f.Input.resetVehicleKey);
    }

    [Fact]
    public void Pressing_back_at_a_standstill_lights_the_brake_lights_and_drives_backwards()
    {
        using var f = new Fixture();

        f.Input.SetRaceInput(-1);
        // No frame has run yet, so SetRaceInput itself switches the lights on.
        Assert.True(f.BodyLight.Enabled);
        Assert.True(f.FirstChildLight.Enabled);

        f.Game.Frames(2);
        Assert.Equal(-1f, f.Bus.ThrottleInput);
        Assert.Equal(0f, f.Bus.BrakeInput);
        f.Game.Seconds(2);
        // Forward speed is signed, so a negative value proves that the bus really moves backwards.
        Assert.True(f.Bus.ForwardSpeed < -0.5f, $"reversing at {f.Bus.ForwardSpeed} m/s");
    }

    [Fact]
    public void Letting_go_puts_the_lights_out_and_hands_over_neither_throttle_nor_brake()
    {
        using var f = new Fixture();
        f.Input.SetRaceInput(-1);
        f.Game.Frames(2);

        f.Input.SetRaceInput(0);
        f.Game.Frames(2);

        Assert.False(f.BodyLight.Enabled);
        Assert.False(f.FirstChildLight.Enabled);
        Assert.Equal(0f, f.Bus.ThrottleInput);
        Assert.Equal(0f, f.Bus.BrakeInput);
    }

    [Fact]
    public void Forward_while_still_rolling_backwards_brakes_until_the_bus_has_nearly_stopped_then_drives()
    {
        using var f = new Fixture();
        f.Input.SetRaceInput(-1);
        f.Game.Seconds(2);
        // The bus has to roll backwards faster than 0.1 here; at or under that speed the forward
        // pedal would drive at once and the braking phase would not be seen.
        Assert.True(f.Bus.ForwardSpeed < -0.1f);

        f.Input.SetRaceInput(1);
        // The lights follow the reverse pedal and not the brake: they are out here although the
        // bus is about to brake with full force.
        Assert.False(f.BodyLight.Enabled);
        f.Game.Frames(2);
        Assert.Equal(0f, f.Bus.ThrottleInput);
        Assert.Equal(1f, f.Bus.BrakeInput);

        // Long enough for the bus to brake to within 0.1 of a standstill, switch from brake to
        // throttle and pick up speed forwards.
        f.Game.Seconds(3);
        Assert.Equal(1f, f.Bus.ThrottleInput);
        Assert.Equal(0f, f.Bus.BrakeInput);
        Assert.True(f.Bus.ForwardSpeed > 0.1f, $"driving at {f.Bus.ForwardSpeed} m/s");
    }

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(0.4f, 0.4f)]
    public void Steering_beyond_full_lock_is_used_as_full_lock(float steer, float handedOver)
    {
        using var f = new Fixture();

        f.Input.SetSteerInput(steer);
        f.Game.Frames(2);

        // The input keeps the raw value, and the limit applies on the way to the bus: 3 stays 3
        // here and arrives as 1.
        Assert.Equal(steer, f.Input.MySteerInput);
        Assert.Equal(handedOver, f.Bus.SteerInput, 5);
    }

    [Fact]
    public void After_a_stunt_finish_the_bus_steers_hard_left_with_the_handbrake_on_whatever_the_player_holds()
    {
        using var f = new Fixture();
        f.Input.SetSteerInput(1);
        f.Input.SetRaceInput(1);

        // The flag is static, so it can be raised without a finish in the scene.
        StuntFinalPosition.isOver = true;
        f.Game.Frames(2);

        // The held steering of 1 is replaced by -1, while the throttle of 1 still comes through
        // unchanged.
        Assert.Equal(-1f, f.Bus.SteerInput);
        Assert.Equal(1f, f.Bus.HandbrakeInput);
        Assert.Equal(1f, f.Bus.ThrottleInput);
    }

    [Fact]
    public void The_reset_button_and_the_reset_key_put_the_bus_back_on_its_wheels_at_the_next_physics_step()
    {
        using var f = new Fixture();
        // Lifts the bus to a height of 3 and rolls it by 0.9 of a half turn, 162 degrees, so that
        // it hangs almost upside down with Up.Y near -0.95.
        f.Bus.SceneObject.GetComponent<CityBus.Engine.Physics.RigidBody>()!.ResetTo(new Vector3(0, 3, 0),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.9f));
        f.Game.Frames(1);

        f.Input.ResetCar();
        // ResetCar just raises a request flag; the bus is turned upright later, and that clears
        // the flag.
        Assert.True(f.Input.m_doReset);
        f.Game.Frames(2);
        Assert.False(f.Input.m_doReset);
        Assert.True(f.Bus.SceneObject.Up.Y > 0.99f, "upright again");

        f.Game.Game.Input.SetKey(Key.Return, true);
        // With game time stopped no physics step comes to use up the request, so the flag raised
        // by the key can still be seen after the frame.
        f.Game.Game.Time.TimeScale = 0f;
        f.Game.Frames(1);
        Assert.True(f.Input.m_doReset);
    }

    [Fact]
    public void Without_a_vehicle_controller_the_input_only_keeps_its_values()
    {
        using var f = new Fixture(withController: false);

        f.Input.SetRaceInput(-1);
        f.Input.ResetCar();
        f.Game.Game.Input.SetKey(Key.Return, true);
        f.Game.Frames(3);

        Assert.Null(f.Input.target);
        Assert.Equal(-1f, f.Input.MyRaceInput);
        // The lights work from the pedal alone and need no controller.
        Assert.True(f.FirstChildLight.Enabled);
        // The frames ran with a reset requested and the key held, and the missing target caused no
        // logged error.
        Assert.Equal(0, f.Game.Game.Log.ErrorCount);
    }
}
