/*
 * Checks how a run ends at a finish volume, for the two finish components on the bus,
 * StuntFinalPosition and StuntFinalPositionFreeMode. Track and volume tag together decide which
 * one acts and whether the score counts. Tests set the score first, move the bus in, run time and
 * read the panels, the cash and the static isOver flags. A win opens the complete panel after
 * three seconds and a score too low opens the fail panel after two; whichever comes first stands
 * for the rest of the level.
 */
namespace CityBus.Game.Tests.Stunt;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

public class StuntFinishTests
{
    static readonly Vector3 AtFinish = new(0, 0.1f, 0);
    static readonly Vector3 AtFailShow = new(40, 0.1f, 0);
    static readonly Vector3 AtPit = new(-40, 0.1f, 0);

    const string OutcomeTwice = "already has its outcome";

    /// <summary>A finish volume with this tag at <see cref="AtFinish"/>, the run-off "stuntfailshow" and another fail volume.</summary>
    static Action<SceneContent, StuntCourse> Course(string finishTag, bool withFailShow = true) => (c, _) =>
    {
        StuntCourse.Volume(c, "Finish", finishTag, AtFinish);
        if (withFailShow)
            StuntCourse.Volume(c, StuntFinish.FailShowName, StuntFailScript.FailTag, AtFailShow);
        StuntCourse.Volume(c, "Pit", StuntFailScript.FailTag, AtPit);
    };

    /// <summary>
    /// Found by name, and a missing volume is a null error here, so this is only for courses laid
    /// out with the run-off.
    /// </summary>
    static BoxCollider FailShow(StuntCourse course) =>
        course.Game.Find(StuntFinish.FailShowName)!.GetComponent<BoxCollider>()!;

    /// <summary>
    /// The state right after a successful finish: the camera stops following, the player's buttons
    /// are gone, the bus steers itself at -1 and the run-off volume can no longer be hit.
    /// </summary>
    static void AssertBusTakenOver(StuntCourse course)
    {
        Assert.True(course.CompleteText.ActiveSelf);
        Assert.Null(course.Follow.Target);
        Assert.All(course.Buttons, b => Assert.False(b.ActiveSelf));
        Assert.Equal(-1f, course.Input.MySteerInput);
        Assert.False(FailShow(course).Enabled);
    }

    /// <summary>The level-complete panel is not up just before <paramref name="seconds"/> and is just after.</summary>
    static void AssertCompletesAfter(StuntCourse course, float seconds)
    {
        // Runs the clock itself, so call it straight after the frame of entry. For 3 seconds it
        // looks at 2.9 and at 3.1.
        course.Rig.Seconds(seconds - 0.1f);
        Assert.False(course.CompletePanel.ActiveSelf);
        course.Rig.Seconds(0.2f);
        Assert.True(course.CompletePanel.ActiveSelf);
    }

