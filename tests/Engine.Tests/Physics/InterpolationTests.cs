namespace CityBus.Engine.Tests.Physics;

using System.Numerics;
using CityBus.Engine.Physics;

/// <summary>Bodies shown between their 50 Hz steps on a 60 Hz display.</summary>
public class InterpolationTests
{
    /// <summary>A bus-sized body gliding along +z at 10 m/s with nothing to slow it, and one wheel as its child.</summary>
    static (Game Game, SceneObject Bus, SceneObject Wheel) Gliding(bool interpolate)
    {
        SceneObject bus = null!, wheel = null!;
        var game = PhysicsScene.Run(c =>
        {
            bus = c.Box("Bus", new Vector3(0, 2, 0), new Vector3(2.5f, 3, 12), mass: 12000);
            var body = bus.Body();
            body.UseGravity = false;
            body.Drag = 0;
            body.AngularDrag = 0;
            body.Velocity = new Vector3(0, 0, 10);
            wheel = bus.AddChild(new SceneObject("Wheel"));
            wheel.LocalPosition = new Vector3(1.2f, -1.5f, 4f);
        });
        game.Physics.Interpolation = interpolate;
        game.Seconds(0.5f);
        return (game, bus, wheel);
    }

    static List<float> StepsPerFrame(Game game, SceneObject obj, int frames)
    {
        var moves = new List<float>();
        float last = obj.Position.Z;
        for (int i = 0; i < frames; i++)
        {
            game.Frame(Stepping.Interval);
            moves.Add(obj.Position.Z - last);
            last = obj.Position.Z;
        }
        return moves;
    }

    [Fact]
    public void A_body_at_constant_speed_moves_the_same_distance_every_displayed_frame()
    {
        var (game, bus, wheel) = Gliding(interpolate: true);

        var busMoves = StepsPerFrame(game, bus, 30);

        // 10 m/s over a 1/60 s frame; the child goes along with its body.
        Assert.All(busMoves, d => Assert.Equal(10f / 60f, d, 0.002f));
        Assert.Equal(bus.Position.Z + 4f, wheel.Position.Z, 0.001f);
    }

    [Fact]
    public void Without_interpolation_every_sixth_frame_stands_still()
    {
        var (game, bus, _) = Gliding(interpolate: false);

        var moves = StepsPerFrame(game, bus, 30);

        // Steps of 0.2 m in five frames out of six, none in the sixth: the judder the interpolation removes.
        Assert.Equal(5, moves.Count(d => d < 0.01f));
        Assert.All(moves.Where(d => d >= 0.01f), d => Assert.Equal(0.2f, d, 0.002f));
    }

    [Fact]
    public void The_shown_pose_stays_within_one_step_of_the_body_and_the_steps_are_unchanged()
    {
        var (smooth, smoothBus, _) = Gliding(interpolate: true);
        var (stepped, steppedBus, _) = Gliding(interpolate: false);

        for (int i = 0; i < 60; i++)
        {
            smooth.Frame(Stepping.Interval);
            stepped.Frame(Stepping.Interval);
            float behind = steppedBus.Position.Z - smoothBus.Position.Z;
            Assert.InRange(behind, -0.001f, 0.2f + 0.001f);
        }
        // Showing between steps never feeds back into the simulation.
        Assert.Equal(steppedBus.Body().WorldCenterOfMass, smoothBus.Body().WorldCenterOfMass);
    }

    [Fact]
    public void Showing_between_steps_switched_off_and_on_again_never_shows_a_body_where_it_was_long_ago()
    {
        var (game, bus, _) = Gliding(interpolate: true);
        game.Physics.Interpolation = false;
        game.Seconds(0.5f);
        game.Physics.Interpolation = true;

        // Every frame, the first included, moves it on by at most one step: none goes back half a second's way.
        var moves = StepsPerFrame(game, bus, 12);

        Assert.All(moves, d => Assert.InRange(d, -0.001f, 0.2f + 0.001f));
    }

    [Fact]
    public void A_body_that_game_code_moves_is_shown_where_it_was_put()
    {
        var (game, bus, _) = Gliding(interpolate: true);

        // Moved through its transform while shown between steps (a script's teleport): it carries on from there.
        bus.Position = new Vector3(-20, 2, 100);
        game.Frame(Stepping.Interval);
        Assert.Equal(-20f, bus.Position.X, 0.001f);
        Assert.InRange(bus.Position.Z, 100f - 0.001f, 100.2f);

        // Reset and stopped dead: it stays there rather than sliding back from where it was.
        bus.Body().ResetTo(new Vector3(50, 2, 0), Quaternion.Identity);
        for (int i = 0; i < 3; i++)
        {
            game.Frame(Stepping.Interval);
            Assert.Equal(new Vector3(50, 2, 0), bus.Position);
        }
    }
}
