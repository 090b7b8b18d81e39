namespace CityBus.Engine.Settings;

/// <summary>
/// How the window shows the game: windowed or fullscreen, the window's size and place (remembered as the player
/// leaves them), a frame cap, vertical sync, and the size of the user interface. The window host applies them.
/// </summary>
public static class DisplaySettings
{
    public const string Windowed = "windowed";
    public const string Fullscreen = "fullscreen";
    public const string Unlimited = "unlimited";

    public static ChoiceSetting Mode { get; } = new("DisplayMode", Windowed, (Windowed, "WINDOWED"), (Fullscreen, "FULLSCREEN"));

    /// <summary>The windowed size; fullscreen keeps it for the way back.</summary>
    public static RangeSetting WindowWidth { get; } = new("WindowWidth", 480, 16384, 1280);

    public static RangeSetting WindowHeight { get; } = new("WindowHeight", 270, 16384, 720);

    /// <summary>Where the windowed window's top-left corner was; read only when stored, and only when a monitor shows it.</summary>
    public static RangeSetting WindowX { get; } = new("WindowX", -65536, 65536, 0);

    public static RangeSetting WindowY { get; } = new("WindowY", -65536, 65536, 0);

    /// <summary>Frames per second at most; "unlimited" leaves it to vertical sync (or to the machine).</summary>
    public static ChoiceSetting FrameCap { get; } = new("FrameCap", Unlimited, ("30", "30"), ("60", "60"), ("120", "120"), (Unlimited, "UNLIMITED"));

    public static SwitchSetting VerticalSync { get; } = new("VerticalSync", true);

    /// <summary>The user interface's size, in percent of its fitted size.</summary>
    public static RangeSetting UiScale { get; } = new("UiScale", 90, 150, 100, step: 10, unit: "%");

    /// <summary>The sizes the settings screen offers for the window, smallest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> SizePresets { get; } =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    public static IReadOnlyList<Setting> All { get; } =
        [Mode, WindowWidth, WindowHeight, WindowX, WindowY, FrameCap, VerticalSync, UiScale];

    /// <summary>The frame cap as frames per second; 0 for none.</summary>
    public static int FramesPerSecond(SettingsStore store) =>
        int.TryParse(store.Get(FrameCap), System.Globalization.CultureInfo.InvariantCulture, out int fps) ? fps : 0;

    public static bool IsFullscreen(SettingsStore store) => store.Get(Mode) == Fullscreen;

    /// <summary>The next preset size up (+1) or down (−1) from the kept window size, among those that fit in <paramref name="fitsIn"/>.</summary>
    public static (int Width, int Height) NextSize(SettingsStore store, int direction, (int Width, int Height) fitsIn)
    {
        var sizes = SizePresets.Where(s => s.Width <= fitsIn.Width && s.Height <= fitsIn.Height).ToList();
        if (sizes.Count == 0)
            sizes.Add(SizePresets[0]);
        long area = (long)store.Get(WindowWidth) * store.Get(WindowHeight);
        if (direction > 0)
            return sizes.FirstOrDefault(s => (long)s.Width * s.Height > area, sizes[^1]);
        return sizes.LastOrDefault(s => (long)s.Width * s.Height < area, sizes[0]);
    }
}
