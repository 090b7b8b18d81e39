/*
 * Casts rays at walls, trigger zones and triangle meshes and checks what they hit, how far away,
 * and what they pass through. Wall builds the scene shared by the simpler tests; the others build
 * their own through PhysicsScene.Run. Most cast straight after the scene is built, without
 * advancing time, while the last lets a ball fall to show that a mesh also carries bodies.
 */
namespace CityBus.Engine.Tests.Physics;

using System.Numerics;
using CityBus.Engine.Physics;

public class RaycastTests
{
    /// <summary>
    /// Puts a wall 1 m thick at z = 10, so a ray along +z from z = 0 meets its near face at 9.5.
    /// </summary>
    static Game Wall(out SceneObject wall)
    {
        // A lambda cannot capture an out parameter, so the object passes through this local.
        SceneObject w = null!;
        var game = PhysicsScene.Run(c =>
        {
            w = c.Add(new SceneObject("Wall"));
            w.LocalPosition = new Vector3(0, 0, 10);
            w.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        });
        wall = w;
        return game;
    }

    [Fact]
    public void A_ray_reports_the_point_normal_distance_and_collider_it_hits()
    {
        var game = Wall(out var wall);

        // The direction has length 3, yet the distance expected is 9.5 and not a third of it:
        // distances are in metres whatever the length of the direction.
        Assert.True(game.Physics.Raycast(new Vector3(1, 2, 0), new Vector3(0, 0, 3), 50, out var hit));

        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(wall, hit.SceneObject);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(1, 2, 9.5f).Z, hit.Point.Z, 1e-3f);
        Assert.Equal(-1f, hit.Normal.Z, 1e-3f);
    }

    /// <summary>
    /// The near face is at 9.5, so 9 falls just short and 9.6 just reaches it.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(9.6f, true)]
    public void A_ray_sees_only_as_far_as_its_length(float length, bool hits)
    {
        var game = Wall(out _);

        Assert.Equal(hits, game.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, length, out _));
    }

    [Fact]
    public void Rays_pass_through_triggers_and_the_ignored_body()
    {
        SceneObject self = null!;
        var game = PhysicsScene.Run(c =>
        {
            // The zone fills z 2.5 to 3.5, between the origin and the wall, so a ray that stopped
            // at triggers would report it first.
            c.Zone("Zone", new Vector3(0, 0, 3), new Vector3(4, 4, 1));
            self = c.Box("Self", Vector3.Zero, Vector3.One);
            self.Body().UseGravity = false;
            var wall = c.Add(new SceneObject("Wall"));
            wall.LocalPosition = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>();
        });

        // This ray starts inside Self, which counts as a hit at distance 0.
        Assert.True(game.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out var fromInside));
        Assert.Equal("Self", fromInside.SceneObject.Name);
        Assert.Equal(0f, fromInside.Distance);

        Assert.True(game.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out var hit, ignore: self.Body()));
        Assert.Equal("Wall", hit.SceneObject.Name);
    }

    [Fact]
    public void A_layer_mask_leaves_out_other_layers()
    {
        var game = Wall(out var wall);
        wall.GetComponent<BoxCollider>()!.Layer = 5;

        // Bit n of the mask stands for layer n: the first mask has each bit but 5 set and misses
        // the wall, the second has bit 5 alone and hits it.
        Assert.False(game.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out _, null, layerMask: ~(1 << 5)));
        Assert.True(game.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out _, null, layerMask: 1 << 5));
    }

    [Fact]
    public void A_mesh_collider_is_hit_from_the_front_and_passed_from_behind()
    {
        var game = PhysicsScene.Run(c =>
        {
            var floor = c.Add(new SceneObject("Floor"));
            floor.LocalPosition = new Vector3(0, 1, 0);
            // Two triangles of a 20 m square, facing up.
            floor.AddComponent<MeshCollider>().SetTriangles(
                [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)],
                [0, 2, 1, 0, 3, 2]);
        });

        // The winding decides the front: for the triangle 0, 2, 1 the edges (20, 0, 20) and (20,
        // 0, 0) have the cross product (0, 400, 0), which points up. Swapping two indices would
        // make this ray miss and the one from below hit.
        Assert.True(game.Physics.Raycast(new Vector3(2, 5, 3), -new Vector3(0, 1, 0), 10, out var down));
        Assert.Equal(1f, down.Point.Y, 1e-3f);
        Assert.Equal(1f, down.Normal.Y, 1e-3f);
        Assert.False(game.Physics.Raycast(new Vector3(2, -5, 3), new Vector3(0, 1, 0), 10, out _));
    }

    [Fact]
    public void A_mesh_collider_with_an_index_past_its_vertices_is_refused_with_a_clear_message()
    {
        // The object is in no scene, so the check has to happen in SetTriangles itself. Three
        // vertices allow indices 0 to 2, and the message must name the bad one.
        var mesh = new SceneObject("Floor").AddComponent<MeshCollider>();

        var error = Assert.Throws<ArgumentException>(() => mesh.SetTriangles([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 3]));
        Assert.Contains("index 3", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_ball_rolls_to_rest_on_a_mesh_floor()
    {
        SceneObject ball = null!;
        var game = PhysicsScene.Run(c =>
        {
            var floor = c.Add(new SceneObject("Floor"));
            floor.AddComponent<MeshCollider>().SetTriangles(
                [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)],
                [0, 2, 1, 0, 3, 2]);
            // Lands on the diagonal shared by the two triangles, so a gap along that edge would
            // let it drop through.
            ball = c.Ball("Ball", new Vector3(0, 2, 0), 0.5f);
        });
        game.Seconds(2);

        Assert.Equal(0.5f, ball.Position.Y, 0.05f);
    }
}
