namespace CityBus.Engine.Rendering;

/// <summary>The sun: a directional light along its object's forward, plus the ambient level of the scene.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Rgba Color { get; set; } = new(255, 244, 225);

    public float Intensity { get; set; } = 1f;

    /// <summary>Ambient light 0..1 added to every lit surface.</summary>
    public float Ambient { get; set; } = 0.4f;
}

/// <summary>The scene's sky gradient and fog.</summary>
public sealed class SceneEnvironment : Component
{
    public Rgba SkyTop { get; set; } = new(90, 160, 230);

    public Rgba SkyHorizon { get; set; } = new(200, 225, 245);

    public Rgba FogColor { get; set; } = new(200, 225, 245);

    /// <summary>Exponential-squared fog density; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.006f;
}
