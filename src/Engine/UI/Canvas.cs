namespace BusEngine.UI;

/// <summary>The root of a user interface; its rectangle is the window, scaled from the reference resolution.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order; the highest receives the pointer first.</summary>
    public int SortOrder { get; set; }
}
