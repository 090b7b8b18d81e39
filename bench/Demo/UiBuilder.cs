/*
 * Creates user-interface objects in code. Element and Filling add a child with a UiRect and return
 * the object; Colour and Label then put an image or text on such an object and return the
 * component for further settings.
 */
namespace Bench;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>Small helpers that make user-interface objects in code, the way a scene file would describe them.</summary>
internal static class UiBuilder
{
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = parent.AddChild(new SceneObject(name));
        var rect = obj.AddComponent<UiRect>();
        // Equal anchors pin the element to one point of its parent, so Size is its actual size.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.Position = position;
        rect.Size = size;
        return obj;
    }

    /// <summary>A child stretched over its parent, inset by <paramref name="inset"/> reference pixels on every side.</summary>
    public static SceneObject Filling(SceneObject parent, string name, float inset = 0f)
    {
        var obj = parent.AddChild(new SceneObject(name));
        var rect = obj.AddComponent<UiRect>();
        UiRect.Fill(rect);
        // On a stretched rectangle Size is added to the parent's: an inset of 22 gives -44, so a
        // parent 480 wide leaves 436.
        rect.Size = new Vector2(-2 * inset, -2 * inset);
        return obj;
    }

    public static CityBus.Engine.UI.Image Colour(SceneObject obj, Rgba colour, float cornerRadius = 0f)
    {
        var image = obj.AddComponent<CityBus.Engine.UI.Image>();
        image.Color = colour;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(SceneObject obj, string content, float size, bool bold = false, TextAlign align = TextAlign.Center,
        TextVerticalAlign vertical = TextVerticalAlign.Middle, Rgba? colour = null)
    {
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Bold = bold;
        text.Align = align;
        text.VerticalAlign = vertical;
        // White stands in when the caller passes no colour.
        text.Color = colour ?? Rgba.White;
        return text;
    }
}
