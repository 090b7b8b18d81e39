/*
 * Checks the generate: blocks of scene files, which make objects by rule instead of listing them.
 * The first tests build scenes with the built-in row, grid and scatter generators and compare the
 * positions and names of the copies. The later ones register generators written here, which drive
 * GeneratorContext directly: creating objects, adding components, setting references and
 * instantiating prefabs with overrides. A generator has to be registered in the fixture's registry
 * before the scene that names it is built. Fault tests compare whole messages, including the file
 * and line of the block.
 */
namespace CityBus.Engine.Tests.SceneFiles;

using System.Numerics;
using CityBus.Engine.Rendering;
using CityBus.Engine.SceneFiles;
using CityBus.Engine.UI;

public sealed class GeneratorTests : IDisposable
{
    readonly ContentFixture content = new();

    public GeneratorTests()
    {
        // The raised position and the Crown child are there to be looked for later: 0.5 must show
        // up in the Y of the copies, and Crown proves that a copy brings its children along.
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
        // The position belongs to the object that holds the row. The copies are placed relative to
        // it, so the 100 does not appear in their local positions.
        Assert.Equal(new Vector3(100, 0, 0), trees.LocalPosition);
        // {n} counts from 1, whereas the {i} used in the grid test counts from 0.
        Assert.Equal(["Tree1", "Tree2", "Tree3", "Tree4"], trees.Children.Select(c => c.Name));
        // Each position is start + index * step + the prefab's own position. For the fourth copy
        // that is (0, 0, 2) + 3 * (8, 0, 0) + (0, 0.5, 0) = (24, 0.5, 2).
        Assert.Equal(
            [new Vector3(0, 0.5f, 2), new Vector3(8, 0.5f, 2), new Vector3(16, 0.5f, 2), new Vector3(24, 0.5f, 2)],
            trees.Children.Select(c => c.LocalPosition));
        Assert.All(trees.Children, t => Assert.Equal("tree", t.GetComponent<MeshRenderer>()!.Model));
        // Four distinct crowns mean that no two trees share a child. Copies without a Crown would
        // also fail here, since their nulls would collapse into one value.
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
        // X runs fastest, so copy i stands at column i % 3 and row i / 3. Copy 2 is column 2, row
        // 0, giving (60, 0, 0); copy 4 is column 1, row 1, giving (30, 0, 40).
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
        // Changes nothing but the seed, so a difference in the positions can only come from it.
        var other = content.Build(Scene.Replace("seed: 42", "seed: 7", StringComparison.Ordinal)).At("/Forest").Children;

        Assert.Equal(50, first.Count);
        Assert.All(first, t =>
        {
            // The rectangle is centred on the parent: a size of [200, 100] gives X from -100 to
            // 100 and Z from -50 to 50.
            Assert.InRange(t.LocalPosition.X, -100f, 100f);
            Assert.InRange(t.LocalPosition.Z, -50f, 50f);
            // Scattering works in the ground plane only, so Y stays at the prefab's 0.5.
            Assert.Equal(0.5f, t.LocalPosition.Y, 5);
        });
        Assert.Equal(first.Select(t => t.LocalPosition), again.Select(t => t.LocalPosition));
        Assert.Equal(first.Select(t => t.LocalRotation), again.Select(t => t.LocalRotation));
        Assert.NotEqual(first.Select(t => t.LocalPosition), other.Select(t => t.LocalPosition));
        // Yaw is rounded to whole degrees before counting, so tiny float differences do not pass
        // for separate directions. More than 10 among 50 copies is a loose bound that does not
        // depend on the exact random sequence.
        Assert.True(first.Select(t => MathF.Round(t.LocalEulerAngles.Y)).Distinct().Count() > 10, "the copies should face many ways");
    }

    /// <summary>
    /// A generator as a game would write it, mixing the three ways to make objects: plain code, a
    /// node passed in the scene file, and a prefab. For count 2 it makes Stop1 and Stop2, each with
    /// a marker and a tree below it.
    /// </summary>
    sealed class StopsGenerator : ISceneGenerator
    {
        public string Name => "stops";

        public void Generate(GeneratorContext context)
        {
            int count = context.Arguments.GetInt("count");
            // The scene in the test gives no prefix, so the names Stop1 and Stop2 come from this
            // fallback.
            string prefix = context.Arguments.GetString("prefix", "Stop");
            var marker = context.Arguments.GetObject("marker");
            for (int i = 0; i < count; i++)
            {
                var stop = new SceneObject($"{prefix}{i + 1}", "Stop");
                stop.LocalPosition = new Vector3(0, 0, i * 10 + context.Random.Next(0, 1));
                context.Parent.AddChild(stop);
                // The marker is built before the tree is instantiated, and the children of a stop
                // keep that order; the test expects Marker, then Tree.
                context.Build(marker, stop);
                context.Instantiate("prefabs/Tree", stop);
            }
        }
    }

