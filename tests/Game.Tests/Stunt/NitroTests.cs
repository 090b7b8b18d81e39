/*
 * Checks VehicleNitro inside a running StuntCourse: its push, the fuel bar, the camera's field of
 * view, the on-screen button and the refill pickup. Each test opens a course of its own, works the
 * button through Press and Release, lets the course's rig run time forward and then reads speed,
 * fill and view. The flames answer the button at once, but push, fuel, view and pickup change only
 * as frames run, so time has to pass between an action and those checks.
 */
namespace CityBus.Game.Tests.Stunt;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;

public class NitroTests
{
    static readonly Vector3 AtPickup = new(0, 0.1f, 0);

    /// <summary>
    /// StuntCourse.Build creates either the stunt or the career controller, never both, so the null
    /// test on Stunt finds the one this track has.
    /// </summary>
    static void Press(StuntCourse course)
    {
        if (course.Stunt != null) course.Stunt.NitroButtonClickedDown(); else course.Career!.NitroButtonClickedDown();
    }

    static void Release(StuntCourse course)
    {
        if (course.Stunt != null) course.Stunt.NitroButtonClickedUp(); else course.Career!.NitroButtonClickedUp();
    }

    /// <summary>
    /// Length of the velocity, whatever its direction. The bus floats without gravity, so falling
    /// adds nothing to it.
    /// </summary>
    static float Speed(StuntCourse course) => course.Body.Velocity.Length();

    /// <summary>
    /// The box stands well away from where the bus waits, so nothing is collected until a test
    /// moves the bus in. The renderer and the flame child exist so that a test can see them go out
    /// on entry.
    /// </summary>
    static Action<SceneContent, StuntCourse> WithPickup => (c, _) =>
    {
        var pickup = StuntCourse.Volume(c, "Pickup", VehicleNitro.PickupTag, AtPickup, new Vector3(4, 3, 4));
        pickup.AddComponent<MeshRenderer>().Model = "zonering";
        pickup.AddChild(new SceneObject(VehicleNitro.PickupFlameName)).AddComponent<ParticleSystem>();
    };

    [Fact]
    public void Holding_nitro_pushes_the_bus_drains_the_bar_and_widens_the_view_until_release()
    {
        using var course = StuntCourse.Open();

        Press(course);
        Assert.True(course.Flame1.ActiveSelf && course.Flame2.ActiveSelf);
        // The view opens at 40 degrees per second: 60 + 40 × 0.3 = 72. It reaches EndLook, 80,
        // after half a second and is held there.
        course.Rig.Seconds(0.3f);
        Assert.Equal(72f, course.Camera.FieldOfView, 0.01f);
        course.Rig.Seconds(0.7f);

        // One second: 10 m/s² forward, a fifth of the bar, and the view at its widest.
        Assert.Equal(10f, Vector3.Dot(course.Body.Velocity, course.Bus.Forward), 0.05f);
        Assert.Equal(0.8f, course.NitroBar.FillAmount, 0.002f);
        Assert.Equal(80f, course.Camera.FieldOfView);
        Assert.True(course.Nitro.isNitro);

        Release(course);
        Assert.False(course.Flame1.ActiveSelf || course.Flame2.ActiveSelf);
        // Closing is faster than opening, 60 degrees per second: 80 - 60 × 0.1 = 74, and
        // startLook, 60, is reached after a third of a second.
        course.Rig.Seconds(0.1f);
        Assert.Equal(74f, course.Camera.FieldOfView, 0.01f);
        course.Rig.Seconds(0.5f);
        Assert.Equal(60f, course.Camera.FieldOfView);
        // Letting go ends the push but takes no speed away, and the bar neither drains further nor
        // refills by itself.
        Assert.Equal(10f, Speed(course), 0.05f);
        Assert.Equal(0.8f, course.NitroBar.FillAmount, 0.002f);
        Assert.False(course.Nitro.isNitro);
    }

    [Theory]
    [InlineData(Track.Career)]
    [InlineData(Track.Stunt)]
    public void A_full_bar_lasts_five_seconds_then_the_button_goes_and_the_boost_stops(Track track)
    {
        // In this mode value is the acceleration in m/s². At 4 the bus gains only 4 × 5 = 20 m/s
        // before the bar is empty; at 10 it would approach 50 m/s, where fuel stops being used,
        // and the five seconds could not be measured cleanly.
        using var course = StuntCourse.Open(track, arrange: c => c.Nitro.value = 4f);
        // The career controller shows its button only after a pickup.
        course.NitroButton.SetActive(true);

        Press(course);
        // A fifth of the bar goes per second, so 0.02 is left after 4.9 s, and 5.1 s is past the
        // end.
        course.Rig.Seconds(4.9f);
        Assert.True(course.NitroButton.ActiveSelf);
        Assert.True(course.Nitro.NitroClicked);
        course.Rig.Seconds(0.2f);

        Assert.Equal(0f, course.NitroBar.FillAmount);
        Assert.False(course.NitroButton.ActiveSelf);
        Assert.False(course.Nitro.NitroClicked);
        Assert.False(course.Flame1.ActiveSelf || course.Flame2.ActiveSelf);
        float speed = Speed(course);
        Assert.Equal(20f, speed, 0.1f);
        // The button was never released, so a steady speed here shows that the empty bar alone
        // ended the boost.
        course.Rig.Seconds(1f);
        Assert.Equal(speed, Speed(course), 0.001f);
        Assert.Equal(60f, course.Camera.FieldOfView);
    }

