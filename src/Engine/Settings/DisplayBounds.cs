namespace CityBus.Engine.Settings;

/// <summary>The size of the monitor the window is on, as the window host finds it (a game service; none headless).</summary>
public sealed class DisplayBounds
{
    public int Width { get; set; }

    public int Height { get; set; }
}
