/*
 * Checks that colliders without a rigid body follow the scene graph: a ray or a body must meet
 * them where game code last put them. The tests build a scene in the callback given to
 * PhysicsScene.Run, or through TestScenes.GameWith, and hand objects out through captured locals
 * that are filled before Run returns. They then change something, let time pass with game.Seconds,
 * and read the result from game.Physics, an EventLog or the game's log. For a moved collider that
 * pause is part of the test, since the new place is expected at the next physics step.
 */
namespace CityBus.Engine.Tests.Physics;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Physics;

public class StaticColliderTests
{
    [Fact]
    public void A_static_wall_moved_by_game_code_is_hit_where_it_is_now()
    {
        SceneObject wall = null!;
        var game = PhysicsScene.Run(c =>
        {
            wall = c.Add(new SceneObject("Wall"));
            wall.LocalPosition = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        });
        // Lets the wall enter the physics world at z = 10 first, so the move below changes a
        // collider that is already there.
        game.Seconds(0.1f);

        wall.Position = new Vector3(0, 0, 20);
        game.Seconds(0.1f);

        Assert.True(game.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50, out var hit));
        // The wall is 1 m thick along z, so its near face is at 20 - 0.5 = 19.5. A collider left
        // behind at the old place would give 9.5.
        Assert.Equal(19.5f, hit.Distance, 1e-3f);
    }

    // A wall at z = 10 under Street under Block, facing a ray from the origin along +z; Elsewhere stands at z = 30.
    // Each way game code can put the wall somewhere else, the ray meets it there at the next step.
    [Theory]
    [InlineData("moved", 19.5f)]
    [InlineData("turned", 5f)]
    [InlineData("scaled", 8f)]
    [InlineData("re-parented", 39.5f)]
    [InlineData("parent moved", 14.5f)]
    [InlineData("parent re-parented", 39.5f)]
    [InlineData("grandparent scaled", 19f)]
    [InlineData("parent moved after its other wall went", 14.5f)]
    [InlineData("moved while off, then switched on", 19.5f)]
    [InlineData("parent moved while off, then switched on", 14.5f)]
    [InlineData("moved twice, a step apart", 24.5f)]
    public void A_static_wall_is_met_where_game_code_put_it(string change, float distance)
    {
        SceneObject block = null!, street = null!, wall = null!, other = null!, elsewhere = null!;
        var game = PhysicsScene.Run(c =>
        {
            block = c.Add(new SceneObject("Block"));
            street = block.AddChild(new SceneObject("Street"));
            wall = street.AddChild(new SceneObject("Wall"));
            wall.LocalPosition = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
            other = street.AddChild(new SceneObject("OtherWall"));
            // Stands 50 m beside the ray, so it is never hit; it gives Street a second static
            // collider for the case that switches one off.
            other.LocalPosition = new Vector3(50, 0, 0);
            other.AddComponent<BoxCollider>();
            elsewhere = c.Add(new SceneObject("Elsewhere"));
            elsewhere.LocalPosition = new Vector3(0, 0, 30);
        });
        game.Seconds(0.1f);
        // The baseline, 10 - 0.5 = 9.5, proves that the wall was in the world at its old place
        // before the change.
        Assert.Equal(9.5f, DistanceToWall(game), 1e-3f);

        switch (change)
        {
            case "moved":
                wall.LocalPosition = new Vector3(0, 0, 20);
                break;
            case "turned":
                // A quarter turn about y lays the 10 m width along the ray, so the near face is 5
                // m before the centre: 10 - 5 = 5.
                wall.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
                break;
            case "scaled":
                // The thickness becomes 4 m, half of it 2 m, and 10 - 2 = 8.
                wall.LocalScale = new Vector3(1, 1, 4);
                break;
            case "re-parented":
                // The expected 39.5 is 30 + 10 - 0.5, so SetParent has to keep the local position,
                // not the world position.
                wall.SetParent(elsewhere);
                break;
            case "parent moved":
                street.LocalPosition = new Vector3(0, 0, 5);
                break;
            case "parent re-parented":
                street.SetParent(elsewhere);
                break;
            case "grandparent scaled":
                // Scale two levels up doubles both the wall's offset and its thickness: centre at
                // 20, half thickness 1, distance 19.
                block.LocalScale = new Vector3(2, 2, 2);
                break;
            case "parent moved after its other wall went":
                other.SetActive(false);
                // The step lets the other wall leave the world before Street moves. The wall that
                // remains must still follow its parent, to 5 + 10 - 0.5 = 14.5.
                game.Seconds(0.1f);
                street.LocalPosition = new Vector3(0, 0, 5);
                break;
            case "moved while off, then switched on":
                wall.SetActive(false);
                // With a step in between, the wall is already out of the world when it moves, so
                // switching it on must use the new place and not the one it left.
                game.Seconds(0.1f);
                wall.LocalPosition = new Vector3(0, 0, 20);
                wall.SetActive(true);
                break;
            case "parent moved while off, then switched on":
                street.SetActive(false);
                game.Seconds(0.1f);
                street.LocalPosition = new Vector3(0, 0, 5);
                street.SetActive(true);
                break;
            case "moved twice, a step apart":
                wall.LocalPosition = new Vector3(0, 0, 20);
                // Lets the first move take effect, so the second one tests a wall that has been
                // moved before: 25 - 0.5 = 24.5.
                game.Seconds(0.1f);
                wall.LocalPosition = new Vector3(0, 0, 25);
                break;
        }
        game.Seconds(0.1f);

        Assert.Equal(distance, DistanceToWall(game), 1e-3f);
    }

    /// <summary>
    /// Measures along +z from the origin and checks the name as well, so that a hit on some other
    /// collider cannot pass as the wall's distance.
    /// </summary>
    static float DistanceToWall(Game game)
    {
        Assert.True(game.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal("Wall", hit.Collider.SceneObject.Name);
        return hit.Distance;
    }

    [Fact]
    public void A_static_zone_moved_onto_a_resting_body_triggers()
    {
        EventLog zone = null!;
        var game = PhysicsScene.Run(c =>
        {
            c.Ground();
            zone = c.Zone("Zone", new Vector3(20, 1, 0), new Vector3(3, 2, 3));
            c.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        // Gives the box time to come to rest, so the enter below must come from the zone's move
        // and not from the body's.
        game.Seconds(3);

        zone.SceneObject.Position = new Vector3(0, 1, 0);
        game.Seconds(0.1f);

        Assert.Equal(new[] { "enter Box" }, zone.Lines);
    }

    [Fact]
    public void A_trigger_switched_to_solid_stops_a_falling_ball()
    {
        SceneObject ball = null!;
        EventLog shelf = null!;
        var game = PhysicsScene.Run(c =>
        {
            shelf = c.Zone("Shelf", new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
            ball = c.Ball("Ball", new Vector3(0, 3, 0), 0.5f);
        });
        // Flipped before any time passes, so the ball meets a solid shelf from the start and the
        // log must hold a hit and no enter.
        shelf.GetComponent<BoxCollider>()!.IsTrigger = false;
        game.Seconds(2);

        // The shelf's top is at 0.25 and the ball's radius is 0.5, so it rests with its centre at
        // 0.75.
        Assert.Equal(0.75f, ball.Position.Y, 0.05f);
        Assert.Equal(new[] { "hit Ball" }, shelf.Lines);
    }

    [Fact]
    public void A_generated_mesh_faces_the_way_its_normals_point_so_rays_from_above_hit_it()
    {
        var builder = new MeshBuilder();
        // Centred at y = -0.5 and 1 m high, the box has its top at y = 0 and its sides at x = ±10.
        builder.AddBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Rgba.White);
        var game = PhysicsScene.Run(c =>
        {
            var floor = c.Add(new SceneObject("Floor"));
            floor.AddComponent<MeshCollider>().SetMesh(builder.Build());
        });

        Assert.True(game.Physics.Raycast(new Vector3(3, 5, 1), -new Vector3(0, 1, 0), 10, out var hit));
        Assert.Equal(0f, hit.Point.Y, 1e-3f);
        // Runs along -x at y = -0.3, between the bottom at -1 and the top at 0, to test a side
        // face as well as the top.
        Assert.True(game.Physics.Raycast(new Vector3(30, -0.3f, 2), -Vector3.UnitX, 50, out var side));
        Assert.Equal(10f, side.Point.X, 1e-3f);
    }

    [Fact]
    public void A_mesh_collider_on_a_rigid_body_is_refused_in_the_log()
    {
        var game = PhysicsScene.Run(c =>
        {
            // The helper's box has a rigid body, which is what makes the mesh collider added next
            // unacceptable.
            var thing = c.Box("Thing", Vector3.Zero, Vector3.One);
            thing.AddComponent<MeshCollider>().SetTriangles([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 1]);
        });

        Assert.Contains(game.Log.Lines, l => l.Contains("MeshCollider on 'Thing'", StringComparison.Ordinal) && l.Contains("static only", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_another_scene_empties_the_world()
    {
        static void Fill(SceneContent c)
        {
            c.Ground();
            c.Ball("Ball", new Vector3(0, 2, 0), 0.5f);
            c.Zone("Zone", Vector3.Zero, Vector3.One);
        }
        var game = TestScenes.GameWith(("A", Fill), ("B", _ => { }));
        game.Start(0);
        game.Seconds(0.5f);
        Assert.Equal(1, game.Physics.BodyCount);
        // The zone counts as a static collider too, next to the ground, although it is a trigger.
        Assert.Equal(2, game.Physics.StaticColliderCount);

        game.Scenes.LoadScene("B");
        game.Seconds(0.5f);

        Assert.Equal(0, game.Physics.BodyCount);
        Assert.Equal(0, game.Physics.StaticColliderCount);
        Assert.Equal(0, game.Physics.TriggerCount);
        // In scene A this downward ray would have met the ground, so a miss shows that queries,
        // and not just the counts, are empty.
        Assert.False(game.Physics.Raycast(new Vector3(0, 5, 0), -new Vector3(0, 1, 0), 20, out _));
    }
}
