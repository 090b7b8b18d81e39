/*
 * Lets bodies fall or meet in small scenes and checks which scripts hear of a collision, how
 * often, and with what contact data. Objects are made inside the PhysicsScene.Run callback but
 * held in locals outside it, so the asserts can reach them after game.Seconds has advanced the
 * simulation. Log() is called during setup so that recording starts before the first touch, and
 * again afterwards to read the lines and collisions. Pairs meant to ignore each other are set up
 * after the scene is built but before any contact can happen.
 */
namespace CityBus.Engine.Tests.Physics;

using System.Numerics;
using CityBus.Engine.Physics;

public class CollisionTests
{
    [Fact]
    public void A_ball_landing_on_the_ground_tells_both_scripts_once_with_the_other_collider()
    {
        SceneObject ball = null!, ground = null!;
        var game = PhysicsScene.Run(c =>
        {
            ground = c.Ground();
            ground.Log();
            // Placed at x = 2, away from the ground's origin, so the contact point checked below
            // cannot be mistaken for the ground's own position.
            ball = c.Ball("Ball", new Vector3(2, 5, 0), 0.5f);
            ball.Log();
        });
        game.Seconds(3);

        Assert.Equal(new[] { "hit Ground" }, ball.Log().Lines);
        Assert.Equal(new[] { "hit Ball" }, ground.Log().Lines);
        var hit = ball.Log().Collisions[0];
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        // The ground has a collider but no body, so the ball's collision carries a null RigidBody.
        Assert.Null(hit.RigidBody);
        // The normal points towards the object being told: up for the ball, down for the ground.
        Assert.Equal(new Vector3(0, 1, 0).Y, hit.Normal.Y, 0.01f);
        Assert.Equal(-1f, ground.Log().Collisions[0].Normal.Y, 0.01f);
        Assert.Equal(0f, hit.Point.Y, 0.1f);
        Assert.Equal(2f, hit.Point.X, 0.1f);
        // Dropped 4.5 m: about 9.4 m/s at the ground.
        Assert.InRange(hit.RelativeSpeed, 8.5f, 10f);
    }

    [Fact]
    public void Two_bodies_meeting_head_on_each_hear_of_the_other()
    {
        SceneObject a = null!, b = null!;
        var game = PhysicsScene.Run(c =>
        {
            a = c.Box("A", new Vector3(-3, 0, 0), Vector3.One);
            b = c.Box("B", new Vector3(3, 0, 0), Vector3.One);
            a.Body().UseGravity = b.Body().UseGravity = false;
            // The facing sides start 5 m apart and close at 4 m/s, so they touch after about 1.25
            // s, inside the 2 s run.
            a.Body().Velocity = new Vector3(2, 0, 0);
            b.Body().Velocity = new Vector3(-2, 0, 0);
            a.Log();
            b.Log();
        });
        game.Seconds(2);

        Assert.Equal(new[] { "hit B" }, a.Log().Lines);
        Assert.Equal(new[] { "hit A" }, b.Log().Lines);
        // A is on the -x side of B, so its normal points to -x, and B's is the reverse.
        Assert.Equal(-1f, a.Log().Collisions[0].Normal.X, 0.01f);
        Assert.Equal(1f, b.Log().Collisions[0].Normal.X, 0.01f);
        Assert.InRange(a.Log().Collisions[0].RelativeSpeed, 3.8f, 4.2f);
    }

    [Fact]
    public void A_bouncing_ball_hears_each_new_touch()
    {
        SceneObject ball = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            ball = c.Ball("Ball", new Vector3(0, 3, 0), 0.5f);
            // A high restitution makes the ball leave the ground and land again, and each landing
            // is a separate touch.
            ball.Body().Restitution = 0.8f;
            ball.Log();
        });
        game.Seconds(4);

        Assert.True(ball.Log().Lines.Count >= 2, string.Join(", ", ball.Log().Lines));
        Assert.All(ball.Log().Lines, line => Assert.Equal("hit Ground", line));
    }

    [Fact]
    public void A_collider_on_a_child_of_the_body_reports_to_the_child_and_the_body_object()
    {
        SceneObject cart = null!, bumper = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            cart = c.Add(new SceneObject("Cart"));
            cart.LocalPosition = new Vector3(0, 3, 0);
            cart.AddComponent<RigidBody>();
            // Bumper has no body of its own, so its collider belongs to Cart's body, and one
            // landing must reach both logs exactly once.
            bumper = cart.AddChild(new SceneObject("Bumper"));
            bumper.AddComponent<BoxCollider>();
            cart.Log();
            bumper.Log();
        });
        game.Seconds(2);

        Assert.Equal(new[] { "hit Ground" }, cart.Log().Lines);
        Assert.Equal(new[] { "hit Ground" }, bumper.Log().Lines);
    }

    [Fact]
    public void Colliders_that_ignore_each_other_pass_through()
    {
        SceneObject ball = null!, ground = null!;
        var game = PhysicsScene.Run(c =>
        {
            ground = c.Ground();
            ball = c.Ball("Ball", new Vector3(0, 2, 0), 0.5f);
            ball.Log();
        });
        // The ball needs about 0.55 s to fall the 1.5 m to the ground, so the pair is ignored well
        // before they could touch.
        game.Physics.IgnoreCollision(ball.GetComponent<SphereCollider>()!, ground.GetComponent<BoxCollider>()!);
        game.Seconds(1.5f);

        Assert.True(ball.Position.Y < -2);
        Assert.Empty(ball.Log().Lines);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_and_others_still_do()
    {
        SceneObject ghost = null!, solid = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            ghost = c.Ball("Ghost", new Vector3(0, 2, 0), 0.5f);
            ghost.GetComponent<SphereCollider>()!.Layer = 3;
            solid = c.Ball("Solid", new Vector3(3, 2, 0), 0.5f);
        });
        // Turns off just the pair of layers 0 and 3, so Solid, left on its default layer, must
        // still come to rest at its radius.
        game.Physics.SetLayerCollision(0, 3, false);
        game.Seconds(1.5f);

        Assert.True(ghost.Position.Y < -2);
        Assert.Equal(0.5f, solid.Position.Y, 0.05f);
    }

    [Fact]
    public void A_script_failing_in_a_callback_is_logged_and_the_others_still_hear()
    {
        SceneObject ball = null!, ground = null!;
        var game = PhysicsScene.Run(c =>
        {
            ground = c.Ground();
            // Added ahead of the log, so if callbacks run in the order of adding, the exception
            // comes before the log's turn.
            ground.AddComponent<Thrower>();
            ground.Log();
            ball = c.Ball("Ball", new Vector3(0, 2, 0), 0.5f);
            ball.Log();
        });
        game.Seconds(2);

        Assert.Equal(new[] { "hit Ball" }, ground.Log().Lines);
        Assert.Equal(new[] { "hit Ground" }, ball.Log().Lines);
        Assert.Contains(game.Log.Lines, l => l.Contains("Thrower", StringComparison.Ordinal) && l.Contains("OnCollisionBegin", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws whenever a collision begins; its type name is looked for in the game log, so renaming
    /// it means changing that assert.
    /// </summary>
    sealed class Thrower : ScriptComponent
    {
        protected internal override void OnCollisionBegin(Collision collision) => throw new InvalidOperationException("boom");
    }
}