    [Fact]
    public void A_game_generator_builds_objects_in_code_and_from_nodes_and_prefabs()
    {
        // Must come before the build, because the scene refers to the generator by its Name,
        // "stops".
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

        // The block has no name:, so the object that holds the generated children is called after
        // the generator.
        var stops = scene.At("/stops");
        Assert.Equal(["Stop1", "Stop2"], stops.Children.Select(c => c.Name));
        Assert.All(stops.Children, s => Assert.Equal("Stop", s.Tag));
        Assert.Equal(["Marker", "Tree"], stops.GetChild(1).Children.Select(c => c.Name));
        // Route stands after the generator block in the file, yet the generated marker refers to
        // it. The path can therefore be resolved only once the remaining objects exist.
        Assert.Same(scene.At("/Route").GetComponent<SceneFileProbe>(), scene.At("/stops/Stop2/Marker").GetComponent<SceneFileHelperProbe>()!.Partner);
    }

    /// <summary>A generator written as a lambda, for tests of the typed steps.</summary>
    sealed class CodeGenerator(string name, Action<GeneratorContext> generate) : ISceneGenerator
    {
        public string Name => name;

        public void Generate(GeneratorContext context) => generate(context);
    }

    /// <summary>
    /// Dialog starts from ~, the root of the prefab instance, so each Gate refers to its own Bar
    /// whatever the instance is called and wherever it is placed.
    /// </summary>
    const string Gate = """
        name: Gate
        components:
          - SceneFileProbe: { Title: gate, Dialog: ~/Bar }
        children:
          - name: Bar
            components:
              - MeshRenderer: { Model: bar }
        """;

    /// <summary>A generator block, then objects that only exist once the generator has run.</summary>
    const string WiredScene = """
        objects:
          - generate: wiring
          - name: UI
            children:
              - name: Dialog
              - name: Caption
                components: [ Text ]
        """;

    /// <summary>
    /// Registers the callback under "wiring", the name WiredScene uses in its generate: line, and
    /// then builds. Call it once per test: the registry refuses a second generator of the same
    /// name. A scene passed in place of the default has to name "wiring" as well, or the callback
    /// does not run.
    /// </summary>
    SceneContent BuildWith(Action<GeneratorContext> generate, string scene = WiredScene)
    {
        content.Prefab("Gate", Gate);
        content.Generators.Register(new CodeGenerator("wiring", generate));
        return content.Build(scene);
    }

