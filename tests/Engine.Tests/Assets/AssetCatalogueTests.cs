/*
 * Checks how AssetCatalogue registers recipes, parses asset names, caches what it builds and
 * refuses bad input. Registered supplies a small catalogue whose box recipe logs each build, so
 * tests can tell a cached mesh from a new one. Lookups with TryGetMesh report a reason, while
 * faulty registrations throw.
 */
namespace CityBus.Engine.Tests.Assets;

using System.Numerics;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.Assets.Sounds;

/// <summary>The catalogue as a registry: it knows only what its owner registered, and checks names both ways.</summary>
public class AssetCatalogueTests
{
    /// <summary>A catalogue with one box recipe (w, colour, kind), one picture and one sound; each box built is counted.</summary>
    static AssetCatalogue Registered(List<float>? built = null)
    {
        var catalogue = new AssetCatalogue();
        catalogue.AddMesh("box", s =>
        {
            // Logs the width on each run of the recipe; a lookup answered from the cache adds
            // nothing.
            built?.Add(s.Number("w"));
            var mesh = new MeshBuilder();
            mesh.AddBox(Vector3.Zero, new Vector3(s.Number("w"), 1, s.Choice("kind") == "flat" ? 0.1f : 1), s.Colour("colour"));
            // The numbers are default, minimum and maximum, so w is 2 unless given and must lie in
            // 0.5 to 10. For a choice, the first value listed is the default.
            return ModelBuilder.Single("box", mesh);
        }, RecipeSetting.Number("w", 2, 0.5f, 10), RecipeSetting.Colour("colour", "#FF0000"), RecipeSetting.Choice("kind", "solid", "flat"));
        catalogue.AddPicture("dot", s => new ImageData(s.Whole("size"), s.Whole("size")), RecipeSetting.Whole("size", 32, 16, 64));
        catalogue.AddSound("beep", _ => new AudioClipData("beep", new float[100], 44100));
        return catalogue;
    }

    [Fact]
    public void A_new_catalogue_knows_no_asset()
    {
        var catalogue = new AssetCatalogue();

        Assert.Empty(catalogue.MeshNames);
        Assert.Empty(catalogue.PictureNames);
        Assert.Empty(catalogue.SoundNames);
        Assert.False(catalogue.TryGetMesh("box", out _, out string error));
        Assert.Equal("there is no mesh called 'box'", error);
    }

    [Fact]
    public void A_registered_recipe_is_built_once_with_its_settings_and_defaults()
    {
        var built = new List<float>();
        var catalogue = Registered(built);

        var wide = catalogue.GetMesh("box:w=4,kind=flat");

        Assert.Equal(["box"], catalogue.MeshNames);
        Assert.Equal(["dot"], catalogue.PictureNames);
        Assert.Equal(["beep"], catalogue.SoundNames);
        Assert.Equal(new Vector3(4, 1, 0.1f), wide.Bounds.Max - wide.Bounds.Min);
        // Case, spaces, the order of settings, 4.0 for 4 and a default spelled out must not
        // matter: the cache goes by the resolved settings, so this is the same object.
        Assert.Same(wide, catalogue.GetMesh("BOX: kind=Flat, w=4.0, colour=#ff0000"));
        Assert.Equal(new Vector3(2, 1, 1), catalogue.GetMesh("box").Bounds.Max - catalogue.GetMesh("box").Bounds.Min);
        // Four mesh lookups ran the recipe twice, once for w = 4 and once for the default 2.
        Assert.Equal([4f, 2f], built);
        Assert.Equal(48, catalogue.GetPicture("dot:size=48").Width);
        Assert.Equal(100, catalogue.GetSound("beep").Length);
    }

    [Theory]
    [InlineData("box:w=11", "'box' setting w: 11 is outside 0.5 to 10")]
    [InlineData("box:kind=round", "'box' setting kind: 'round' is not one of solid, flat")]
    [InlineData("box:size=3", "'box' has no setting 'size' (it takes w, colour, kind)")]
    [InlineData("dot", "there is no mesh called 'dot'")]
    public void A_name_the_recipes_do_not_take_fails_with_a_reason(string name, string reason)
    {
        // The "dot" case names a registered picture, which shows that names are looked up per kind
        // of asset.
        Assert.False(Registered().TryGetMesh(name, out _, out string error));
        Assert.Equal(reason, error);
    }

    [Theory]
    [InlineData("box", "there is already a mesh called 'box'")]
    [InlineData("Crate", "write it in lower case")]
    [InlineData("crate:w=2", "write it in lower case, without ':' settings")]
    [InlineData(" ", "the asset name is empty")]
    public void A_name_that_is_taken_or_could_never_be_found_is_refused(string name, string reason)
    {
        var catalogue = Registered();

        // The recipe is there only to fill the parameter; registration throws before it could run.
        var refused = Assert.Throws<ArgumentException>(() => catalogue.AddMesh(name, _ => catalogue.GetMesh("box")));

        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        // A refused registration must leave the catalogue as it was.
        Assert.Equal(["box"], catalogue.MeshNames);
    }

    [Theory]
    [InlineData("Size")]
    [InlineData("size,size")]
    public void Settings_a_name_could_never_reach_are_refused(string keys)
    {
        // Built outside the Throws below, so the exception has to come from AddPicture and not
        // from creating a setting. The second case yields two settings with the same key.
        var settings = keys.Split(',').Select(k => RecipeSetting.Whole(k, 1, 0, 9)).ToArray();

        Assert.Throws<ArgumentException>(() => new AssetCatalogue().AddPicture("dot", _ => new ImageData(16, 16), settings));
    }
}
