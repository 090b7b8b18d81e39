namespace CityBus.Engine;

/// <summary>How a game instance runs.</summary>
public sealed class GameOptions
{
    /// <summary>Preference file; null keeps preferences in memory only (tests).</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>Settings file, beside the preferences; null keeps settings in memory only (tests).</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Log file; null writes none.</summary>
    public string? LogPath { get; init; }

    public bool EchoLogToConsole { get; init; }

    /// <summary>
    /// Build asynchronously loaded scenes on a worker thread (the window host). Off: they are built on the main
    /// thread one frame after the request and activated the frame after, so headless runs are reproducible.
    /// </summary>
    public bool BackgroundSceneBuilds { get; init; }

    /// <summary>How long preference changes wait before they are written behind.</summary>
    public TimeSpan? PreferencesWriteDelay { get; init; }

    /// <summary>Reference resolution of the user interface.</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; init; } = new(1920, 1080);
}
