namespace CityBus.Game;

/// <summary>The names of every scene the game loads, and the two numbered level families.</summary>
public static class SceneNames
{
    /// <summary>Build index of the start-up scene with the ad service.</summary>
    public const int StartupIndex = 0;

    /// <summary>Build index of the splash scene.</summary>
    public const int SplashIndex = 1;

    public const string Startup = "Startup";
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string ModeSelection = "ModeSelection";
    public const string LevelSelection = "LevelSelection";
    public const string LevelSelection1 = "LevelSelection1";
    public const string BusSelection = "BusSelection";
    public const string EnvironmentSelection = "Environment Selection";
    public const string GameOver = "Game Over";
    public const string Test = "Test";

    /// <summary>Levels per track.</summary>
    public const int LevelCount = 15;

    /// <summary>Career level scene: "Level4" for level 4 (decimal, no leading zeros).</summary>
    public static string Level(int number) => "Level" + number;

    /// <summary>Stunt level scene: "LevelStunt4" for level 4.</summary>
    public static string LevelStunt(int number) => "LevelStunt" + number;
}
