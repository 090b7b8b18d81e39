namespace CityBus.Game.Tests.Vehicle;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Game.Tests.Levels;
using CityBus.Platform.Vehicles;
using Xunit.Abstractions;

/// <summary>The articulated bus bends at its bellows like a trailer behind a hitch, though its physics is one rigid body.</summary>
public class ArticulationTests(ITestOutputHelper output)
{
    /// <summary>Bus 6 as career level 1 drives it, on a wide flat pad high above the city, standing still.</summary>
    sealed class Drive : IDisposable
    {
        readonly LevelRun run;

        public Drive()
        {
            run = LevelRun.Open(stunt: false, level: 1, bus: 6);
            run.Game.FindComponent<ObjectiveDialogScript>()!.OkButtonClicked();
            var pad = run.Levels!.AddChild(new SceneObject("TestPad"));
            pad.Position = new Vector3(0, 299.5f, 0);
            pad.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
            Bus = run.Bus!;
            Joint = Bus.GetComponent<ArticulationJoint>()!;
            Pedal = Bus.GetComponent<VehicleStandardInput>()!;
            run.Game.Frame(LevelRun.FrameTime);
            Bus.Body!.ResetTo(new Vector3(0, 300.05f, -300), Quaternion.Identity);
            Seconds(2f);
        }

        public VehicleController Bus { get; }
        public ArticulationJoint Joint { get; }
        public VehicleStandardInput Pedal { get; }

        /// <summary>The largest bend either way since it was last set, in degrees.</summary>
        public float MostBend { get; set; }

        public SceneObject Child(string name) => Bus.SceneObject.FindChild(name)!;

        /// <summary>Drives on for a while, the pedal holding <paramref name="kmh"/> (negative backwards) with the steering at <paramref name="steer"/>.</summary>
        public void Seconds(float seconds, float? kmh = null, float steer = 0f, Action? each = null)
        {
            Pedal.SetSteerInput(steer);
            for (float t = 0; t < seconds; t += LevelRun.FrameTime)
            {
                if (kmh is float target)
                {
                    float speed = Bus.ForwardSpeed * 3.6f;
                    float push = Math.Clamp(MathF.Abs(target) - MathF.Abs(speed), 0f, 3f) / 3f;
                    Pedal.SetRaceInput(MathF.Sign(target) * MathF.Max(push, 0.11f));
                }
                run.Game.Frame(LevelRun.FrameTime);
                MostBend = MathF.Max(MostBend, MathF.Abs(Joint.Angle));
                each?.Invoke();
            }
        }

        public void Dispose() => run.Dispose();
    }

