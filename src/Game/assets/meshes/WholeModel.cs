namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Meshes;

/// <summary>
/// A model's parts merged into one, each at its rest place: the renderer draws it in one go instead of once a part,
/// for things whose parts never move on their own (the city's moving cars and the people on the pavements).
/// </summary>
public static class WholeModel
{
    public const string Parts = "parts";
    public const string Apart = "apart";
    public const string Whole = "whole";

    /// <summary>The "parts" choice of a recipe: the parts apart (as drawn by default) or merged.</summary>
    public static RecipeSetting Setting() => RecipeSetting.Choice(Parts, Apart, Whole);

    public static ModelData Of(ModelData model, bool whole)
    {
        if (!whole)
            return model;
        var mesh = new MeshBuilder();
        foreach (var part in model.Parts)
            mesh.Append(part.Mesh, Matrix4x4.CreateTranslation(model.PivotInModel(part)));
        return ModelBuilder.Single(model.Name, mesh);
    }
}
