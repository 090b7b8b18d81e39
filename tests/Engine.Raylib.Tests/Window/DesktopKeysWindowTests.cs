namespace CityBus.Engine.Raylib.Tests;

using System.Diagnostics;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.UI;
using Xunit.Abstractions;

[Collection(WindowCollection.Name)]
public sealed class DesktopKeysWindowTests(ITestOutputHelper output) : IDisposable
{
    static readonly Rgba Sky = new(40, 120, 220);

    readonly string folder = Directory.CreateTempSubdirectory("window-shots-").FullName;

    sealed class Toasts : IToast
    {
        public List<string> Shown { get; } = new();

        public void ShowLongToast(string message) => Shown.Add(message);
    }

    /// <summary>One screen filled with a plain colour.</summary>
    static Game PlainScreen()
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("Plain", new CodeSceneSource(content =>
        {
            var canvas = content.Add(new SceneObject("Canvas"));
            canvas.AddComponent<Canvas>();
            var fill = canvas.AddChild(new SceneObject("Fill"));
            UiRect.Fill(fill.AddComponent<UiRect>());
            fill.AddComponent<Image>().Color = Sky;
        }));
        var game = new Game(catalogue);
        game.Start(0);
        return game;
    }

    static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));

    // Real key events through the X server; each key is held for a few frames so the window cannot miss it.
    static Process Press(params string[] keys)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (string key in keys)
            foreach (string arg in new[] { "keydown", key, "sleep", "0.15", "keyup", key, "sleep", "0.15" })
                start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    [WindowFact]
    public void F3_shows_the_frame_rate_and_F12_saves_a_dated_screenshot_named_in_a_toast()
    {
        if (!HasXdotool())
        {
            output.WriteLine("xdotool is not installed; the keys cannot be pressed");
            return;
        }
        using var game = PlainScreen();
        var toasts = new Toasts();
        game.AddService<IToast>(toasts);
        Process? keys = null;
        ImageData? screen = null;
        var started = DateTime.UtcNow.AddSeconds(-1);

        WindowHost.Run(game, new WindowHostOptions
        {
            MaxSeconds = 20,
            Audio = false,
            Assets = new BoxAssets(),
            Sounds = new BoxAssets(),
            ScreenshotFolder = folder,
            AfterFrame = f =>
            {
                if (f.Number == 3)
                    keys = Press("F3", "F12");
                var overlay = f.Game.GetService<FrameStatsOverlay>();
                if (toasts.Shown.Count > 0 && overlay is { Shown: true, Figures.Length: > 0 })
                {
                    screen = f.CaptureScreen();
                    f.Close();
                }
            },
        });
        keys?.WaitForExit(5000);
        keys?.Dispose();

        var stats = game.GetService<FrameStatsOverlay>()!;
        Assert.True(stats.Shown, "F3 did not show the overlay");
        Assert.Matches(@"^\d+ FPS  \d+\.\d ms \(max \d+\.\d\)$", stats.Figures);
        string shot = Assert.Single(Directory.GetFiles(folder));
        // Nothing is left in the working folder, where raylib puts its own F12 screenshots.
        Assert.DoesNotContain(Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot*.png"), f => File.GetLastWriteTimeUtc(f) >= started);
        Assert.Matches(@"City Bus \d{4}-\d\d-\d\d \d\d-\d\d-\d\d\.png$", shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
        Assert.Equal($"Screenshot saved: {shot}", Assert.Single(toasts.Shown));
        Assert.Contains($"Screenshot saved: {shot}", game.Log.Lines);
        // The overlay's dark panel sits over the plain screen at the top left.
        var corner = ScreenPixels.At(screen!, 20, 20);
        Assert.True(corner.R < Sky.R / 2 && corner.B < Sky.B / 2, $"no overlay at the top left: {corner}");
        Assert.Equal(Sky, ScreenPixels.At(screen!, 640, 400));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
