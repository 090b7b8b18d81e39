/*
 * Runs the bus against the things that stand on a stunt course: footballs, barriers, traffic cars
 * and a wall with a collision probe. Each test passes StuntCourse.Open a delegate that adds its
 * hazards to the scene, then moves the bus there. Footballs are triggered by placing the bus close
 * to them, while solid hits need a bus that is placed first and then given a velocity. Results are
 * read from the object's tag and body, the score, the panels and the log.
 */
namespace CityBus.Game.Tests.Stunt;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;

public class HazardTests
{
    // ---- footballs ----

    /// <summary>A football fixed in place, floating so that it stays where the bus sets it loose.</summary>
    static SceneObject Football(SceneContent c, string name, Vector3 at)
    {
        var ball = c.Add(new SceneObject(name, GetPoints.FootballTag) { LocalPosition = at });
        var body = ball.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.6f;
        return ball;
    }

    /// <summary>Where the bus stands with the football just inside its trigger volume, clear of its chassis.</summary>
    static Vector3 BusAt(SceneObject ball) => ball.Position - new Vector3(0, 1.5f, 6.1f);

    /// <summary>
    /// The balls lie 30 apart, so a bus placed at one does not touch the next.
    /// </summary>
    static readonly Vector3[] Balls = [new(0, 1.5f, 0), new(30, 1.5f, 0), new(60, 1.5f, 0)];

    /// <summary>
    /// Builds the scene for the football tests. The finish at x -40 and the fail volume at x -80
    /// lie on the far side of the balls, so driving to a ball does not set them off.
    /// </summary>
    static Action<SceneContent, StuntCourse> ThreeFootballs(bool withFinish = false) => (c, _) =>
    {
        for (int i = 0; i < Balls.Length; i++)
            Football(c, "Football" + (i + 1), Balls[i]);
        if (withFinish)
            StuntCourse.Volume(c, "Finish", StuntFinalPosition.StuntFinishTag, new Vector3(-40, 0, 0));
        StuntCourse.Volume(c, StuntFinish.FailShowName, StuntFailScript.FailTag, new Vector3(-80, 0, 0));
    };

    /// <summary>
    /// Football numbers start at 1, so Football1 is the ball at Balls[0].
    /// </summary>
    static SceneObject Ball(StuntCourse course, int n) => course.Game.Find("Football" + n)!;

