/*
 * Checks how a PathFollower moves its scene object along a WaypointPath: speed, facing, arrival,
 * waiting, looping and setting off a trigger. Each test builds a scene in the callback of
 * PhysicsScene.Run, which also hands the walker out through a captured variable, then advances the
 * game with Seconds and compares positions. Walk builds the path with a corner that several tests
 * share, while the last two tests build scenes of their own.
 */
namespace CityBus.Platform.Tests;

using System.Numerics;
using CityBus.Engine;
using CityBus.Platform.Waypoints;

public class PathFollowerTests
{
    /// <summary>A figure at the origin and a path of child points: 3 m ahead (+z), then 4 m to the right (+x).</summary>
    static (Game game, PathFollower walker) Walk(bool startEnabled = true, bool loop = false)
    {
        // Assigned inside the callback, which has to run before Run returns; until then null! only
        // quiets the compiler.
        PathFollower walker = null!;
        var game = PhysicsScene.Run(c =>
        {
            var path = c.Add(new SceneObject("Path")).AddComponent<WaypointPath>();
            foreach (var p in new[] { new Vector3(0, 0, 3), new Vector3(4, 0, 3) })
                path.SceneObject.AddChild(new SceneObject("Point")).LocalPosition = p;
            var figure = c.Add(new SceneObject("Passenger", "passengers"));
            walker = figure.AddComponent<PathFollower>();
            walker.Path = path;
            // At 2 m/s the path of 3 m + 4 m takes 3.5 s, and the times in the tests follow from
            // that.
            walker.Speed = 2;
            walker.Loop = loop;
            // Set while the scene is still being built, so a walker that starts disabled has not
            // run before a test enables it.
            walker.Enabled = startEnabled;
        });
        return (game, walker);
    }

    [Fact]
    public void The_figure_walks_the_path_facing_its_way_and_stops_at_the_end()
    {
        var (game, walker) = Walk();
        int arrivals = 0;
        walker.Arrived += _ => arrivals++;
        var figure = walker.SceneObject;

        // One second covers 2 m of the 3 m first leg, so Z is 2 and X is still 0.
        game.Seconds(1);
        Assert.Equal(2f, figure.Position.Z, 1e-3f);
        Assert.Equal(0f, figure.Position.X, 1e-3f);
        Assert.True(Vector3.Dot(figure.Forward, Vector3.UnitZ) > 0.99f);

        // After 2.5 s the figure has gone 5 m: 3 m ahead and 2 m to the right. It passed the
        // corner 1 s ago and must have turned by now.
        game.Seconds(1.5f);
        Assert.Equal(2f, figure.Position.X, 1e-3f);
        Assert.True(Vector3.Dot(figure.Forward, Vector3.UnitX) > 0.99f, $"facing {figure.Forward}");

        // Four seconds would carry it 8 m, 1 m past the end, so the exact position shows that it
        // stops on the last point without overshooting.
        game.Seconds(1.5f);
        Assert.True(walker.Finished);
        Assert.Equal(1, arrivals);
        Assert.Equal(new Vector3(4, 0, 3), figure.Position);

        game.Seconds(1);
        Assert.Equal(new Vector3(4, 0, 3), figure.Position);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void A_disabled_follower_waits_and_sets_off_when_it_is_first_enabled()
    {
        var (game, walker) = Walk(startEnabled: false);
        game.Seconds(1);
        Assert.Equal(Vector3.Zero, walker.SceneObject.Position);
        Assert.False(walker.IsWalking);

        walker.Enabled = true;
        game.Seconds(1);

        // If the second spent waiting had counted, the figure would have gone 4 m and be round the
        // corner at Z = 3, X = 1.
        Assert.Equal(2f, walker.SceneObject.Position.Z, 1e-3f);
        Assert.True(walker.IsWalking);
    }

    [Fact]
    public void The_walk_stands_still_at_time_scale_zero()
    {
        var (game, walker) = Walk();
        // This leaves the figure 1 m along, with 6 m of path ahead on which any movement would
        // show.
        game.Seconds(0.5f);
        var where = walker.SceneObject.Position;

        game.Time.TimeScale = 0;
        game.Seconds(2);

        Assert.Equal(where, walker.SceneObject.Position);
    }

    [Fact]
    public void A_looping_follower_goes_round_again_and_never_finishes()
    {
        var (game, walker) = Walk(loop: true);

        // Six seconds at 2 m/s make 12 m, more than the 7 m path, so the end has been passed at
        // least once.
        game.Seconds(6);

        Assert.False(walker.Finished);
        Assert.True(walker.IsWalking);
    }

    [Fact]
    public void A_path_without_children_uses_its_list_of_positions()
    {
        PathFollower walker = null!;
        var game = PhysicsScene.Run(c =>
        {
            var path = c.Add(new SceneObject("Path")).AddComponent<WaypointPath>();
            path.Points.Add(new Vector3(-2, 0, 0));
            walker = c.Add(new SceneObject("Passenger")).AddComponent<PathFollower>();
            walker.Path = path;
        });

        game.Seconds(3);

        Assert.True(walker.Finished);
        Assert.Equal(new Vector3(-2, 0, 0), walker.SceneObject.Position);
        Assert.True(Vector3.Dot(walker.SceneObject.Forward, -Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void A_walker_with_a_kinematic_body_sets_off_the_end_point_trigger()
    {
        var entered = new List<string>();
        PathFollower walker = null!;
        var game = PhysicsScene.Run(c =>
        {
            var end = c.Add(new SceneObject("EndPoint"));
            end.LocalPosition = new Vector3(0, 1, 5);
            var zone = end.AddComponent<CityBus.Engine.Physics.BoxCollider>();
            zone.IsTrigger = true;
            end.AddComponent<EnterProbe>().Entered = entered;
            var path = c.Add(new SceneObject("Path")).AddComponent<WaypointPath>();
            // The path runs 1 m past the centre of the trigger, and 3 s at 3 m/s are enough for
            // its 6 m.
            path.Points.Add(new Vector3(0, 0, 6));
            var figure = c.Add(new SceneObject("Passenger", "passengers"));
            figure.AddComponent<CityBus.Engine.Physics.CapsuleCollider>().Center = new Vector3(0, 1, 0);
            // The scene has no floor; a kinematic body is not pulled down by gravity, so the
            // follower alone places the figure.
            figure.AddComponent<CityBus.Engine.Physics.RigidBody>().IsKinematic = true;
            walker = figure.AddComponent<PathFollower>();
            walker.Path = path;
            walker.Speed = 3;
        });

        game.Seconds(3);

        // Comparing the whole list also proves that the trigger was entered just once.
        Assert.Equal(new[] { "Passenger" }, entered);
    }

    sealed class EnterProbe : ScriptComponent
    {
        public List<string> Entered = new();

        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.SceneObject.Name);
    }
}
