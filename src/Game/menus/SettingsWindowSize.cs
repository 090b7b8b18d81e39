namespace CityBus.Game;

using System.Globalization;
using CityBus.Engine;
using CityBus.Engine.Settings;

/// <summary>
/// The window's size on the settings screen: the size it keeps for windowed play ("1280 × 720"), stepped through
/// the presets that fit on the monitor the window host reports (all of them headless).
/// </summary>
public sealed class SettingsWindowSize(Game game) : SettingsValue
{
    public const string Key = "WindowSize";

    public override string Describe()
    {
        var s = game.Settings;
        return string.Create(CultureInfo.InvariantCulture, $"{s.Get(DisplaySettings.WindowWidth)} × {s.Get(DisplaySettings.WindowHeight)}");
    }

    public override void Step(int direction)
    {
        var monitor = game.GetService<DisplayBounds>();
        var fits = monitor == null ? (int.MaxValue, int.MaxValue) : (monitor.Width, monitor.Height);
        var (width, height) = DisplaySettings.NextSize(game.Settings, direction, fits);
        game.Settings.Set(DisplaySettings.WindowWidth, width);
        game.Settings.Set(DisplaySettings.WindowHeight, height);
    }
}
