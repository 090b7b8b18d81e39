namespace CityBus.Engine.UI;

/// <summary>
/// The root of a user interface; its rectangle is the window, scaled from the reference resolution. A canvas
/// inside another canvas is an ordinary part of the outer one (its sort order and rectangle rules do not apply).
/// </summary>
public sealed class Canvas : Component
{
    UiSystem? registeredWith;

    /// <summary>Canvases draw in ascending order; the highest receives the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Order of first activation: breaks ties between canvases of equal sort order.</summary>
    internal long Sequence { get; set; }

    internal override void HandleActivated()
    {
        var ui = GameOrNull?.Ui;
        if (ui == null || registeredWith == ui)
            return;
        registeredWith?.Unregister(this);
        registeredWith = ui;
        ui.Register(this);
    }

    internal override void HandleDeactivated()
    {
        registeredWith?.Unregister(this);
        registeredWith = null;
    }
}
