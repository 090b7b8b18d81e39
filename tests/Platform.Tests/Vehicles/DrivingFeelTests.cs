namespace CityBus.Platform.Tests.Vehicles;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Platform.Vehicles;
using Xunit.Abstractions;

/// <summary>
/// How the bus feels to drive, as figures with the ranges a city bus keeps to: how hard it brakes, how it rolls
/// out with the throttle closed, what a knock on a wall does to it, and how much the wheel turns it at speed.
/// Each test writes its figure to the test output.
/// </summary>
public class DrivingFeelTests(ITestOutputHelper output)
{
    const float Kmh = 1f / 3.6f;
    const float G = 9.81f;

    /// <summary>The test bus rolling straight ahead at this speed, settled on its springs; <paramref name="more"/> adds to the scene.</summary>
    static (Game game, VehicleController bus) Rolling(float speed, Action<SceneContent>? more = null)
    {
        VehicleController bus = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            bus = c.Bus();
            more?.Invoke(c);
        });
        game.Seconds(2);
        bus.Body!.Velocity = new Vector3(0, 0, speed);
        game.Seconds(0.1f);
        return (game, bus);
    }

    void Figure(string text) => output.WriteLine(text);

    static string F(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    static float Heading(SceneObject obj) => MathF.Atan2(obj.Forward.X, obj.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Full_braking_from_50_kmh_decelerates_at_about_six_tenths_of_g_and_keeps_the_bus_straight()
    {
        var (game, bus) = Rolling(50 * Kmh);
        float start = bus.ForwardSpeed, from = bus.SceneObject.Position.Z, seconds = 0f;

        bus.BrakeInput = 1;
        game.Seconds(5, () =>
        {
            if (bus.ForwardSpeed > 0.05f)
                seconds += Stepping.Interval;
        });

        float g = start / seconds / G;
        float distance = bus.SceneObject.Position.Z - from;
        Figure($"full braking from {F(start / Kmh)} km/h: stops in {F(seconds)} s over {F(distance)} m, {F(g)} g");
        Assert.InRange(g, 0.5f, 0.7f);
        Assert.Equal(0f, bus.ForwardSpeed, 0.05f);
        Assert.Equal(0f, bus.SceneObject.Position.X, 0.05f);
    }

    [Fact]
    public void With_the_throttle_closed_the_bus_rolls_out_from_30_kmh_to_walking_pace_in_about_ten_seconds()
    {
        var (game, bus) = Rolling(30 * Kmh);
        float seconds = 0f, afterTwo = 0f;

        game.Seconds(20, () =>
        {
            if (bus.ForwardSpeed > 5 * Kmh)
                seconds += Stepping.Interval;
            if (MathF.Abs(seconds - 2f) < Stepping.Interval / 2)
                afterTwo = bus.ForwardSpeed;
        });

        Figure($"rolling out from 30 km/h: walking pace (5 km/h) after {F(seconds)} s; {F(afterTwo / Kmh)} km/h after 2 s");
        // A roll-out, not braking: still well above walking pace after two seconds.
        Assert.InRange(seconds, 7f, 11f);
        Assert.InRange(afterTwo / Kmh, 22f, 28f);
        // And it stops by itself on the flat, rather than creeping on.
        Assert.Equal(0f, bus.ForwardSpeed, 0.05f);
    }

    [Theory]
    [InlineData(12f, 0f, 0f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(20f, 1f, 1f)]
    public void A_glancing_hit_on_a_wall_at_45_kmh_slides_the_bus_along_it_losing_speed_without_spinning(float angle, float steerIntoWall, float throttle)
    {
        // A long wall on the bus's right (−x), the bus heading into it at the angle.
        var (game, bus) = Rolling(0f, c => c.Wall(new Vector3(-8f, 5f, 60f), new Vector3(1, 10, 200)));
        var body = bus.Body!;
        var heading = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), -angle * MathF.PI / 180f);
        body.ResetTo(new Vector3(0, 0.02f, 0), heading);
        game.Seconds(0.3f);
        body.Velocity = Vector3.Transform(Vector3.UnitZ, heading) * (45 * Kmh);
        bus.SteerInput = -steerIntoWall;
        bus.ThrottleInput = throttle;
        float before = 45 * Kmh, fastestSpin = 0f, mostTurned = 0f;

        game.Seconds(3, () =>
        {
            fastestSpin = MathF.Max(fastestSpin, MathF.Abs(body.AngularVelocity.Y));
            mostTurned = MathF.Max(mostTurned, MathF.Abs(Heading(bus.SceneObject) + angle));
        });

        var v = body.Velocity;
        float along = v.Z;
        Figure($"{angle}° into a wall at 45 km/h{(steerIntoWall != 0 ? ", steering into it on full throttle" : "")}: {F(along / Kmh)} km/h along it after 3 s, " +
            $"turned at most {F(mostTurned)}°, spin at most {F(fastestSpin)} rad/s, heading {F(Heading(bus.SceneObject))}°");
        Assert.True(bus.SceneObject.Position.X > -8f + 0.5f + 1.2f, $"the bus went through the wall, to x = {bus.SceneObject.Position.X}");
        // Along the wall, slower than before but not stopped dead.
        Assert.InRange(along, before * 0.2f, before * 0.9f);
        Assert.True(MathF.Abs(v.X) < 1f, $"still moving {v.X} m/s across the wall");
        // Turned towards the wall's line at most, never spun round.
        Assert.True(mostTurned < angle + 15f, $"turned {mostTurned}°");
        Assert.True(fastestSpin < 0.7f, $"spun at {fastestSpin} rad/s");
        Assert.Equal(4, bus.GroundedWheelCount);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(80f)]
    public void Full_lock_at_speed_turns_the_bus_within_its_grip_never_tipping_or_spinning_it(float kmh)
    {
        var (game, bus) = Rolling(kmh * Kmh);
        int fewestGrounded = 4;
        float worstTilt = 0f, worstSlip = 0f, pull = 0f;

        bus.ThrottleInput = 0.3f;
        bus.SteerInput = 1;
        game.Seconds(4, () =>
        {
            fewestGrounded = Math.Min(fewestGrounded, bus.GroundedWheelCount);
            worstTilt = MathF.Max(worstTilt, bus.SceneObject.Tilt());
            var v = bus.Body!.Velocity;
            if (v.Length() > 1f)
                worstSlip = MathF.Max(worstSlip, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), bus.SceneObject.Forward), -1f, 1f)) * 180f / MathF.PI);
            pull = MathF.Max(pull, MathF.Abs(bus.Body.AngularVelocity.Y) * v.Length());
        });

        Figure($"full lock at {kmh} km/h: lock {F(bus.SteerLockAt(kmh * Kmh))}°, sideways pull up to {F(pull / G)} g, " +
            $"slip up to {F(worstSlip)}°, lean up to {F(worstTilt)}°");
        Assert.Equal(4, fewestGrounded);
        Assert.True(worstTilt < 3f, $"leaned {worstTilt}°");
        Assert.True(worstSlip < 12f, $"slid {worstSlip}° sideways");
        Assert.InRange(pull / G, 0.2f, 0.65f);
    }

    [Fact]
    public void The_steering_lock_fades_with_speed_from_full_lock_at_walking_pace()
    {
        var bus = new VehicleController();

        Assert.Equal(bus.MaxSteerAngle, bus.SteerLockAt(0f));
        Assert.Equal(bus.MaxSteerAngle, bus.SteerLockAt(-3f));
        Assert.Equal(bus.SteerLockAt(15f), bus.SteerLockAt(-15f));
        Assert.True(bus.SteerLockAt(10f) < bus.MaxSteerAngle);
        Assert.True(bus.SteerLockAt(20f) < bus.SteerLockAt(10f) / 2f);
    }
}
