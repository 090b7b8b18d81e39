namespace CityBus.Game.Tests.Play;

using CityBus.Engine;
using CityBus.Engine.SceneFiles;
using CityBus.Game.Tests.Menus;

/// <summary>The level scenes as the game reads them: the two template files, built for a level number.</summary>
internal static class LevelContent
{
    public const string CareerFile = "scenes/levels/CareerLevel.scene.yaml";
    public const string StuntFile = "scenes/levels/StuntLevel.scene.yaml";

    static readonly SceneTypeRegistry Types = new(typeof(GameplayScript).Assembly, typeof(CityBus.Platform.Vehicles.VehicleController).Assembly);
    static readonly PrefabLibrary Prefabs = new(MenuContent.Folder);
    static readonly SceneGeneratorRegistry Generators = NewGenerators();

    static SceneGeneratorRegistry NewGenerators()
    {
        var generators = new SceneGeneratorRegistry();
        generators.Register(new LevelLayoutGenerator());
        generators.Register(new CityGenerator());
        return generators;
    }

    public static SceneFileSource Source(string file, int level) =>
        new(Path.Combine(MenuContent.Folder, file), Types, Prefabs, Generators,
            new SceneParameters(new Dictionary<string, string> { ["level"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture) }));

    /// <summary>The scene source of a level scene name ("Level4", "LevelStunt2"), or null for any other scene.</summary>
    public static ISceneSource? SourceOf(string scene)
    {
        if (scene.StartsWith("LevelStunt", StringComparison.Ordinal) && int.TryParse(scene["LevelStunt".Length..], out int stunt))
            return Source(StuntFile, stunt);
        if (scene.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(scene["Level".Length..], out int career))
            return Source(CareerFile, career);
        return null;
    }

    /// <summary>A game whose level scenes come from their files; the menus are small stand-ins.</summary>
    public static TestGame GameWithLevelFiles() => new(SourceOf);
}
