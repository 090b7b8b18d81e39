namespace CityBus.Engine.Settings;

using CityBus.Engine.Persistence;

/// <summary>
/// The player's settings: a file of their own beside the preferences, kept by the same store (memory is the truth,
/// written behind, crash-safe, a damaged file kept aside and what can be read kept), read when the game is created,
/// so before its first frame. Each setting is defined once with its values and default; reads go through the
/// definition, so a stored value the setting does not take (out of range, not a choice, the wrong kind) is read as
/// the nearest sane one, with one log line, and the file keeps what it held until the player changes it.
/// Whoever applies a setting listens to <see cref="Changed"/>.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    readonly PreferenceStore file;
    readonly Action<string> log;
    readonly Dictionary<string, Setting> defined = new(StringComparer.Ordinal);
    readonly List<Setting> order = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <param name="filePath">The settings file; null keeps the settings in memory only (tests).</param>
    /// <param name="log">The engine log, one plain line per message.</param>
    /// <param name="writeBehindDelay">How long after a change the file is written (a second by default).</param>
    public SettingsStore(string? filePath, Action<string> log, TimeSpan? writeBehindDelay = null)
    {
        this.log = log;
        file = new PreferenceStore(filePath, log, writeBehindDelay);
    }

    /// <summary>The file's own store, for tables kept beside the defined settings (the input bindings).</summary>
    public PreferenceStore File => file;

    /// <summary>Raised after a setting took a new value.</summary>
    public event Action<Setting>? Changed;

    /// <summary>Every defined setting, in the order defined.</summary>
    public IReadOnlyList<Setting> Defined => order;

    /// <summary>Adds settings; a key defined before is an error.</summary>
    public void Define(params Setting[] settings)
    {
        foreach (var setting in settings)
        {
            if (!defined.TryAdd(setting.Key, setting))
                throw new ArgumentException($"the setting '{setting.Key}' is defined twice", nameof(settings));
            order.Add(setting);
        }
    }

    /// <summary>The setting of this key, or null.</summary>
    public Setting? Find(string key) => defined.GetValueOrDefault(key);

    /// <summary>Whether the file holds a value for it (else it reads its default).</summary>
    public bool IsStored(Setting setting) => file.HasKey(setting.Key);

    // ---- whole numbers ----

    public int Get(RangeSetting setting)
    {
        if (!file.TryGet(setting.Key, out var stored))
            return setting.Default;
        if (stored.Kind != PrefKind.Int)
            return Unusable(setting, stored, setting.Default, $"{setting.Default}");
        int value = stored.Int;
        if (value >= setting.Min && value <= setting.Max)
            return value;
        int nearest = setting.Clamp(value);
        Report(setting, $"Setting {setting.Key} is {value}, outside {setting.Min} to {setting.Max}; using {nearest}");
        return nearest;
    }

    public void Set(RangeSetting setting, int value) => Store(setting, PrefValue.OfInt(setting.Clamp(value)));

    // ---- on/off ----

    public bool Get(SwitchSetting setting)
    {
        if (!file.TryGet(setting.Key, out var stored))
            return setting.Default;
        if (stored.Kind == PrefKind.Int && stored.Int is 0 or 1)
            return stored.Int == 1;
        return Unusable(setting, stored, setting.Default, setting.Default ? SwitchSetting.OnText : SwitchSetting.OffText);
    }

    public void Set(SwitchSetting setting, bool on) => Store(setting, PrefValue.OfInt(on ? 1 : 0));

    // ---- choices ----

    public string Get(ChoiceSetting setting)
    {
        if (!file.TryGet(setting.Key, out var stored))
            return setting.Default;
        if (stored.Kind == PrefKind.Text && setting.Normalize(stored.Text) is string value)
            return value;
        return Unusable(setting, stored, setting.Default, setting.Default);
    }

    public void Set(ChoiceSetting setting, string value)
    {
        string chosen = setting.Normalize(value)
            ?? throw new ArgumentException($"'{value}' is not a choice of {setting.Key} ({string.Join(", ", setting.Values)})", nameof(value));
        Store(setting, PrefValue.OfText(chosen));
    }

    // ---- all ----

    /// <summary>Every defined setting back to its default.</summary>
    public void ResetAll()
    {
        foreach (var setting in order)
            setting.Reset(this);
    }

    /// <summary>Asks for the file to be written soon; returns at once.</summary>
    public void Save() => file.Save();

    /// <summary>Writes the file now and waits for it.</summary>
    public void Flush() => file.Flush();

    public void Dispose() => file.Dispose();

    void Store(Setting setting, PrefValue value)
    {
        if (!defined.ContainsKey(setting.Key))
            throw new ArgumentException($"the setting '{setting.Key}' is not defined", nameof(setting));
        if (file.TryGet(setting.Key, out var old) && old.SameAs(value))
            return;
        if (value.Kind == PrefKind.Int)
            file.SetInt(setting.Key, value.Int);
        else
            file.SetString(setting.Key, value.Text ?? "");
        reported.Remove(setting.Key);
        try
        {
            Changed?.Invoke(setting);
        }
        catch (Exception e)
        {
            log($"Error: applying the setting {setting.Key} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    T Unusable<T>(Setting setting, PrefValue stored, T fallback, string shown)
    {
        Report(setting, $"Setting {setting.Key} holds {Shown(stored)}, which it does not take; using {shown}");
        return fallback;
    }

    static string Shown(PrefValue stored) => stored.Kind switch
    {
        PrefKind.Int => stored.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefKind.Float => $"the number {FloatText.Format(stored.Float)}",
        _ => $"\"{stored.Text}\"",
    };

    // Once per key until the player sets it: reads happen every frame.
    void Report(Setting setting, string line)
    {
        if (reported.Add(setting.Key))
            log("Warning: " + line);
    }
}
