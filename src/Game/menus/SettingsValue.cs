namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Settings;

/// <summary>
/// What one line of the settings screen shows and changes: a setting of the settings file, or one of the few
/// values kept elsewhere or shown another way (the window's size by its presets, the steering scheme of the pause
/// menu). <see cref="For"/> finds it by the key a line names.
/// </summary>
public abstract class SettingsValue
{
    /// <summary>The value as the line shows it.</summary>
    public abstract string Describe();

    /// <summary>One step up (+1) or down (−1).</summary>
    public abstract void Step(int direction);

    /// <summary>Where a range's value sits between its ends, 0..1; null for a value without a bar.</summary>
    public virtual float? Fraction => null;

    /// <summary>Sets a range's value to this fraction of the way between its ends.</summary>
    public virtual void SetFraction(float fraction)
    {
    }

    /// <summary>The value a line with this key shows, or null when there is none.</summary>
    public static SettingsValue? For(Game game, string key) => key switch
    {
        SettingsWindowSize.Key => new SettingsWindowSize(game),
        SettingsSteeringScheme.Key => new SettingsSteeringScheme(game),
        _ => game.Settings.Find(key) is { } setting ? new Defined(game.Settings, setting) : null,
    };

    /// <summary>A setting of the settings file, stepped as its kind steps.</summary>
    sealed class Defined(SettingsStore store, Setting setting) : SettingsValue
    {
        public override string Describe() => setting.Describe(store);

        public override void Step(int direction) => setting.Step(store, direction);

        public override float? Fraction => setting is RangeSetting range ? range.Fraction(store.Get(range)) : null;

        public override void SetFraction(float fraction)
        {
            if (setting is RangeSetting range)
                store.Set(range, range.AtFraction(fraction));
        }
    }
}
