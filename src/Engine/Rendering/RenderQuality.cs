namespace CityBus.Engine.Rendering;

/// <summary>
/// How much the window draws, as a player picks it: the scale the 3D scene is rendered at (the user interface is
/// always drawn at full size), how far scenery keeps its full detail (a factor of the distance the fog sets),
/// whether vehicles get contact shadows, and what share of each particle burst is drawn. "medium" is the default
/// and draws the city as it is meant to look; "low" is for slower machines and bigger windows. A preset is kept
/// by its name, so a settings screen can store it as text.
/// </summary>
public sealed record RenderQuality(string Name, float RenderScale, float DetailFactor, bool Shadows, float Particles)
{
    /// <summary>The setting that holds the chosen preset's name ("custom" when its parts were set by hand).</summary>
    public const string PreferenceKey = "Quality";

    public static RenderQuality Low { get; } = LowFor(Environment.ProcessorCount);

    /// <summary>
    /// "low" on a machine with this many cores. The scene is rendered smaller only where that pays: a software
    /// rasteriser shares the pixels out over the cores, and with more than eight, stretching a smaller picture over
    /// the window costs more than it saves (1920×1080 on fifteen cores, frame by frame: 5–10 % slower at 0.75).
    /// </summary>
    public static RenderQuality LowFor(int cores) => new("low", cores > 8 ? 1f : 0.75f, 0.55f, false, 0.5f);

    public static RenderQuality Medium { get; } = new("medium", 1f, 1f, true, 1f);

    public static RenderQuality High { get; } = new("high", 1f, 2.5f, true, 1f);

    public static IReadOnlyList<RenderQuality> Presets { get; } = [Low, Medium, High];

    /// <summary>The preset of this name ("low", "medium", "high", any case); false for anything else.</summary>
    public static bool TryParse(string? name, out RenderQuality quality)
    {
        foreach (var preset in Presets)
        {
            if (string.Equals(preset.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                quality = preset;
                return true;
            }
        }
        quality = Medium;
        return false;
    }

    /// <summary>The names a player can give, for messages: "low|medium|high".</summary>
    public static string Names => string.Join("|", Presets.Select(p => p.Name));
}
