/*
 * Checks the slow-motion jump on a bare course that has a jump volume at the origin and a fail
 * volume 40 m to the side. A test opens a StuntCourse, calls Jump to enter the volume, then
 * UntilSlowMotion to get past the delay of about 0.4 s; that order matters, because the second
 * waits for a time scale that the jump sets. Two clocks are in play: Game.Time.Time advances with
 * the time scale while RealSeconds does not, so one real second of the jump is 0.2 game seconds.
 */
namespace CityBus.Game.Tests.Stunt;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

public class StuntJumpTests
{
    static readonly Vector3 AtRamp = new(0, 0.1f, 0);
    static readonly Vector3 AtPit = new(40, 0.1f, 0);

    static Action<SceneContent, StuntCourse> Ramp => (c, _) =>
    {
        StuntCourse.Volume(c, "JumpVolume", RigidbodyPause.JumpTag, AtRamp);
        StuntCourse.Volume(c, "Pit", StuntFailScript.FailTag, AtPit);
    };

    static BoxCollider JumpVolume(StuntCourse course) => course.Game.Find("JumpVolume")!.GetComponent<BoxCollider>()!;

    /// <summary>Drives into the jump volume; returns the game time of the entry.</summary>
    static double Jump(StuntCourse course)
    {
        course.MoveBus(AtRamp);
        course.Rig.Frames(1);
        // The volume switches its own collider off on entry, so this proves the entry fell in the
        // frame just run and the returned time belongs to it.
        Assert.False(JumpVolume(course).Enabled);
        return course.Game.Time.Time;
    }

    /// <summary>
    /// Runs frames until the slow motion is on; returns the game time at which the jump's steps began (the frame
    /// before, whose delayed calls ran them).
    /// </summary>
    static double UntilSlowMotion(StuntCourse course)
    {
        // The 40 frames have to span the 0.4 s delay, since most callers come here straight from
        // Jump.
        for (int i = 0; i < 40; i++)
        {
            double before = course.Game.Time.Time;
            course.Rig.Frames(1);
            if (course.TimeScale == RigidbodyPause.SlowMotionScale)
                return before;
        }
        Assert.Fail("no slow motion");
        // Never reached, as Assert.Fail throws, but the compiler wants a return on this path.
        return 0;
    }

    [Theory]
    [InlineData(Track.Stunt)]
    [InlineData(Track.Career)]
    public void A_jump_drops_to_one_fifth_speed_from_four_tenths_of_a_second_after_the_volume_until_it_ends(Track track)
    {
        // The other track's outcome flag, left over from an earlier level, does not count here.
        using var course = StuntCourse.Open(track, Ramp, arrange: _ =>
        {
            GameplayScript.isGameComplete = true;
            GameplayFreeModeScript.isGameComplete = true;
        });
        // Shown first, so that the jump hiding it can be seen.
        course.ResetButton.SetActive(true);

        double entered = Jump(course);
        Assert.False(course.ResetButton.ActiveSelf);
        // Stops just short of the 0.4 s delay, when speed and camera must still be untouched.
        course.Rig.Seconds(0.36f);
        Assert.Equal(1f, course.TimeScale);
        Assert.True(course.Follow.FollowVelocity);

        double slow = UntilSlowMotion(course);
        // The lower bound is the 0.4 s delay; the upper one leaves about 0.02 s for the frame that
        // runs the call.
        Assert.InRange(slow - entered, 0.399, 0.421);
        Assert.False(course.Follow.FollowVelocity);

        // 1.5 s of game time at one-fifth speed: about seven and a half real seconds.
        course.RealSeconds(7.3f);
        // 7.3 real seconds make 7.3 × 0.2 = 1.46 game seconds, just under the 1.5 s length; the
        // 0.2 s that follow bring it to 1.5.
        Assert.Equal(RigidbodyPause.SlowMotionScale, course.TimeScale);
        Assert.False(course.ResetButton.ActiveSelf);
        course.RealSeconds(0.2f);
        Assert.Equal(1f, course.TimeScale);
        Assert.True(course.Follow.FollowVelocity);
        Assert.True(course.ResetButton.ActiveSelf);
        Assert.False(course.Jump.istimescale);
    }

    [Fact]
    public void During_the_jump_the_countdown_runs_at_one_fifth_speed()
    {
        using var course = StuntCourse.Open(Track.Stunt, Ramp);
        course.Stunt!.isGameStarted = true;
        Jump(course);
        UntilSlowMotion(course);

        float before = course.Stunt.currentTime;
        course.RealSeconds(2f);

        // Two real seconds at one-fifth speed take 2 × 0.2 = 0.4 s off the countdown.
        Assert.Equal(0.4f, before - course.Stunt.currentTime, 0.01f);
    }

