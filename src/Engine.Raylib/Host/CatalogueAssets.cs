namespace CityBus.Engine.Raylib;

using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.Assets.Sounds;

/// <summary>
/// The window's view of the game's asset catalogue: the one registered as a game service, or a catalogue of its
/// own (every asset is generated from its name, so a fresh one makes the same things).
/// </summary>
public sealed class CatalogueAssets(AssetCatalogue catalogue) : IRenderAssets, ISoundAssets
{
    public AssetCatalogue Catalogue { get; } = catalogue;

    /// <summary>The assets of a running game, as the window finds them.</summary>
    public static CatalogueAssets Of(Game game) => new(game.GetService<AssetCatalogue>() ?? new AssetCatalogue());

    // A bad name is reported with the catalogue's own explanation.
    public ModelData GetModel(string name) => Catalogue.GetMesh(name);

    public ImageData GetPicture(string name) => Catalogue.GetPicture(name);

    public AudioClipData? GetSound(string name) => Catalogue.TryGetSound(name, out var clip) ? clip : null;
}
