namespace Bench;

using CityBus.Engine.Raylib;

/// <summary>The display a window benchmark draws on: the desktop's, an Xvfb started for the run, or none (skipped, with why).</summary>
internal sealed class BenchDisplay : IDisposable
{
    readonly VirtualDisplay? started;

    BenchDisplay(VirtualDisplay? started, bool skipped)
    {
        this.started = started;
        Skipped = skipped;
    }

    public bool Skipped { get; }

    public static BenchDisplay Open(TextWriter output, int width, int height)
    {
        if (WindowHost.CanOpenWindow(out string reason))
            return new BenchDisplay(null, false);
        if (!VirtualDisplay.IsAvailable(out string why))
        {
            output.WriteLine($"skipped: {why}");
            return new BenchDisplay(null, true);
        }
        var display = VirtualDisplay.Start(width, height);
        output.WriteLine($"(no display: started Xvfb on {display.Name}; {reason})");
        return new BenchDisplay(display, false);
    }

    /// <summary>The game's content folder, or null (the benchmark skipped, with why) when it cannot be found.</summary>
    public static string? ContentOrSkip(TextWriter output)
    {
        string? content = CityBus.Game.GameSetup.FindContentFolder(AppContext.BaseDirectory);
        if (content == null)
            output.WriteLine("skipped: cannot find the content folder");
        return content;
    }

    public void Dispose() => started?.Dispose();
}
