namespace BusEngine.Rendering;

/// <summary>Draws a generated model from the asset catalogue at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>Model name in the asset catalogue, e.g. "bus3", "building:w=20,d=15,h=40".</summary>
    public string Model { get; set; } = "box";

    /// <summary>Multiplied with the model's own colours.</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Draws a soft dark blob under the object (vehicles).</summary>
    public bool ContactShadow { get; set; }

    /// <summary>Glows: drawn unlit (zone outlines, lights).</summary>
    public bool Unlit { get; set; }
}