    /// <summary>Degrees an object of the bus is turned about the bus's up axis, positive towards +x.</summary>
    static float Yaw(SceneObject part)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, part.LocalRotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    /// <summary>Since <see cref="Drive.MostBend"/> was last cleared the bend kept off its stop, and now the bus is straight.</summary>
    static void NeverAtItsStopAndStraightAgain(Drive drive, string when)
    {
        Assert.True(drive.MostBend < drive.Joint.MaxAngle, $"the bend reached its stop ({drive.MostBend:0.0}°) {when}");
        Assert.InRange(drive.Joint.Angle, -0.5f, 0.5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Round_a_curve_the_bus_bends_into_the_turn_and_straightens_on_the_straight(float steer)
    {
        using var drive = new Drive();
        drive.Seconds(6f, kmh: 25f);
        drive.MostBend = 0f;

        drive.Seconds(8f, kmh: 25f, steer: steer);
        float inTurn = drive.Joint.Angle, most = drive.MostBend;
        drive.Seconds(5f, kmh: 25f);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steer {steer}: bend {inTurn:0.0}° in the turn (most {most:0.0}°), {drive.Joint.Angle:0.00}° after"));
        Assert.Equal(MathF.Sign(steer), MathF.Sign(inTurn));
        Assert.InRange(MathF.Abs(inTurn), 5f, 30f);
        NeverAtItsStopAndStraightAgain(drive, "on an ordinary curve");
    }

    [Fact]
    public void Its_rear_section_rides_on_its_own_wheels_like_a_trailer_and_carries_its_wheels_doors_lamps_bellows_and_shadow()
    {
        using var drive = new Drive();
        drive.Seconds(5f, kmh: 20f);
        var rl = drive.Child("Wheel_RL");
        var rr = drive.Child("Wheel_RR");
        Vector3 Axle() => (rl.Position + rr.Position) / 2f;
        var last = Axle();
        float along = 0f, sideways = 0f;
        float lastRoll = rl.LocalRotation.W;
        bool rolled = false;

        drive.Seconds(8f, kmh: 20f, steer: 0.8f, each: () =>
        {
            var step = Axle() - last;
            last = Axle();
            var rear = drive.Child("RearSection");
            along += MathF.Abs(Vector3.Dot(step, rear.Forward));
            sideways += MathF.Abs(Vector3.Dot(step, rear.Right));
            rolled |= rl.LocalRotation.W != lastRoll;
            lastRoll = rl.LocalRotation.W;
        });

        float bend = drive.Joint.Angle;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bend {bend:0.0}°: the rear axle rolled {along:0.0} m and slid {sideways:0.00} m"));
        Assert.True(bend > 5f, $"the bus bent only {bend:0.0}°");
        Assert.True(sideways < along * 0.03f, $"the rear axle slid {sideways:0.00} m sideways over {along:0.0} m");
        Assert.True(rolled, "the rear wheels stopped rolling");
        foreach (string name in (string[])["RearSection", "body", "BrakeLight", "RearDoorFore", "Wheel_RL"])
            Assert.Equal(-bend, Yaw(drive.Child(name)), 1f);
        var slices = Enumerable.Range(0, 7).Select(i => Yaw(drive.Child($"Bellows{i}"))).ToList();
        Assert.Equal(slices.OrderDescending(), slices); // fanned from the front section's end to the rear's
        Assert.True(slices[0] > -bend * 0.2f && slices[^1] < -bend * 0.8f, string.Join(", ", slices));
        Assert.Equal(0f, Yaw(drive.Child("Wheel_ML")), 3); // the middle axle is on the front section
        // Each section casts its own contact shadow: the body's leaves the rear out, which casts one as it turns.
        var body = drive.Bus.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(body.ContactShadow);
        Assert.Contains("rear_section", body.HiddenParts);
        Assert.True(drive.Child("RearSection").GetComponent<MeshRenderer>()!.ContactShadow);
    }

    [Fact]
    public void Reversing_round_the_curve_bends_it_as_driving_forwards_does_and_reversing_straight_straightens_it()
    {
        using var drive = new Drive();
        drive.Seconds(4f, kmh: 18f);
        drive.Seconds(10f, kmh: 18f, steer: 1f);
        float forwards = drive.Joint.Angle;
        drive.Seconds(4f, kmh: -18f, steer: 1f);
        drive.MostBend = 0f;

        drive.Seconds(10f, kmh: -18f, steer: 1f);
        float backwards = drive.Joint.Angle, most = drive.MostBend;
        drive.Seconds(6f, kmh: -18f);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"full right lock at 18 km/h: bend {forwards:0.0}° forwards, {backwards:0.0}° backwards (most {most:0.0}°), {drive.Joint.Angle:0.00}° reversing straight"));
        Assert.True(forwards > 5f, $"the bus bent only {forwards:0.0}° forwards");
        Assert.Equal(forwards, backwards, 3f); // the same circle: the rear axle tracks inside it either way
        NeverAtItsStopAndStraightAgain(drive, "reversing");
    }

    [Fact]
    public void A_bus_put_somewhere_new_stands_straight()
    {
        using var drive = new Drive();
        drive.Seconds(4f, kmh: 20f);
        drive.Seconds(5f, kmh: 20f, steer: -1f);
        Assert.True(drive.Joint.Angle < -5f);

        drive.Bus.Body!.ResetTo(new Vector3(100, 300.05f, 100), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 2f));
        drive.Seconds(0.1f);

        Assert.Equal(0f, drive.Joint.Angle, 1);
        Assert.Equal(0f, Yaw(drive.Child("RearSection")), 1);
    }
}
