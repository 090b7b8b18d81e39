namespace CityBus.Engine.Settings;

/// <summary>The volumes the player sets (0–100, heard at once) and whether the game falls silent while its window is in the background.</summary>
public static class SoundSettings
{
    public static RangeSetting MasterVolume { get; } = new("MasterVolume", 0, 100, 100, step: 5);

    public static RangeSetting MusicVolume { get; } = new("MusicVolume", 0, 100, 80, step: 5);

    public static RangeSetting EffectsVolume { get; } = new("EffectsVolume", 0, 100, 100, step: 5);

    public static SwitchSetting MuteWhenUnfocused { get; } = new("MuteWhenUnfocused", true);

    public static IReadOnlyList<Setting> All { get; } = [MasterVolume, MusicVolume, EffectsVolume, MuteWhenUnfocused];
}
