/*
 * Drives the on-screen steering wheel with a simulated pointer and checks its angle and the
 * steering value it sends. The fixture builds a scene with a wheel in the middle of the window and
 * a recorder in place of the bus, and every pointer call moves the pointer and runs one frame. The
 * steering value is the angle divided by the limit of 200 degrees, so 90 degrees gives 0.45. Since
 * each move turns the wheel from where the pointer last was, the order of the pointer calls
 * matters.
 */
namespace CityBus.Game.Tests.Play;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

public class SteeringWheelTests
{
    /// <summary>Stands in for the bus's input: keeps the last steering value it was sent.</summary>
    public class SteerRecorder : ScriptComponent
    {
        /// <summary>
        /// Starts as NaN so that a test expecting 0 fails if nothing was ever sent.
        /// </summary>
        public float Last = float.NaN;

        public void SetSteerInput(float steer) => Last = steer;
    }

    sealed class Fixture : IDisposable
    {
        public readonly TestGame Game = new();
        public SteeringWheel Wheel = null!;
        public SteerRecorder Input = null!;
        public Vector2 Center;

        /// <summary>
        /// The scene callback fills Wheel and Input when the scene is opened, so both are usable
        /// only after Open. The centre is half the window size, which the first test compares with
        /// the wheel's own centre.
        /// </summary>
        public Fixture()
        {
            Game.Scene(SceneNames.Test, c =>
            {
                var canvas = c.Add(new SceneObject("UI"));
                canvas.AddComponent<Canvas>();
                var wheel = canvas.AddChild(new SceneObject("Steering"));
                var rect = wheel.AddComponent<UiRect>();
                rect.Size = new Vector2(300, 300);
                var picture = wheel.AddComponent<Image>();
                Wheel = wheel.AddComponent<SteeringWheel>();
                Wheel.UI_Element = picture;
                Input = c.Script<SteerRecorder>("Bus");
                Wheel.InputController = Input.SceneObject;
            });
            Game.Open(SceneNames.Test);
            Center = Game.Game.Ui.WindowSize / 2;
        }