    [Fact]
    public void A_generator_builds_objects_components_references_and_prefab_instances_through_typed_steps()
    {
        var scene = BuildWith(context =>
        {
            var sign = context.CreateObject("Sign", settings: new ObjectSettings
            {
                Tag = "Marker",
                Active = false,
                Position = new Vector3(1, 2, 3),
                Rotation = ObjectSettings.Yaw(90),
                Scale = new Vector3(2, 2, 2),
            });
            // /UI/Dialog does not exist while this callback runs, as UI follows the generator
            // block. FieldValue.Reference marks the string as a path to be resolved later, whereas
            // the values given as tuples are written as they are.
            var probe = context.AddComponent<SceneFileProbe>(sign, ("Title", "sign"), ("Speed", 4.5f), ("Names", new[] { "a", "b" }),
                FieldValue.Reference("Dialog", "/UI/Dialog"));
            context.SetReference(probe, "Label", "/UI/Caption");
            // The first argument of each override is a path from the prefab's root, with "" for
            // the root itself. Keys changes settings of the object, while Of changes fields of one
            // of its components.
            context.Instantiate("prefabs/Gate", sign, new ObjectSettings { Name = "Gate1", Position = new Vector3(0, 0, 5) },
                PrefabOverride.Keys("Bar", new ObjectSettings { Active = false }),
                PrefabOverride.Of<MeshRenderer>("Bar", ("Model", "bar:red")),
                PrefabOverride.Of<SceneFileProbe>("", ("Title", "first gate")));
        });

        var sign = scene.At("/wiring/Sign");
        Assert.Equal(("Marker", false, new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (sign.Tag, sign.ActiveSelf, sign.LocalPosition, sign.LocalScale));
        // Compared apart from the tuple and to three decimals, because an angle that has gone
        // through a quaternion need not come back exactly.
        Assert.Equal(90f, sign.LocalEulerAngles.Y, 3);
        var probe = sign.GetComponent<SceneFileProbe>()!;
        Assert.Equal(("sign", 4.5f), (probe.Title, probe.Speed));
        Assert.Equal(["a", "b"], probe.Names);
        Assert.Same(scene.At("/UI/Dialog"), probe.Dialog);
        // The path names an object, but the Label field holds a Text, so the component on that
        // object is assigned. Dialog above takes the object itself.
        Assert.Same(scene.At("/UI/Caption").GetComponent<Text>(), probe.Label);

        var gate = scene.At("/wiring/Sign/Gate1");
        Assert.Equal(new Vector3(0, 0, 5), gate.LocalPosition);
        Assert.False(gate.FindChild("Bar")!.ActiveSelf);
        Assert.Equal("bar:red", gate.FindChild("Bar")!.GetComponent<MeshRenderer>()!.Model);
        var gateProbe = gate.GetComponent<SceneFileProbe>()!;
        Assert.Equal("first gate", gateProbe.Title);
        // Only Title was overridden on the root, so the prefab's own ~/Bar reference still applies
        // and finds the Bar of this instance.
        Assert.Same(gate.FindChild("Bar"), gateProbe.Dialog);
    }

    [Fact]
    public void A_field_a_generator_writes_wins_over_the_reference_its_prefab_left_waiting()
    {
        var scene = BuildWith(context =>
        {
            var cleared = context.Instantiate("prefabs/Gate", settings: new ObjectSettings { Name = "Cleared" });
            // The prefab's ~/Bar reference is still waiting to be resolved at this point. Writing
            // null has to cancel it; otherwise the later resolving would put Bar back into the
            // field.
            context.Set(cleared.GetComponent<SceneFileProbe>()!, ("Dialog", null));
            var moved = context.Instantiate("prefabs/Gate", settings: new ObjectSettings { Name = "Moved" });
            // The same rule with a second reference: two paths now aim at one field, and the one
            // written by the generator has to be the one that counts.
            context.SetReference(moved.GetComponent<SceneFileProbe>()!, "Dialog", "/UI/Dialog");
        });

        Assert.Null(scene.At("/wiring/Cleared").GetComponent<SceneFileProbe>()!.Dialog);
        Assert.Same(scene.At("/UI/Dialog"), scene.At("/wiring/Moved").GetComponent<SceneFileProbe>()!.Dialog);
    }

    /// <summary>
    /// The first value selects a case in the switch of the test below, so the two lists must be
    /// kept in step. The second is the message without its file and line, which the assertion adds.
    /// Most rows begin with the generator's name, but a prefab that does not exist is reported
    /// under "prefab".
    /// </summary>
    public static TheoryData<string, string> TypedFaults() => new()
    {
        { "field", "wiring: SceneFileProbe.Tittle: no such field (did you mean Title?)" },
        { "type", "wiring: SceneFileProbe.Speed: expected a number, given a String" },
        { "null", "wiring: SceneFileProbe.Speed: needs a value: a number" },
        { "path", "wiring: SceneFileProbe.Dialog: /Nowhere finds nothing: the scene has no root object 'Nowhere'" },
        { "component", "wiring: SceneFileProbe.Label: /UI/Dialog has no Text component (it has no components)" },
        { "plain field", "wiring: SceneFileProbe.Speed: a path goes into a field of an object or a component, not Single" },
        { "override path", "wiring: overrides: 'Pole' finds nothing in prefabs/Gate (paths here are relative to the prefab's root; \"\" is the root)" },
        { "override component", "wiring: Text: 'Bar' has no Text component to override (it has: MeshRenderer)" },
        { "abstract", "wiring: ScriptComponent: is abstract; name one of its kinds" },
        { "prefab", "prefab: no prefab 'prefabs/Nope': content/prefabs/Nope.prefab.yaml does not exist" },
    };

    [Theory]
    [MemberData(nameof(TypedFaults))]
    public void A_fault_in_a_typed_step_names_the_file_the_block_and_the_field(string fault, string expected)
    {
        // Repeats the set-up of BuildWith instead of calling it, because that helper ends in a
        // build that has to succeed, while this test wants the error text.
        content.Prefab("Gate", Gate);
        content.Generators.Register(new CodeGenerator("wiring", context =>
        {
            var obj = context.CreateObject("Thing");
            // The "abstract" case needs only the object, so it gets no probe. The cases that write
            // to the probe can rely on it being there, hence their null-forgiving marks.
            var probe = fault == "abstract" ? null : context.AddComponent<SceneFileProbe>(obj);
            switch (fault)
            {
                case "field": context.Set(probe!, ("Tittle", "x")); break;
                case "type": context.Set(probe!, ("Speed", "fast")); break;
                case "null": context.Set(probe!, ("Speed", null)); break;
                case "path": context.SetReference(probe!, "Dialog", "/Nowhere"); break;
                case "component": context.SetReference(probe!, "Label", "/UI/Dialog"); break;
                case "plain field": context.SetReference(probe!, "Speed", "/UI"); break;
                // The path Pole matches nothing in Gate, so the empty settings do not matter; the
                // case is about the lookup alone.
                case "override path": context.Instantiate("prefabs/Gate", overrides: PrefabOverride.Keys("Pole", default)); break;
                case "override component": context.Instantiate("prefabs/Gate", overrides: PrefabOverride.Of<Text>("Bar", ("Content", "x"))); break;
                case "abstract": context.AddComponent(obj, typeof(ScriptComponent)); break;
                case "prefab": context.Instantiate("prefabs/Nope"); break;
            }
        }));

        Assert.Equal($"content/scenes/Test.scene.yaml:2: {expected}", content.BuildError(WiredScene));
    }

    [Fact]
    public void A_second_generator_of_the_same_name_is_refused()
    {
        var generators = new SceneGeneratorRegistry();

        // A new registry already holds the built-in generators, which is why registering another
        // RowGenerator below collides with "row".
        Assert.Equal(["grid", "row", "scatter"], generators.Names);
        Assert.Throws<ArgumentException>(() => generators.Register(new CityBus.Engine.SceneFiles.Generators.RowGenerator()));
    }
}
