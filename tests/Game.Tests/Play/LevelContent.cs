namespace CityBus.Game.Tests.Play;

using CityBus.Engine;
using CityBus.Engine.SceneFiles;

/// <summary>The level scenes as the game reads them: the two template files, built for a level number.</summary>
internal static class LevelContent
{
    public const string CareerFile = "scenes/levels/CareerLevel.scene.yaml";
    public const string StuntFile = "scenes/levels/StuntLevel.scene.yaml";

    public static SceneFileSource Source(string file, int level) => ShippedContent.Source(file, ShippedContent.Level(level));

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
