namespace CityBus.Engine.Raylib;

using System.Diagnostics;
using CityBus.Engine.Settings;
using Raylib_cs;

/// <summary>
/// Runs a game in a desktop window: samples input, runs the game's frame, draws the 3D scene and the user
/// interface, plays the sounds, and saves a screenshot when asked. Escape belongs to the game (its back key), so
/// only closing the window, the game quitting, or a limit ends the run. F11 or Alt+Enter toggles fullscreen; F3
/// and F12 show the frame rate and save a screenshot (see <see cref="DesktopComforts"/>).
/// </summary>
public static class WindowHost
{
    /// <summary>
    /// True when a window can open here. Opening one without an X server kills the process outright, so callers
    /// ask first and fall back to the headless host, or skip, with <paramref name="reason"/>.
    /// </summary>
    public static bool CanOpenWindow(out string reason) => DisplayCheck.CanOpenWindow(out reason);

    /// <summary>
    /// Opens the window, runs frames until it closes, the game quits, <see cref="WindowHostOptions.BeforeFrame"/>
    /// says stop or a limit is reached, then closes it. The caller starts the game's first scene.
    /// </summary>
    public static WindowRunResult Run(Game game, WindowHostOptions? options = null)
    {
        options ??= new WindowHostOptions();
        if (!CanOpenWindow(out string reason))
            throw new WindowUnavailableException(reason);

        var desktop = game.Host as DesktopHostServices;
        if (desktop != null)
            desktop.Log ??= game.Log.Write;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var display = new WindowDisplay(game, options);
        Raylib.SetConfigFlags(display.OpenFlags);
        Raylib.InitWindow(display.OpenSize.Width, display.OpenSize.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DisplaySettings.WindowWidth.Min, DisplaySettings.WindowHeight.Min);
        display.Opened();
        if (options.Fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            Raylib.ToggleBorderlessWindowed();

        // The display's frames do not fall on the physics steps: show moving bodies between their last two.
        game.Physics.Interpolation = true;
        var resources = new WindowResources(game, options);
        var frame = new WindowFrame(game, resources.Scene, resources.Ui);
        var clock = Stopwatch.StartNew();
        var stages = new StageClock();
        var measured = new Stopwatch();
        long frames = 0, measuredFrames = 0;
        string? screenshotSaved = null;
        bool screenshotDone = options.ScreenshotPath == null;
        if (options.MeasureFromFrame <= 0)
            measured.Start();
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose() || game.QuitRequested || desktop?.QuitRequested == true || frame.CloseRequested)
                    break;
                if (options.MaxFrames is long maxFrames && frames >= maxFrames)
                    break;
                if (options.MaxSeconds is double maxSeconds && clock.Elapsed.TotalSeconds >= maxSeconds)
                    break;
                if (options.BeforeFrame != null && !options.BeforeFrame())
                    break;

                resources.Comforts.ReadKeys();
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                resources.Ui.BeginFrame(width, height);
                if (options.SampleInput)
                    resources.Input.Sample(game.Input);
                options.AfterInput?.Invoke(game.Input);
                stages.Start();
                game.Frame(frames == 0 ? 0f : options.FixedFrameInterval ?? Raylib.GetFrameTime());
                // The engine takes F11 and Alt+Return as host keys, so they reach no action of the game.
                if (game.Input.FullscreenToggleRequested)
                    display.ToggleFullscreen();
                stages.Mark();

                if (resources.SceneTarget(width, height) is RenderTexture2D target)
                {
                    // The 3D scene at the preset's scale, stretched over the window; the interface at full size on top.
                    Raylib.BeginTextureMode(target);
                    resources.Scene.Draw(target.Texture.Width, target.Texture.Height);
                    Raylib.EndTextureMode();
                    Raylib.BeginDrawing();
                    Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                        new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Color.White);
                }
                else
                {
                    Raylib.BeginDrawing();
                    resources.Scene.Draw(width, height);
                }
                if (options.FinishStages)
                    GlFinish.Now();
                stages.Mark();
                resources.Ui.Draw(width, height);
                if (options.FinishStages)
                    GlFinish.Now();
                stages.Mark();
                Raylib.EndDrawing();
                resources.Comforts.AfterDraw();
                display.AfterFrame();
                stages.Mark();
                frames++;
                if (measured.IsRunning)
                    measuredFrames++;
                else if (frames >= options.MeasureFromFrame)
                    measured.Start();

                if (!screenshotDone && clock.Elapsed.TotalSeconds >= options.ScreenshotAt)
                {
                    screenshotDone = true;
                    string? error = ScreenCapture.Save(options.ScreenshotPath!);
                    if (error == null)
                    {
                        screenshotSaved = Path.GetFullPath(options.ScreenshotPath!);
                        game.Log.Write($"Screenshot saved: {screenshotSaved}");
                    }
                    else
                    {
                        game.Log.Error($"Cannot save the screenshot {options.ScreenshotPath}: {error}");
                    }
                    if (options.QuitAfterScreenshot)
                        break;
                }

                if (options.AfterFrame != null)
                {
                    frame.Number = frames;
                    frame.Width = width;
                    frame.Height = height;
                    frame.SceneSize = resources.SceneTarget(width, height) is RenderTexture2D drawn ? (drawn.Texture.Width, drawn.Texture.Height) : (width, height);
                    frame.MeshDrawCalls = resources.Scene.MeshDrawCalls;
                    frame.MeshVertices = resources.Scene.MeshVertices;
                    frame.StaticChunks = resources.Scene.StaticChunkCount;
                    frame.Stages = stages.Stages();
                    options.AfterFrame(frame);
                }
            }
        }
        finally
        {
            measured.Stop();
            resources.Dispose();
            Raylib.CloseWindow();
        }
        return new WindowRunResult(frames, clock.Elapsed.TotalSeconds, measuredFrames, measured.Elapsed.TotalSeconds, screenshotSaved);
    }
}

/// <summary>No window can open here (no display, no X server, no OpenGL); the message says which.</summary>
public sealed class WindowUnavailableException(string reason) : Exception($"cannot open a window: {reason}");
