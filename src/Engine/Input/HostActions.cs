namespace CityBus.Engine;

/// <summary>
/// The actions the host answers itself on every screen, beside the game's own: show or hide the frame-rate
/// overlay, and save a screenshot. The window host acts on them; the headless host has nothing to show or save.
/// </summary>
public static class HostActions
{
    public const string FrameStats = "FrameStats";
    public const string Screenshot = "Screenshot";

    /// <summary>F3 and F12.</summary>
    public static void Define(InputBindings bindings)
    {
        bindings.Define(FrameStats, "F3");
        bindings.Define(Screenshot, "F12");
    }
}
