/*
 * Holds a text's content, font size and alignment as plain settings; changing one lays out nothing
 * by itself.
 */
namespace CityBus.Engine.UI;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A user-interface text.</summary>
public sealed class Text : UiGraphic
{
    /// <summary>
    /// Lets the pointer through by default, so a label does not block the button under it.
    /// </summary>
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 36;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>
    /// Prints an empty name when the text has no owner.
    /// </summary>
    public override string ToString() => $"Text '{Content}' on '{OwnerOrNull?.Name}'";
}
