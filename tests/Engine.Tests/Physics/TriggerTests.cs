/*
 * Checks the enter and exit callbacks of trigger colliders as EventLog components record them on
 * the objects involved. The tests place a zone, usually at ZoneAt, bring a body into it by
 * physics, by script or by setting its position, and compare the logged lines in order. Both sides
 * are looked at where it matters, because a pair reports to the zone's object and to the body's.
 * The lines are exact lists, so a repeated or missing callback fails a test just as a wrong one
 * does. Calling Log() on an object during setup gives it a log, and calling it later reads the
 * same lines.
 */
namespace CityBus.Engine.Tests.Physics;

using System.Numerics;
using CityBus.Engine.Physics;

public class TriggerTests
{
    /// <summary>
    /// The ways a body can get through the zone. Each reaches the physics world by another route,
    /// yet must give the same callbacks.
    /// </summary>
    public enum Motion
    {
        Dynamic,
        Teleported,
        KinematicMovedByPhysicsStep,
        KinematicMovedByTransform,
    }

    /// <summary>
    /// The 4 m zones placed here span z = 8 to 12, so a 1 m box overlaps them while its centre is
    /// between z = 7.5 and 12.5.
    /// </summary>
    static readonly Vector3 ZoneAt = new(0, 1, 10);

    /// <summary>A 1 m box crosses (or jumps into and out of) a 4 m zone at z = 10.</summary>
    static (Game game, EventLog zone, EventLog box) Crossing(Motion motion)
    {
        EventLog zone = null!;
        SceneObject box = null!;
        var game = PhysicsScene.Run(c =>
        {
            zone = c.Zone("Zone", ZoneAt, new Vector3(4, 4, 4));
            // The two script-driven motions need a kinematic body; the dynamic and teleported ones
            // use a body that the solver moves.
            box = c.Box("Box", new Vector3(0, 1, 0), Vector3.One, kinematic: motion is Motion.KinematicMovedByPhysicsStep or Motion.KinematicMovedByTransform);
            // There is no ground here, so gravity would pull a dynamic box down and out of the
            // zone's height before it arrived.
            box.Body().UseGravity = false;
            box.Log();
            switch (motion)
            {
                case Motion.Dynamic:
                    box.Body().Velocity = new Vector3(0, 0, 5);
                    break;
                case Motion.KinematicMovedByPhysicsStep:
                    // Same 5 m/s as the dynamic case, but requested from the body within the
                    // physics step. The lambda reads box.Game when it runs, by which time the box
                    // belongs to a game.
                    box.AddComponent<EachPhysicsStep>().Step = () =>
                        box.Body().MovePosition(box.Position + new Vector3(0, 0, 5 * box.Game!.Time.DeltaTime));
                    break;
                case Motion.KinematicMovedByTransform:
                    // Sets the transform once a frame instead of asking the body, so physics has
                    // to notice the move by itself.
                    box.AddComponent<EachFrame>().Step = () => box.Position += new Vector3(0, 0, 5 * box.Game!.Time.DeltaTime);
                    break;
            }
        });
        if (motion == Motion.Teleported)
        {
            // Each stop lasts a second, so steps pass with the box before, inside and beyond the
            // zone. Two jumps without a pause would never show it inside.
            game.Seconds(1);
            box.Position = ZoneAt;
            game.Seconds(1);
            box.Position = new Vector3(0, 1, 30);
            game.Seconds(1);
        }
        else
        {
            // At 5 m/s the box enters after about 1.5 s, leaves after about 2.5 s and ends near z
            // = 20.
            game.Seconds(4);
        }
        // Guards the setup: a box that stalled before or inside the zone is reported as such, not
        // as a missing callback.
        Assert.True(box.Position.Z > 14, $"the box should have passed the zone, it is at {box.Position}");
        return (game, zone, box.Log());
    }

