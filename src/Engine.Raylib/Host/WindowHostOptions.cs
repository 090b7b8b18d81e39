namespace CityBus.Engine.Raylib;

using CityBus.Engine.Rendering;

/// <summary>How <see cref="WindowHost.Run"/> opens the window and when it stops.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; init; } = "City Bus";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>
    /// Take the window's mode, size, place, frame cap and vertical sync from the player's settings, follow their
    /// changes and keep the window's own changes in them (the game's window); off, the window is <see cref="Width"/>
    /// by <see cref="Height"/>, uncapped (tests and benchmarks).
    /// </summary>
    public bool UseDisplaySettings { get; init; }

    /// <summary>Stop after this many real seconds.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Save a PNG of the window here, <see cref="ScreenshotAt"/> real seconds after the start.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAt { get; init; } = 1.0;

    /// <summary>Where F12 saves its screenshots (made when missing); null saves none.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Close the window once the screenshot is saved (otherwise keep running).</summary>
    public bool QuitAfterScreenshot { get; init; } = true;

    /// <summary>Called before each frame; returning false ends the run (a scenario that has finished).</summary>
    public Func<bool>? BeforeFrame { get; init; }

    /// <summary>Read the real keyboard, mouse and gamepad; off while a scenario drives the input.</summary>
    public bool SampleInput { get; init; } = true;

    /// <summary>Called after the window's input is sampled and before the game's frame (tests hold keys or the pointer here).</summary>
    public Action<InputState>? AfterInput { get; init; }

    /// <summary>Called after each frame is drawn, while the window is still open (tests read pixels here).</summary>
    public Action<WindowFrame>? AfterFrame { get; init; }

    /// <summary>Models and pictures; null takes them from the game's asset catalogue service.</summary>
    public IRenderAssets? Assets { get; init; }

    /// <summary>Sounds; null takes them from the game's asset catalogue service.</summary>
    public ISoundAssets? Sounds { get; init; }

    /// <summary>
    /// Game seconds each frame advances, whatever the real interval; null uses the real one. Benchmarks set it so
    /// every run shows the same frames.
    /// </summary>
    public float? FixedFrameInterval { get; init; }

    /// <summary>Frames to let pass before <see cref="WindowRunResult.MeasuredSeconds"/> starts counting (warm-up).</summary>
    public int MeasureFromFrame { get; init; }

    /// <summary>
    /// Beyond this many metres the merged static scenery draws as plain boxes in its colours; null works it out from
    /// the scene's fog, <see cref="float.PositiveInfinity"/> always draws full detail.
    /// </summary>
    public float? DetailDistance { get; init; }

    /// <summary>The drawing preset to start with; null takes the player's quality settings. Changes of them apply either way.</summary>
    public RenderQuality? Quality { get; init; }

    /// <summary>
    /// Wait for the rasteriser after the 3D scene and after the interface, so <see cref="WindowFrame.Stages"/> splits
    /// the pixels' time between them (for profiling: it stalls the pipeline a little).
    /// </summary>
    public bool FinishStages { get; init; }

    /// <summary>Try to open the sound device (off in tests and benchmarks, which need no sound).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>What a run of the window did.</summary>
public sealed record WindowRunResult(long Frames, double Seconds, long MeasuredFrames, double MeasuredSeconds, string? ScreenshotSaved)
{
    /// <summary>Frames per second over the measured part of the run.</summary>
    public double MeasuredFps => MeasuredSeconds > 0 ? MeasuredFrames / MeasuredSeconds : 0;

    /// <summary>Milliseconds per frame over the measured part of the run.</summary>
    public double MeasuredFrameMilliseconds => MeasuredFrames > 0 ? MeasuredSeconds * 1000.0 / MeasuredFrames : 0;
}
