/*
 * Tests small visual components on hand-built objects, stepping the rig by chosen intervals so
 * that timing becomes a countable number of frames. For the flipbook and the warning lights, one
 * character is recorded per frame and the whole string compared, which checks order, length and
 * pauses at once. The drag, turntable and billboard tests compare rotations or angular velocity
 * after a few frames. Builders such as Flames and Turner return a rig that the caller must
 * dispose.
 */
namespace CityBus.Game.Tests.Vehicle;

using System.Numerics;
using System.Text;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Tests.World;

public class VisualEffectsTests
{
    // ---- flame flipbook ----

    static LevelRig Flames(out FlameAnimation flames)
    {
        FlameAnimation f = null!;
        var rig = new LevelRig(c =>
        {
            var obj = c.Add(new SceneObject("Flame"));
            var image = obj.AddComponent<Image>();
            // Starts hidden, so the leading dashes in the recorded string match the flipbook's own
            // hidden step.
            image.Enabled = false;
            f = obj.AddComponent<FlameAnimation>();
            f.Flame = image;
            (f.flame1, f.flame2, f.flame3, f.flame4) = ("flame1", "flame2", "flame3", "flame4");
        });
        flames = f;
        return rig;
    }

    /// <summary>What the flame image shows: "-" while hidden, else the picture's number.</summary>
    static char Showing(FlameAnimation flames) => flames.Flame!.Enabled ? flames.Flame.Picture![^1] : '-';

    [Fact]
    public void The_flame_flipbook_hides_then_shows_the_four_pictures_for_three_hundredths_each()
    {
        using var rig = Flames(out var flames);
        var seen = new StringBuilder();

        // Frames of a hundredth of a second: each step of the flipbook lasts three frames.
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Frames(1, interval: 0.01f);
            seen.Append(Showing(flames));
        }

