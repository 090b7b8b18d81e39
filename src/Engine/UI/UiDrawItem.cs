namespace CityBus.Engine.UI;

using System.Numerics;

/// <summary>What a draw item is, so the renderer knows which fields to read.</summary>
public enum UiDrawKind
{
    /// <summary>An <see cref="UI.Image"/>: a plain (rounded) rectangle or a picture, with its fill.</summary>
    Image,

    /// <summary>A <see cref="UI.Text"/>: its content laid out in the rectangle.</summary>
    Text,

    /// <summary>The track of a <see cref="UI.Slider"/>: a plain rectangle.</summary>
    SliderBackground,

    /// <summary>The filled part of a <see cref="UI.Slider"/>, already cut to its value: a plain rectangle.</summary>
    SliderFill,

    /// <summary>A tick mark drawn for a <see cref="UI.Toggle"/> that is on and has no tick object of its own.</summary>
    ToggleTick,

    /// <summary>
    /// The outline round the element with the keyboard focus: a ring just outside <see cref="UiDrawItem.Rect"/>,
    /// rounded like the element's image (when it has one).
    /// </summary>
    FocusOutline,
}

/// <summary>The state a button shows; its colour is already multiplied into the item's colour.</summary>
public enum UiButtonLook { None, Normal, Pressed, Disabled }

/// <summary>
/// One thing for the renderer to draw, in window pixels. <see cref="Rect"/> is the rectangle before turning; the
/// renderer turns it by <see cref="Rotation"/> about its centre.
/// </summary>
public readonly record struct UiDrawItem
{
    public required UiDrawKind Kind { get; init; }

    public required SceneObject Object { get; init; }

    public required ScreenRect Rect { get; init; }

    /// <summary>Degrees, counter-clockwise on screen, about the centre of <see cref="Rect"/>.</summary>
    public float Rotation { get; init; }

    /// <summary>Window pixels per reference pixel here: font sizes and corner radii are multiplied by it.</summary>
    public float PixelScale { get; init; }

    /// <summary>The colour to draw with, button state included.</summary>
    public Rgba Color { get; init; }

    public UiButtonLook ButtonLook { get; init; }

    public Image? Image { get; init; }

    public Text? Text { get; init; }

    public Slider? Slider { get; init; }

    public Toggle? Toggle { get; init; }

    /// <summary>Sort order of the canvas the item belongs to.</summary>
    public int SortOrder { get; init; }

    public Vector2 Center => Rect.Center;

    /// <summary>Font size in window pixels for a text item.</summary>
    public float FontPixels => Text == null ? 0f : Text.FontSize * PixelScale;

    /// <summary>Corner radius in window pixels for an image item.</summary>
    public float CornerRadiusPixels => Image == null ? 0f : Image.CornerRadius * PixelScale;
}
