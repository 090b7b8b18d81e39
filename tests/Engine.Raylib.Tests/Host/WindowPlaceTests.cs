namespace CityBus.Engine.Raylib.Tests;

/// <summary>A remembered window place is used only where a monitor still shows the window's top strip.</summary>
public class WindowPlaceTests
{
    static readonly (int X, int Y, int Width, int Height)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 80, true)]       // on the first monitor
    [InlineData(2000, 100, true)]     // on the second
    [InlineData(1800, 50, true)]      // across the seam
    [InlineData(-1200, 100, true)]    // mostly off to the left, its right end still on screen
    [InlineData(-1250, 100, false)]   // less than a grip's width left on screen
    [InlineData(100, -30, false)]     // the title strip above the top edge
    [InlineData(100, 1050, false)]    // below the bottom, only a sliver left
    [InlineData(3300, 100, false)]    // where a monitor of another desk was
    [InlineData(2000, 1030, false)]   // the second monitor is shorter
    public void A_place_counts_when_a_monitor_shows_enough_of_the_window_to_grab_it(int x, int y, bool shown)
    {
        Assert.Equal(shown, WindowDisplay.IsShownOnAMonitor((x, y), (1280, 720), TwoMonitors));
    }
}
