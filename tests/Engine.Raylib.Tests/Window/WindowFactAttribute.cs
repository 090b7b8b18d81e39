namespace CityBus.Engine.Raylib.Tests;

using CityBus.Engine.Raylib;

/// <summary>A test that opens a window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.IsAvailable(out string reason))
            Skip = $"no window can open here: {reason}";
    }
}

/// <summary>The display for the window tests: the machine's own, or a private Xvfb started once for them all.</summary>
public sealed class DisplayFixture : IDisposable
{
    readonly VirtualDisplay? display;

    public DisplayFixture()
    {
        if (!DisplayCheck.CanOpenWindow(out _) && VirtualDisplay.FindServer() != null)
            display = VirtualDisplay.Start(1920, 1080);
    }

    public void Dispose() => display?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}
