/*
 * Checks the rules that decide which parts of a model a MeshRenderer draws, where they are placed
 * and what box they fill. Part narrows drawing to one part and its split pieces, and HiddenParts
 * then removes parts by the beginning of their names. The helpers build a renderer and filter the
 * part names of a model from the game's catalogue through PartSelection.Draws, so many expected
 * results depend on that catalogue's names and sizes.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using CityBus.Engine.Assets;
using CityBus.Engine.Rendering;
using CityBus.Game.Assets;

public class PartSelectionTests
{
    /// <summary>
    /// Static, so it is built once and not again for each test instance that xUnit creates.
    /// </summary>
    static readonly AssetCatalogue Catalogue = GameAssets.Catalogue();

    /// <summary>
    /// Model stays "bus1" even in tests of other buses; there the mesh passed beside the renderer
    /// decides the outcome.
    /// </summary>
    static MeshRenderer Renderer(string? part = null, params string[] hidden) =>
        new() { Model = "bus1", Part = part, HiddenParts = [.. hidden] };

    /// <summary>
    /// Names come back in the mesh's own order, which the tests that compare whole lists rely on.
    /// </summary>
    static string[] DrawnParts(MeshRenderer renderer, string model = "bus1") =>
        Catalogue.GetMesh(model).Parts.Select(p => p.Name).Where(name => PartSelection.Draws(renderer, name)).ToArray();

    /// <summary>
    /// The name must match exactly, including case, or be followed by a dot: "wheel_fl.12" is a
    /// piece of "wheel_fl", but "wheel_flx" is another part.
    /// </summary>
    [Theory]
    [InlineData("wheel_fl", "wheel_fl", true)]
    [InlineData("wheel_fl.1", "wheel_fl", true)]
    [InlineData("wheel_fl.12", "wheel_fl", true)]
    [InlineData("wheel_flx", "wheel_fl", false)]
    [InlineData("wheel_f", "wheel_fl", false)]
    [InlineData("wheel_fr", "wheel_fl", false)]
    [InlineData("Wheel_fl", "wheel_fl", false)]
    [InlineData("body.1", "body", true)]
    public void A_single_part_takes_in_the_pieces_it_was_split_into_and_nothing_else(string partName, string part, bool piece)
    {
        Assert.Equal(piece, PartSelection.IsPiece(partName, part));
    }

    [Theory]
    [InlineData("wheel_rl", true)]
    [InlineData("wheel_ml", true)]
    [InlineData("door_front_fore", true)]
    [InlineData("door_middle_aft", false)]
    [InlineData("brake_lights", true)]
    [InlineData("body", false)]
    public void A_hidden_entry_hides_every_part_whose_name_it_begins(string partName, bool hidden)
    {
        // Every name begins with the empty string, so the empty entry has to be skipped or "body"
        // would be hidden too.
        Assert.Equal(hidden, PartSelection.IsHidden(partName, ["wheel_", "door_front", "brake_lights", ""]));
    }

    [Fact]
    public void A_bus_with_its_wheels_and_brake_lamps_hidden_draws_its_body_and_doors()
    {
        var drawn = DrawnParts(Renderer(null, "wheel_", "brake_lights"));

        Assert.Equal(["door_front_fore", "door_front_aft", "door_middle_fore", "door_middle_aft", "body"], drawn);
    }

    [Fact]
    public void A_whole_model_draws_every_part_and_one_part_draws_only_itself()
    {
        Assert.Equal(Catalogue.GetMesh("bus6").Parts.Count, DrawnParts(Renderer(), "bus6").Length);
        Assert.Equal(["wheel_ml"], DrawnParts(Renderer("wheel_ml"), "bus6"));
        // Asking for a part the model lacks draws nothing; it does not fall back to the whole
        // model.
        Assert.Empty(DrawnParts(Renderer("wheel_ml"), "bus1"));
        // Hiding still applies to a renderer of one part.
        Assert.Empty(DrawnParts(Renderer("wheel_fl", "wheel_")));
    }

    [Fact]
    public void A_single_part_sits_at_its_object_and_a_whole_model_places_each_part_at_rest()
    {
        var pivot = new Vector3(-1.1f, 0.48f, 3.2f);

        Assert.Equal(Matrix4x4.Identity, PartSelection.Placement(Renderer("wheel_fl"), pivot));
        Assert.Equal(Matrix4x4.CreateTranslation(pivot), PartSelection.Placement(Renderer(), pivot));
        // An empty Part counts as no part, so the pivot is applied as for a whole model.
        Assert.Equal(Matrix4x4.CreateTranslation(pivot), PartSelection.Placement(Renderer(""), pivot));
    }

    /// <summary>
    /// A contact shadow covers what its renderer draws: the bendy bus's front section (the rear hidden) ends at the
    /// joint, and its rear section, drawn on its own at the joint, reaches back from there, so each can turn alone.
    /// </summary>
    [Fact]
    public void What_a_renderer_draws_bounds_its_footprint_so_each_section_of_the_bendy_bus_has_its_own()
    {
        var bus6 = Catalogue.GetMesh("bus6");
        var rear = bus6.GetPart("rear_section");
        // The rear section's own bounds are measured from its pivot, so joint + back.Min.Z below
        // turns them back into model space.
        float joint = bus6.PivotInModel(rear).Z;

        var whole = PartSelection.DrawnBounds(Renderer(), bus6);
        // Whatever reaches far behind the joint has to be covered by these prefixes, or
        // front.Min.Z would fall below the range checked.
        var front = PartSelection.DrawnBounds(Renderer(null, "wheel_", "brake_lights", "rear_section", "door_rear", "bellows_"), bus6);
        var back = PartSelection.DrawnBounds(Renderer("rear_section"), bus6);

        Assert.Equal(bus6.Bounds, whole);
        Assert.Equal(whole.Max.Z, front.Max.Z, 2);
        Assert.InRange(front.Min.Z, joint - 1.5f, joint);
        Assert.Equal(whole.Min.Z, joint + back.Min.Z, 2);
        Assert.InRange(back.Max.Z, -0.5f, 0.5f);
        // As wide as the body, not a square round the part.
        Assert.InRange(back.Size.X, 2.4f, 2.8f);
        // With no matching part there is nothing to enclose, and the result is the default box.
        Assert.Equal(default, PartSelection.DrawnBounds(Renderer("wheel_ml"), Catalogue.GetMesh("bus1")));
    }

    [Theory]
    [InlineData(null, "bus1", true)]
    [InlineData("wheel_fl", "bus1", true)]
    [InlineData("wheel_ml", "bus1", false)]
    [InlineData("wheel_ml", "bus5", true)]
    [InlineData("door_rear_fore", "bus3", true)]
    [InlineData("door_rear_fore", "bus1", false)]
    public void Whether_a_model_has_the_part_a_renderer_asks_for(string? part, string model, bool has)
    {
        // A null Part names nothing that could be missing, so the answer is true. Otherwise the
        // given mesh decides: "wheel_ml" is found in bus5 but not in bus1.
        Assert.Equal(has, PartSelection.HasSelectedPart(Renderer(part), Catalogue.GetMesh(model)));
    }
}
