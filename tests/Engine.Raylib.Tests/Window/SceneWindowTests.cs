/*
 * Runs games in a real window through WindowHost.Run and checks the pixels, draw counts, log lines
 * and input that come out. BoxScene builds scenes of plain coloured boxes, which BoxAssets
 * supplies by name and ScreenPixels finds again in a captured frame by colour. Callbacks in the
 * options collect values into locals, or act on the game, while the window is open; the assertions
 * read those locals after Run has returned.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using Bench;
using CityBus.Engine.Rendering;
using CityBus.Game.Assets;
using Xunit.Abstractions;

/// <summary>
/// Tests of one xUnit collection run one after another and share its DisplayFixture, so these tests
/// never have two windows open at once.
/// </summary>
[Collection(WindowCollection.Name)]
public class SceneWindowTests(ITestOutputHelper output)
{
    static readonly Rgba Red = new(255, 0, 0);
    static readonly Rgba Blue = new(0, 0, 255);

    /// <summary>A camera at the origin looking along +z, and unlit boxes at the given places.</summary>
    static Game BoxScene(params (string Name, Vector3 Position, Rgba Colour, bool Static)[] boxes)
    {
        return TestScenes.Run(content =>
        {
            var camera = content.Add(new SceneObject("Camera"));
            // One unit up puts the camera level with the middle of the boxes, because BoxAssets
            // builds each from y = 0 to y = 2 above its object's position.
            camera.LocalPosition = new Vector3(0, 1, 0);
            camera.AddComponent<Camera>();
            var sky = content.Add(new SceneObject("Sky")).AddComponent<SceneEnvironment>();
            // Fog would shift the box colours, and the pixel checks accept a difference of only 30
            // per channel. Unlit below serves the same end.
            sky.FogDensity = 0f;
            foreach (var (name, position, colour, isStatic) in boxes)
            {
                var obj = content.Add(new SceneObject(name));
                obj.LocalPosition = position;
                var r = obj.AddComponent<MeshRenderer>();
                // BoxAssets parses what follows "box:" as the colour, so the text is cut to seven
                // characters, # and six digits. Boxes of one colour share a name and so one cached
                // model, which the single draw expected for copies relies on.
                r.Model = "box:" + colour.ToString()[..7];
                r.Unlit = true;
                r.Static = isStatic;
            }
        });
    }

    /// <summary>A few frames of a box scene in the window, without sound.</summary>
    static WindowHostOptions BoxWindow(int frames, Action<WindowFrame> afterFrame) => new()
    {
        MaxFrames = frames,
        Audio = false,
        Assets = new BoxAssets(),
        Sounds = new BoxAssets(),
        AfterFrame = afterFrame,
    };

    [WindowFact]
    public void Plus_x_is_drawn_on_the_right_of_the_window()
    {
        // One box is movable and the other static, so both kinds have to agree on which side +x
        // lies.
        using var game = BoxScene(("Right", new Vector3(4, 0, 12), Red, false), ("Left", new Vector3(-4, 0, 12), Blue, true));
        float? red = null, blue = null;

        WindowHost.Run(game, BoxWindow(3, f =>
            {
                var screen = f.CaptureScreen();
                red = ScreenPixels.MeanXOf(screen, Red, 30);
                blue = ScreenPixels.MeanXOf(screen, Blue, 30);
            }));

        Assert.NotNull(red);
        Assert.NotNull(blue);
        Assert.True(red > 640 && blue < 640, $"red (+x) at x={red}, blue (-x) at x={blue}");
    }

    [WindowFact]
    public void A_static_object_switched_off_after_loading_disappears_from_the_merged_scenery()
    {
        using var game = BoxScene(("Scenery", new Vector3(0, 0, 12), Red, true), ("Other", new Vector3(6, 0, 14), Blue, true));
        var redSeen = new List<bool>();

        WindowHost.Run(game, new WindowHostOptions
        {
            MaxFrames = 6,
            Audio = false,
            Assets = new BoxAssets(),
            Sounds = new BoxAssets(),
            AfterFrame = f =>
            {
                // Recorded before the switch below, so frame 2 still counts as seen and frame 3 is
                // the first without red.
                redSeen.Add(ScreenPixels.MeanXOf(f.CaptureScreen(), Red, 30) != null);
                if (f.Number == 2)
                    game.Find("Scenery")!.GetComponent<MeshRenderer>()!.Enabled = false;
            },
        });

        Assert.Equal([true, true, false, false, false, false], redSeen);
    }

    [WindowFact]
    public void Copies_of_a_moving_model_go_out_in_one_draw_and_each_shows_in_its_place()
    {
        float[] xs = [-6f, -2f, 2f, 6f];
        using var game = BoxScene([.. xs.Select((x, i) => ($"Red{i}", new Vector3(x, 0, 14), Red, false)), ("Blue", new Vector3(0, 3, 14), Blue, false)]);
        var seen = new List<(int Calls, bool[] Reds, bool Blue)>();

        WindowHost.Run(game, BoxWindow(3, f =>
            {
                var screen = f.CaptureScreen();
                var cam = f.Scene.Camera;
                var size = new Vector2(screen.Width, screen.Height);
                // Projects each object's position, which is the bottom of its box. Seen from
                // height 1, the line to (x, 0, 14) crosses the front face at z = 13 at y = 1 −
                // 13/14 ≈ 0.07, so the sampled pixel lies on the box, just above its lower edge.
                var reds = xs.Select(x => cam.WorldToScreen(new Vector3(x, 0, 14), size, out var p) && ScreenPixels.Near(ScreenPixels.At(screen, p.X, p.Y), Red, 30)).ToArray();
                seen.Add((f.MeshDrawCalls, reds, ScreenPixels.MeanXOf(screen, Blue, 30) != null));
            }));

        // The four red boxes are one instanced draw, the blue one its own; every frame, the same mesh stays whole.
        Assert.All(seen, s => Assert.Equal((2, true), (s.Calls, s.Blue)));
        Assert.All(seen, s => Assert.Equal([true, true, true, true], s.Reds));
    }

    [WindowFact]
    public void A_city_of_two_thousand_static_objects_takes_a_fraction_of_the_draw_calls()
    {
        using var game = TestScenes.GameWith(("City", content => content.Add(CityScene.Build(2000, seed: 5))));
        game.AddService(GameAssets.Catalogue());
        game.Start(0);
        int drawCalls = 0, chunks = 0;

        var result = WindowHost.Run(game, new WindowHostOptions
        {
            MaxFrames = 3,
            Audio = false,
            AfterFrame = f =>
            {
                drawCalls = f.MeshDrawCalls;
                chunks = f.StaticChunks;
            },
        });

        output.WriteLine($"{drawCalls} mesh draw calls, {chunks} merged meshes, {result}");
        // One call per object would be 2,000; merged by district it is a small fraction of that.
        Assert.True(chunks > 0);
        // The lower bound matters too: a run that drew no mesh at all would otherwise pass as a
        // saving.
        Assert.InRange(drawCalls, 1, 200);
    }

    [WindowFact]
    public void The_window_closes_when_the_game_quits()
    {
        using var game = BoxScene();
        var result = WindowHost.Run(game, new WindowHostOptions
        {
            MaxFrames = 100,
            Audio = false,
            Assets = new BoxAssets(),
            Sounds = new BoxAssets(),
            AfterFrame = f =>
            {
                if (f.Number == 3)
                    game.Quit();
            },
        });

        // Quit is called after frame 3 and no frame may follow. Had it been ignored, the run would
        // have gone on to MaxFrames and reported 100.
        Assert.Equal(3, result.Frames);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_logged_and_the_run_goes_on()
    {
        using var game = BoxScene();
        // Nothing can be created under /proc, so the save has to fail. With QuitAfterScreenshot
        // off, only MaxFrames ends the run.
        var result = WindowHost.Run(game, new WindowHostOptions
        {
            MaxFrames = 5,
            Audio = false,
            Assets = new BoxAssets(),
            Sounds = new BoxAssets(),
            ScreenshotPath = "/proc/no-such-place/shot.png",
            ScreenshotAt = 0,
            QuitAfterScreenshot = false,
        });

        Assert.Null(result.ScreenshotSaved);
        Assert.Equal(5, result.Frames);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("Error: Cannot save the screenshot /proc/no-such-place/shot.png", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Escape_reaches_the_game_and_does_not_close_the_window_and_a_click_presses_a_button()
    {
        // Without the tool the test returns early and passes, leaving only the note in its output.
        if (RealKeys.FindXdotool() is not string xdotool)
        {
            output.WriteLine("xdotool is not installed; real keyboard and mouse events cannot be sent");
            return;
        }
        using var game = new Game(DemoScene.Catalogue());
        game.AddService(GameAssets.Catalogue());
        game.Start(0);
        bool escapeSeen = false;
        int clicks = 0;
        game.Find("PlayButton")!.GetComponent<CityBus.Engine.UI.Button>()!.Clicked += () => clicks++;
        Vector2 play = default;

        var result = WindowHost.Run(game, new WindowHostOptions
        {
            Title = "Input under test",
            MaxFrames = 40,
            Audio = false,
            AfterInput = input => escapeSeen |= input.IsKeyHeld(Key.Escape),
            AfterFrame = f =>
            {
                // Events are spread over frames because they travel through the display server and
                // are seen only when a later frame reads input. Escape stays down from frame 4 to
                // 8 and the mouse button from 12 to 18; the button's centre must be known before
                // the press.
                switch (f.Number)
                {
                    case 2:
                        play = game.Ui.CenterOf(game.Find("PlayButton")!);
                        break;
                    case 4:
                        RealKeys.Send(xdotool, "keydown", "Escape");
                        break;
                    case 8:
                        RealKeys.Send(xdotool, "keyup", "Escape");
                        break;
                    case 12:
                        // The window is the focused one; its own coordinates keep this independent of where it sits.
                        RealKeys.Send(xdotool, "getwindowfocus", "mousemove", "--window", "%1", $"{play.X:0}", $"{play.Y:0}", "mousedown", "1");
                        break;
                    case 18:
                        RealKeys.Send(xdotool, "mouseup", "1");
                        break;
                }
            },
        });

        // Raylib closes a window on Escape by default, so reaching all 40 frames shows that the
        // host has turned that off.
        Assert.Equal(40, result.Frames);
        Assert.True(escapeSeen, "the game saw Escape held");
        Assert.Equal(1, clicks);
    }
}
