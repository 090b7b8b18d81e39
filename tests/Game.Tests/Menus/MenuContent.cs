namespace CityBus.Game.Tests.Menus;

using CityBus.Engine.SceneFiles;

/// <summary>The game's content folder and the menu scenes' files, read as the game reads them.</summary>
internal static class MenuContent
{
    /// <summary>The menu scenes of the build list with their files.</summary>
    public static readonly (string Scene, string File)[] Scenes =
    [
        (SceneNames.Startup, "scenes/Startup.scene.yaml"),
        (SceneNames.Splash, "scenes/Splash.scene.yaml"),
        (SceneNames.MainMenu, "scenes/MainMenu.scene.yaml"),
        (SceneNames.ModeSelection, "scenes/ModeSelection.scene.yaml"),
        (SceneNames.LevelSelection, "scenes/LevelSelection.scene.yaml"),
        (SceneNames.LevelSelection1, "scenes/LevelSelection1.scene.yaml"),
        (SceneNames.BusSelection, "scenes/BusSelection.scene.yaml"),
        (SceneNames.GameOver, "scenes/GameOver.scene.yaml"),
        (SceneNames.Test, "scenes/Test.scene.yaml"),
        (SceneNames.EnvironmentSelection, "scenes/EnvironmentSelection.scene.yaml"),
    ];

    public static SceneFileSource Source(string file) => ShippedContent.Source(file);

    /// <summary>A game over the menu scenes from their files; the level scenes are small stand-ins.</summary>
    public static TestGame GameWithMenuFiles()
    {
        var fileScenes = Scenes.ToDictionary(s => s.Scene, s => Source(s.File));
        return new TestGame(name => fileScenes.GetValueOrDefault(name));
    }
}
