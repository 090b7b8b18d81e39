namespace CityBus.Engine.UI;

using System.Numerics;

/// <summary>
/// The rectangle of a user-interface object inside its parent's rectangle, in reference pixels (y down).
/// Anchors are fractions of the parent (0,0 top-left; 1,1 bottom-right). With both anchors equal the rectangle
/// has <see cref="Size"/> and sits at <see cref="Position"/> from the anchor point, placed by its <see cref="Pivot"/>;
/// with different anchors it stretches between them, grown by <see cref="Size"/> (negative insets).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise on screen.</summary>
    public float Rotation { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>
    /// The four corners on screen in window pixels (y down), turning and scaling included, in the order
    /// bottom-left, top-left, top-right, bottom-right; the first and third are opposite corners.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners) => Game.Ui.GetWorldCorners(SceneObject, corners);

    /// <summary>The rectangle on screen in window pixels (the box around it when turned).</summary>
    public ScreenRect ScreenRect => Game.Ui.GetScreenRect(SceneObject);

    /// <summary>Stretch over the whole parent.</summary>
    public static void Fill(UiRect r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        r.Position = Vector2.Zero;
    }
}
