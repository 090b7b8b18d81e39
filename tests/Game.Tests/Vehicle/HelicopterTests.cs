/*
 * Drives HelicopterVantor through simulated keys in a small built scene and reads its public state
 * after a known number of frames. Helicopter builds the rig and can start it with the rotor
 * already fast, so that flight tests skip the spin-up; Hold presses a key for some frames and
 * releases it. Expected values are mostly frame count × frame time × a rate, which ties them to
 * the rig's fixed step. The last two tests cover the fan and the trigger volume, which need no
 * HelicopterVantor.
 */
namespace CityBus.Game.Tests.Vehicle;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Physics;
using CityBus.Game.Tests.World;

public class HelicopterTests
{
    /// <summary>
    /// A helicopter hanging in the air at <paramref name="height"/> on a body without gravity, its body model as the
    /// root itself (so the pitch it turns is the root's), a rotor child, an engine sound, and the ground far below.
    /// </summary>
    static LevelRig Helicopter(float height, out HelicopterVantor heli, bool flying = false)
    {
        // An out parameter cannot be captured by a lambda, so the component goes through this
        // local and is handed out at the end.
        HelicopterVantor h = null!;
        var rig = new LevelRig(c =>
        {
            var root = c.Add(new SceneObject("Helicopter", "heli") { LocalPosition = new Vector3(0, height, 0) });
            var body = root.AddComponent<RigidBody>();
            body.UseGravity = false;
            root.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 8);
            var rotor = root.AddChild(new SceneObject("Rotor") { LocalPosition = new Vector3(0, 1.5f, 0) });
            var sound = root.AddComponent<AudioSource>();
            sound.Clip = "sound/helicopter";
            h = root.AddComponent<HelicopterVantor>();
            // The component's references are wired by hand here, and the tests read them back
            // through the same fields.
            h.rotator_position = rotor;
            h.helicopter = root;
            h.audiosource = sound;
            h.rigidbody = body;
            var ground = c.Add(new SceneObject("Ground") { LocalPosition = new Vector3(0, -1, 0) });
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
        });
        if (flying)
        {
            // Both values are needed to skip the spin-up: the engine flag, and a rotor speed of
            // 600, beyond the 500 at which the spin-up test sees flight begin.
            h.IsEngineStarted = true;
            h.rotation_value = 600f;
        }
        heli = h;
        return rig;
    }

    /// <summary>
    /// No frame runs after the release, so state read right after this call is that of the last
    /// held frame, and decay starts only with the next frame.
    /// </summary>
    static void Hold(LevelRig rig, Key key, int frames = 1)
    {
        rig.Game.Input.SetKey(key, true);
        rig.Frames(frames);
        rig.Game.Input.SetKey(key, false);
    }

    [Fact]
    public void H_starts_the_engine_and_the_rotor_reaches_five_hundred_degrees_a_second_after_four_point_nine_seconds()
    {
        using var rig = Helicopter(50, out var heli);
        var rotor = heli.rotator_position!;
        rig.Frames(1);
        Assert.False(heli.IsEngineStarted);

        Hold(rig, Key.H);
        Assert.True(heli.IsEngineStarted);
        Assert.True(heli.audiosource!.IsPlaying);
        Assert.True(heli.IsSoundPlaying);

        // W held all the time: no flight until the rotor is up to speed.
        rig.Game.Input.SetKey(Key.W, true);
        // The frame spent in Hold already counts as spin-up time, so taking it off makes this
        // check fall 4.8 s after the start, just short of the 4.9 s mark.
        rig.Seconds(4.8f - LevelRig.Frame);
        Assert.False(heli.CanHelicopterfly);
        Assert.Equal(0f, heli.Backward_forward_axis);
        Assert.Equal(new Vector3(0, 50, 0), heli.SceneObject.Position);
        Assert.NotEqual(Quaternion.Identity, rotor.LocalRotation);

        // Takes the total to 5.0 s. W is still down, so the forward axis begins to grow as soon as
        // flight is allowed.
        rig.Seconds(0.2f);

        Assert.True(heli.CanHelicopterfly);
        Assert.InRange(heli.rotation_value, 500f, 503f);
        Assert.True(heli.Backward_forward_axis > 0f);
        // One play in total shows that the clip is not restarted while the engine runs.
        Assert.Equal(1, heli.audiosource.PlayCount);
        // Past 501 the rotor stops speeding up.
        rig.Seconds(3f);
        Assert.InRange(heli.rotation_value, 501f, 503f);
    }

    [Fact]
    public void B_climbs_below_one_hundred_seventy_and_only_logs_above_it_while_space_still_descends()
    {
        using var low = Helicopter(100, out var climbing, flying: true);
        Hold(low, Key.B, frames: 5);
        // Five held frames each add frame time × 0.1 to the climb.
        Assert.Equal(5 * LevelRig.Frame * 0.1f, climbing.Position_In_Upward_Exis, 5);
        Assert.True(climbing.SceneObject.Position.Y > 100f);

        // 180 lies between the climb limit of 170 and the drop height of 210, so B has no effect
        // on height and nothing pulls the helicopter down.
        using var high = Helicopter(180, out var capped, flying: true);
        Hold(high, Key.B, frames: 5);
        Assert.True(high.Logged("helifly"));
        Assert.Equal(0f, capped.Position_In_Upward_Exis);
        Assert.Equal(180f, capped.SceneObject.Position.Y, 3);

        Hold(high, Key.Space, frames: 5);
        Assert.Equal(-5 * LevelRig.Frame * 0.1f, capped.Position_In_Upward_Exis, 5);
        Assert.True(capped.SceneObject.Position.Y < 180f);
    }

    [Fact]
    public void Above_two_hundred_ten_the_helicopter_drops_four_units_and_stops_climbing()
    {
        using var rig = Helicopter(212, out var heli, flying: true);
        // A climb of 0.5 is planted first: had it still been applied in this frame, the height
        // would end at 208.5 and not at 212 - 4 = 208.
        heli.Position_In_Upward_Exis = 0.5f;

        rig.Frames(1);

        Assert.Equal(208f, heli.SceneObject.Position.Y, 3);
        Assert.Equal(0f, heli.Position_In_Upward_Exis);
    }

    [Fact]
    public void Displacements_are_applied_per_frame_so_a_released_key_keeps_the_last_speed()
    {
        using var rig = Helicopter(50, out var heli, flying: true);
        Hold(rig, Key.W, frames: 10);
        float speed = heli.Backward_forward_axis;
        Assert.Equal(10 * LevelRig.Frame * 0.3f, speed, 5);

        float before = heli.SceneObject.Position.X;
        rig.Frames(10);

        Assert.Equal(speed, heli.Backward_forward_axis);
        // Ten frames of coasting cover about 10 × speed; asking for more than 9 leaves room for
        // rounding while still failing if the speed decayed.
        Assert.True(heli.SceneObject.Position.X - before > 9 * speed, "the helicopter should keep moving forward");
    }

    [Fact]
    public void S_does_nothing_until_the_helicopter_moves_forward()
    {
        using var rig = Helicopter(50, out var heli, flying: true);
        // From standstill S must leave both the speed and the tilt at zero, so the helicopter
        // cannot be flown backwards with this key.
        Hold(rig, Key.S, frames: 5);
        Assert.Equal(0f, heli.Backward_forward_axis);
        Assert.Equal(0f, heli.Tilt_forwadbackward);

        Hold(rig, Key.W, frames: 5);
        Hold(rig, Key.S, frames: 1);
        // Five frames of W give 1.5 frame times and one frame of S takes 0.8 away, leaving 0.7.
        Assert.Equal(LevelRig.Frame * (5 * 0.3f - 0.8f), heli.Backward_forward_axis, 5);
    }

    [Fact]
    public void Holding_W_keeps_the_pitch_turn_and_releasing_it_levels_the_helicopter_again()
    {
        using var rig = Helicopter(50, out var heli, flying: true);

        Hold(rig, Key.W, frames: 20);
        // After twenty held frames the tilt is still a single -4 × frame time, not twenty of them:
        // it is a turn held at a fixed value, not a growing sum.
        Assert.Equal(LevelRig.Frame * -4f, heli.Tilt_forwadbackward, 5);
        Assert.True(heli.SceneObject.Rotation.Z < 0f);

        rig.Seconds(3f);

        // Exact zero is expected here, unlike the roll of A and D, which may stop within a small
        // band around level.
        Assert.Equal(0f, heli.Tilt_forwadbackward);
    }

    [Fact]
    public void A_and_D_slide_and_roll_and_the_roll_decays_once_released()
    {
        using var rig = Helicopter(50, out var heli, flying: true);

        Hold(rig, Key.A, frames: 10);
        // Ten frames at 0.3 make a roll of 3 frame times; recovering 0.5 a frame, it is gone in
        // about six frames, well within the second allowed below.
        Assert.Equal(10 * LevelRig.Frame * 0.3f, heli.Tilt_LeftRight, 5);
        Assert.True(heli.Position_In_LeftRigth_Exis > 0f);

        // Recovery takes half of frame time off each frame, so the roll settles within one such step of level.
        float settled = LevelRig.Frame * 0.5f + 1e-6f;
        rig.Seconds(1f);
        Assert.InRange(heli.Tilt_LeftRight, -settled, settled);

        // Twice as many frames as A was held, because the sideways speed left over from A must
        // first be cancelled before it can turn negative.
        Hold(rig, Key.D, frames: 20);
        Assert.True(heli.Tilt_LeftRight < -settled);
        Assert.True(heli.Position_In_LeftRigth_Exis < 0f);
        rig.Seconds(1f);
        Assert.InRange(heli.Tilt_LeftRight, -settled, settled);
    }

    [Fact]
    public void Q_and_E_yaw_the_body_and_R_holds_the_height()
    {
        using var rig = Helicopter(50, out var heli, flying: true);
        Hold(rig, Key.E, frames: 10);
        Assert.Equal(10 * LevelRig.Frame * 34f, heli.helicopter!.LocalEulerAngles.Y, 2);
        Hold(rig, Key.Q, frames: 10);
        // Q should undo E, but rounding may leave an angle just under zero, which normalizes to
        // nearly 360. The added 0.01 lifts it over the wrap and vanishes when rounded to one
        // decimal.
        Assert.Equal(0f, EulerAngles.Normalize(heli.helicopter.LocalEulerAngles.Y + 0.01f), 1);

        Hold(rig, Key.B, frames: 5);
        Hold(rig, Key.R);
        Assert.Equal(0f, heli.Position_In_Upward_Exis);
    }

    [Fact]
    public void A_collision_ends_the_flight_and_the_helicopter_falls_with_the_engine_still_sounding()
    {
        // The box is 2 high, so at 1.5 its underside hangs 0.5 above the ground, whose top is at y
        // = 0. At 3 units a second contact comes after about a sixth of a second.
        using var rig = Helicopter(1.5f, out var heli, flying: true);
        var body = heli.rigidbody!;
        rig.Frames(1);
        body.Velocity = new Vector3(0, -3, 0);

        Assert.True(rig.FramesUntil(() => rig.Logged("Triggered"), limit: 50) > 0, "the helicopter never hit the ground");

        Assert.True(body.UseGravity);
        Assert.False(heli.IsEngineStarted);
        Assert.False(heli.CanHelicopterfly);
        Assert.True(heli.audiosource!.IsPlaying);
        // Kept to show that the rotor stands still after the crash, even though the sound goes on.
        var rotor = heli.rotator_position!.LocalRotation;
        rig.Frames(5);
        Assert.Equal(rotor, heli.rotator_position.LocalRotation);

        // H again: the rotor keeps its speed, so the flight keys act in the same frame; gravity stays on.
        rig.Game.Input.SetKey(Key.W, true);
        Hold(rig, Key.H);
        Assert.True(heli.CanHelicopterfly);
        Assert.True(heli.Backward_forward_axis > 0f);
        Assert.True(body.UseGravity);
    }

    [Fact]
    public void The_fan_turns_three_degrees_every_rendered_frame()
    {
        helicoperfan fan = null!;
        using var rig = new LevelRig(c => fan = c.Add(new SceneObject("Fan")).AddComponent<helicoperfan>());

        rig.Frames(10);
        Assert.Equal(30f, fan.SceneObject.LocalEulerAngles.Y, 2);
        // A quarter of normal time must not change the step: ten more frames add another 30
        // degrees.
        rig.Game.Time.TimeScale = 0.25f;
        rig.Frames(10);
        Assert.Equal(60f, fan.SceneObject.LocalEulerAngles.Y, 2);
    }

    [Theory]
    [InlineData("heli", true)]
    [InlineData("Player", false)]
    public void The_trigger_logs_only_the_helicopter_passing(string tag, bool logs)
    {
        SceneObject flyer = null!;
        using var rig = new LevelRig(c =>
        {
            c.Add(LevelPieces.Volume("Gate", "Untagged", Vector3.Zero, new Vector3(10, 10, 2))).AddComponent<trigger>();
            flyer = c.Add(LevelPieces.Bus("Flyer", tag));
            // Starts well outside the gate, which is only 2 deep, so that the later move to the
            // centre is what enters the volume.
            flyer.Position = new Vector3(0, 0, -30);
        });
        rig.Frames(1);

        flyer.Position = Vector3.Zero;
        rig.Frames(2);

        Assert.Equal(logs, rig.Logged("Trigger"));
    }
}
