namespace CityBus.Engine.UI;

/// <summary>A visible user-interface element (text or image) with a colour.</summary>
public abstract class UiGraphic : Behaviour
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Whether it can receive the pointer (and block what lies beneath it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