        Assert.Equal(0.03f, flames.time);
        // One round is 3 hidden frames and 4 × 3 picture frames, 15 in all, so 30 frames cover two
        // rounds and prove that it loops.
        Assert.Equal("---111222333444---111222333444", seen.ToString());
    }

    [Fact]
    public void At_time_scale_zero_the_flame_freezes_on_its_picture()
    {
        using var rig = Flames(out var flames);
        // Nine frames are three hidden, three of picture 1 and three of picture 2, so the flame is
        // frozen on the last frame before picture 3.
        rig.Frames(9, interval: 0.01f);
        char frozen = Showing(flames);
        Assert.Equal('2', frozen);

        rig.Game.Time.TimeScale = 0f;
        rig.Frames(100, interval: 0.01f);
        Assert.Equal(frozen, Showing(flames));

        rig.Game.Time.TimeScale = 1f;
        // Three running frames show picture 3 throughout, so the hundred frozen frames have added
        // nothing to the flipbook's clock.
        rig.Frames(3, interval: 0.01f);
        Assert.Equal('3', Showing(flames));
    }

    // ---- warning lights ----

    [Fact]
    public void The_warning_lights_flash_blue_twice_then_red_twice_in_one_second()
    {
        LensFlare blue = null!, red = null!;
        using var rig = new LevelRig(c =>
        {
            var car = c.Add(new SceneObject("Car"));
            var lights = car.AddComponent<LensFlayerHandlerScript>();
            lights.car1BL = blue = car.AddChild(new SceneObject("Blue")).AddComponent<LensFlare>();
            lights.car1RL = red = car.AddChild(new SceneObject("Red")).AddComponent<LensFlare>();
            blue.Enabled = red.Enabled = false;
        });
        var seen = new StringBuilder();

        // Twentieths of a second: a flash is two frames, the pause after a pair four.
        for (int frame = 0; frame < 41; frame++)
        {
            rig.Frames(1, interval: 0.05f);
            // '!' would mean both lights at once; it is not in the expected string, so an overlap
            // fails the comparison.
            seen.Append(blue.Enabled ? (red.Enabled ? '!' : 'B') : red.Enabled ? 'R' : '.');
        }

        Assert.Equal("BB..BB....RR..RR....BB..BB....RR..RR....B", seen.ToString());
    }

    // ---- drag to turn ----

    static LevelRig Turner(out Rotater rotater)
    {
        Rotater r = null!;
        var rig = new LevelRig(c =>
        {
            var obj = c.Add(new SceneObject("Showcase"));
            obj.AddComponent<RigidBody>().UseGravity = false;
            obj.AddComponent<BoxCollider>();
            r = obj.AddComponent<Rotater>();
            r.rotationSpeed = 50f;
        });
        // One frame runs before the component is handed out, so tests can use its rigid body
        // straight away.
        rig.Frames(1);
        rotater = r;
        return rig;
    }

    [Fact]
    public void Without_dragging_the_turning_body_stops_at_once_and_nothing_is_logged()
    {
        using var rig = Turner(out var rotater);
        // A spin is planted, so a zero afterwards means that the component stopped the body, not
        // that it had never moved.
        rotater.rigid!.AngularVelocity = new Vector3(0, 3, 0);

        rig.Frames(1);

        Assert.Equal(Vector3.Zero, rotater.rigid.AngularVelocity);
        Assert.False(rig.Logged("0"));
    }

    [Fact]
    public void Dragging_right_turns_the_body_anticlockwise_seen_from_above()
    {
        using var rig = Turner(out var rotater);
        var input = rig.Game.Input;
        input.SetPointerPosition(new Vector2(500, 300));
        // This frame makes x = 500 the starting point; without it the jump to that position could
        // itself count as dragging.
        rig.Frames(1);

        input.SetPointerPosition(new Vector2(520, 300));
        rig.Frames(1);

        // "Mouse X" reads 2 for 20 pixels; the turn is −up × 2 × speed × frame time.
        Assert.Equal(new Vector3(0, -2f * 50f * LevelRig.Frame, 0), rotater.rigid!.AngularVelocity);
        Assert.True(rig.Logged("2"));
    }

    // ---- turntable ----

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(2f, 1f, 40f)]
    [InlineData(2f, 0.25f, 40f)]
    public void The_turntable_turns_a_fixed_step_every_rendered_frame(float movingspeed, float timeScale, float turned)
    {
        carrotation table = null!;
        using var rig = new LevelRig(c =>
        {
            table = c.Add(new SceneObject("Turntable") { LocalEulerAngles = new Vector3(0, 10, 0) }).AddComponent<carrotation>();
            table.movingspeed = movingspeed;
        });
        var before = table.SceneObject.LocalRotation;
        rig.Game.Time.TimeScale = timeScale;

        rig.Frames(20);

        Assert.Equal(10f + turned, table.SceneObject.LocalEulerAngles.Y, 2);
        if (movingspeed == 0f)
            Assert.Equal(before, table.SceneObject.LocalRotation);
    }

    // ---- billboard ----

    [Fact]
    public void A_billboard_faces_the_way_the_main_camera_faces_even_when_the_camera_changes()
    {
        SceneObject sign = null!, driving = null!, parking = null!;
        using var rig = new LevelRig(c =>
        {
            driving = c.Add(new SceneObject("MainCamera") { LocalEulerAngles = new Vector3(15, 40, 0) });
            driving.AddComponent<Camera>();
            parking = c.Add(new SceneObject("ParkingCamera") { LocalEulerAngles = new Vector3(20, 130, 0) });
            parking.AddComponent<Camera>();
            parking.SetActive(false);
            // The parent is turned by 75 degrees, so a sign that merely copied the camera's
            // rotation into its local one would end up facing wrong.
            var parent = c.Add(new SceneObject("Street") { LocalEulerAngles = new Vector3(0, 75, 0) });
            sign = parent.AddChild(new SceneObject("Sign"));
            sign.AddComponent<BillBoard>();
        });

        rig.Frames(1);
        // For unit quaternions a dot product of 1 means the same rotation, so the limit allows
        // only a tiny angle between the two.
        Assert.True(Quaternion.Dot(driving.Rotation, sign.Rotation) > 0.99999f);

        // Swapping the active camera checks that the sign does not hold on to the one it followed
        // in the first frame.
        driving.SetActive(false);
        parking.SetActive(true);
        rig.Frames(1);
        Assert.True(Quaternion.Dot(parking.Rotation, sign.Rotation) > 0.99999f);

        parking.LocalEulerAngles = new Vector3(0, 200, 0);
        rig.Frames(1);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation, and their dot product is then -1.
        Assert.True(MathF.Abs(Quaternion.Dot(parking.Rotation, sign.Rotation)) > 0.99999f);
    }
}
