/*
 * Checks how bodies move: falling, forces and torques, kinematic moves, drag, centre of mass,
 * teleports, and how they follow changes to the scene objects that carry them. Each test
 * configures its bodies inside the PhysicsScene.Run callback, advances the game with Seconds, and
 * compares the result with a value worked out by hand. Frames come at 60 a second and physics
 * steps every 0.02 s, so a short run holds fewer steps than frames. Tests that push a body from
 * outside a step usually run a moment first, and some then read the velocity with no further step.
 */
namespace CityBus.Engine.Tests.Physics;

using System.Numerics;
using CityBus.Engine.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_body_falls_onto_the_ground_and_comes_to_rest_on_it()
    {
        SceneObject box = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            box = c.Box("Box", new Vector3(0, 5, 0), Vector3.One);
        });
        // Free fall covers about 1.2 m in half a second, from 5 down to about 3.8.
        game.Seconds(0.5f);
        Assert.InRange(box.Position.Y, 3.5f, 4.0f);

        game.Seconds(4);

        // A unit box at rest has its centre half a metre above the ground.
        Assert.Equal(0.5f, box.Position.Y, 0.03f);
        Assert.True(box.Body().Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Without_gravity_a_body_keeps_its_velocity()
    {
        SceneObject box = null!;
        var game = PhysicsScene.Run(c =>
        {
            box = c.Box("Box", new Vector3(0, 5, 0), Vector3.One);
            box.Body().UseGravity = false;
            box.Body().AngularDrag = 0;
            box.Body().Velocity = new Vector3(1, 0, 0);
        });
        game.Seconds(2);

        // 1 m/s for 2 s gives 2 m; the drag is left at its default, which must not cost more than
        // the tolerance.
        Assert.Equal(new Vector3(2, 5, 0).X, box.Position.X, 0.05f);
        Assert.Equal(5f, box.Position.Y, 0.001f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]          // 4 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.08f)]   // 4 m/s² for one step, whatever the mass
    [InlineData(ForceMode.Impulse, 2f)]           // 4 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Each_force_mode_changes_the_velocity_by_its_own_rule(ForceMode mode, float expectedSpeed)
    {
        SceneObject box = null!;
        // The run holds several steps, but the push must happen in one alone: repeated, the
        // impulse would add 2 m/s each time.
        bool pushed = false;
        var game = PhysicsScene.Run(c =>
        {
            box = c.Box("Box", Vector3.Zero, Vector3.One, mass: 2);
            box.Body().UseGravity = false;
            // Pushes from within a physics step, where a force is meant to act for that step's
            // 0.02 s.
            box.AddComponent<EachPhysicsStep>().Step = () =>
            {
                if (!pushed)
                    box.Body().AddForce(new Vector3(4, 0, 0), mode);
                pushed = true;
            };
        });
        game.Seconds(0.1f);

        Assert.Equal(expectedSpeed, box.Body().Velocity.X, 1e-4f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]          // 1 N·m on an inertia of 1 for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.04f)]   // 2 rad/s² for one step, whatever the inertia
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void Each_torque_mode_changes_the_spin_by_its_own_rule(ForceMode mode, float expectedSpin)
    {
        SceneObject ball = null!;
        var game = PhysicsScene.Run(c =>
        {
            // A 2.5 kg ball of radius 1: inertia 2/5 m r² = 1.
            ball = c.Ball("Ball", Vector3.Zero, 1f, mass: 2.5f);
            ball.Body().UseGravity = false;
            ball.Body().AngularDrag = 0;
        });
        game.Seconds(0.1f);
        // The two modes that ignore inertia get 2, the others 1, so the expected spins differ: 2
        // rad/s² over 0.02 s gives 0.04, and 1 N·m on an inertia of 1 gives 0.02.
        float torque = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? 2f : 1f;

        // Called between steps and read back with no step after it, so the spin has to change at
        // once, in Force mode too.
        ball.Body().AddTorque(new Vector3(0, torque, 0), mode);

        Assert.Equal(expectedSpin, ball.Body().AngularVelocity.Y, 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_turned_with_move_rotation_gets_there_in_one_step_and_stays()
    {
        SceneObject door = null!;
        var game = PhysicsScene.Run(c => door = c.Box("Door", Vector3.Zero, new Vector3(1, 2, 0.1f), kinematic: true));
        game.Seconds(0.1f);
        var open = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);

        door.Body().MoveRotation(open);
        // Two frames hold one physics step.
        game.Seconds(2f / 60f);

        // For unit quaternions a dot product near 1 means the same rotation; 0.9999 allows less
        // than two degrees between them.
        Assert.True(Quaternion.Dot(open, door.Rotation) > 0.9999f, $"rotation {door.Rotation}");
        game.Seconds(0.2f);
        Assert.True(Quaternion.Dot(open, door.Rotation) > 0.9999f);
        // The turn must not leave a spin behind, or the door would go on past the angle asked for.
        Assert.Equal(Vector3.Zero, door.Body().AngularVelocity);
    }

    [Fact]
    public void A_push_off_the_centre_of_mass_also_spins_the_body()
    {
        SceneObject box = null!;
        var game = PhysicsScene.Run(c =>
        {
            box = c.Box("Box", Vector3.Zero, Vector3.One);
            box.Body().UseGravity = false;
        });
        game.Seconds(0.1f);
        // The lever (0.5, 0, 0) crossed with the push (0, 0, 1) gives (0, -0.5, 0), hence a
        // negative spin about y. The 1 m/s along z is the same as for a push through the centre of
        // a 1 kg box.
        box.Body().AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);

        Assert.Equal(1f, box.Body().Velocity.Z, 1e-4f);
        Assert.True(box.Body().AngularVelocity.Y < -0.5f, $"spin {box.Body().AngularVelocity}");
    }

    [Fact]
    public void A_kinematic_football_stays_put_until_switched_to_dynamic_then_flies_off_after_an_impulse()
    {
        SceneObject ball = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            ball = c.Ball("Football", new Vector3(0, 3, 0), 0.35f, mass: 0.45f);
            ball.Body().IsKinematic = true;
        });
        game.Seconds(1);
        // A kinematic body takes no impulse, and gravity does not pull it either, so the position
        // below is compared exactly.
        ball.Body().AddForce(new Vector3(0, 0, 5), ForceMode.Impulse);
        game.Seconds(0.5f);
        Assert.Equal(new Vector3(0, 3, 0), ball.Position);

        ball.Body().IsKinematic = false;
        // 4 N·s on 0.45 kg gives about 8.9 m/s forward, which is some 4.4 m in half a second, less
        // any drag. The upward part keeps the ball in the air meanwhile.
        ball.Body().AddForce(new Vector3(0, 2, 4), ForceMode.Impulse);
        game.Seconds(0.5f);

        Assert.True(ball.Position.Z > 3, $"the ball should fly forward, it is at {ball.Position}");
        Assert.True(ball.Body().Velocity.Z > 5);
    }

    [Fact]
    public void A_tall_barrier_pushed_by_a_heavy_body_tips_over()
    {
        SceneObject barrier = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            barrier = c.Box("Barrier", new Vector3(0, 0.75f, 5), new Vector3(1.2f, 1.5f, 0.2f), mass: 20);
            // Its front face starts at z = 3.5 and the barrier's near face is at 4.9, so at 6 m/s
            // it hits after about a quarter of a second. Its top is above the barrier's, and it
            // weighs 150 times as much.
            var pusher = c.Box("Pusher", new Vector3(0, 1.0f, 2.5f), new Vector3(2, 2, 2), mass: 3000);
            pusher.Body().Velocity = new Vector3(0, 0, 6);
        });
        game.Seconds(3);

        // Up.Y is the cosine of the lean. Rounding can take it slightly past 1, where Acos gives
        // NaN and the check would fail for no good reason, hence the clamp.
        float tilt = MathF.Acos(Math.Clamp(barrier.Up.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.True(tilt > 60, $"the barrier should lie down, it leans {tilt} degrees");
    }

    [Fact]
    public void Time_scale_zero_freezes_the_bodies_and_they_carry_on_afterwards()
    {
        SceneObject ball = null!;
        var game = PhysicsScene.Run(c => ball = c.Ball("Ball", new Vector3(0, 50, 0), 0.5f));
        game.Seconds(0.5f);
        var frozenAt = ball.Position;
        var speed = ball.Body().Velocity;

        // Frames still run at scale zero, but no simulated time passes, so position and velocity
        // must stay exactly equal, not just close.
        game.Time.TimeScale = 0;
        game.Seconds(2);
        Assert.Equal(frozenAt, ball.Position);
        Assert.Equal(speed, ball.Body().Velocity);

        game.Time.TimeScale = 1;
        game.Seconds(0.5f);
        Assert.True(ball.Position.Y < frozenAt.Y - 1);
    }

    [Fact]
    public void Setting_the_objects_position_teleports_the_body_which_keeps_falling_from_there()
    {
        SceneObject ball = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            ball = c.Ball("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        });
        game.Seconds(1);

        // The ball has been resting on the ground, so the move must also set it falling again:
        // about 0.44 m in 0.3 s, to roughly 19.56. The upper bound of 19.99 catches a ball left
        // hanging.
        ball.Position = new Vector3(10, 20, 0);
        game.Seconds(0.3f);

        Assert.Equal(10f, ball.Position.X, 0.01f);
        Assert.InRange(ball.Position.Y, 19f, 19.99f);
    }

    // A spinning ball falling under Holder under Yard; Other stands elsewhere. Whatever game code does to the
    // parents, the object shows the body's pose in the world after the next steps.
    [Theory]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("parent scaled")]
    [InlineData("grandparent moved")]
    [InlineData("grandparent turned")]
    [InlineData("moved under another parent")]
    [InlineData("moved to the root")]
    public void A_falling_body_under_parents_is_shown_where_the_physics_has_it_after_they_change(string change)
    {
        SceneObject yard = null!, holder = null!, ball = null!, other = null!;
        var game = PhysicsScene.Run(c =>
        {
            yard = c.Add(new SceneObject("Yard"));
            yard.LocalPosition = new Vector3(3, 0, 0);
            holder = yard.AddChild(new SceneObject("Holder"));
            holder.LocalPosition = new Vector3(0, 50, 0);
            // The tilt makes Holder's rotation matter when a world pose is turned into the ball's
            // local one; with an untilted parent a mistake there could go unseen.
            holder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            ball = holder.AddChild(new SceneObject("Ball"));
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            var body = ball.AddComponent<RigidBody>();
            // With no angular drag the ball keeps turning, so a rotation left over from before the
            // change would differ from the body's.
            body.AngularDrag = 0;
            body.AngularVelocity = new Vector3(0, 2, 1);
            other = c.Add(new SceneObject("Other"));
            other.LocalPosition = new Vector3(-20, 80, 5);
            other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        });
        game.Seconds(0.2f);

        var turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1.2f);
        // The ball's own transform is left alone; just its parents, or which parent it has,
        // change. The labels must match the InlineData strings, since an unmatched one would
        // change nothing and still pass.
        switch (change)
        {
            case "parent moved":
                holder.LocalPosition += new Vector3(10, 0, 0);
                break;
            case "parent turned":
                holder.LocalRotation = turn;
                break;
            case "parent scaled":
                holder.LocalScale = new Vector3(2, 2, 2);
                break;
            case "grandparent moved":
                yard.LocalPosition = new Vector3(0, 0, 10);
                break;
            case "grandparent turned":
                yard.LocalRotation = turn;
                break;
            case "moved under another parent":
                ball.SetParent(other);
                break;
            case "moved to the root":
                ball.SetParent(null);
                break;
        }
        game.Seconds(0.2f);

        // The pose held by the physics body itself is the reference, so the test needs no
        // prediction of where the ball falls.
        var jitter = ball.Body().Body!;
        Assert.True(Vector3.Distance(jitter.Position, ball.Position) < 1e-3f, $"shown at {ball.Position}, the body is at {(Vector3)jitter.Position}");
        Quaternion shown = ball.Rotation, actual = jitter.Orientation;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(shown, actual)) > 0.99999f, $"shown turned {shown}, the body {actual}");
    }

    [Fact]
    public void A_kinematic_body_moved_with_move_position_pushes_a_dynamic_box_aside()
    {
        SceneObject box = null!, plough = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            box = c.Box("Box", new Vector3(0, 0.5f, 3), Vector3.One);
            plough = c.Box("Plough", new Vector3(0, 1, 0), new Vector3(2, 2, 1), kinematic: true);
            // Moves on by 3 m/s times the step's time, from the current position, which adds up to
            // 6 m over the 2 s run. The front face starts 2 m short of the box and reaches it
            // after about 0.7 s.
            plough.AddComponent<EachPhysicsStep>().Step = () =>
                plough.Body().MovePosition(plough.Position + new Vector3(0, 0, 3 * plough.Game!.Time.DeltaTime));
        });
        game.Seconds(2);

        Assert.Equal(6f, plough.Position.Z, 0.1f);
        // The plough's centre ends near z = 6 and its front face near 6.5, so a box that was
        // pushed, not passed through, lies beyond 6.
        Assert.True(box.Position.Z > 6, $"the box should be pushed ahead, it is at {box.Position}");
    }

    [Fact]
    public void A_body_with_frozen_rotation_does_not_turn_when_hit_off_centre()
    {
        SceneObject box = null!;
        var game = PhysicsScene.Run(c =>
        {
            box = c.Box("Box", Vector3.Zero, Vector3.One);
            box.Body().UseGravity = false;
            box.Body().FreezeRotation = true;
        });
        game.Seconds(0.1f);
        // The same push that spins a free box about y; here it may only move the box, at 1 m/s.
        box.Body().AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        game.Seconds(1);

        Assert.Equal(Quaternion.Identity, box.Rotation);
        Assert.True(box.Position.Z > 0.5f);
    }

    [Fact]
    public void Drag_slows_a_body_down()
    {
        SceneObject free = null!, dragged = null!;
        var game = PhysicsScene.Run(c =>
        {
            free = c.Box("Free", Vector3.Zero, Vector3.One);
            dragged = c.Box("Dragged", new Vector3(5, 0, 0), Vector3.One);
            foreach (var o in new[] { free, dragged })
            {
                o.Body().UseGravity = false;
                o.Body().Velocity = new Vector3(0, 0, 10);
            }
            dragged.Body().Drag = 1;
        });
        game.Seconds(1);

        Assert.Equal(10f, free.Body().Velocity.Z, 0.01f);
        // With drag 1 the speed decays roughly as 10·e^-1, about 3.7 m/s after one second; the
        // range leaves room for the way the steps approximate it.
        Assert.InRange(dragged.Body().Velocity.Z, 3f, 4.5f);
    }

    [Fact]
    public void Child_colliders_make_one_body_with_its_centre_of_mass_among_them()
    {
        SceneObject dumbbell = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            dumbbell = c.Add(new SceneObject("Dumbbell"));
            dumbbell.LocalPosition = new Vector3(0, 2, 0);
            var body = dumbbell.AddComponent<RigidBody>();
            // Two equal boxes at x = -1 and x = 3 put the centre of mass at (-1 + 3) / 2 = 1, away
            // from the object's origin, so a mix-up of the two points would show.
            foreach (float x in new[] { -1f, 3f })
            {
                var end = dumbbell.AddChild(new SceneObject("End"));
                end.LocalPosition = new Vector3(x, 0, 0);
                end.AddComponent<BoxCollider>();
            }
        });
        var rb = dumbbell.Body();
        // Relative to the object here, in the world on the next line: the object stands at y = 2,
        // so (1, 0, 0) becomes (1, 2, 0). Both are ready before time is advanced.
        Assert.Equal(new Vector3(1, 0, 0), rb.CenterOfMass);
        Assert.Equal(new Vector3(1, 2, 0), rb.WorldCenterOfMass);

        game.Seconds(3);

        Assert.Equal(0.5f, dumbbell.Position.Y, 0.03f);
        // The end at x = 3 must be as low as the object's origin, which shows that the dumbbell
        // landed level and did not tip about a wrong centre.
        Assert.Equal(0.5f, dumbbell.Children[1].Position.Y, 0.03f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_collider_turned_by_game_code_turns_with_its_object(bool setCentreOfMass)
    {
        SceneObject arm = null!;
        var game = PhysicsScene.Run(c =>
        {
            var crane = c.Box("Crane", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
            // Run with the centre of mass set by hand and with it worked out from the colliders,
            // since the turned arm must show up either way.
            if (setCentreOfMass)
                crane.Body().CenterOfMass = Vector3.Zero;
            arm = crane.AddChild(new SceneObject("Arm"));
            arm.LocalPosition = new Vector3(0, 2, 0);
            arm.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 0.2f);
        });
        game.Seconds(0.1f);
        // The arm reaches from x = -2 to 2, so a ray at x = 1.5 meets it before the turn.
        Assert.True(game.Physics.Raycast(new Vector3(1.5f, 2, -10), Vector3.UnitZ, 20, out _));

        // A quarter turn about y lays the arm along z, from -2 to 2 and just 0.2 m wide in x. The
        // ray at x = 1.5 then misses, and the one at x = 0 travels from -10 to -2, a distance of
        // 8.
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
        game.Seconds(0.1f);

        Assert.False(game.Physics.Raycast(new Vector3(1.5f, 2, -10), Vector3.UnitZ, 20, out _));
        Assert.True(game.Physics.Raycast(new Vector3(0, 2, -10), Vector3.UnitZ, 20, out var hit));
        Assert.Equal(8f, hit.Distance, 1e-3f);
        Assert.Same(arm, hit.SceneObject);
    }

    [Fact]
    public void An_explicit_low_centre_of_mass_is_kept()
    {
        SceneObject box = null!;
        PhysicsScene.Run(c =>
        {
            box = c.Box("Box", new Vector3(0, 5, 0), new Vector3(2, 2, 2));
            box.Body().CenterOfMass = new Vector3(0, -0.8f, 0);
        });

        // Read with no further time advanced, so the box is still at y = 5 and the world height is
        // 5 - 0.8 = 4.2. The value set must win over the centre of the box collider.
        Assert.Equal(new Vector3(0, -0.8f, 0), box.Body().CenterOfMass);
        Assert.Equal(4.2f, box.Body().WorldCenterOfMass.Y, 1e-4f);
    }

    [Fact]
    public void Reset_to_places_the_body_and_stops_it_without_a_leftover_fall()
    {
        SceneObject ball = null!;
        var game = PhysicsScene.Run(c => ball = c.Ball("Ball", new Vector3(0, 50, 0), 0.5f));
        game.Seconds(1);

        ball.Body().ResetTo(new Vector3(0, 100, 0), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, ball.Body().Velocity);
        // With gravity off, any speed left from the one-second fall would carry the ball away from
        // y = 100, which is compared exactly.
        ball.Body().UseGravity = false;
        game.Seconds(0.5f);

        Assert.Equal(Vector3.Zero, ball.Body().Velocity);
        Assert.Equal(100f, ball.Position.Y);
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_where_its_object_is()
    {
        SceneObject ball = null!;
        var game = PhysicsScene.Run(c => ball = c.Ball("Ball", new Vector3(0, 50, 0), 0.5f));
        game.Seconds(0.5f);
        Assert.Equal(1, game.Physics.BodyCount);

        ball.SetActive(false);
        Assert.Equal(0, game.Physics.BodyCount);
        Assert.False(ball.Body().IsInWorld);
        // Moved while out of the world, so the body must take its place from the object when it
        // comes back.
        ball.Position = new Vector3(0, 10, 0);
        ball.SetActive(true);
        game.Seconds(0.1f);

        // From rest it falls about 0.05 m in 0.1 s. Had it kept the roughly 4.9 m/s from before,
        // it would be near 9.5, so the range also shows that the old speed is gone.
        Assert.InRange(ball.Position.Y, 9.8f, 10f);
        Assert.Equal(1, game.Physics.BodyCount);
    }
}
