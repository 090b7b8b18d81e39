namespace CityBus.Engine.Raylib;

using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.Assets.Sounds;

/// <summary>
/// The window's view of the game's asset catalogue, the registry that the game's set-up filled with its recipes
/// and registered as a game service.
/// </summary>
public sealed class CatalogueAssets(AssetCatalogue catalogue) : IRenderAssets, ISoundAssets
{
    public AssetCatalogue Catalogue { get; } = catalogue;

    /// <summary>The assets of a running game, as the window finds them; without a catalogue every name is reported missing.</summary>
    public static CatalogueAssets Of(Game game) => new(game.GetService<AssetCatalogue>() ?? new AssetCatalogue());

    // A bad name is reported with the catalogue's own explanation.
    public ModelData GetModel(string name) => Catalogue.GetMesh(name);

    public ImageData GetPicture(string name) => Catalogue.GetPicture(name);

    public AudioClipData? GetSound(string name) => Catalogue.TryGetSound(name, out var clip) ? clip : null;
}
