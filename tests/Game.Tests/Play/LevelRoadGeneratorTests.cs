/*
 * Builds small scene files that hold a single levelroad object and checks what the generator makes
 * of its arguments. Build writes the arguments into a file, loads it through SceneFileSource and
 * returns the content, which the tests search by child name or flatten with All. xUnit creates a
 * new instance for each test case, so the constructor and Dispose give each case a temporary
 * folder of its own.
 */
namespace CityBus.Game.Tests.Play;

using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.SceneFiles;

public sealed class LevelRoadGeneratorTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "levelroad-" + Guid.NewGuid().ToString("N"));

    public LevelRoadGeneratorTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    SceneContent Build(string with)
    {
        // The wrong-argument test looks for this file name in the error message, so the two must
        // change together.
        string file = Path.Combine(folder, "Level.scene.yaml");
        // The text of `with` lands in the YAML as a flow mapping, so callers bring their own
        // braces, as in "{ level: 3 }".
        File.WriteAllText(file, "objects:\n  - generate: levelroad\n    name: Levels\n    with: " + with + "\n");
        var generators = new SceneGeneratorRegistry();
        generators.Register(new LevelRoadGenerator());
        var source = new SceneFileSource(file, new SceneTypeRegistry(typeof(LevelRoadGenerator).Assembly), new PrefabLibrary(folder),
            generators, SceneParameters.None);
        return source.Build();
    }

    /// <summary>
    /// Walks depth first and gives a parent before its children, in a fixed order that the city
    /// comparison relies on.
    /// </summary>
    static IEnumerable<SceneObject> All(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Children)
            foreach (var o in All(child))
                yield return o;
    }

    [Fact]
    public void A_career_street_has_a_floor_a_marked_road_blocks_lamps_trees_and_closed_ends()
    {
        var levels = Build("{ level: 1, track: career }").Roots.Single();

        Assert.Equal("Levels", levels.Name);
        Assert.NotNull(levels.FindChild("Floor")!.GetComponent<BoxCollider>());
        Assert.StartsWith("road:", levels.FindChild("Road")!.GetComponent<MeshRenderer>()!.Model);
        Assert.Contains(All(levels), o => o.GetComponent<MeshRenderer>()?.Model.StartsWith("cityblock:") == true);
        Assert.Contains(All(levels), o => o.GetComponent<MeshRenderer>()?.Model == "lamppost");
        Assert.Contains(All(levels), o => o.GetComponent<MeshRenderer>()?.Model.StartsWith("tree:") == true);
        Assert.NotNull(levels.FindChild("StartBarrier")!.GetComponent<BoxCollider>());
        Assert.NotNull(levels.FindChild("EndBarrier")!.GetComponent<BoxCollider>());
        Assert.Null(levels.FindChild("Ramps"));
        // OfType drops the nulls left by objects without a renderer, so only real renderers have
        // to be static.
        Assert.All(All(levels).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>(), r => Assert.True(r.Static));
    }

    [Fact]
    public void A_stunt_course_adds_jump_ramps_the_bus_can_drive_up()
    {
        var levels = Build("{ level: 2, track: stunt }").Roots.Single();

        var ramps = levels.FindChild("Ramps")!.Children;
        Assert.Equal(2, ramps.Count);
        Assert.All(ramps, r => Assert.Equal(2, r.GetComponent<MeshCollider>()!.TriangleCount));
    }

    [Fact]
    public void Each_level_number_builds_its_own_city()
    {
        // Joins the block models in walk order, so a change of order counts as a different city.
        // Objects without a renderer give null and are filtered out.
        static string Blocks(SceneContent c) =>
            string.Join(";", All(c.Roots.Single()).Select(o => o.GetComponent<MeshRenderer>()?.Model).Where(m => m?.StartsWith("cityblock") == true));

        Assert.Equal(Blocks(Build("{ level: 3 }")), Blocks(Build("{ level: 3 }")));
        Assert.NotEqual(Blocks(Build("{ level: 3 }")), Blocks(Build("{ level: 4 }")));
    }

    [Theory]
    [InlineData("{ level: 0 }", "levelroad.level: must be 1 or more, found 0")]
    [InlineData("{ level: 1, track: rally }", "levelroad.track: must be career or stunt, found 'rally'")]
    [InlineData("{ level: 1, length: 5000 }", "levelroad.length: must be from 100 to 900 metres, found 5000")]
    [InlineData("{ level: 1, lenght: 300 }", "levelroad.lenght: no such argument")]
    [InlineData("{ track: career }", "levelroad.level: missing")]
    public void A_wrong_argument_is_an_error_naming_the_file_the_line_and_the_argument(string with, string message)
    {
        var error = Assert.Throws<SceneBuildException>(() => Build(with));

        // The colon after the name is where the position follows; the line number itself is not
        // compared.
        Assert.Contains("Level.scene.yaml:", error.Message);
        Assert.Contains(message, error.Message);
    }
}