    [Theory]
    [InlineData(Motion.Dynamic)]
    [InlineData(Motion.Teleported)]
    [InlineData(Motion.KinematicMovedByPhysicsStep)]
    [InlineData(Motion.KinematicMovedByTransform)]
    public void A_body_passing_through_a_zone_gives_one_enter_and_one_exit_to_both_objects(Motion motion)
    {
        var (_, zone, box) = Crossing(motion);

        Assert.Equal(new[] { "enter Box", "exit Box" }, zone.Lines);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, box.Lines);
    }

    [Fact]
    public void Callbacks_arrive_after_the_solver_inside_the_physics_step()
    {
        var (_, zone, _) = Crossing(Motion.Dynamic);

        // The list must be exactly one true, so a recorded callback from outside the physics step
        // would fail here.
        Assert.Equal(new[] { true }, zone.InPhysicsStep);
    }

    /// <summary>
    /// The ways one side of an overlapping pair can vanish: by its collider, by its object being
    /// switched off, or by its object being destroyed.
    /// </summary>
    public enum TurnOff
    {
        ZoneColliderDisabled,
        ZoneObjectDeactivated,
        ZoneObjectDestroyed,
        BoxColliderDisabled,
        BoxObjectDeactivated,
    }

    [Theory]
    [InlineData(TurnOff.ZoneColliderDisabled)]
    [InlineData(TurnOff.ZoneObjectDeactivated)]
    [InlineData(TurnOff.ZoneObjectDestroyed)]
    [InlineData(TurnOff.BoxColliderDisabled)]
    [InlineData(TurnOff.BoxObjectDeactivated)]
    public void Turning_a_side_off_while_inside_sends_one_exit_and_then_nothing(TurnOff how)
    {
        EventLog zone = null!;
        SceneObject box = null!;
        var game = PhysicsScene.Run(c =>
        {
            zone = c.Zone("Zone", ZoneAt, new Vector3(4, 4, 4));
            box = c.Box("Box", ZoneAt, Vector3.One, kinematic: true);
            box.Log();
            var wobble = box.AddComponent<EachFrame>();
            // Keeps the box moving but inside: its centre swings at most 1 m, its edge reaches 1.5
            // m, and the zone ends at 2 m. An exit can therefore come only from switching a side
            // off.
            wobble.Step = () => box.Position = ZoneAt + new Vector3(MathF.Sin((float)box.Game!.Time.Time), 0, 0);
        });
        game.Seconds(0.5f);
        // Reads the log of the side that stays on, since the other side's object may be inactive
        // or destroyed by the end.
        var watcher = how is TurnOff.BoxObjectDeactivated or TurnOff.BoxColliderDisabled ? zone : box.Log();
        Assert.Equal(new[] { "enter " + (watcher == zone ? "Box" : "Zone") }, watcher.Lines);

        switch (how)
        {
            case TurnOff.ZoneColliderDisabled: zone.GetComponent<BoxCollider>()!.Enabled = false; break;
            case TurnOff.ZoneObjectDeactivated: zone.SceneObject.SetActive(false); break;
            case TurnOff.ZoneObjectDestroyed: zone.SceneObject.Destroy(); break;
            case TurnOff.BoxColliderDisabled: box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case TurnOff.BoxObjectDeactivated: box.SetActive(false); break;
        }
        game.Seconds(2);

        // Two seconds on, there is one exit after the enter and nothing more, neither a second
        // exit nor a new enter.
        Assert.Equal(2, watcher.Lines.Count);
        Assert.StartsWith("exit ", watcher.Lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_zone_disabled_and_enabled_again_around_a_body_enters_again_once()
    {
        EventLog zone = null!;
        var game = PhysicsScene.Run(c =>
        {
            zone = c.Zone("Zone", ZoneAt, new Vector3(4, 4, 4));
            c.Box("Box", ZoneAt, Vector3.One, kinematic: true);
        });
        game.Seconds(0.5f);
        var collider = zone.GetComponent<BoxCollider>()!;

        collider.Enabled = false;
        // The step in between lets the exit go out. The box never moves, so the second enter must
        // come from switching the collider on, not from motion.
        game.Seconds(0.5f);
        collider.Enabled = true;
        game.Seconds(0.5f);

        Assert.Equal(new[] { "enter Box", "exit Box", "enter Box" }, zone.Lines);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_zone_stays_inside()
    {
        EventLog zone = null!;
        SceneObject box = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            zone = c.Zone("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            // Starts 0.1 m above its resting height, so it settles quickly and has time to fall
            // asleep.
            box = c.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One);
        });
        game.Seconds(5);

        // Without this check the test could pass with a box that never slept, and so prove nothing
        // about sleeping bodies.
        Assert.True(box.Body().IsSleeping);
        Assert.Equal(new[] { "enter Box" }, zone.Lines);
    }

    [Fact]
    public void A_rigid_bodys_child_trigger_reports_to_its_own_object_the_body_object_and_the_other_side()
    {
        EventLog zone = null!;
        SceneObject bus = null!;
        SceneObject sensor = null!;
        var game = PhysicsScene.Run(c =>
        {
            zone = c.Zone("Zone", ZoneAt, new Vector3(4, 4, 4));
            bus = c.Box("Bus", new Vector3(0, 1, 0), Vector3.One);
            bus.Body().UseGravity = false;
            bus.Body().Velocity = new Vector3(0, 0, 5);
            // The sensor has no body of its own; its collider belongs to the bus's body, as the
            // last assertion checks.
            sensor = bus.AddChild(new SceneObject("Sensor"));
            sensor.LocalPosition = new Vector3(0, 0, 2);
            var trigger = sensor.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.5f;
            sensor.Log();
            bus.Log();
        });
        game.Seconds(4);

        // The sensor (ahead of the box) gets there first; the box's own collider follows.
        Assert.Equal(new[] { "enter Sensor", "enter Bus", "exit Sensor", "exit Bus" }, zone.Lines);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, sensor.Log().Lines);
        // The body's object hears about both its own collider and its child's, so each callback
        // comes twice, while the sensor hears only its own.
        Assert.Equal(new[] { "enter Zone", "enter Zone", "exit Zone", "exit Zone" }, bus.Log().Lines);
        Assert.Same(bus.Body(), sensor.GetComponent<SphereCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void Two_static_triggers_never_see_each_other_but_a_bodys_trigger_sees_a_static_one()
    {
        EventLog a = null!, b = null!;
        SceneObject carrier = null!;
        var game = PhysicsScene.Run(c =>
        {
            a = c.Zone("A", Vector3.Zero, new Vector3(2, 2, 2));
            // A spans x = -1 to 1 and B spans -0.5 to 1.5, so they overlap from the start and the
            // empty logs below mean something.
            b = c.Zone("B", new Vector3(0.5f, 0, 0), new Vector3(2, 2, 2));
            carrier = c.Add(new SceneObject("Carrier"));
            carrier.LocalPosition = new Vector3(0, 0, 10);
            var trigger = carrier.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            var body = carrier.AddComponent<RigidBody>();
            body.IsKinematic = true;
            carrier.Log();
        });
        game.Seconds(0.5f);
        Assert.Empty(a.Lines);
        Assert.Empty(b.Lines);

        // At x = -0.5 the carrier is inside A and across B's left edge, so one move must bring an
        // enter from each.
        carrier.Position = new Vector3(-0.5f, 0, 0);
        game.Seconds(0.5f);

        Assert.Equal(new[] { "enter Carrier" }, a.Lines);
        Assert.Equal(new[] { "enter Carrier" }, b.Lines);
        Assert.Equal(new[] { "enter A", "enter B" }, carrier.Log().Lines);
    }

    [Fact]
    public void A_static_collider_inside_a_static_zone_triggers_nothing()
    {
        EventLog zone = null!;
        var game = PhysicsScene.Run(c =>
        {
            // The zone reaches from y = -2 to 2, through the ground, but neither has a body, so no
            // callback may follow.
            c.Ground();
            zone = c.Zone("Zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        });
        game.Seconds(0.5f);

        Assert.Empty(zone.Lines);
    }

    [Fact]
    public void An_enter_not_sent_yet_is_dropped_when_a_callback_turns_the_zone_off()
    {
        EventLog zone = null!;
        SceneObject first = null!, second = null!;
        var game = PhysicsScene.Run(c =>
        {
            zone = c.Zone("Zone", ZoneAt, new Vector3(4, 4, 4));
            // The two boxes end up 2 m apart and are 1 m wide, so they touch the zone and not each
            // other.
            first = c.Box("First", new Vector3(-1, 1, 0), Vector3.One, kinematic: true);
            second = c.Box("Second", new Vector3(1, 1, 0), Vector3.One, kinematic: true);
            first.Log();
            second.Log();
        });
        game.Seconds(0.2f);
        // Set after the first steps and before the boxes move, so it runs on the first arrival
        // while the other enter is still waiting to be sent.
        zone.OnEnter = _ => zone.GetComponent<BoxCollider>()!.Enabled = false;

        // Both arrive in the same step; the first enter switches the zone off.
        first.Position = ZoneAt - Vector3.UnitX;
        second.Position = ZoneAt + Vector3.UnitX;
        game.Seconds(1);

        Assert.Equal(2, zone.Lines.Count);
        // Which box is reported first is not fixed, so the test takes the name from the log and
        // checks the rest against it.
        string arrived = zone.Lines[0]["enter ".Length..];
        Assert.Equal(new[] { "enter " + arrived, "exit " + arrived }, zone.Lines);
        var (came, cancelled) = arrived == "First" ? (first, second) : (second, first);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, came.Log().Lines);
        // A dropped enter leaves no trace: the second box gets neither the enter nor an exit for a
        // visit it was never told about.
        Assert.Empty(cancelled.Log().Lines);
    }

    [Fact]
    public void Colliders_told_to_ignore_each_other_do_not_trigger()
    {
        EventLog zone = null!;
        SceneObject box = null!;
        var game = PhysicsScene.Run(c =>
        {
            zone = c.Zone("Zone", ZoneAt, new Vector3(4, 4, 4));
            box = c.Box("Box", new Vector3(0, 1, 0), Vector3.One, kinematic: true);
        });
        // Has to come after Run, when both colliders exist, and before the move, while the box is
        // still outside the zone.
        game.Physics.IgnoreCollision(zone.GetComponent<BoxCollider>()!, box.GetComponent<BoxCollider>()!);
        box.Position = ZoneAt;
        game.Seconds(0.5f);

        Assert.Empty(zone.Lines);
    }

    [Fact]
    public void A_rotated_zone_tests_its_real_box_not_its_bounds()
    {
        EventLog zone = null!;
        SceneObject box = null!;
        var game = PhysicsScene.Run(c =>
        {
            zone = c.Zone("Zone", Vector3.Zero, new Vector3(10, 1, 1));
            // Turned by 45°, the 10 by 1 m box has bounds of about ±3.9 m in x and z. The point
            // (3, 0, 3) lies within them but 4.2 m from the long axis, where the box is only 0.5 m
            // wide to each side.
            zone.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 4);
            // Inside the zone's axis-aligned bounds, but beside its turned box.
            box = c.Box("Box", new Vector3(3, 0, 3), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        });
        game.Seconds(0.3f);
        Assert.Empty(zone.Lines);

        // On the turned long axis, which runs towards +x, −z.
        box.Position = new Vector3(3, 0, -3);
        game.Seconds(0.3f);

        Assert.Equal(new[] { "enter Box" }, zone.Lines);
    }
}