    [Fact]
    public void A_football_scores_ten_once_and_is_set_loose_with_a_burst_and_the_pop_up()
    {
        using var course = StuntCourse.Open(Track.Stunt, ThreeFootballs());
        var ball = Ball(course, 1);

        course.DriveThrough(BusAt(ball));
        // BusAt reads the ball's position again, so the second pass meets the ball wherever it is
        // by now.
        course.DriveThrough(BusAt(ball));

        Assert.Equal(10, course.Points.score);
        // Losing the football tag is what shows the ball as used, and the second pass then adds no
        // points.
        Assert.Equal(SceneObject.DefaultTag, ball.Tag);
        Assert.False(ball.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(1, course.Burst.PlayCount);
        Assert.True(course.Popup.ActiveSelf);
        Assert.Equal(1, course.LogCount("10"));
        Assert.Same(course.Points, GetPoints.instance);
    }

    [Fact]
    public void Three_footballs_make_thirty_and_the_finish_with_a_target_of_thirty_then_completes()
    {
        using var course = StuntCourse.Open(Track.Stunt, ThreeFootballs(withFinish: true));

        for (int n = 1; n <= 3; n++)
            course.DriveThrough(BusAt(Ball(course, n)));
        Assert.Equal(30, course.Points.score);
        // The running total is logged after each ball, so 20 and 30 show that the points came in
        // one ball at a time.
        Assert.True(course.Logged("20") && course.Logged("30"));
        Assert.Equal(3, course.Burst.PlayCount);

        course.DriveThrough(new Vector3(-40, 0.1f, 0));
        Assert.True(StuntFinalPosition.isOver);
        // The complete panel is looked for some time after the finish is crossed, not in the
        // moment isOver rises.
        course.Rig.Seconds(3.1f);
        Assert.True(course.CompletePanel.ActiveSelf);
        Assert.False(course.FailPanel.ActiveSelf);
    }

    [Fact]
    public void The_pop_up_stays_a_full_second_after_the_last_football()
    {
        using var course = StuntCourse.Open(Track.Stunt, ThreeFootballs());

        course.MoveBus(BusAt(Ball(course, 1)));
        course.Rig.Frames(1);
        Assert.True(course.Popup.ActiveSelf);
        course.Rig.Seconds(0.5f);
        course.MoveBus(BusAt(Ball(course, 2)));
        course.Rig.Frames(1);

        // The second ball came about 0.5 seconds after the first, so this is 1.2 seconds after the
        // first and 0.7 after the second. The pop-up is still there because the second ball
        // started the second afresh; 0.4 later, at 1.1, it is gone.
        course.Rig.Seconds(0.7f);
        Assert.True(course.Popup.ActiveSelf);
        course.Rig.Seconds(0.4f);
        Assert.False(course.Popup.ActiveSelf);
    }

    [Fact]
    public void The_score_counter_starts_at_zero_and_the_stunt_controller_shows_it()
    {
        // The score text is attached while the scene is being arranged, so the controller has it
        // from the start.
        using var course = StuntCourse.Open(Track.Stunt, ThreeFootballs(), arrange: c => c.Stunt!.obtainedscore =
            c.Popup.AddComponent<CityBus.Engine.UI.Text>());

        Assert.Equal(0, course.Points.score);
        course.DriveThrough(BusAt(Ball(course, 2)));

        Assert.Equal("10", course.Stunt!.obtainedscore!.Content);
    }

    // ---- barriers ----

    static SceneObject Barrier(SceneContent c, Vector3 at, float yaw)
    {
        var barrier = c.Add(new SceneObject("Barrier", BreakBarriersScript.BarrierTag) { LocalPosition = at });
        barrier.LocalEulerAngles = new Vector3(0, yaw, 0);
        // Kinematic, so the barrier stands still until the hit releases it to the physics.
        barrier.AddComponent<RigidBody>().IsKinematic = true;
        var box = barrier.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1.2f, 0.4f);
        box.Center = new Vector3(0, 0.6f, 0);
        return barrier;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void A_barrier_the_bus_hits_is_tipped_over_once_and_handed_to_the_physics(float yaw)
    {
        using var course = StuntCourse.Open(Track.Stunt, (c, _) => Barrier(c, new Vector3(0, 0.5f, 0), yaw));
        var barrier = course.Game.Find("Barrier")!;
        course.MoveBus(new Vector3(0, 0.1f, -8f));
        course.Rig.Frames(1);
        // The velocity is set after a frame at the new place, so that the bus drives into the
        // barrier from a clean start at 8 in front of it.
        course.Body.Velocity = new Vector3(0, 0, 6f);

        Assert.True(course.Rig.FramesUntil(() => barrier.Tag != BreakBarriersScript.BarrierTag, limit: 100) > 0, "the bus never hit the barrier");

        // Read in the frame of the hit, before the physics has moved it.
        var angles = barrier.LocalEulerAngles;
        // Tipping by -30 degrees reads as 330, and the yaw stays as placed, so the tilt works the
        // same for a turned barrier.
        Assert.Equal(330f, angles.X, 0.01f);
        Assert.Equal(yaw, angles.Y, 0.01f);
        Assert.False(barrier.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(SceneObject.DefaultTag, barrier.Tag);

        // The bus keeps pushing and touching it: nothing more happens.
        course.Rig.Seconds(1f);
        // The barrier has lost its tag, so further contact logs no second break.
        Assert.Equal(1, course.LogCount("breeeeaaaaaak"));
    }

    // ---- traffic ----

    static Action<SceneContent, StuntCourse> Traffic => (c, _) =>
    {
        var traffic = c.Add(new SceneObject("Traffic"));
        var enabler = traffic.AddComponent<EnableTrafficColliders>();
        foreach (float x in new[] { 0f, 20f })
        {
            var car = traffic.AddChild(new SceneObject("Car") { LocalPosition = new Vector3(x, 0, 0) });
            var box = car.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 1.46f, 4.5f);
            box.Center = new Vector3(0, 0.73f, 0);
            // The boxes start switched off, and the enabler knows the cars just through this list.
            box.Enabled = false;
            enabler.trafficCars.Add(box);
        }
    };

    static List<BoxCollider?> Cars(StuntCourse course) => course.Game.FindComponent<EnableTrafficColliders>()!.trafficCars;

    [Fact]
    public void The_traffic_cars_become_solid_one_second_of_game_time_after_driving_begins()
    {
        using var course = StuntCourse.Open(Track.Stunt, Traffic);

        // Behind the objective dialog game time stands still.
        course.Game.Time.TimeScale = 0f;
        // Two hundred frames pass without game time, so they must not count towards the one
        // second.
        course.Rig.Frames(200);
        Assert.All(Cars(course), car => Assert.False(car!.Enabled));

        course.Game.Time.TimeScale = 1f;
        // The checks at 0.9 and 1.1 seconds enclose the moment of switching.
        course.Rig.Seconds(0.9f);
        Assert.All(Cars(course), car => Assert.False(car!.Enabled));
        course.Rig.Seconds(0.2f);
        Assert.All(Cars(course), car => Assert.True(car!.Enabled));
    }

    [Fact]
    public void A_traffic_car_touched_in_the_first_second_lets_the_bus_through_and_a_later_one_stops_it()
    {
        using var course = StuntCourse.Open(Track.Stunt, Traffic);

        course.MoveBus(new Vector3(0, 0.1f, -10f));
        course.Rig.Frames(1);
        course.Body.Velocity = new Vector3(0, 0, 10f);
        // At speed 10 this covers about 6, from -10 to -4, and ends before the car's box is
        // switched on. The unchanged speed shows that nothing touched the bus.
        course.Rig.Seconds(0.6f);
        Assert.True(course.Bus.Position.Z > -5f, "the bus did not drive into the car");
        Assert.Equal(10f, course.Body.Velocity.Z, 0.05f);
        Assert.False(course.Logged("Colliding"));

        course.MoveBus(new Vector3(20f, 0.1f, -10f));
        course.Body.Velocity = Vector3.Zero;
        // Waiting here brings the total game time to about 1.1 seconds, so the second car is solid
        // before the bus sets off.
        course.Rig.Seconds(0.5f);
        Assert.True(Cars(course)[1]!.Enabled);
        course.Body.Velocity = new Vector3(0, 0, 10f);
        course.Rig.Seconds(0.8f);
        // Unhindered, 0.8 seconds at speed 10 would take the bus to about -2, so staying behind -6
        // means the car stopped it.
        Assert.True(course.Bus.Position.Z < -6f, $"the bus went through the car to {course.Bus.Position.Z}");
    }

    // ---- collision probe ----

    [Fact]
    public void The_collision_probe_logs_each_collision_of_its_object()
    {
        using var course = StuntCourse.Open(Track.Stunt, (c, _) =>
        {
            var wall = c.Add(new SceneObject("Wall") { LocalPosition = new Vector3(0, 0, 0) });
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(10f, 4f, 1f);
            box.Center = new Vector3(0, 2f, 0);
            // The probe sits on the wall and not on the bus, so it reports what hits the wall.
            wall.AddComponent<CollisionDetection>();
        });

        for (int hit = 0; hit < 2; hit++)
        {
            // Taking the bus back ends the contact, so the next run counts as a new collision. Two
            // runs give exactly two lines, which also shows that a lasting contact is logged once.
            course.MoveBus(new Vector3(0, 0.1f, -8f));
            course.Rig.Frames(1);
            course.Body.Velocity = new Vector3(0, 0, 6f);
            course.Rig.Seconds(1f);
        }

        Assert.Equal(2, course.LogCount("Colliding"));
    }
}
