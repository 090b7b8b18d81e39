namespace CityBus.App;

using CityBus.Engine;
using CityBus.Game;

/// <summary>What the launcher asks of a window: run the game's frames until it quits or a limit is reached.</summary>
public interface IWindowHost
{
    IHostServices HostServices { get; }

    void Run(Game game, WindowRunOptions options);
}

public sealed class WindowRunOptions
{
    public double? MaxSeconds { get; init; }
    public long? MaxFrames { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; } = 1.0;

    /// <summary>Called before each frame; returning false ends the run (a scenario that finished).</summary>
    public Func<bool>? BeforeFrame { get; init; }
}
