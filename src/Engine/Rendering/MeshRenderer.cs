namespace CityBus.Engine.Rendering;

/// <summary>
/// Draws a generated model from the asset catalogue at its object's transform: the whole model, each part at its
/// rest place, or with <see cref="Part"/> set just that one part, so a wheel or a door leaf can be its own object
/// that scripts turn and move.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>Model name in the asset catalogue, e.g. "crate", "building:w=20,d=15,h=40".</summary>
    public string Model { get; set; } = "box";

    /// <summary>Multiplied with the model's own colours.</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Draws a soft dark blob under the object (vehicles).</summary>
    public bool ContactShadow { get; set; }

    /// <summary>Never moves after the scene loads: the renderer may merge it with other static meshes.</summary>
    public bool Static { get; set; }

    /// <summary>Glows: drawn unlit (zone outlines, lights).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// When set, only this part of the model is drawn (with the pieces a big part is split into, "name.1", ...),
    /// its pivot at the object's origin: the object stands where the part turns about, e.g. a wheel's axle centre.
    /// Null or empty draws the whole model.
    /// </summary>
    public string? Part { get; set; }

    /// <summary>
    /// Parts left out of the drawing. Each entry hides every part whose name begins with it: "wheel_" hides all
    /// the wheels, "door_front" both front door leaves, "brake_lights" the brake lamps. Used when those parts are
    /// drawn by objects of their own.
    /// </summary>
    public List<string> HiddenParts { get; set; } = new();
}
