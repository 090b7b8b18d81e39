namespace CityBus.Engine.Raylib;

using CityBus.Engine.Settings;
using Raylib_cs;

/// <summary>
/// The player's display settings in the window. With <see cref="WindowHostOptions.UseDisplaySettings"/> the window
/// opens at the kept size and place (when a monitor still shows that place), windowed or fullscreen, with the frame
/// cap and vertical sync, and follows each change of them at once; what the player does to the window itself (a
/// drag, a resize, F11) is kept back in the settings, so the next start finds the window as it was left. Without it
/// the window is the caller's (tests, benchmarks) and only F11 toggles fullscreen. Either way the sound learns
/// whether the window has the focus, and the settings screen learns the monitor's size.
/// </summary>
internal sealed class WindowDisplay : IDisposable
{
    // How much of the window must lie on a monitor for a remembered place to be used.
    const int VisibleMargin = 64;

    readonly Game game;
    readonly SettingsStore settings;
    readonly bool player;
    readonly DisplayBounds monitor;
    bool changed;
    bool applying;
    (int X, int Y) keptPlace;
    (int Width, int Height) keptSize;

    public WindowDisplay(Game game, WindowHostOptions options)
    {
        this.game = game;
        settings = game.Settings;
        player = options.UseDisplaySettings;
        OpenSize = player
            ? (settings.Get(DisplaySettings.WindowWidth), settings.Get(DisplaySettings.WindowHeight))
            : (Math.Max(320, options.Width), Math.Max(200, options.Height));
        settings.Changed += OnSettingChanged;
        monitor = game.GetService<DisplayBounds>() ?? new DisplayBounds();
        game.AddService(monitor);
    }

    /// <summary>The window's size when it opens.</summary>
    public (int Width, int Height) OpenSize { get; }

    /// <summary>The flags the window opens with.</summary>
    public ConfigFlags OpenFlags =>
        ConfigFlags.ResizableWindow | (player && settings.Get(DisplaySettings.VerticalSync) ? ConfigFlags.VSyncHint : 0);

    /// <summary>Once the window is open: its place, fullscreen and the frame cap.</summary>
    public void Opened()
    {
        keptSize = OpenSize;
        UpdateMonitor();
        if (!player)
        {
            Raylib.SetTargetFPS(0);
            return;
        }
        if (settings.IsStored(DisplaySettings.WindowX) && settings.IsStored(DisplaySettings.WindowY))
        {
            var place = (settings.Get(DisplaySettings.WindowX), settings.Get(DisplaySettings.WindowY));
            if (IsShownOnAMonitor(place, OpenSize, Monitors()))
                Raylib.SetWindowPosition(place.Item1, place.Item2);
            else
                game.Log.Write($"Display: no monitor shows the window's remembered place ({place.Item1}, {place.Item2}); it opens where the desktop puts it");
        }
        keptPlace = Place();
        Apply();
    }

    /// <summary>F11 or Alt+Return: kept as the display mode when the window is the player's.</summary>
    public void ToggleFullscreen()
    {
        if (!player)
        {
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        settings.Set(DisplaySettings.Mode, fullscreen ? DisplaySettings.Windowed : DisplaySettings.Fullscreen);
    }

    /// <summary>After each frame: changes of the settings applied, the window's own changes kept, the focus passed on.</summary>
    public void AfterFrame()
    {
        game.Audio.WindowFocused = Raylib.IsWindowFocused();
        if (!player)
            return;
        if (changed)
            Apply();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            return;
        // The windowed window as the player left it; fullscreen keeps the way back.
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size != keptSize)
        {
            keptSize = size;
            Keep(DisplaySettings.WindowWidth, size.Item1, DisplaySettings.WindowHeight, size.Item2);
        }
        var place = Place();
        if (place != keptPlace)
        {
            keptPlace = place;
            Keep(DisplaySettings.WindowX, place.X, DisplaySettings.WindowY, place.Y);
        }
    }

    void OnSettingChanged(Setting setting)
    {
        if (!applying && (setting == DisplaySettings.Mode || setting == DisplaySettings.WindowWidth || setting == DisplaySettings.WindowHeight
            || setting == DisplaySettings.FrameCap || setting == DisplaySettings.VerticalSync))
            changed = true;
    }

    void Apply()
    {
        changed = false;
        Raylib.SetTargetFPS(DisplaySettings.FramesPerSecond(settings));
        if (settings.Get(DisplaySettings.VerticalSync))
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);

        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        bool wanted = DisplaySettings.IsFullscreen(settings);
        var size = (settings.Get(DisplaySettings.WindowWidth), settings.Get(DisplaySettings.WindowHeight));
        if (fullscreen && !wanted)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = false;
        }
        if (!fullscreen && size != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowSize(size.Item1, size.Item2);
            keptSize = size;
        }
        if (!fullscreen && wanted)
            Raylib.ToggleBorderlessWindowed();
        UpdateMonitor();
    }

    // A value the window gave is written without being applied back to it.
    /// <summary>
    /// Keeps two of the window's values the player changed by moving or sizing it. No lambda here: one made in
    /// <see cref="AfterFrame"/> would allocate its captures every frame.
    /// </summary>
    void Keep(RangeSetting first, int firstValue, RangeSetting second, int secondValue)
    {
        applying = true;
        try
        {
            settings.Set(first, firstValue);
            settings.Set(second, secondValue);
        }
        finally
        {
            applying = false;
        }
    }

    void UpdateMonitor()
    {
        int at = Raylib.GetCurrentMonitor();
        monitor.Width = Raylib.GetMonitorWidth(at);
        monitor.Height = Raylib.GetMonitorHeight(at);
    }

    static (int X, int Y) Place()
    {
        var p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y);
    }

    static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>
    /// Whether a window of this size at this place shows enough of itself on one of the monitors to be grabbed
    /// (its title strip among it): a place from another desk's monitors would put it out of reach.
    /// </summary>
    internal static bool IsShownOnAMonitor((int X, int Y) place, (int Width, int Height) size,
        IEnumerable<(int X, int Y, int Width, int Height)> monitors)
    {
        foreach (var m in monitors)
        {
            long left = Math.Max(place.X, m.X), right = Math.Min((long)place.X + size.Width, (long)m.X + m.Width);
            bool topOnIt = place.Y >= m.Y && place.Y <= (long)m.Y + m.Height - VisibleMargin;
            if (topOnIt && right - left >= VisibleMargin)
                return true;
        }
        return false;
    }

    public void Dispose() => settings.Changed -= OnSettingChanged;
}
