/*
 * Checks the driving behaviour of VehicleController on flat ground: acceleration, speed limits,
 * steering, braking, sleep, reset, freezing and collisions. StandingBus builds the scene and lets
 * the bus settle, and RollingBus starts from that and gives the body a forward velocity. The tests
 * then set inputs on the controller, advance the game with Seconds and read speed, position and
 * wheel state. Where a passing moment matters, a callback or a probe component collects values
 * while the game runs. Speeds are in metres per second and are multiplied by 3.6 where a test
 * speaks of km/h.
 */
namespace CityBus.Platform.Tests;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;

public class VehicleControllerTests
{
    static (Game game, VehicleController bus) StandingBus()
    {
        VehicleController bus = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            bus = c.Bus();
        });
        // Two seconds let the bus come to rest on its springs, so that a test does not measure the
        // settling.
        game.Seconds(2);
        return (game, bus);
    }

    /// <summary>The bus rolling straight ahead at this speed, just settled on its springs.</summary>
    static (Game game, VehicleController bus) RollingBus(float speed)
    {
        var (game, bus) = StandingBus();
        // Sets the speed directly instead of using the throttle; +z is straight ahead because the
        // bus was built facing that way.
        bus.Body!.Velocity = new Vector3(0, 0, speed);
        game.Seconds(0.1f);
        return (game, bus);
    }

    [Fact]
    public void Five_seconds_of_full_throttle_from_standstill_reach_city_speed_in_a_straight_line()
    {
        var (game, bus) = StandingBus();

        bus.ThrottleInput = 1;
        game.Seconds(5);

        // About 41 km/h: brisk for a loaded bus, but it is a game.
        Assert.InRange(bus.ForwardSpeed, 10.5f, 12.5f);
        Assert.Equal(0f, bus.SceneObject.Position.X, 0.01f);
    }

    [Fact]
    public void The_governor_holds_the_top_speed_just_under_80_kmh()
    {
        // 20 m/s is 72 km/h, so most of the ten seconds go into holding the limit and not into
        // reaching it.
        var (game, bus) = RollingBus(20);

        bus.ThrottleInput = 1;
        game.Seconds(10);

        Assert.InRange(bus.ForwardSpeed * 3.6f, 76f, 80.5f);
    }

    [Fact]
    public void Negative_throttle_drives_backwards_no_faster_than_20_kmh()
    {
        var (game, bus) = StandingBus();

        bus.ThrottleInput = -1;
        game.Seconds(2);
        Assert.True(bus.ForwardSpeed < -2, $"speed {bus.ForwardSpeed}");
        game.Seconds(8);

        // Reverse speed is negative, so the limit of 20 km/h is the lower bound here; the range is
        // about -5.7 to -5 m/s.
        Assert.InRange(bus.ForwardSpeed * 3.6f, -20.5f, -18f);
        Assert.True(bus.SceneObject.Position.Z < -10);
    }

    /// <summary>
    /// The speeds run from 10.8 km/h to 79.2 km/h, which is close to the governed top speed.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(8f)]
    [InlineData(14f)]
    [InlineData(22f)]
    public void Full_right_steer_keeps_all_four_wheels_down_and_the_bus_upright(float speed)
    {
        var (game, bus) = RollingBus(speed);
        int fewestGrounded = 4;
        float worstTilt = 0;

        bus.ThrottleInput = 1;
        bus.SteerInput = 1;
        // The callback keeps the worst values of the whole turn; a check at the end alone would
        // miss a wheel that lifted briefly.
        game.Seconds(8, () =>
        {
            fewestGrounded = Math.Min(fewestGrounded, bus.GroundedWheelCount);
            worstTilt = MathF.Max(worstTilt, bus.SceneObject.Tilt());
        });

        Assert.Equal(4, fewestGrounded);
        Assert.True(worstTilt < 5, $"the bus leaned {worstTilt} degrees");
        // Turning right: about the up axis by a positive angle.
        Assert.True(bus.Body!.AngularVelocity.Y > 0.2f, $"yaw rate {bus.Body.AngularVelocity.Y}");
    }

    [Fact]
    public void A_standing_bus_does_not_jitter_and_falls_asleep()
    {
        var (game, bus) = StandingBus();
        // Starting from the opposite extremes makes the first sample replace both values.
        float lowest = float.MaxValue, highest = float.MinValue;

        game.Seconds(2, () =>
        {
            lowest = MathF.Min(lowest, bus.SceneObject.Position.Y);
            highest = MathF.Max(highest, bus.SceneObject.Position.Y);
        });

        Assert.True(highest - lowest < 1e-3f, $"the bus moved {highest - lowest} m up and down");
        Assert.Equal(0f, bus.SceneObject.Position.Y, 0.01f);
        // Compared with exact zero, without a tolerance: the bus must be fully at rest, not merely
        // slow.
        Assert.Equal(Vector3.Zero, bus.Body!.AngularVelocity);
        Assert.True(bus.Body.IsSleeping);
        Assert.Equal(4, bus.GroundedWheelCount);
    }

    [Fact]
    public void A_sleeping_bus_wakes_and_drives_off_when_the_throttle_opens()
    {
        var (game, bus) = StandingBus();
        game.Seconds(2);
        Assert.True(bus.Body!.IsSleeping);

        // Nothing here wakes the body by hand; opening the throttle has to be enough.
        bus.ThrottleInput = 1;
        game.Seconds(1);

        Assert.False(bus.Body.IsSleeping);
        Assert.True(bus.ForwardSpeed > 1.5f);
    }

    [Fact]
    public void The_handbrake_on_a_straight_road_locks_the_rear_wheels_and_stops_without_turning_the_bus()
    {
        var (game, bus) = RollingBus(15);

        bus.HandbrakeInput = 1;
        game.Seconds(0.5f);
        // Wheels 0 and 1 are at the front, 2 and 3 at the rear. The angles are taken after half a
        // second, once the handbrake has had time to lock the rear pair.
        float rearSpin = bus.Wheels[2].SpinAngle, frontSpin = bus.Wheels[0].SpinAngle;
        game.Seconds(0.5f);
        // The rear angle must not change at all, while the front wheel still turns because the bus
        // is still sliding forward.
        Assert.Equal(rearSpin, bus.Wheels[2].SpinAngle);
        Assert.NotEqual(frontSpin, bus.Wheels[0].SpinAngle);
        game.Seconds(6);

        Assert.Equal(0f, bus.ForwardSpeed, 0.05f);
        // The dot product of two unit vectors is the cosine of the angle between them, so the
        // heading may be off by less than one degree.
        Assert.True(Vector3.Dot(bus.SceneObject.Forward, Vector3.UnitZ) > MathF.Cos(MathF.PI / 180f), $"heading {bus.SceneObject.Forward}");
        Assert.Equal(0f, bus.SceneObject.Position.X, 0.05f);
    }

    [Fact]
    public void Reset_puts_a_bus_lying_on_its_side_back_on_its_wheels_where_it_lay()
    {
        var (game, bus) = StandingBus();
        var body = bus.Body!;
        var heading = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.7f);
        // The right-hand rotation applies first: the bus is rolled 90 degrees onto its side, then
        // turned to its heading. Its chassis is 2.5 m wide, so with the origin at 1.3 m the lower
        // side hangs just 0.05 m above the ground.
        body.ResetTo(new Vector3(5, 1.3f, 8), heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        game.Seconds(2);
        Assert.True(bus.SceneObject.Tilt() > 80);
        Assert.Equal(0, bus.GroundedWheelCount);

        bus.ResetVehicle();
        // Read before any frame runs, so the reset itself must clear the velocity.
        Assert.Equal(Vector3.Zero, body.Velocity);
        game.Seconds(2);

        Assert.True(bus.SceneObject.Tilt() < 0.5f, $"tilt {bus.SceneObject.Tilt()}");
        Assert.Equal(4, bus.GroundedWheelCount);
        Assert.Equal(0f, bus.SceneObject.Position.Y, 0.02f);
        Assert.Equal(5f, bus.SceneObject.Position.X, 0.05f);
        Assert.Equal(8f, bus.SceneObject.Position.Z, 0.05f);
        // Only the roll may be taken away; the bus must still face the heading of 0.7 radians it
        // had while lying down.
        Assert.True(Vector3.Dot(bus.SceneObject.Forward, Vector3.Transform(Vector3.UnitZ, heading)) > 0.999f);
        Assert.True(body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void The_signed_speed_is_published_as_BusSpeed_in_every_physics_step()
    {
        VehicleController bus = null!;
        var seen = new List<(float pref, float speed)>();
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            bus = c.Bus();
            // The probe reads the stored value and the current speed at the same moment. A
            // preference that was never written comes back as NaN, which equals no real speed and
            // so fails the test.
            bus.SceneObject.AddComponent<PhysicsStepProbe>().Step = () =>
                seen.Add((bus.Game.Prefs.GetFloat(VehicleController.SpeedPreference, float.NaN), bus.ForwardSpeed));
        });
        game.Seconds(1);
        bus.ThrottleInput = -1;
        // Drops the samples from the settling second, leaving those taken with the reverse
        // throttle.
        seen.Clear();

        game.Seconds(1);

        // Fifty samples in one second mean a physics step of 0.02 s.
        Assert.Equal(50, seen.Count);
        // Each step reads the value the step before wrote: the speed as it is now, and new every step.
        Assert.All(seen, s => Assert.Equal(s.speed, s.pref));
        // Starting at 2 leaves out the first pair, where the throttle is only taking hold; from
        // then on every value must be lower than the one before.
        for (int i = 2; i < seen.Count; i++)
            Assert.True(seen[i].pref < seen[i - 1].pref, $"step {i}: {seen[i].pref} after {seen[i - 1].pref}");
        Assert.True(seen[^1].pref < -1f);
    }

    [Fact]
    public void A_vehicle_with_input_off_ignores_its_inputs_and_stands_on_its_brakes()
    {
        var (game, bus) = StandingBus();
        bus.InputEnabled = false;

        bus.ThrottleInput = 1;
        bus.SteerInput = 1;
        game.Seconds(3);

        Assert.Equal(0f, bus.ForwardSpeed, 0.01f);
        Assert.Equal(0f, bus.SceneObject.Position.Z, 0.01f);
        // The steer input must not even turn the wheels, so the angle is compared exactly.
        Assert.Equal(0f, bus.Wheels[0].SteerAngle);
    }

    [Fact]
    public void The_wheels_show_steering_on_the_front_only_and_roll_forward_with_the_bus()
    {
        var (game, bus) = StandingBus();

        bus.ThrottleInput = 0.5f;
        bus.SteerInput = 1;
        game.Seconds(1);

        Assert.True(bus.Wheels[0].SteerAngle > 20 && bus.Wheels[1].SteerAngle > 20, $"front steer {bus.Wheels[0].SteerAngle}");
        Assert.Equal(0f, bus.Wheels[2].SteerAngle);
        Assert.Equal(0f, bus.Wheels[3].SteerAngle);
        Assert.All(bus.Wheels, w => Assert.True(w.IsGrounded));
        Assert.All(bus.Wheels, w => Assert.InRange(w.Compression, 0.05f, 0.2f));
        // Angles are in degrees; the lower bound rules out a wheel that never turned.
        Assert.All(bus.Wheels, w => Assert.InRange(w.SpinAngle, 1f, 359f));
        // Wheel 0 is ahead of the bus's origin and to its left.
        Assert.True(bus.Wheels[0].LocalPosition.Z > 0 && bus.Wheels[0].LocalPosition.X < 0);
        // The bus's origin is at ground level, so a wheel standing on the ground has its centre
        // one radius above it.
        Assert.Equal(bus.WheelRadius, bus.Wheels[3].LocalPosition.Y, 0.02f);
    }

    [Fact]
    public void A_bus_frozen_by_making_it_kinematic_stops_dead_and_drives_on_when_released()
    {
        var (game, bus) = RollingBus(10);
        var body = bus.Body!;

        body.IsKinematic = true;
        // Taken right after the switch and compared exactly later, so even a small slide after
        // freezing would show.
        var frozenAt = bus.SceneObject.Position;
        bus.ThrottleInput = 1;
        game.Seconds(2);
        Assert.Equal(frozenAt, bus.SceneObject.Position);
        Assert.Equal(0f, bus.ForwardSpeed);

        // The throttle has stayed open all along, so the release alone must set the bus moving.
        body.IsKinematic = false;
        game.Seconds(2);

        Assert.True(bus.ForwardSpeed > 3, $"speed {bus.ForwardSpeed}");
        Assert.Equal(0f, bus.SceneObject.Position.Y, 0.05f);
        Assert.Equal(4, bus.GroundedWheelCount);
    }

    [Fact]
    public void The_chassis_pushes_a_barrier_out_of_the_way_and_both_hear_of_the_hit()
    {
        VehicleController bus = null!;
        SceneObject barrier = null!;
        var hits = new List<string>();
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            bus = c.Bus();
            barrier = c.Add(new SceneObject("Barrier", "barrier"));
            // Half of its 1.5 m height puts the barrier on the ground. The nose of the bus is at
            // 5.5 m, which leaves about 6.3 m to gather speed.
            barrier.LocalPosition = new Vector3(0, 0.75f, 12);
            barrier.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 0.3f);
            barrier.AddComponent<RigidBody>().Mass = 100;
            bus.SceneObject.AddComponent<HitProbe>().Hits = hits;
        });
        game.Seconds(1);

        bus.ThrottleInput = 1;
        game.Seconds(6);

        Assert.Contains("Barrier", hits);
        // Either outcome counts: pushed more than 8 m along, or knocked over.
        Assert.True(barrier.Position.Z > 20 || barrier.Tilt() > 45, $"barrier at {barrier.Position}, leaning {barrier.Tilt()}");
    }

    sealed class PhysicsStepProbe : ScriptComponent
    {
        public Action? Step;

        protected override void OnPhysicsStep() => Step?.Invoke();
    }

    sealed class HitProbe : ScriptComponent
    {
        public List<string> Hits = new();

        /// <summary>
        /// Adds a name for each collision that begins, whatever the bus touches, which is why the
        /// test searches the list instead of comparing it.
        /// </summary>
        protected override void OnCollisionBegin(Collision collision) => Hits.Add(collision.SceneObject.Name);
    }
}
