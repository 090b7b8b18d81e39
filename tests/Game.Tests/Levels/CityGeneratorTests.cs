/*
 * Builds small cities from scene text through the shipped generators and checks the object tree
 * that comes out, or the message when an argument is refused. No frames are run: the tests look at
 * child names, components and model names under the "City" object.
 */
namespace CityBus.Game.Tests.Levels;

using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;

public sealed class CityGeneratorTests
{
    /// <summary>
    /// The argument text goes into the YAML as it is, so it must be a mapping on one line; the
    /// built scene must have exactly one root.
    /// </summary>
    static SceneObject City(string with) =>
        ShippedContent.FromText($"objects:\n  - generate: city\n    name: Town\n    with: {with}\n").Build().Roots.Single().FindChild("City")!;

    static IEnumerable<SceneObject> All(SceneObject root) => root.Children.SelectMany(All).Prepend(root);

    [Fact]
    public void A_city_has_a_junction_at_every_crossing_roads_between_them_and_blocks_round_them()
    {
        var city = City("{ streets: [3, 4], seed: 5, traffic: false }");

        var streets = city.FindChild("Streets")!.Children;
        Assert.Equal(12, streets.Count(s => s.Name == "Junction"));
        // Three streets of four junctions have 3 roads each and four streets of three have 2 each:
        // 9 + 8 = 17.
        Assert.Equal(3 * 3 + 4 * 2, streets.Count(s => s.Name == "Road"));
        // The squares between the streets, and a ring round the outside.
        var blocks = city.FindChild("Blocks")!.Children;
        // Three by four streets enclose 2 x 3 = 6 squares, and the outer ring adds 14.
        Assert.Equal(4 * 5, blocks.Count);
        Assert.All(blocks, b => Assert.StartsWith("cityblock:", b.GetComponent<MeshRenderer>()!.Model, StringComparison.Ordinal));
        Assert.All(blocks, b => Assert.True(b.GetComponent<BoxCollider>()!.Size.Y >= 10f, "the bus must not drive through the houses"));
        Assert.NotNull(city.FindChild("Floor")!.GetComponent<BoxCollider>());
        Assert.All(All(city).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>(), r => Assert.True(r.Static, r.Model));
        Assert.Null(city.FindChild("Traffic"));
    }

    [Fact]
    public void The_seed_picks_the_buildings()
    {
        static string Blocks(SceneObject city) =>
            string.Join(";", city.FindChild("Blocks")!.Children.Select(b => b.GetComponent<MeshRenderer>()!.Model));

        Assert.Equal(Blocks(City("{ streets: [2, 2], seed: 3 }")), Blocks(City("{ streets: [2, 2], seed: 3 }")));
        Assert.NotEqual(Blocks(City("{ streets: [2, 2], seed: 3 }")), Blocks(City("{ streets: [2, 2], seed: 4 }")));
    }

    [Fact]
    public void Quiet_streets_get_parked_cars()
    {
        // No traffic argument is given, so the cars come by default.
        var city = City("{ streets: [4, 4], seed: 1 }");

        var traffic = city.FindChild("Traffic")!.Children;
        Assert.NotEmpty(traffic);
        Assert.All(traffic, t => Assert.NotNull(t.GetComponent<EnableTrafficColliders>()));
    }

    /// <summary>
    /// The rows take a street count below 2, a fraction, a lane count above 4 and a name the
    /// generator does not know.
    /// </summary>
    [Theory]
    [InlineData("{ streets: [1, 4] }", "city.streets: must be two whole numbers from 2 to 20, found [1, 4]")]
    [InlineData("{ streets: [3, 2.5] }", "city.streets: must be two whole numbers from 2 to 20, found [3, 2.5]")]
    [InlineData("{ streets: [3, 3], lanes: 6 }", "city.lanes: must be from 1 to 4, found 6")]
    [InlineData("{ streets: [3, 3], size: 2 }", "city.size: no such argument")]
    public void A_wrong_argument_names_it(string with, string message)
    {
        Assert.Contains(message, Assert.Throws<SceneBuildException>(() => City(with)).Message, StringComparison.Ordinal);
    }
}
