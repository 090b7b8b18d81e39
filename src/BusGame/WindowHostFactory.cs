/*
 * Offers the raylib window through the IWindowHost interface. Create asks WindowHost whether a
 * window can open and returns either null with a reason or a RaylibWindow with a null reason. Its
 * Run translates WindowRunOptions into the engine's WindowHostOptions and passes the game on.
 */
namespace CityBus.App;

using CityBus.Engine;
using CityBus.Game;
using CityBus.Engine.Raylib;

public static class WindowHostFactory
{
    /// <summary>The desktop window, or null with the reason when none can open here.</summary>
    public static IWindowHost? Create(out string? reason)
    {
        if (!WindowHost.CanOpenWindow(out string why))
        {
            reason = why;
            return null;
        }
        reason = null;
        return new RaylibWindow();
    }

    sealed class RaylibWindow : IWindowHost
    {
        readonly DesktopHostServices services = new();

        public IHostServices HostServices => services;

        public void Run(Game game, WindowRunOptions options)
        {
            // A BeforeFrame callback turns input sampling off. A screenshot ends the run only
            // without a callback or either limit; MaxSeconds = 10 keeps it going.
            WindowHost.Run(game, new WindowHostOptions
            {
                MaxSeconds = options.MaxSeconds,
                MaxFrames = options.MaxFrames,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAt = options.ScreenshotAt,
                QuitAfterScreenshot = options.MaxSeconds == null && options.MaxFrames == null && options.BeforeFrame == null,
                BeforeFrame = options.BeforeFrame,
                SampleInput = options.BeforeFrame == null,
            });
        }
    }
}