    /// <summary>
    /// The course sets the target, scoress, to 30. Reaching it is enough, so 30 passes and 29 is
    /// the highest score that fails.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(40, true)]
    [InlineData(29, false)]
    [InlineData(0, false)]
    public void The_stunt_finish_completes_the_level_with_the_target_score_and_fails_it_below(int score, bool completes)
    {
        using var course = StuntCourse.Open(Track.Stunt, Course(StuntFinalPosition.StuntFinishTag));
        course.Points.score = score;

        course.MoveBus(AtFinish);
        course.Rig.Frames(1);

        Assert.Equal(completes, StuntFinalPosition.isOver);
        // The buttons go whatever the score; everything else depends on it.
        Assert.All(course.Buttons, b => Assert.False(b.ActiveSelf));
        if (completes)
        {
            AssertBusTakenOver(course);
            AssertCompletesAfter(course, 3f);
            Assert.False(course.FailPanel.ActiveSelf);
            // The reward is 200 per level number on top of the starting cash: 1000 + 200 × 3 =
            // 1600.
            Assert.Equal(1000 + 200 * StuntCourse.Level, course.Cash);
        }
        else
        {
            // Too few points: the game-over path alone; the camera keeps following and the bus stays the player's.
            Assert.False(course.CompleteText.ActiveSelf);
            Assert.Same(course.Bus, course.Follow.Target);
            Assert.Equal(0f, course.Input.MySteerInput);
            Assert.True(FailShow(course).Enabled);
            course.Rig.Seconds(1.9f);
            Assert.False(course.FailPanel.ActiveSelf);
            course.Rig.Seconds(0.2f);
            Assert.True(course.FailPanel.ActiveSelf);
            Assert.False(course.CompletePanel.ActiveSelf);
            Assert.Equal(1000, course.Cash);
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(20)]
    public void Entering_the_finish_again_changes_nothing_whatever_the_first_entry_decided(int score)
    {
        using var course = StuntCourse.Open(Track.Stunt, Course(StuntFinalPosition.StuntFinishTag));
        course.Points.score = score;

        course.DriveThrough(AtFinish);
        course.DriveThrough(AtFinish);
        // For the run that began with 20 points, this makes the third entry good enough to win,
        // yet the first decision has to hold.
        course.Points.score = 30;
        course.DriveThrough(AtFinish);
        course.Rig.Seconds(5f);

        Assert.Equal(score >= 30, course.CompletePanel.ActiveSelf);
        Assert.Equal(score < 30, course.FailPanel.ActiveSelf);
        // 1600 also shows that the reward was paid once; a second payment would give 2200.
        Assert.Equal(score >= 30 ? 1000 + 600 : 1000, course.Cash);
        Assert.DoesNotContain(course.Game.Log.Lines, l => l.Contains(OutcomeTwice, StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_finish_no_fail_volume_fails_the_level()
    {
        using var course = StuntCourse.Open(Track.Stunt, Course(StuntFinalPosition.StuntFinishTag));
        course.Points.score = 30;
        course.DriveThrough(AtFinish);

        // The run-off beyond the finish is off; a fail volume elsewhere leaves the finished run alone too.
        course.DriveThrough(AtFailShow);
        // This volume's collider is still on, so here the fail component itself has to leave the
        // finished run alone.
        course.DriveThrough(AtPit);

        Assert.False(course.Logged("coming here"));
        Assert.False(course.FailedImage.Enabled);
        // A fall would have halved the time scale, so 1 is one more sign that none was counted.
        Assert.Equal(1f, course.TimeScale);
        course.Rig.Seconds(3f);
        Assert.True(course.CompletePanel.ActiveSelf);
        Assert.False(course.FailPanel.ActiveSelf);
    }

    [Fact]
    public void The_career_finish_logs_ok_and_completes_the_career_level_without_a_score_test()
    {
        // The score is left untouched at its start value, since the career finish does not ask for
        // one.
        using var course = StuntCourse.Open(Track.Career, Course(StuntFinalPosition.CareerFinishTag));

        course.MoveBus(AtFinish);
        course.Rig.Frames(1);

        Assert.True(course.Logged("ok"));
        Assert.True(StuntFinalPosition.isOver);
        AssertBusTakenOver(course);
        // The stunt track's own finish on the same bus answers to this tag too, but the run is decided already.
        Assert.False(StuntFinalPositionFreeMode.isOver);

        AssertCompletesAfter(course, 3f);
        Assert.Equal(1000 + 200 * StuntCourse.Level, course.Cash);
        Assert.Equal(1, course.LogCount("ok"));
    }

    [Fact]
    public void On_a_career_level_the_stunt_case_of_the_finish_does_nothing()
    {
        using var course = StuntCourse.Open(Track.Career, Course(StuntFinalPosition.StuntFinishTag));

        course.DriveThrough(AtFinish);
        // Longer than both the three seconds to the complete panel and the two to the fail panel,
        // so neither is merely late.
        course.Rig.Seconds(4f);

        Assert.False(StuntFinalPosition.isOver);
        Assert.False(course.CompleteText.ActiveSelf);
        Assert.False(course.CompletePanel.ActiveSelf);
        Assert.False(course.FailPanel.ActiveSelf);
        Assert.True(course.Rig.Warned("StuntFinalPosition: the level has no stunt gameplay controller"));
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void The_stunt_tracks_own_finish_tests_the_score_and_steers_without_the_handbrake(int score, bool completes)
    {
        // The career tag on a stunt level is the case StuntFinalPositionFreeMode handles, while
        // StuntFinalPosition stays out of it.
        using var course = StuntCourse.Open(Track.Stunt, Course(StuntFinalPosition.CareerFinishTag));
        course.Points.score = score;

        course.MoveBus(AtFinish);
        course.Rig.Frames(1);

        Assert.Equal(completes, StuntFinalPositionFreeMode.isOver);
        // The shared flag, which also pulls the handbrake, stays down.
        Assert.False(StuntFinalPosition.isOver);
        Assert.False(course.Logged("ok"));
        if (completes)
        {
            AssertBusTakenOver(course);
            AssertCompletesAfter(course, 3f);
        }
        else
        {
            // Just past the two seconds that the game over takes after a finish with too few
            // points.
            course.Rig.Seconds(2.1f);
            Assert.True(course.FailPanel.ActiveSelf);
        }
    }

    [Fact]
    public void A_finish_without_the_run_off_volume_says_so_and_still_completes()
    {
        using var course = StuntCourse.Open(Track.Stunt, Course(StuntFinalPosition.StuntFinishTag, withFailShow: false));
        course.Points.score = 30;

        course.DriveThrough(AtFinish);

        Assert.True(course.Rig.Warned("StuntFinalPosition: the level has no 'stuntfailshow' box collider"));
        // DriveThrough has already run six frames, about 0.12 s, so these three seconds end just
        // after the panel is due.
        course.Rig.Seconds(3f);
        Assert.True(course.CompletePanel.ActiveSelf);
        Assert.Equal(0, course.Game.Log.ErrorCount);
    }

    [Fact]
    public void A_new_level_starts_with_both_finishes_open()
    {
        // The flags are static and outlive a level, so a finished run would leave them up for the
        // next. They are raised before the level is built and again in arrange, after Build, so
        // that only the level's own start can have cleared them.
        StuntFinalPosition.isOver = true;
        StuntFinalPositionFreeMode.isOver = true;
        using var course = StuntCourse.Open(Track.Stunt, Course(StuntFinalPosition.StuntFinishTag), arrange: _ =>
        {
            StuntFinalPosition.isOver = true;
            StuntFinalPositionFreeMode.isOver = true;
        });

        Assert.False(StuntFinalPosition.isOver);
        Assert.False(StuntFinalPositionFreeMode.isOver);
    }
}
