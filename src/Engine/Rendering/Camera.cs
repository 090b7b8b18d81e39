namespace CityBus.Engine.Rendering;

/// <summary>A camera; the enabled main camera on an active object draws the scene.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public bool IsMain { get; set; } = true;

    /// <summary>Higher depth draws later (on top).</summary>
    public int Depth { get; set; }
}
