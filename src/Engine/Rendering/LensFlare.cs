namespace CityBus.Engine.Rendering;

/// <summary>A glowing billboard (brake lights, warning lights), shown while enabled.</summary>
public sealed class LensFlare : Behaviour
{
    public Rgba Color { get; set; } = new(255, 40, 30);

    /// <summary>Size in metres.</summary>
    public float Size { get; set; } = 0.6f;
}
