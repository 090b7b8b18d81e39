namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.SceneFiles;
using CityBus.Game.Assets;
using CityBus.Platform;
using CityBus.Platform.GameServices;

/// <summary>How the composition root wants the game set up.</summary>
public sealed class GameSetupOptions
{
    public required string ContentFolder { get; init; }

    /// <summary>Preference file; null keeps preferences in memory (tests).</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>Settings file (sound, display, quality, controls); null keeps them in memory (tests).</summary>
    public string? SettingsPath { get; init; }

    public string? LogPath { get; init; }

    public bool EchoLog { get; init; }

    /// <summary>Build asynchronously loaded scenes off the main thread (the window); headless runs stay reproducible.</summary>
    public bool BackgroundSceneBuilds { get; init; }

    /// <summary>The bot drives every level it enters.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Folder for the platform stand-ins' own files (game services); null keeps them in memory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Settings of the local ad network, consent and game services; null takes the defaults.</summary>
    public PlatformSettings? Platform { get; init; }

    /// <summary>The scene the start-up hands over to instead of the splash; null for the splash.</summary>
    public string? StartScene { get; init; }
}

/// <summary>The content could not be loaded; the message is one line for the player.</summary>
public sealed class GameSetupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Creates a ready game: the build list and scene files of the content folder, the component types of the engine,
/// the platform stand-ins and the game's scripts, the game's assets in the asset catalogue, and the platform services. Every new game
/// starts the scripts' statics fresh.
/// </summary>
public static class GameSetup
{
    public static Game CreateGame(GameSetupOptions options, IHostServices? host = null)
    {
        GameStatics.ResetAll();
        KeptTexts.PrepareOnce();
        var types = new SceneTypeRegistry(typeof(GameSetup).Assembly, typeof(CityBus.Platform.Vehicles.VehicleController).Assembly);
        var generators = new SceneGeneratorRegistry();
        foreach (var generator in GameGenerators())
            generators.Register(generator);
        GameContent content;
        try
        {
            content = ContentLoader.Load(options.ContentFolder, types, generators);
        }
        catch (SceneBuildException e)
        {
            throw new GameSetupException(e.Message, e);
        }

        var game = new Game(content.Catalogue, new GameOptions
        {
            PreferencesPath = options.PreferencesPath,
            SettingsPath = options.SettingsPath,
            LogPath = options.LogPath,
            EchoLogToConsole = options.EchoLog,
            BackgroundSceneBuilds = options.BackgroundSceneBuilds,
        }, host);
        DrivingActions.Define(game.Actions.Bindings);
        DrivingSettings.Define(game.Settings);
        game.AddService(content);
        game.AddService(GameAssets.Catalogue());
        PlatformServices.Install(game, options.Platform ?? DefaultPlatformSettings(options.DataFolder));
        LinkDialog.Install(game);
        Autopilot.Install(game, options.Autopilot);
        if (options.StartScene != null)
            game.AddService(new StartScene(options.StartScene));
        CurrentGame.Use(game);
        return game;
    }

    static PlatformSettings DefaultPlatformSettings(string? dataFolder) => new()
    {
        GameServices = new GameServicesSettings
        {
            StateFile = dataFolder == null ? null : Path.Combine(dataFolder, "game-services.json"),
            Achievements = GameServicesConsole.Achievements,
            Leaderboards = GameServicesConsole.Leaderboards,
        },
    };

    /// <summary>Every scene generator the game's scripts define (the level builders).</summary>
    static IEnumerable<ISceneGenerator> GameGenerators() =>
        typeof(GameSetup).Assembly.GetTypes()
            .Where(t => typeof(ISceneGenerator).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (ISceneGenerator)Activator.CreateInstance(t)!);

    /// <summary>The content folder next to the program, or in a folder above it (a source checkout).</summary>
    public static string? FindContentFolder(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.yaml")))
                return candidate;
        }
        return null;
    }
}
