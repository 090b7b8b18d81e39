namespace CityBus.Game.Tests.Levels;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Platform.Vehicles;

/// <summary>The trees and lamp posts of a shipped level's city blocks are solid where the block model draws them.</summary>
public class StreetFurnitureTests
{
    /// <summary>The city's trunk and post colliders, with their centres in world space.</summary>
    static List<BoxCollider> Furniture(LevelRun run) =>
        run.Levels!.FindDescendant("StreetFurniture")!.Components.OfType<BoxCollider>().ToList();

    static bool Inside(BoxCollider box, Vector3 local, float slack)
    {
        var d = Vector3.Abs(local - box.Center) - box.Size * 0.5f;
        return d.X <= slack && d.Y <= slack && d.Z <= slack;
    }

    [Fact]
    public void Every_trunk_and_post_the_block_model_draws_stands_in_a_collider_on_the_prop_layer()
    {
        using var run = LevelRun.Open(stunt: false, level: 3);
        var block = run.Levels!.FindDescendant("Blocks")!.Children.First(b => b.Name == "Block");
        var model = block.GetComponent<MeshRenderer>()!.Model;
        Assert.True(run.Game.GetService<AssetCatalogue>()!.TryGetMesh(model, out var mesh));
        var furniture = Furniture(run);
        var half = new Vector2(mesh.Bounds.Max.X, mesh.Bounds.Max.Z);
        int checkedVertices = 0;

        foreach (var part in mesh.Parts)
        {
            foreach (var p in part.Mesh.Positions)
            {
                // Between the pavement and the lowest fir branches, in the strip along the edge where no house stands.
                bool nearEdge = MathF.Abs(p.X) > half.X - 4f || MathF.Abs(p.Z) > half.Y - 4f;
                if (p.Y < 0.3f || p.Y > 1f || !nearEdge)
                    continue;
                checkedVertices++;
                Assert.True(furniture.Any(box => Inside(box, block.Position + p, 0.02f)), $"{model}: the drawn trunk or post at {p} has no collider");
            }
        }

        Assert.True(checkedVertices > 100, $"only {checkedVertices} vertices of trunks and posts found");
        Assert.All(furniture, box => Assert.Equal(FollowCamera.PropLayer, box.Layer));
        Assert.All(furniture, box => Assert.Null(box.AttachedRigidBody));
    }

    [Fact]
    public void A_bus_driven_at_a_lamp_post_stops_at_it()
    {
        using var run = LevelRun.Open(stunt: false, level: 1);
        run.Game.FindComponent<ObjectiveDialogScript>()!.OkButtonClicked();
        var bus = run.Bus!;
        var start = bus.SceneObject.Position;
        // The post nearest the start, on a block's side edge, and the bus 20 m before it on the pavement's line.
        var post = Furniture(run).Where(c => c.Size.Y > 5f).Select(c => c.Center with { Y = 0 }).MinBy(p => Vector3.Distance(p, start));
        bus.Body!.ResetTo(post - Vector3.UnitZ * 20f + new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var input = bus.GetComponent<VehicleStandardInput>()!;
        float furthest = float.MinValue;

        input.SetRaceInput(1f);
        for (int frame = 0; frame < 30 * 6; frame++)
        {
            run.Game.Frame(LevelRun.FrameTime);
            furthest = MathF.Max(furthest, bus.SceneObject.Position.Z);
        }

        float front = TestFront(bus);
        Assert.True(furthest + front < post.Z, $"the bus's front got to z = {furthest + front}, past the post at z = {post.Z}");
        Assert.True(furthest + front > post.Z - 1.5f, $"the bus stopped short, at z = {furthest + front}, of the post at z = {post.Z}");
    }

    static float TestFront(VehicleController bus)
    {
        var chassis = bus.SceneObject.Components.OfType<BoxCollider>().First(c => !c.IsTrigger);
        return chassis.Center.Z + chassis.Size.Z * 0.5f;
    }
}
