namespace CityBus.Engine.Raylib;

using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Assets.Pictures;

/// <summary>What the window needs from the asset catalogue: models and pictures by name.</summary>
public interface IRenderAssets
{
    /// <summary>The model of this name, or null (or a <see cref="KeyNotFoundException"/> saying why) when there is none.</summary>
    ModelData? GetModel(string name);

    /// <summary>The picture of this name, or null (or a <see cref="KeyNotFoundException"/> saying why) when there is none.</summary>
    ImageData? GetPicture(string name);
}