        /// <summary>Puts the pointer at an offset from the wheel's centre (x right, y up) and runs a frame.</summary>
        public void Pointer(float x, float y, bool down = true)
        {
            // Window coordinates grow downwards, so y is negated: an offset of (0, 100) lies 100
            // pixels above the centre.
            Game.Game.Input.SetPointer(Center + new Vector2(x, -y), down);
            Game.Frames(1);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_wheel_finds_its_centre_and_listens_to_presses_drags_and_releases()
    {
        using var f = new Fixture();

        Assert.Equal(f.Center, f.Wheel.centerPoint);
        Assert.Same(f.Wheel.SceneObject.GetComponent<UiRect>(), f.Wheel.rectT);
        var kinds = f.Wheel.SceneObject.GetComponent<PointerEventTrigger>()!.Entries.Select(e => e.Kind);
        Assert.Equal([PointerEventKind.Down, PointerEventKind.Drag, PointerEventKind.Up], kinds);
    }

    [Fact]
    public void Dragging_round_the_centre_turns_the_wheel_and_steers_the_bus()
    {
        using var f = new Fixture();

        // The first press only takes hold of the wheel at the top. The move to the right side then
        // makes a quarter turn clockwise.
        f.Pointer(0, 100);
        Assert.True(f.Wheel.wheelBeingHeld);
        f.Pointer(100, 0);

        Assert.Equal(90f, f.Wheel.wheelAngle, 3);
        Assert.Equal(0.45f, f.Input.Last, 3);
        // Turned clockwise on screen: the engine counts the picture's rotation the other way.
        Assert.Equal(-90f, f.Wheel.rectT!.Rotation, 3);

        // Both sides lie 90 degrees from straight up, so this jump across the centre is expected
        // to add nothing.
        f.Pointer(-100, 0);
        Assert.Equal(90f, f.Wheel.wheelAngle, 3);
        // Up the left side is clockwise too.
        f.Pointer(-100, 100);
        // From 90 to 45 degrees off straight up on the left side adds 45, and 135 / 200 gives
        // 0.675.
        Assert.Equal(135f, f.Wheel.wheelAngle, 3);
        Assert.Equal(0.675f, f.Wheel.GetClampedValue(), 3);
        Assert.Equal(0.675f, f.Input.Last, 3);
    }

    [Fact]
    public void The_wheel_stops_at_its_limit_of_200_degrees_and_sends_full_lock()
    {
        using var f = new Fixture();

        f.Pointer(0, 100);
        f.Pointer(100, 0);
        // One pixel right of the centre line keeps the pointer on the right side, at about 179.4
        // degrees.
        f.Pointer(1, -100);
        Assert.InRange(f.Wheel.wheelAngle, 179f, 180f);
        f.Pointer(-100, 0);

        // The last move would add about 89.4 degrees to 179.4, roughly 269, so the wheel is held
        // at 200.
        Assert.Equal(200f, f.Wheel.wheelAngle, 3);
        Assert.Equal(200f, f.Wheel.GetAngle(), 3);
        Assert.Equal(1f, f.Input.Last, 3);

        // Turning back counter-clockwise starts at once from the limit.
        f.Pointer(-100, -100);
        // The pointer goes back 45 degrees, and 200 - 45 = 155. Had the excess beyond the limit
        // been stored, the wheel would still stand at 200.
        Assert.Equal(155f, f.Wheel.wheelAngle, 3);
    }

    [Fact]
    public void A_finger_moving_within_20_pixels_of_the_centre_does_not_turn_the_wheel()
    {
        using var f = new Fixture();

        f.Pointer(0, 100);
        // These points are about 18 and 19 pixels from the centre, both inside the dead zone.
        f.Pointer(15, 10);
        f.Pointer(19, 0);

        Assert.Equal(0f, f.Wheel.wheelAngle);
        Assert.Equal(0f, f.Input.Last);

        // Leaving the dead zone turns from where the pointer last was.
        f.Pointer(40, 0);
        // (40, 0) lies in the same direction as (19, 0), so nothing turns. A reference left at the
        // first press would give 90 here.
        Assert.Equal(0f, f.Wheel.wheelAngle, 3);
        f.Pointer(1, -40);
        Assert.InRange(f.Wheel.wheelAngle, 88f, 89f);
    }

    [Fact]
    public void Let_go_the_wheel_returns_to_the_middle_in_one_second_at_the_default_speed()
    {
        using var f = new Fixture();
        f.Pointer(0, 100);
        f.Pointer(100, 0);
        f.Pointer(1, -100);
        f.Pointer(-100, 0);
        Assert.Equal(200f, f.Wheel.wheelAngle, 3);

        // Released at the same spot, so the release itself adds no turn.
        f.Pointer(-100, 0, down: false);
        Assert.False(f.Wheel.wheelBeingHeld);
        f.Game.Seconds(0.5f);
        // At 200 degrees a second, half a second leaves about 100 degrees and a steering value
        // near 0.5; the range allows for frame steps.
        Assert.InRange(f.Wheel.wheelAngle, 95f, 105f);
        Assert.InRange(f.Input.Last, 0.47f, 0.53f);

        f.Game.Seconds(0.5f);
        // Compared exactly: the wheel must stop at zero without overshooting.
        Assert.Equal(0f, f.Wheel.wheelAngle);
        Assert.Equal(0f, f.Input.Last);
    }

    [Fact]
    public void While_time_stands_still_a_released_wheel_stays_where_it_was()
    {
        using var f = new Fixture();
        f.Pointer(0, 100);
        f.Pointer(100, 0);
        // Stopped before the release, so no part of the return can happen first.
        f.Game.Game.Time.TimeScale = 0f;
        f.Pointer(100, 0, down: false);

        f.Game.Seconds(2);

        Assert.Equal(90f, f.Wheel.wheelAngle, 3);
        Assert.Equal(0.45f, f.Input.Last, 3);
    }
}
