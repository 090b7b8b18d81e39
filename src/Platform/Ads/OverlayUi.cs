namespace CityBus.Platform.Ads;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// Builds the overlays of the platform stand-ins (ads, consent dialogs, toast, game-services screens) in one
/// look: dark panels, rounded amber buttons and white bold text, laid out in reference pixels
/// (1920×1080). Each overlay lives under a persistent root canvas, so it sits above every scene and survives
/// scene loads.
/// </summary>
public static class OverlayUi
{
    public static readonly Rgba Amber = new(0xFF, 0xB3, 0x00);
    public static readonly Rgba Panel = new(0x10, 0x18, 0x20, 0xCC);
    /// <summary>A dialog's panel: opaque, so nothing of the screen behind reads through it.</summary>
    public static readonly Rgba SolidPanel = new(0x10, 0x18, 0x20);
    public static readonly Rgba Dimmer = new(0x00, 0x00, 0x00, 0xB3);
    public static readonly Rgba SoftWhite = new(0xFF, 0xFF, 0xFF, 0xD9);
    public static readonly Rgba Quiet = new(0xFF, 0xFF, 0xFF, 0x1F);
    public static readonly Rgba Grey = new(0x5A, 0x63, 0x6E);

    public const float Margin = 40f;
    public const float ButtonRadius = 28f;
    public const float PanelRadius = 32f;

    /// <summary>A root object kept across scene loads, carrying a canvas drawn above the scenes' canvases.</summary>
    public static SceneObject CreatePersistentCanvas(Game game, string name, int sortOrder)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        game.Scenes.KeepAcrossLoads(root);
        game.Scenes.Instantiate(root);
        return root;
    }

    /// <summary>A child with a rectangle: anchored at <paramref name="anchor"/> of the parent, placed by the same point of itself.</summary>
    public static SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.AddChild(new SceneObject(name));
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.Position = position;
        rect.Size = size;
        return obj;
    }

    /// <summary>A child stretched over its parent, shrunk by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f)
    {
        var obj = parent.AddChild(new SceneObject(name));
        var rect = obj.AddComponent<UiRect>();
        UiRect.Fill(rect);
        rect.Size = new Vector2(-2 * inset, -2 * inset);
        return obj;
    }

    public static Image Paint(SceneObject obj, Rgba colour, float cornerRadius = 0f, bool blocksPointer = true)
    {
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = blocksPointer;
        return image;
    }

    /// <summary>A full-window dimmer that takes every press, so nothing beneath the overlay can be used.</summary>
    public static SceneObject Backdrop(SceneObject parent, Rgba colour)
    {
        var backdrop = Fill(parent, "Backdrop");
        Paint(backdrop, colour);
        return backdrop;
    }

    public static Text Label(SceneObject obj, string content, float fontSize, bool bold = false,
        TextAlign align = TextAlign.Center, Rgba? colour = null, TextVerticalAlign vertical = TextVerticalAlign.Middle)
    {
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Align = align;
        text.VerticalAlign = vertical;
        text.Color = colour ?? Rgba.White;
        return text;
    }

    /// <summary>A text filling its own placed rectangle.</summary>
    public static Text PlacedLabel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string content, float fontSize, bool bold = false, TextAlign align = TextAlign.Center, Rgba? colour = null,
        TextVerticalAlign vertical = TextVerticalAlign.Middle) =>
        Label(Place(parent, name, anchor, position, size), content, fontSize, bold, align, colour, vertical);

    /// <summary>The house button: a rounded amber face with a white bold label, pressed and disabled looks included.</summary>
    public static Button AmberButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string label, Action onClick, float fontSize = 44f) =>
        MakeButton(parent, name, anchor, position, size, label, onClick, Amber, Rgba.White, fontSize);

    /// <summary>A quieter button for links: a faint face with amber text.</summary>
    public static Button LinkButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string label, Action onClick, float fontSize = 32f) =>
        MakeButton(parent, name, anchor, position, size, label, onClick, Quiet, Amber, fontSize);

    static Button MakeButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string label, Action onClick, Rgba face, Rgba textColour, float fontSize)
    {
        var obj = Place(parent, name, anchor, position, size);
        Paint(obj, face, Math.Min(ButtonRadius, size.Y / 2f));
        var button = obj.AddComponent<Button>();
        button.PressedColor = new Rgba(210, 210, 210);
        button.Clicked += onClick;
        var text = Label(Fill(obj, "Label", 8f), label, fontSize, bold: true, colour: textColour);
        text.Wrap = false;
        return button;
    }

    /// <summary>A small amber badge reading "Test ad", as every test creative carries.</summary>
    public static void TestAdBadge(SceneObject parent, Vector2 position, float scale = 1f)
    {
        var badge = Place(parent, "TestAdBadge", new Vector2(0, 0), position, new Vector2(104, 32) * scale);
        Paint(badge, Amber, 8f * scale, blocksPointer: false);
        Label(Fill(badge, "Label"), "Test ad", 20f * scale, bold: true, colour: new Rgba(0x10, 0x18, 0x20)).Wrap = false;
    }
}
