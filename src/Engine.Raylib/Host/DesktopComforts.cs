namespace CityBus.Engine.Raylib;

using System.Globalization;
using CityBus.Engine.UI;
using Raylib_cs;

/// <summary>
/// The window's own keys, read in this one place: F3 shows or hides the frame-rate overlay and F12 saves a
/// screenshot with the date in its name, which a toast then names. Both work on every screen.
/// </summary>
/// <remarks>
/// raylib answers F12 itself, as the frame is shown: it writes "screenshotNNN.png" (NNN counting its presses from
/// 000) into the folder the window opened in. That file is moved to its dated place, so nothing is left behind in
/// the player's working folder; only when raylib could not write it is the window captured here instead.
/// </remarks>
internal sealed class DesktopComforts
{
    readonly Game game;
    readonly string? screenshotFolder;
    readonly string title;
    readonly string raylibFolder = Directory.GetCurrentDirectory();
    int raylibShots;
    bool screenshotWanted;
    string? raylibShot;

    public DesktopComforts(Game game, WindowHostOptions options)
    {
        this.game = game;
        screenshotFolder = options.ScreenshotFolder;
        title = options.Title;
        var overlay = game.GetService<FrameStatsOverlay>();
        if (overlay == null)
        {
            overlay = new FrameStatsOverlay(game);
            game.AddService(overlay);
        }
        Overlay = overlay;
    }

    public FrameStatsOverlay Overlay { get; }

    /// <summary>Before the game's frame: the keys pressed since the last one.</summary>
    public void ReadKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
            Overlay.Toggle();
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            screenshotWanted = true;
            raylibShot = Path.Combine(raylibFolder, $"screenshot{raylibShots++:000}.png");
        }
    }

    /// <summary>A screenshot of the next frame shown, as F12 takes one.</summary>
    public void RequestScreenshot() => screenshotWanted = true;

    /// <summary>After the frame is shown: its time goes to the overlay, and a screenshot asked for is saved.</summary>
    public void AfterDraw()
    {
        Overlay.Record(Raylib.GetFrameTime());
        if (!screenshotWanted)
            return;
        screenshotWanted = false;
        SaveScreenshot();
    }

    void SaveScreenshot()
    {
        string? taken = raylibShot;
        raylibShot = null;
        if (screenshotFolder == null)
        {
            game.Log.Warning("no folder for screenshots was given; F12 saves nothing");
            if (taken != null)
                File.Delete(taken);
            return;
        }
        string path;
        string? error = null;
        try
        {
            Directory.CreateDirectory(screenshotFolder);
            path = ScreenshotFile.Next(screenshotFolder, title, DateTime.Now);
            if (taken != null && File.Exists(taken))
                File.Move(taken, path);
            else
                error = ScreenCapture.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            game.Log.Error($"Cannot save a screenshot in {screenshotFolder}: {e.Message}");
            return;
        }
        if (error != null)
        {
            game.Log.Error($"Cannot save the screenshot {path}: {error}");
            return;
        }
        game.Log.Write($"Screenshot saved: {path}");
        game.GetService<IToast>()?.ShowLongToast($"Screenshot saved: {path}");
    }
}

/// <summary>Names of screenshots: the game's title and the local date and time, never one that is taken.</summary>
internal static class ScreenshotFile
{
    public static string Next(string folder, string title, DateTime now)
    {
        string stem = $"{title} {now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture)}";
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"{stem} ({n}).png");
        return Path.GetFullPath(path);
    }
}
