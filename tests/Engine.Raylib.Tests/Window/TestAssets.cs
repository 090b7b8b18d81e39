namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using CityBus.Engine.Assets.Meshes;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.Assets.Sounds;

/// <summary>Plain coloured boxes by name ("box:#RRGGBB"), so a test can find each thing on screen by its colour.</summary>
internal sealed class BoxAssets : IRenderAssets, ISoundAssets
{
    readonly Dictionary<string, ModelData> models = new();

    public ModelData? GetModel(string name)
    {
        if (models.TryGetValue(name, out var model))
            return model;
        if (!name.StartsWith("box:", StringComparison.Ordinal) || !Rgba.TryParse(name[4..], out var colour))
            return null;
        var mesh = new MeshBuilder();
        mesh.AddBox(new Vector3(0, 1, 0), new Vector3(2, 2, 2), colour);
        return models[name] = ModelBuilder.Single(name, mesh);
    }

    public ImageData? GetPicture(string name) => null;

    public AudioClipData? GetSound(string name) => null;
}