    [Fact]
    public void At_the_top_speed_the_held_nitro_neither_pushes_nor_uses_fuel_and_the_view_stays_wide()
    {
        using var course = StuntCourse.Open();
        // One step of 0.02 s at 10 m/s² adds 0.2 m/s, so 49.9 becomes 50.1. The speed may pass the
        // limit by the last push, but gets no further one.
        course.Body.Velocity = new Vector3(0, 0, 49.9f);

        Press(course);
        course.Rig.Frames(1);
        // The last push below 50 m/s.
        Assert.True(Speed(course) >= 50f);
        float bar = course.NitroBar.FillAmount;
        float view = course.Camera.FieldOfView;
        Assert.True(view > 60f);

        // Bar and view are compared exactly: a single step of drain, widening or narrowing during
        // this second would fail the test.
        course.Rig.Seconds(1f);
        Assert.Equal(50.1f, Speed(course), 0.01f);
        Assert.Equal(bar, course.NitroBar.FillAmount);
        Assert.Equal(view, course.Camera.FieldOfView);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Impulse_mode_kicks_by_game_time_uses_no_fuel_and_never_widens_the_view(float frame)
    {
        using var course = StuntCourse.Open(arrange: c =>
        {
            c.Nitro.mode = VehicleNitro.Mode.Impulse;
            c.Nitro.value = 1f;
        });
        // Opened wide by hand so there is something to narrow. Impulse mode leaves isNitro false,
        // so the view closes even while the button is held.
        course.Camera.FieldOfView = 80f;

        Press(course);
        int quarter = (int)MathF.Round(0.25f / frame);
        course.Rig.Frames(quarter, frame);
        // The view narrows at 60 degrees per second, in the physics steps of 0.02 s.
        float steps = MathF.Floor(quarter * frame / 0.02f + 1e-3f);
        // At 1/60 s a quarter second is 15 frames and holds 12 whole steps: 80 - 60 × 0.02 × 12 =
        // 65.6. The added 1e-3 keeps a quotient that rounding left just under a whole number from
        // losing a step.
        Assert.Equal(80f - 60f * 0.02f * steps, course.Camera.FieldOfView, 0.01f);
        // Runs what remains of half a second, counted from the rounded total so that the two
        // roundings do not add up.
        course.Rig.Frames((int)MathF.Round(0.5f / frame) - quarter, frame);

        // 1 m/s per sixtieth of a second of game time, whatever the frame rate.
        Assert.Equal(30f, Speed(course), 0.1f);
        Assert.Equal(1f, course.NitroBar.FillAmount);
        Assert.Equal(60f, course.Camera.FieldOfView);
        Assert.False(course.Nitro.isNitro);

        // Paused, the held button kicks no more.
        course.Game.Time.TimeScale = 0f;
        course.Rig.Frames(30, frame);
        Assert.Equal(30f, Speed(course), 0.1f);
    }

    [Fact]
    public void A_pickup_refills_the_bar_shows_the_button_and_serves_once()
    {
        using var course = StuntCourse.Open(Track.Career, WithPickup);
        var pickup = course.Game.Find("Pickup")!;
        Assert.False(course.NitroButton.ActiveSelf);
        // Half empty and with its image off, so that both the refill and the image coming back can
        // be seen.
        course.NitroBar.FillAmount = 0.5f;
        course.NitroBar.Enabled = false;

        course.MoveBus(AtPickup);
        course.Rig.Frames(1);
        Assert.True(course.Nitro.nitrobarimage);
        Assert.True(course.NitroBar.Enabled);
        Assert.True(course.NitroButton.ActiveSelf);
        // Only the pickup's looks go on entry. The object itself is switched off once the bus has
        // left, and the refill goes on while the bus is inside.
        Assert.False(pickup.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(pickup.FindChild(VehicleNitro.PickupFlameName)!.ActiveSelf);
        course.Rig.Frames(1);
        Assert.Equal(1f, course.NitroBar.FillAmount);

        // Boosting inside: the refill outruns the drain.
        Press(course);
        // Without the refill, half a second of boost would take the bar down to 0.9.
        course.Rig.Seconds(0.5f);
        Assert.True(course.NitroBar.FillAmount > 0.99f);
        Release(course);

        course.MoveBus(StuntCourse.Away);
        course.Rig.Frames(2);
        Assert.False(course.Nitro.nitrobarimage);
        Assert.False(pickup.ActiveSelf);
    }

    [Fact]
    public void An_empty_bar_hides_the_stunt_button_from_the_first_frame_and_a_pickup_brings_it_back()
    {
        // The arrange step runs before the first frame, so the button that Build left active is
        // already hidden when Open returns.
        using var course = StuntCourse.Open(Track.Stunt, WithPickup, arrange: c => c.NitroBar.FillAmount = 0f);
        Assert.False(course.NitroButton.ActiveSelf);

        course.MoveBus(AtPickup);
        course.Rig.Frames(2);

        Assert.True(course.NitroButton.ActiveSelf);
        Assert.Equal(1f, course.NitroBar.FillAmount);
    }

    [Fact]
    public void Unset_views_keep_the_cameras_own_and_say_so()
    {
        using var course = StuntCourse.Open(arrange: c =>
        {
            // Zero stands for a view nobody set. The camera gets 55 rather than the course's usual
            // 60, so falling back to the usual value would show.
            c.Nitro.startLook = 0f;
            c.Nitro.EndLook = 0f;
            c.Camera.FieldOfView = 55f;
        });

        course.Rig.Seconds(1f);
        Assert.Equal(55f, course.Camera.FieldOfView);
        Press(course);
        course.Rig.Seconds(0.5f);
        Assert.Equal(55f, course.Camera.FieldOfView);
        Assert.True(course.Rig.Warned("VehicleNitro: startLook 0 is not a field of view"));
    }
}
