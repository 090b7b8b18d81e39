/*
 * Checks how the catalogue turns a name into a mesh, picture or sound. A name is a recipe,
 * optionally followed by a colon and key=value settings separated by commas; the catalogue
 * validates it, builds the asset on first use and returns that same object afterwards. The tests
 * cover refused names, the separate names of each kind, equal spellings, and caching under
 * parallel lookups. Each catalogue keeps its own cache, so the identity checks hold only within
 * one instance.
 */
namespace CityBus.Game.Tests.Assets;

using CityBus.Engine;
using CityBus.Game.Assets;

/// <summary>The game's assets as the asset catalogue finds them by name.</summary>
public class GameAssetsTests
{
    /// <summary>
    /// The cases go from unknown and blank names to badly formed settings, values of the wrong type
    /// or out of range, and settings the recipe does not have. NaN needs its own refusal, because
    /// every ordering comparison with it is false and a plain range check could let it through.
    /// </summary>
    [Theory]
    [InlineData("nosuchthing", "no mesh called 'nosuchthing'")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("bus7", "no mesh called 'bus7'")]
    [InlineData(":w=3", "no recipe")]
    [InlineData("building:w=abc", "'abc' is not a number")]
    [InlineData("building:w=1000", "outside 4 to 200")]
    [InlineData("building:w=NaN", "not a number")]
    [InlineData("building:seed=1.5", "not a whole number")]
    [InlineData("building:x=1", "no setting 'x'")]
    [InlineData("building:w", "not a key=value setting")]
    [InlineData("building:w=20,w=30", "'w' is set twice")]
    [InlineData("zone:colour=red", "not a colour")]
    [InlineData("trafficcar:kind=tank", "not one of sedan, hatchback, van, taxi")]
    [InlineData("bus1:size=3", "takes no settings")]
    public void A_bad_mesh_name_fails_with_a_reason(string name, string reason)
    {
        var catalogue = GameAssets.Catalogue();

        Assert.False(catalogue.TryGetMesh(name, out var model, out string error));
        Assert.Null(model);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The three ways of asking must agree: both Try forms return false, and GetMesh throws
        // with exactly the text the first one gave as its error.
        Assert.False(catalogue.TryGetMesh(name, out _));
        Assert.Equal(error, Assert.Throws<KeyNotFoundException>(() => catalogue.GetMesh(name)).Message);
    }

