namespace CityBus.Engine.Settings;

using System.Globalization;

/// <summary>
/// One thing the player sets, kept in the settings file under <see cref="Key"/>: what values it takes, its
/// default, and how a settings screen shows it and steps it. A stored value it does not take is read as the
/// nearest one it does (see <see cref="SettingsStore"/>).
/// </summary>
public abstract class Setting
{
    protected Setting(string key)
    {
        if (key.Length == 0 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c == '.'))
            throw new ArgumentException($"'{key}' is not a setting key: letters, digits and dots", nameof(key));
        Key = key;
    }

    public string Key { get; }

    /// <summary>The value as a settings screen shows it ("80 %", "ON", "HIGH").</summary>
    public abstract string Describe(SettingsStore store);

    /// <summary>One step up (+1) or down (−1), as the arrows beside a setting do; stops at the ends.</summary>
    public abstract void Step(SettingsStore store, int direction);

    /// <summary>Back to the default.</summary>
    public abstract void Reset(SettingsStore store);

    /// <summary>Whether it holds its default.</summary>
    public abstract bool IsDefault(SettingsStore store);

    public override string ToString() => Key;
}

/// <summary>A whole number from <see cref="Min"/> to <see cref="Max"/> (a volume, a percentage), stepped by <see cref="StepSize"/>.</summary>
public sealed class RangeSetting : Setting
{
    public RangeSetting(string key, int min, int max, int defaultValue, int step = 1, string unit = "")
        : base(key)
    {
        if (min > max || defaultValue < min || defaultValue > max || step < 1)
            throw new ArgumentException($"{key}: the default {defaultValue} must lie in {min}..{max} and the step be positive");
        Min = min;
        Max = max;
        Default = defaultValue;
        StepSize = step;
        Unit = unit;
    }

    public int Min { get; }

    public int Max { get; }

    public int Default { get; }

    public int StepSize { get; }

    /// <summary>Shown after the number ("%"); empty for none.</summary>
    public string Unit { get; }

    public int Clamp(int value) => Math.Clamp(value, Min, Max);

    /// <summary>Where a value sits between the ends, 0..1 (a slider's fill).</summary>
    public float Fraction(int value) => Max > Min ? (float)(Clamp(value) - Min) / (Max - Min) : 0f;

    /// <summary>The value nearest to this fraction of the way from the ends, on a step.</summary>
    public int AtFraction(float fraction)
    {
        float f = float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f;
        int steps = (int)MathF.Round(f * (Max - Min) / StepSize);
        return Clamp(Min + (steps * StepSize));
    }

    public override string Describe(SettingsStore store)
    {
        string number = store.Get(this).ToString(CultureInfo.InvariantCulture);
        return Unit.Length == 0 ? number : $"{number} {Unit}";
    }

    public override void Step(SettingsStore store, int direction)
    {
        int value = store.Get(this);
        // A value off the grid (edited by hand) steps onto it first.
        int next = direction > 0
            ? Min + (((value - Min) / StepSize) + 1) * StepSize
            : Min + ((value - Min + StepSize - 1) / StepSize - 1) * StepSize;
        store.Set(this, Clamp(direction == 0 ? value : next));
    }

    public override void Reset(SettingsStore store) => store.Set(this, Default);

    public override bool IsDefault(SettingsStore store) => store.Get(this) == Default;
}

/// <summary>On or off, kept as 1 or 0.</summary>
public sealed class SwitchSetting(string key, bool defaultValue) : Setting(key)
{
    public const string OnText = "ON";
    public const string OffText = "OFF";

    public bool Default { get; } = defaultValue;

    public override string Describe(SettingsStore store) => store.Get(this) ? OnText : OffText;

    /// <summary>Either arrow flips it.</summary>
    public override void Step(SettingsStore store, int direction)
    {
        if (direction != 0)
            store.Set(this, !store.Get(this));
    }

    public override void Reset(SettingsStore store) => store.Set(this, Default);

    public override bool IsDefault(SettingsStore store) => store.Get(this) == Default;
}

/// <summary>One of a list of named values (kept as the name), each with the text a screen shows for it.</summary>
public sealed class ChoiceSetting : Setting
{
    readonly (string Value, string Text)[] choices;

    public ChoiceSetting(string key, string defaultValue, params (string Value, string Text)[] choices)
        : base(key)
    {
        if (choices.Length == 0 || choices.Select(c => c.Value).Distinct(StringComparer.OrdinalIgnoreCase).Count() != choices.Length)
            throw new ArgumentException($"{key}: the choices must be distinct and there must be at least one", nameof(choices));
        this.choices = choices;
        Default = Find(defaultValue) is int at ? choices[at].Value
            : throw new ArgumentException($"{key}: the default '{defaultValue}' is not one of the choices", nameof(defaultValue));
    }

    public string Default { get; }

    /// <summary>Values the arrows pass over: shown when set, but chosen some other way ("custom" quality).</summary>
    public IReadOnlyList<string> StepOver { get; init; } = [];

    public IReadOnlyList<string> Values => choices.Select(c => c.Value).ToArray();

    /// <summary>The index of a value (any case), or null when it is not one of the choices.</summary>
    public int? Find(string? value)
    {
        for (int i = 0; i < choices.Length; i++)
            if (string.Equals(choices[i].Value, value?.Trim(), StringComparison.OrdinalIgnoreCase))
                return i;
        return null;
    }

    /// <summary>The value as written in the list, or null when it is not one of the choices.</summary>
    public string? Normalize(string? value) => Find(value) is int at ? choices[at].Value : null;

    public string TextOf(string value) => Find(value) is int at ? choices[at].Text : value;

    public override string Describe(SettingsStore store) => TextOf(store.Get(this));

    /// <summary>Goes round: past the last choice comes the first.</summary>
    public override void Step(SettingsStore store, int direction)
    {
        if (direction == 0)
            return;
        int at = Find(store.Get(this)) ?? 0;
        for (int tries = 0; tries < choices.Length; tries++)
        {
            at = ((at + Math.Sign(direction)) % choices.Length + choices.Length) % choices.Length;
            if (!StepOver.Contains(choices[at].Value, StringComparer.OrdinalIgnoreCase))
                break;
        }
        store.Set(this, choices[at].Value);
    }

    public override void Reset(SettingsStore store) => store.Set(this, Default);

    public override bool IsDefault(SettingsStore store) => store.Get(this) == Default;
}
