namespace CityBus.Engine.Tests.SceneFiles;

using System.Numerics;
using CityBus.Engine.Rendering;
using CityBus.Engine.SceneFiles;

public class GeneratorTests : IDisposable
{
    readonly ContentFixture content = new();

    public GeneratorTests()
    {
        content.Prefab("Tree", """
            name: Tree
            position: [0, 0.5, 0]
            components:
              - MeshRenderer: { Model: tree, Static: true }
            children:
              - name: Crown
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_row_makes_count_copies_along_the_step_under_its_own_object()
    {
        var scene = content.Build("""
            objects:
              - generate: row
                name: Trees
                position: [100, 0, 0]
                with: { count: 4, step: [8, 0, 0], start: [0, 0, 2], prefab: prefabs/Tree, name: "Tree{n}" }
            """);

        var trees = scene.At("/Trees");
        Assert.Equal(new Vector3(100, 0, 0), trees.LocalPosition);
        Assert.Equal(["Tree1", "Tree2", "Tree3", "Tree4"], trees.Children.Select(c => c.Name));
        Assert.Equal(
            [new Vector3(0, 0.5f, 2), new Vector3(8, 0.5f, 2), new Vector3(16, 0.5f, 2), new Vector3(24, 0.5f, 2)],
            trees.Children.Select(c => c.LocalPosition));
        Assert.All(trees.Children, t => Assert.Equal("tree", t.GetComponent<MeshRenderer>()!.Model));
        Assert.Equal(4, trees.Children.Select(t => t.FindChild("Crown")).Distinct().Count());
    }

    [Fact]
    public void A_grid_fills_rows_along_x_then_z_from_an_inline_item()
    {
        var scene = content.Build("""
            objects:
              - generate: grid
                name: Blocks
                with:
                  countX: 3
                  countZ: 2
                  spacing: [30, 40]
                  name: "Block{i}"
                  item:
                    name: Block
                    components:
                      - MeshRenderer: { Model: "building:w=20,d=15,h=40" }
            """);

        var blocks = scene.At("/Blocks").Children;
        Assert.Equal(6, blocks.Count);
        Assert.Equal("Block0", blocks[0].Name);
        Assert.Equal("Block5", blocks[5].Name);
        Assert.Equal(new Vector3(60, 0, 0), blocks[2].LocalPosition);
        Assert.Equal(new Vector3(30, 0, 40), blocks[4].LocalPosition);
        Assert.All(blocks, b => Assert.Equal("building:w=20,d=15,h=40", b.GetComponent<MeshRenderer>()!.Model));
    }

    [Fact]
    public void A_scatter_places_copies_inside_its_rectangle_the_same_way_for_the_same_seed()
    {
        const string Scene = """
            objects:
              - generate: scatter
                name: Forest
                seed: 42
                with: { count: 50, size: [200, 100], yaw: true, prefab: prefabs/Tree }
            """;

        var first = content.Build(Scene).At("/Forest").Children;
        var again = content.Build(Scene).At("/Forest").Children;
        var other = content.Build(Scene.Replace("seed: 42", "seed: 7")).At("/Forest").Children;

        Assert.Equal(50, first.Count);
        Assert.All(first, t =>
        {
            Assert.InRange(t.LocalPosition.X, -100f, 100f);
            Assert.InRange(t.LocalPosition.Z, -50f, 50f);
            Assert.Equal(0.5f, t.LocalPosition.Y, 5);
        });
        Assert.Equal(first.Select(t => t.LocalPosition), again.Select(t => t.LocalPosition));
        Assert.Equal(first.Select(t => t.LocalRotation), again.Select(t => t.LocalRotation));
        Assert.NotEqual(first.Select(t => t.LocalPosition), other.Select(t => t.LocalPosition));
        Assert.True(first.Select(t => MathF.Round(t.LocalEulerAngles.Y)).Distinct().Count() > 10, "the copies should face many ways");
    }

    sealed class StopsGenerator : ISceneGenerator
    {
        public string Name => "stops";

        public void Generate(GeneratorContext context)
        {
            int count = context.Arguments.GetInt("count");
            string prefix = context.Arguments.GetString("prefix", "Stop");
            var marker = context.Arguments.GetNode("marker");
            for (int i = 0; i < count; i++)
            {
                var stop = new SceneObject($"{prefix}{i + 1}", "Stop");
                stop.LocalPosition = new Vector3(0, 0, i * 10 + context.Random.Next(0, 1));
                context.Parent.AddChild(stop);
                context.Build(marker, stop);
                context.Instantiate("prefabs/Tree", stop);
            }
        }
    }

    [Fact]
    public void A_game_generator_builds_objects_in_code_and_from_nodes_and_prefabs()
    {
        content.Generators.Register(new StopsGenerator());

        var scene = content.Build("""
            objects:
              - generate: stops
                with:
                  count: 2
                  marker: { name: Marker, components: [ { SceneFileHelperProbe: { Partner: /Route } } ] }
              - name: Route
                components: [ SceneFileProbe ]
            """);

        var stops = scene.At("/stops");
        Assert.Equal(["Stop1", "Stop2"], stops.Children.Select(c => c.Name));
        Assert.All(stops.Children, s => Assert.Equal("Stop", s.Tag));
        Assert.Equal(["Marker", "Tree"], stops.GetChild(1).Children.Select(c => c.Name));
        Assert.Same(scene.At("/Route").GetComponent<SceneFileProbe>(), scene.At("/stops/Stop2/Marker").GetComponent<SceneFileHelperProbe>()!.Partner);
    }

    [Fact]
    public void A_second_generator_of_the_same_name_is_refused()
    {
        var generators = new SceneGeneratorRegistry();

        Assert.Equal(["grid", "row", "scatter"], generators.Names);
        Assert.Throws<ArgumentException>(() => generators.Register(new CityBus.Engine.SceneFiles.Generators.RowGenerator()));
    }
}
