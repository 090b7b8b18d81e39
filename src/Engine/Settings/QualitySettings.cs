namespace CityBus.Engine.Settings;

/// <summary>
/// How much the window draws: a preset (low, medium, high) and its parts — the scale the 3D scene renders at,
/// how far scenery keeps its detail, contact shadows, and the share of particles drawn. Choosing a preset sets
/// its parts; changing a part makes the preset "custom". The window host applies them at once.
/// </summary>
public static class QualitySettings
{
    public const string Low = "low";
    public const string Medium = "medium";
    public const string High = "high";
    public const string Custom = "custom";

    public static ChoiceSetting Preset { get; } = new("Quality", Medium, (Low, "LOW"), (Medium, "MEDIUM"), (High, "HIGH"), (Custom, "CUSTOM"))
    {
        StepOver = [Custom],
    };

    /// <summary>The 3D scene's resolution in percent of the window's.</summary>
    public static RangeSetting RenderScale { get; } = new("RenderScale", 50, 100, 100, step: 25, unit: "%");

    /// <summary>How far scenery keeps its full detail, in percent of the distance the fog sets.</summary>
    public static RangeSetting DrawDistance { get; } = new("DrawDistance", 55, 250, 100, step: 15, unit: "%");

    public static SwitchSetting Shadows { get; } = new("Shadows", true);

    /// <summary>The share of each particle burst that is drawn, in percent.</summary>
    public static RangeSetting Particles { get; } = new("Particles", 0, 100, 100, step: 25, unit: "%");

    /// <summary>What each preset sets its parts to.</summary>
    public static IReadOnlyList<QualityPreset> Presets { get; } =
    [
        new(Low, RenderScale: 75, DrawDistance: 55, Shadows: false, Particles: 50),
        new(Medium, RenderScale: 100, DrawDistance: 100, Shadows: true, Particles: 100),
        new(High, RenderScale: 100, DrawDistance: 250, Shadows: true, Particles: 100),
    ];

    public static IReadOnlyList<Setting> Parts { get; } = [RenderScale, DrawDistance, Shadows, Particles];

    public static IReadOnlyList<Setting> All { get; } = [Preset, .. Parts];

    /// <summary>
    /// Keeps the preset and its parts together in this store: a preset chosen sets its parts, a part changed by
    /// hand makes the preset custom, and a part set back to the preset's value makes it that preset again.
    /// </summary>
    public static void Follow(SettingsStore store)
    {
        // A preset named in the file (by hand, or by an older build) means its parts.
        if (PresetNamed(store.Get(Preset)) is QualityPreset named && !named.IsHeldBy(store))
            named.ApplyTo(store);
        bool applying = false;
        store.Changed += setting =>
        {
            if (applying)
                return;
            applying = true;
            try
            {
                if (setting == Preset)
                {
                    if (PresetNamed(store.Get(Preset)) is QualityPreset chosen)
                        chosen.ApplyTo(store);
                }
                else if (Parts.Contains(setting))
                {
                    store.Set(Preset, Presets.FirstOrDefault(p => p.IsHeldBy(store))?.Name ?? Custom);
                }
            }
            finally
            {
                applying = false;
            }
        };
    }

    public static QualityPreset? PresetNamed(string name) =>
        Presets.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The parts as they stand now (the preset's name, or "custom").</summary>
    public static QualityPreset Current(SettingsStore store) =>
        new(store.Get(Preset), store.Get(RenderScale), store.Get(DrawDistance), store.Get(Shadows), store.Get(Particles));
}

/// <summary>The parts of one quality preset, as the settings hold them (percentages and a switch).</summary>
public sealed record QualityPreset(string Name, int RenderScale, int DrawDistance, bool Shadows, int Particles)
{
    public void ApplyTo(SettingsStore store)
    {
        store.Set(QualitySettings.RenderScale, RenderScale);
        store.Set(QualitySettings.DrawDistance, DrawDistance);
        store.Set(QualitySettings.Shadows, Shadows);
        store.Set(QualitySettings.Particles, Particles);
    }

    public bool IsHeldBy(SettingsStore store) =>
        store.Get(QualitySettings.RenderScale) == RenderScale && store.Get(QualitySettings.DrawDistance) == DrawDistance
        && store.Get(QualitySettings.Shadows) == Shadows && store.Get(QualitySettings.Particles) == Particles;
}
