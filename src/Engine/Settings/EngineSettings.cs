namespace CityBus.Engine.Settings;

/// <summary>The settings the engine and its hosts apply; a game defines its own beside them.</summary>
public static class EngineSettings
{
    public static IReadOnlyList<Setting> All { get; } = [.. SoundSettings.All, .. DisplaySettings.All, .. QualitySettings.All];

    /// <summary>Defines them in the store and keeps the quality preset with its parts.</summary>
    public static void Define(SettingsStore store)
    {
        store.Define([.. All]);
        QualitySettings.Follow(store);
    }
}
