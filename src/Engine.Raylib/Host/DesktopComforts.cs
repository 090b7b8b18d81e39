namespace CityBus.Engine.Raylib;

using System.Globalization;
using CityBus.Engine.UI;
using Raylib_cs;

/// <summary>
/// What the window does for the host actions (<see cref="HostActions"/>, F3 and F12 unless rebound): show or hide the
/// frame-rate overlay, and save a screenshot with the date in its name, which a toast then names. Both work on
/// every screen.
/// </summary>
/// <remarks>
/// raylib answers the F12 key itself, as the frame is shown: it writes "screenshotNNN.png" (NNN counting its
/// presses in this process) into the folder the window opened in. A screenshot asked for just then takes that file to its
/// dated place; otherwise (the action is bound elsewhere, or a scenario drives the input) the file is removed, so
/// nothing is left in the player's working folder. Without such a file the window is captured here.
/// </remarks>
internal sealed class DesktopComforts
{
    readonly Game game;
    readonly string? screenshotFolder;
    readonly string title;
    readonly string raylibFolder = Directory.GetCurrentDirectory();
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

    /// <summary>Before the game's frame: whether raylib has just saved a screenshot of its own.</summary>
    public void ReadKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            raylibShot = RaylibsNewestShot();
    }

    // The one raylib wrote as the last frame was shown; its number is raylib's own count, so it is looked for.
    string? RaylibsNewestShot()
    {
        try
        {
            var since = DateTime.UtcNow.AddSeconds(-2);
            return new DirectoryInfo(raylibFolder).GetFiles("screenshot*.png")
                .Where(f => f.LastWriteTimeUtc >= since).MaxBy(f => f.LastWriteTimeUtc)?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A screenshot of the next frame shown, as F12 takes one.</summary>
    public void RequestScreenshot() => screenshotWanted = true;

    /// <summary>After the frame is shown: its time goes to the overlay, and the host actions of the frame are answered.</summary>
    public void AfterDraw()
    {
        Overlay.Record(Raylib.GetFrameTime());
        if (game.Actions.WentDown(HostActions.FrameStats))
            Overlay.Toggle();
        if (game.Actions.WentDown(HostActions.Screenshot))
            screenshotWanted = true;
        if (screenshotWanted)
        {
            screenshotWanted = false;
            SaveScreenshot();
        }
        else if (raylibShot != null)
        {
            DeleteQuietly(raylibShot);
        }
        raylibShot = null;
    }

    static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where raylib put it.
        }
    }

    void SaveScreenshot()
    {
        string? taken = raylibShot;
        if (screenshotFolder == null)
        {
            game.Log.Warning("no folder for screenshots was given; the screenshot is not saved");
            if (taken != null)
                DeleteQuietly(taken);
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
