namespace CityBus.Engine.Settings;

using CityBus.Engine.Rendering;

/// <summary>
/// How much the window draws: a preset of <see cref="RenderQuality"/> (low, medium, high) and its parts as the
/// player sets them — the scale the 3D scene renders at, how far scenery keeps its detail, contact shadows, and the
/// share of particles drawn, in percent. Choosing a preset sets its parts; changing a part makes the preset
/// "custom". The window host draws with <see cref="Current"/> and follows every change at once.
/// </summary>
public static class QualitySettings
{
    public const string Custom = "custom";

    public static ChoiceSetting Preset { get; } = new(RenderQuality.PreferenceKey, RenderQuality.Medium.Name,
        [.. RenderQuality.Presets.Select(p => (p.Name, p.Name.ToUpperInvariant())), (Custom, "CUSTOM")])
    {
        StepOver = [Custom],
    };

    /// <summary>The 3D scene's resolution in percent of the window's.</summary>
    public static RangeSetting RenderScale { get; } = new("RenderScale", 50, 100, Percent(RenderQuality.Medium.RenderScale), step: 25, unit: "%");

    /// <summary>How far scenery keeps its full detail, in percent of the distance the fog sets.</summary>
    public static RangeSetting DrawDistance { get; } = new("DrawDistance", 55, 250, Percent(RenderQuality.Medium.DetailFactor), step: 15, unit: "%");

    public static SwitchSetting Shadows { get; } = new("Shadows", RenderQuality.Medium.Shadows);

    /// <summary>The share of each particle burst that is drawn, in percent.</summary>
    public static RangeSetting Particles { get; } = new("Particles", 0, 100, Percent(RenderQuality.Medium.Particles), step: 25, unit: "%");

    public static IReadOnlyList<Setting> Parts { get; } = [RenderScale, DrawDistance, Shadows, Particles];

    public static IReadOnlyList<Setting> All { get; } = [Preset, .. Parts];

    /// <summary>
    /// Keeps the preset and its parts together in this store: a preset chosen sets its parts, a part changed by
    /// hand makes the preset custom, and parts set back to a preset's values make it that preset again.
    /// </summary>
    public static void Follow(SettingsStore store)
    {
        // A preset named in the file (by hand, or by an older build) means its parts.
        if (PresetNamed(store.Get(Preset)) is RenderQuality named && !Holds(store, named))
            Apply(store, named);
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
                    if (PresetNamed(store.Get(Preset)) is RenderQuality chosen)
                        Apply(store, chosen);
                }
                else if (Parts.Contains(setting))
                {
                    store.Set(Preset, RenderQuality.Presets.FirstOrDefault(p => Holds(store, p))?.Name ?? Custom);
                }
            }
            finally
            {
                applying = false;
            }
        };
    }

    public static RenderQuality? PresetNamed(string name) => RenderQuality.TryParse(name, out var preset) ? preset : null;

    /// <summary>What to draw with: the parts as they stand, under the preset's name or "custom".</summary>
    public static RenderQuality Current(SettingsStore store) => new(
        store.Get(Preset),
        store.Get(RenderScale) / 100f,
        store.Get(DrawDistance) / 100f,
        store.Get(Shadows),
        store.Get(Particles) / 100f);

    static void Apply(SettingsStore store, RenderQuality preset)
    {
        store.Set(RenderScale, Percent(preset.RenderScale));
        store.Set(DrawDistance, Percent(preset.DetailFactor));
        store.Set(Shadows, preset.Shadows);
        store.Set(Particles, Percent(preset.Particles));
    }

    static bool Holds(SettingsStore store, RenderQuality preset) =>
        store.Get(RenderScale) == Percent(preset.RenderScale) && store.Get(DrawDistance) == Percent(preset.DetailFactor)
        && store.Get(Shadows) == preset.Shadows && store.Get(Particles) == Percent(preset.Particles);

    static int Percent(float fraction) => (int)MathF.Round(fraction * 100f);
}
