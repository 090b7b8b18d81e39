/*
 * Runs the demo scene in a real window and checks the pixels it draws. RunDemo starts the game,
 * lets WindowHost run 14 frames and, in frame 12, collects the picture, the widget rectangles, the
 * text overflows and the draw call count into a Seen record. The tests then look up colours at
 * points inside those rectangles, so they follow the layout instead of fixed positions wherever a
 * widget is involved. One test looks closely at 1280 by 720, the other checks that the layout
 * scales to 1920 by 1080.
 */
namespace CityBus.Engine.Raylib.Tests;

using Bench;
using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.UI;
using CityBus.Game.Assets;
using Xunit.Abstractions;

/// <summary>
/// xUnit runs the tests of one collection one after another, so the window tests that share this
/// name do not open their windows at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public class DemoWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// All but Result come from frame 12; Result describes the whole run and is only known once the
    /// window has closed.
    /// </summary>
    sealed record Seen(ImageData Screen, Dictionary<string, ScreenRect> Rects, List<TextOverflow> Overflows, int DrawCalls, WindowRunResult Result);

    /// <summary>Runs the demo for some frames with the pointer held on the pressed-look button and captures frame 12.</summary>
    static Seen RunDemo(int width, int height, string? screenshot = null)
    {
        using var game = new Game(DemoScene.Catalogue());
        // Registered before Start, so the asset catalogue is already in place when the first scene
        // is started.
        game.AddService(GameAssets.Catalogue());
        game.Start(0);
        ImageData? screen = null;
        Dictionary<string, ScreenRect>? rects = null;
        List<TextOverflow>? overflows = null;
        int drawCalls = 0;
        var result = WindowHost.Run(game, new WindowHostOptions
        {
            Title = "Demo under test",
            Width = width,
            Height = height,
            MaxFrames = 14,
            Audio = false,
            ScreenshotPath = screenshot,
            ScreenshotAt = 0,
            QuitAfterScreenshot = false,
            AfterInput = _ => DemoScene.HoldPointerOnPressedButton(game),
            AfterFrame = frame =>
            {
                // By frame 12 the held pointer has had several frames to bring out the pressed
                // look, and two frames remain before the limit. The picture and the rectangles are
                // taken in the same frame so that they match each other.
                if (frame.Number != 12)
                    return;
                screen = frame.CaptureScreen();
                drawCalls = frame.MeshDrawCalls;
                overflows = game.Ui.FindTextOverflows();
                // Each name must exist in the demo scene, since the result of Find is used without
                // a null check. Renaming one of these widgets in the scene means changing it here
                // too.
                rects = new[] { "PlayButton", DemoScene.PressedButtonName, "LockedButton", "VolumeSlider", "ZoneFill", "ControlsPanel", "InfoPanel", "TitleBar" }
                    .ToDictionary(n => n, n => game.Ui.GetScreenRect(game.Find(n)!));
            },
        });
        // The captured values stay null if the run ends before frame 12, so MaxFrames must stay
        // above that number.
        return new Seen(screen!, rects!, overflows!, drawCalls, result);
    }

    [WindowFact]
    public void The_demo_draws_its_street_and_its_widgets_where_the_layout_puts_them()
    {
        // The folders do not exist yet, so saving also has to create them. The process id keeps
        // test runs going on at the same time out of each other's files.
        string shot = Path.Combine(Path.GetTempPath(), $"window-test-{Environment.ProcessId}", "nested", "demo.png");
        var seen = RunDemo(1280, 720, shot);
        var s = seen.Screen;
        output.WriteLine($"{seen.Result}; mesh draw calls {seen.DrawCalls}");

        Assert.Equal(1280, s.Width);
        Assert.True(ScreenPixels.DistinctColours(s) > 200, "the window is not blank");
        Assert.True(seen.DrawCalls > 3, "the street was drawn");

        // Buttons: the normal one shows the accent colour, the held one its pressed look, the locked one greyed.
        var play = ScreenPixels.Inside(s, seen.Rects["PlayButton"], 0.08f, 0.5f);
        var pressed = ScreenPixels.Inside(s, seen.Rects[DemoScene.PressedButtonName], 0.08f, 0.5f);
        var locked = ScreenPixels.Inside(s, seen.Rects["LockedButton"], 0.08f, 0.5f);
        Assert.True(ScreenPixels.Near(play, DemoScene.Accent, 10), $"PLAY shows {play}");
        Assert.True(ScreenPixels.Near(pressed, new Rgba(205, 133, 0), 14), $"the pressed button shows {pressed}");
        // The greyed look has no exact expected colour; it only has to be clearly different from
        // both the normal and the pressed button.
        Assert.True(ScreenPixels.Distance(locked, DemoScene.Accent) > 60 && ScreenPixels.Distance(locked, pressed) > 30, $"the locked button shows {locked}");

        // Just outside the button is the panel, not the button.
        var beside = ScreenPixels.At(s, seen.Rects["PlayButton"].Left - 6, seen.Rects["PlayButton"].Center.Y);
        Assert.True(ScreenPixels.Distance(beside, DemoScene.Accent) > 150, $"beside PLAY shows {beside}");

        // The slider is filled to 65 %, the zone indicator 62 % of a turn clockwise from the top.
        var slider = seen.Rects["VolumeSlider"];
        // 30 % along lies inside the filled 65 % and 85 % lies beyond it, both far enough from the
        // end of the fill not to hit its edge.
        Assert.True(ScreenPixels.Near(ScreenPixels.Inside(s, slider, 0.3f, 0.5f), DemoScene.Accent, 10));
        Assert.False(ScreenPixels.Near(ScreenPixels.Inside(s, slider, 0.85f, 0.5f), DemoScene.Accent, 40));
        var zone = seen.Rects["ZoneFill"];
        var green = new Rgba(70, 230, 120);
        Assert.True(ScreenPixels.Near(ScreenPixels.Inside(s, zone, 0.8f, 0.5f), green, 25), "three o'clock is filled");
        Assert.True(ScreenPixels.Near(ScreenPixels.Inside(s, zone, 0.5f, 0.8f), green, 25), "six o'clock is filled");
        // A fill of 62 % ends at about 223 degrees. Three o'clock is at 90 and six o'clock at 180,
        // both covered, while this point lies at about 309 degrees and is not.
        Assert.False(ScreenPixels.Near(ScreenPixels.Inside(s, zone, 0.25f, 0.3f), green, 60), "ten o'clock is not filled yet");

        // Between the panels the 3D street shows through.
        var street = ScreenPixels.At(s, 640, 600);
        Assert.True(ScreenPixels.Distance(street, DemoScene.Accent) > 100, $"the street shows {street}");

        Assert.Empty(seen.Overflows);
        // The result holds the absolute path, so the expected one is made absolute before
        // comparing.
        Assert.Equal(Path.GetFullPath(shot), seen.Result.ScreenshotSaved);
        Assert.True(new FileInfo(shot).Length > 10_000);
        // Goes up two levels, from the file past "nested" to the folder named after the process,
        // so everything created for this test is removed.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(shot))!, recursive: true);
    }

    [WindowFact]
    public void At_1920_by_1080_every_text_fits_and_the_buttons_are_where_the_layout_puts_them()
    {
        var seen = RunDemo(1920, 1080);

        Assert.Empty(seen.Overflows);
        Assert.Equal(1920, seen.Screen.Width);
        var play = seen.Rects["PlayButton"];
        // The width must grow with the window. A layout that kept the button at a small fixed size
        // could still pass the colour check below, but not this one.
        Assert.True(play.Width > 400, $"the PLAY button is laid out at full scale: {play}");
        Assert.True(ScreenPixels.Near(ScreenPixels.Inside(seen.Screen, play, 0.08f, 0.5f), DemoScene.Accent, 10));
    }
}
