namespace CityBus.Game.Tests.Menus;

using CityBus.Engine;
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

    public static string Folder { get; } = FindContentFolder();

    static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BuildList.FileName)))
                return candidate;
        }
        throw new DirectoryNotFoundException("no content/build.yaml above " + AppContext.BaseDirectory);
    }

    static readonly SceneTypeRegistry Types = new(typeof(MainMenuScriptNew).Assembly);
    static readonly PrefabLibrary Prefabs = new(Folder);
    static readonly SceneGeneratorRegistry Generators = new();

    public static SceneFileSource Source(string file) =>
        new(Path.Combine(Folder, file), Types, Prefabs, Generators, SceneParameters.None);

    /// <summary>A game over the menu scenes from their files; the level scenes are small stand-ins.</summary>
    public static TestGame GameWithMenuFiles()
    {
        var fileScenes = Scenes.ToDictionary(s => s.Scene, s => Source(s.File));
        return new TestGame(name => fileScenes.GetValueOrDefault(name));
    }
}