    [Fact]
    public void Each_kind_of_asset_has_its_own_names()
    {
        var catalogue = GameAssets.Catalogue();

        // Each name here is valid for another kind: bus1 is a mesh, icon/pause a picture and
        // music/menu a sound.
        Assert.False(catalogue.TryGetPicture("bus1", out _, out string error));
        Assert.Contains("no picture called 'bus1'", error, StringComparison.Ordinal);
        Assert.False(catalogue.TryGetSound("icon/pause", out _));
        Assert.False(catalogue.TryGetMesh("music/menu", out _));
        // Tests the limit on the length of a name, which is reported as such and not as an unknown
        // picture.
        Assert.False(catalogue.TryGetPicture(new string('a', 300), out _, out error));
        Assert.Contains("longer than", error, StringComparison.Ordinal);
        Assert.False(catalogue.TryGetPicture("icon/pause:size=8", out _, out error));
        Assert.Contains("outside 16 to 2048", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_names_cover_the_games_assets()
    {
        var catalogue = GameAssets.Catalogue();

        // An exact list, in order: a seventh bus has to be added here, and the bus7 case among the
        // bad names would have to change too.
        Assert.Equal(["bus1", "bus2", "bus3", "bus4", "bus5", "bus6"], catalogue.MeshNames.Where(n => n.StartsWith("bus", StringComparison.Ordinal)));
        // The first argument is the superset, so new assets may be added freely while a missing or
        // renamed one fails.
        Assert.Subset(catalogue.MeshNames.ToHashSet(),
            new HashSet<string> { "building", "cityblock", "road", "pavement", "tree", "lamppost", "trafficcar", "football", "barrier", "cone",
                "ramp", "zone", "arrow", "helicopter", "passenger", "turntable", "ground" });
        Assert.Subset(catalogue.PictureNames.ToHashSet(),
            new HashSet<string> { "icon/steering", "icon/pause", "icon/coin", "flame1", "flame4", "slide1", "slide4", "texture/sky", "dial/needle", "panel" });
        Assert.Subset(catalogue.SoundNames.ToHashSet(), new HashSet<string> { "sound/click", "sound/engine", "music/menu", "music/driving" });
    }

    [Fact]
    public void Asking_again_returns_the_same_asset_however_the_name_is_spelt()
    {
        var catalogue = GameAssets.Catalogue();

        var first = catalogue.GetMesh("building:w=20,d=15,h=40,colour=#8899AA,seed=3");
        Assert.Same(first, catalogue.GetMesh("building:w=20,d=15,h=40,colour=#8899AA,seed=3"));
        // Case, spaces, the order of settings and 40.0 against 40 make no difference, so the cache
        // has to compare parsed settings, not the raw text. Only a changed value, such as seed 4,
        // gives another mesh.
        Assert.Same(first, catalogue.GetMesh("BUILDING: seed=3 , colour=#8899aa, h=40.0, d=15, w=20"));
        Assert.NotSame(first, catalogue.GetMesh("building:w=20,d=15,h=40,colour=#8899AA,seed=4"));
        // Writing out a default equals leaving it out: the tree's seed is 1 and the icon's size is
        // 256. Changing either default breaks these lines.
        Assert.Same(catalogue.GetMesh("tree"), catalogue.GetMesh("tree:seed=1"));
        Assert.Same(catalogue.GetPicture("icon/pause"), catalogue.GetPicture("icon/pause:size=256"));
        Assert.Same(catalogue.GetSound("sound/click"), catalogue.GetSound("Sound/Click"));
    }

    [Fact]
    public void Two_catalogues_share_nothing()
    {
        // Guards against a static cache, through which one catalogue would hand its objects to
        // another.
        Assert.NotSame(GameAssets.Catalogue().GetMesh("cone"), GameAssets.Catalogue().GetMesh("cone"));
    }

    [Fact]
    public void Settings_reach_the_recipe()
    {
        var catalogue = GameAssets.Catalogue();

        var building = catalogue.GetMesh("building:w=20,d=15,h=40,colour=#8899AA,seed=3");
        // The top may lie up to 4 above the requested height of 40, but not below it.
        Assert.InRange(building.Bounds.Max.Y, 40f, 44f);
        // The setting #8899AA split into its three channels; it must turn up among the vertex
        // colours of the body.
        Assert.Contains(new Rgba(0x88, 0x99, 0xAA), building.GetPart("body").Mesh.Colours.ToArray());
        var icon = catalogue.GetPicture("icon/pause:size=64");
        Assert.Equal((64, 64), (icon.Width, icon.Height));
        var slide = catalogue.GetPicture("slide2:w=320,h=180");
        Assert.Equal((320, 180), (slide.Width, slide.Height));
        var shirt = catalogue.GetMesh("passenger:shirt=#102030");
        Assert.Contains(new Rgba(0x10, 0x20, 0x30), shirt.GetPart("body").Mesh.Colours.ToArray());
        Assert.NotSame(catalogue.GetMesh("trafficcar:kind=van"), catalogue.GetMesh("trafficcar:kind=taxi"));
    }

    [Fact]
    public void Lookups_from_many_threads_build_an_asset_once()
    {
        var catalogue = GameAssets.Catalogue();
        var found = new object[16];

        // Each iteration writes only its own element, so the array needs no lock; the catalogue
        // alone has to cope with the 16 simultaneous requests.
        Parallel.For(0, found.Length, i => found[i] = catalogue.GetMesh("bus2"));

        Assert.All(found, model => Assert.Same(found[0], model));
    }

    [Fact]
    public void Building_everything_at_once_fills_the_cache()
    {
        var catalogue = GameAssets.Catalogue();
        // Fetched before everything is built, so that BuildAll must keep an asset already handed
        // out instead of replacing it.
        var before = catalogue.GetPicture("flame2");

        catalogue.BuildAll();

        Assert.Same(before, catalogue.GetPicture("flame2"));
        Assert.Same(catalogue.GetMesh("bus6"), catalogue.GetMesh("bus6"));
    }
}
