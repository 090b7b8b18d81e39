/*
 * Checks what happens when the bus enters a fail volume on either track: the failure picture at
 * half speed, then the controller's game over. Tests move the bus into volumes and compare the
 * result with the log, the panels and the flags of the two fail components the bus carries. Time
 * runs at half speed after a fall, so the waits are given in real seconds, twice the game time.
 */
namespace CityBus.Game.Tests.Stunt;

using System.Numerics;
using CityBus.Engine;

public class StuntFailTests
{
    static readonly Vector3 AtPit = new(0, 0.1f, 0);
    static readonly Vector3 AtSecondPit = new(40, 0.1f, 0);
    static readonly Vector3 AtFinish = new(-40, 0.1f, 0);

    /// <summary>
    /// The volumes lie 40 m apart, so the bus is never in two at once. The finish takes the tag
    /// that StuntFinalPosition answers to on the track being tested.
    /// </summary>
    static Action<SceneContent, StuntCourse> Course => (c, course) =>
    {
        StuntCourse.Volume(c, "Pit", StuntFailScript.FailTag, AtPit);
        StuntCourse.Volume(c, "SecondPit", StuntFailScript.FailTag, AtSecondPit);
        StuntCourse.Volume(c, "Finish", course.Track == Track.Stunt ? StuntFinalPosition.StuntFinishTag : StuntFinalPosition.CareerFinishTag, AtFinish);
    };

    [Theory]
    [InlineData(Track.Career, 0.5f)]
    [InlineData(Track.Stunt, 0f)]
    public void A_fall_shows_the_failure_at_half_speed_and_the_game_over_follows(Track track, float timeScaleAtGameOver)
    {
        using var course = StuntCourse.Open(track, Course);

        course.MoveBus(AtPit);
        course.Rig.Frames(1);

        Assert.Equal(1, course.LogCount("coming here"));
        Assert.True(course.FailedImage.Enabled);
        Assert.Equal(0.5f, course.TimeScale);
        Assert.All(course.Buttons, b => Assert.False(b.ActiveSelf));
        // The bus carries both fail components, and only the one belonging to the level's
        // controller may react.
        Assert.True(track == Track.Career ? course.CareerFail.isgamefail : course.StuntFail.isgamefail);
        Assert.False(track == Track.Career ? course.StuntFail.isgamefail : course.CareerFail.isgamefail);

        // One second of game time at half speed: the picture stays up for two real seconds.
        course.RealSeconds(1.9f);
        Assert.True(course.FailedImage.Enabled);
        course.RealSeconds(0.2f);
        Assert.False(course.FailedImage.Enabled);

        // Then the controller's two seconds of game time, four real ones.
        course.RealSeconds(3.8f);
        // 1.9 + 0.2 + 3.8 = 5.9 real seconds have passed, just short of the 2 + 4 the whole
        // sequence takes; the next 0.3 goes past it.
        Assert.False(course.FailPanel.ActiveSelf);
        course.RealSeconds(0.3f);
        Assert.True(course.FailPanel.ActiveSelf);
        // The stunt controller stops time at game over, while the career one leaves it at half
        // speed.
        Assert.Equal(timeScaleAtGameOver, course.TimeScale);
    }

    [Theory]
    [InlineData(Track.Career)]
    [InlineData(Track.Stunt)]
    public void A_fail_zone_fires_once_per_level_however_often_the_bus_falls(Track track)
    {
        using var course = StuntCourse.Open(track, Course);

        // The drives come before the long wait because DriveThrough divides by the time scale,
        // which is 0 after a stunt game over.
        course.DriveThrough(AtPit);
        course.DriveThrough(AtPit);
        course.DriveThrough(AtSecondPit);
        course.RealSeconds(8f);

        Assert.Equal(1, course.LogCount("coming here"));
        Assert.True(course.FailPanel.ActiveSelf);
        Assert.DoesNotContain(course.Game.Log.Lines, l => l.Contains("already has its outcome", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Track.Career)]
    [InlineData(Track.Stunt)]
    public void A_bus_that_has_fallen_does_not_finish_afterwards(Track track)
    {
        using var course = StuntCourse.Open(track, Course);
        // Exactly the stunt target, so a missing finish can only be due to the fall and not to the
        // score.
        course.Points.score = 30;

        course.DriveThrough(AtPit);
        course.DriveThrough(AtFinish);

        Assert.False(StuntFinalPosition.isOver);
        Assert.False(course.CompleteText.ActiveSelf);
        Assert.False(course.Logged("ok"));
        course.RealSeconds(8f);
        Assert.True(course.FailPanel.ActiveSelf);
        Assert.False(course.CompletePanel.ActiveSelf);
    }

    [Fact]
    public void A_new_level_arms_its_fail_zone_again()
    {
        // The flag is raised before the first frame, as if left over from a lost run, and starting
        // the level has to clear it.
        using var course = StuntCourse.Open(Track.Stunt, Course, arrange: c => c.StuntFail.isgamefail = true);

        Assert.False(course.StuntFail.isgamefail);
        Assert.Same(course.StuntFail, StuntFailFreeModeScript.instance);
    }
}