    [Fact]
    public void The_jump_volume_fires_once()
    {
        using var course = StuntCourse.Open(Track.Stunt, Ramp);
        Jump(course);
        // The bus has to leave the volume, or the later drive through it would not be a fresh
        // entry.
        course.MoveBus(StuntCourse.Away);
        UntilSlowMotion(course);
        // The limit must cover the jump's seven and a half real seconds.
        Assert.True(course.Rig.FramesUntil(() => course.TimeScale == 1f, limit: 500) > 0, "the slow motion never ended");
        Assert.True(course.ResetButton.ActiveSelf);

        course.DriveThrough(AtRamp);
        // Well past the 0.4 s delay, so a second jump would have shown itself by now.
        course.Rig.Seconds(1f);

        Assert.Equal(1f, course.TimeScale);
        Assert.True(course.ResetButton.ActiveSelf);
        Assert.False(course.Jump.IsCallPending(nameof(RigidbodyPause.comMoveStunt)));
    }

    [Fact]
    public void The_camera_pulls_back_to_the_far_distance_then_closes_in_to_the_near_one_and_stays()
    {
        using var course = StuntCourse.Open(Track.Stunt, Ramp);
        Jump(course);
        double slow = UntilSlowMotion(course);

        // Negative means the far distance has not been reached; the first frame at 12 m fills it
        // in, once.
        double farAt = -1;
        float widest = 0f;
        for (int frame = 0; frame < 500; frame++)
        {
            course.Rig.Frames(1);
            widest = MathF.Max(widest, course.Follow.Distance);
            if (farAt < 0 && course.Follow.Distance >= 12f)
                farAt = course.Game.Time.Time - slow;
            // Halfway out: 6 + 10 × 0.3 = 9 m. The window's 0.01 s either side is worth 0.1 m,
            // which is the tolerance.
            if (course.Game.Time.Time - slow is > 0.29 and < 0.31)
                Assert.Equal(9f, course.Follow.Distance, 0.1f);
        }

        // 10 m per game second: from 6 to 12 in 0.6 s, then held there until the close-in at 0.9 s.
        Assert.Equal(12f, widest);
        Assert.InRange(farAt, 0.58, 0.62);
        // Exact, because the close-in must stop at the near distance: from 0.9 s it takes 0.6 s
        // for the 6 m, ending with the jump at 1.5 s.
        Assert.Equal(6f, course.Follow.Distance);
        course.Rig.Seconds(5f);
        Assert.Equal(6f, course.Follow.Distance);
        // Still set with the camera back at 6 m, so this flag does not tell where the camera is
        // now.
        Assert.True(course.Jump.isdistancefar);
    }

    [Fact]
    public void The_chosen_object_turns_about_the_vertical_from_the_jump_on()
    {
        using var course = StuntCourse.Open(Track.Stunt, Ramp);
        Jump(course);
        UntilSlowMotion(course);
        float start = course.Turning.WorldEulerAngles.Y;
        double from = course.Game.Time.Time;

        course.RealSeconds(1f);

        // The difference is normalized because the heading may wrap round during the turn.
        float turned = EulerAngles.Normalize(course.Turning.WorldEulerAngles.Y - start);
        // 200° per game second, so about 200 × 0.2 = 40° here. Measuring against the clock keeps
        // frame rounding out of it.
        Assert.Equal(200f * (float)(course.Game.Time.Time - from), turned, 0.5f);
        Assert.Equal(0f, course.Turning.WorldEulerAngles.X, 0.01f);
        Assert.Equal(0f, course.Turning.WorldEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void A_pause_during_the_jump_holds_it_and_the_slow_motion_comes_back_on_resume()
    {
        using var course = StuntCourse.Open(Track.Stunt, Ramp);
        Jump(course);
        UntilSlowMotion(course);

        course.Game.Time.TimeScale = 0f;
        // Far longer than the jump's seven and a half real seconds, so a jump that ran on real
        // time would have ended.
        course.RealSeconds(20f);
        Assert.Equal(0f, course.TimeScale);
        Assert.True(course.Jump.istimescale);

        // Resuming sets full speed, not the jump's; the jump itself must put its scale back within
        // a frame.
        course.Game.Time.TimeScale = 1f;
        course.Rig.Frames(1);
        Assert.Equal(RigidbodyPause.SlowMotionScale, course.TimeScale);
    }

    [Fact]
    public void A_fall_during_the_jump_keeps_the_half_speed_and_the_driving_buttons_hidden()
    {
        using var course = StuntCourse.Open(Track.Stunt, Ramp);
        Jump(course);
        UntilSlowMotion(course);
        course.RealSeconds(1f);

        course.MoveBus(AtPit);
        course.Steps(1);
        Assert.True(course.Logged("coming here"));
        // The fall's scale has to win over the jump, which is still running and restores its own
        // scale after a pause.
        Assert.Equal(StuntFailScript.FailTimeScale, course.TimeScale);

        // Past the jump's end: the fall's half speed stays and the reset button does not come back.
        Assert.True(course.Rig.FramesUntil(() => !course.Jump.istimescale, limit: 800) > 0, "the jump never ended");
        Assert.Equal(StuntFailScript.FailTimeScale, course.TimeScale);
        Assert.False(course.ResetButton.ActiveSelf);
    }
}
