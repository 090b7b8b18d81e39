namespace CityBus.Engine.UI;

/// <summary>A horizontal slider; the loading screens show their progress on one.</summary>
public sealed class Slider : Behaviour
{
    float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => value;
        set => this.value = float.IsFinite(value) ? Math.Clamp(value, MinValue, MaxValue) : MinValue;
    }

    /// <summary>Where the value sits between min and max, 0..1.</summary>
    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public Rgba BackgroundColor { get; set; } = new(255, 255, 255, 60);

    public Rgba FillColor { get; set; } = new(255, 196, 0);
}
