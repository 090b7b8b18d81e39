/*
 * Sends real key presses to an open window and checks what F3 and F12 do: the frame rate overlay,
 * the saved screenshot, its toast and its log line. Show runs a plain one-colour game, starts the
 * key sender on another thread in frame 3, and closes the window once the expected toast and
 * overlay have appeared. It returns a Run record, from which the tests read the files, messages
 * and pixels. The keys come from the xdotool program, and without it the tests write a note and
 * return early.
 */
namespace CityBus.Engine.Raylib.Tests;

using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.UI;
using Xunit.Abstractions;

[Collection(WindowCollection.Name)]
public sealed class DesktopKeysWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Fills the whole screen, so a pixel that differs from it must have been drawn by something
    /// else, such as the overlay.
    /// </summary>
    static readonly Rgba Sky = new(40, 120, 220);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own empty
    /// folder and the files found there come from its run alone.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("window-shots-").FullName;

    /// <summary>
    /// Stands in for the toast display and keeps the messages, which Show also uses as the signal
    /// that a screenshot has been saved.
    /// </summary>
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

    /// <summary>
    /// The game is passed on still open because the tests read its log afterwards; disposing it is
    /// up to the test that called Show.
    /// </summary>
    sealed record Run(FrameStatsOverlay Stats, string[] Shots, List<string> Toasts, ImageData? Screen, Game Game);

    /// <summary>
    /// The plain screen in the window; after a few frames <paramref name="press"/> sends real keys, and the run ends
    /// once the toast has named a screenshot (and the overlay, when <paramref name="withStats"/>, shows its figures).
    /// </summary>
    Run Show(Action<string> press, bool withStats)
    {
        var game = PlainScreen();
        var toasts = new Toasts();
        // Added before the window runs, so the service is there by the time a key press causes a
        // message.
        game.AddService<IToast>(toasts);
        ImageData? screen = null;
        Task? keys = null;
        WindowHost.Run(game, new WindowHostOptions
        {
            MaxSeconds = 20,
            Audio = false,
            Assets = new BoxAssets(),
            Sounds = new BoxAssets(),
            ScreenshotFolder = folder,
            AfterFrame = f =>
            {
                // Sent from a worker because the key sequence sleeps between presses. Waiting for
                // it here would stall the frame loop, and the window could not handle the keys
                // meanwhile.
                if (f.Number == 3)
                    keys = Task.Run(() => press(xdotool!));
                var stats = f.Game.GetService<FrameStatsOverlay>();
                // Waits for results instead of a fixed number of frames, since the moment a real
                // key arrives varies. If nothing appears, MaxSeconds ends the run and the
                // assertions fail.
                if (toasts.Shown.Count > 0 && (!withStats || stats is { Shown: true, Figures.Length: > 0 }))
                {
                    // Captured before Close, while the window still has a picture to read.
                    screen = f.CaptureScreen();
                    f.Close();
                }
            },
        });
        // Gives the sender up to ten seconds to finish, so that its last key-up is sent before the
        // test goes on. An exception thrown on the worker surfaces here too.
        keys?.Wait(10_000);
        return new Run(game.GetService<FrameStatsOverlay>()!, Directory.GetFiles(folder), toasts.Shown, screen, game);
    }

    /// <summary>
    /// Null when the program is not found. Each test checks this before calling Show, which relies
    /// on a value being present.
    /// </summary>
    readonly string? xdotool = RealKeys.FindXdotool();

    [WindowFact]
    public void F3_shows_the_frame_rate_and_F12_held_a_moment_saves_a_dated_screenshot_named_in_a_toast()
    {
        if (xdotool == null)
        {
            output.WriteLine("xdotool is not installed; the keys cannot be pressed");
            return;
        }
        // One second is taken off to allow for file times that are coarser than the clock. Older
        // screenshots in the working folder fall before this moment and are ignored.
        var started = DateTime.UtcNow.AddSeconds(-1);

        // Held across frames, F12 also reaches raylib's own screenshot key.
        var run = Show(x => RealKeys.Send(x, "keydown", "F3", "sleep", "0.15", "keyup", "F3", "sleep", "0.15",
            "keydown", "F12", "sleep", "0.15", "keyup", "F12"), withStats: true);
        using var game = run.Game;

        Assert.True(run.Stats.Shown, "F3 did not show the overlay");
        // Matches a line such as "60 FPS  16.7 ms (max 18.2)", with two spaces after FPS.
        Assert.Matches(@"^\d+ FPS  \d+\.\d ms \(max \d+\.\d\)$", run.Stats.Figures);
        string shot = Assert.Single(run.Shots);
        Assert.Matches(@"City Bus \d{4}-\d\d-\d\d \d\d-\d\d-\d\d\.png$", shot);
        // A PNG file starts with the byte 0x89 followed by the letters PNG, so this checks the
        // content and not just the file name.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
        Assert.Equal($"Screenshot saved: {shot}", Assert.Single(run.Toasts));
        Assert.Contains($"Screenshot saved: {shot}", game.Log.Lines);
        // Nothing is left in the working folder, where raylib puts its own F12 screenshots.
        Assert.DoesNotContain(Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot*.png"), f => File.GetLastWriteTimeUtc(f) >= started);
        // The overlay's dark panel sits over the plain screen at the top left.
        var corner = ScreenPixels.At(run.Screen!, 20, 20);
        // Half of the background is 20 for red and 110 for blue; a see-through dark panel must
        // bring both below that. The point at (640, 400) must keep the exact background colour, so
        // the panel covers only its corner.
        Assert.True(corner.R < Sky.R / 2 && corner.B < Sky.B / 2, $"no overlay at the top left: {corner}");
        Assert.Equal(Sky, ScreenPixels.At(run.Screen!, 640, 400));
    }

    [WindowFact]
    public void A_quick_tap_of_F12_saves_the_window_too()
    {
        if (xdotool == null)
        {
            output.WriteLine("xdotool is not installed; the keys cannot be pressed");
            return;
        }

        // The press and release follow each other at once and may both fall within one frame, so
        // code that only looks at whether the key is down could miss them. F3 is not pressed,
        // hence no wait for the overlay.
        var run = Show(x => RealKeys.Send(x, "key", "F12"), withStats: false);
        using var game = run.Game;

        string shot = Assert.Single(run.Shots);
        Assert.Equal($"Screenshot saved: {shot}", Assert.Single(run.Toasts));
        Assert.True(new FileInfo(shot).Length > 1000, "the screenshot is empty");
    }

    /// <summary>
    /// xUnit calls this after each test, also after a failed one, so no screenshots stay behind.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);
}
