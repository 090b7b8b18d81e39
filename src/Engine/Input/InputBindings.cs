namespace CityBus.Engine;

using CityBus.Engine.Persistence;

/// <summary>
/// The table of actions and the keys, gamepad buttons and axes bound to each: data, so a settings screen can list
/// the actions, rebind one and store the table, and a help card can show the bound names. Every action has its
/// defaults; a stored entry (text key <see cref="StoreKeyPrefix"/> + action, a comma list of binding names) replaces
/// them: an action takes its stored entry when it is defined, and <see cref="Save"/> writes the table back. A stored
/// name the game does not know is skipped with one log line.
/// </summary>
public sealed class InputBindings
{
    public const string StoreKeyPrefix = "InputBindings.";

    readonly PreferenceStore? store;
    readonly EngineLog? log;
    readonly List<string> actions = new();
    readonly Dictionary<string, InputBinding[]> defaults = new(StringComparer.Ordinal);
    readonly Dictionary<string, InputBinding[]> current = new(StringComparer.Ordinal);

    /// <summary>A table kept in <paramref name="store"/> (none: defaults only, nothing stored), logging to <paramref name="log"/>.</summary>
    public InputBindings(PreferenceStore? store = null, EngineLog? log = null)
    {
        this.store = store;
        this.log = log;
    }

    /// <summary>The actions in the order they were defined.</summary>
    public IReadOnlyList<string> Actions => actions;

    /// <summary>Goes up on every change, so readers can refresh what they worked out from the table.</summary>
    public int Version { get; private set; }

    /// <summary>Adds an action with its default bindings, or replaces the defaults (and bindings) of one defined before.</summary>
    public void Define(string action, params InputBinding[] bindings)
    {
        if (action.Length == 0 || !action.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException($"'{action}' is not an action name: one word of letters and digits", nameof(action));
        if (!defaults.ContainsKey(action))
            actions.Add(action);
        defaults[action] = bindings.Distinct().ToArray();
        current[action] = defaults[action];
        LoadStored(action);
        Version++;
    }

    /// <summary>Same, with the defaults in their text form ("Up, W, Pad RightTrigger"); every name must be known.</summary>
    public void Define(string action, string bindings) =>
        Define(action, Parse(bindings, unknown => throw new ArgumentException($"unknown binding '{unknown}' for {action}", nameof(bindings))).ToArray());

    public bool IsDefined(string action) => current.ContainsKey(action);

    /// <summary>What works the action now; empty for an action never defined.</summary>
    public IReadOnlyList<InputBinding> Get(string action) => current.TryGetValue(action, out var b) ? b : [];

    internal InputBinding[] GetArray(string action) => current.TryGetValue(action, out var b) ? b : [];

    public IReadOnlyList<InputBinding> DefaultsOf(string action) => defaults.TryGetValue(action, out var b) ? b : [];

    /// <summary>Binds the action to exactly these (a settings screen's rebinding).</summary>
    public void Set(string action, IEnumerable<InputBinding> bindings)
    {
        if (!defaults.ContainsKey(action))
            throw new ArgumentException($"no action named '{action}'", nameof(action));
        current[action] = bindings.Distinct().ToArray();
        Version++;
    }

    public void ResetToDefaults()
    {
        foreach (var action in actions)
            current[action] = defaults[action];
        Version++;
    }

    /// <summary>The bindings as a help card shows them: "Up, W, Pad RightTrigger"; "" when nothing is bound.</summary>
    public string Describe(string action) => string.Join(", ", Get(action));

    /// <summary>Only the keyboard part ("Up, W"), or only the gamepad part ("Pad RightTrigger").</summary>
    public string DescribeKeys(string action) => string.Join(", ", Get(action).Where(b => b.Kind == BindingKind.Key));

    public string DescribePad(string action) => string.Join(", ", Get(action).Where(b => b.Kind != BindingKind.Key));

    /// <summary>Reads a comma list of binding names; each name it does not know goes to <paramref name="unknown"/> and is left out.</summary>
    public static List<InputBinding> Parse(string text, Action<string> unknown)
    {
        var list = new List<InputBinding>();
        foreach (string part in text.Split(','))
        {
            string name = part.Trim();
            if (name.Length == 0)
                continue;
            if (InputBinding.TryParse(name, out var binding))
                list.Add(binding.Value);
            else
                unknown(name);
        }
        return list;
    }

    // ---- the stored table ----

    /// <summary>Reads every action's stored entry again (the store was changed from outside).</summary>
    public void Reload()
    {
        foreach (var action in actions)
            LoadStored(action);
        Version++;
    }

    /// <summary>
    /// Takes the stored entry over the defaults. A name the game does not know is skipped with one log line; an
    /// entry that names nothing usable (but was not left empty on purpose) or is not text keeps the defaults.
    /// </summary>
    void LoadStored(string action)
    {
        current[action] = defaults[action];
        if (store == null || !store.TryGet(StoreKeyPrefix + action, out var stored))
            return;
        if (stored.Kind != PrefKind.Text)
        {
            log?.Warning($"Input: the stored bindings of {action} are not a text; keeping the defaults ({Describe(action)})");
            return;
        }
        string text = stored.Text ?? "";
        var parsed = Parse(text, name => log?.Warning($"Input: unknown key name \"{name}\" in the stored bindings of {action}; skipped"));
        if (parsed.Count == 0 && text.Trim().Length > 0)
        {
            log?.Warning($"Input: nothing usable in the stored bindings of {action}; keeping the defaults ({Describe(action)})");
            return;
        }
        current[action] = parsed.Distinct().ToArray();
    }

    /// <summary>Stores each action that differs from its defaults and removes the entries of those that do not.</summary>
    public void Save()
    {
        if (store == null)
            return;
        foreach (var action in actions)
        {
            string key = StoreKeyPrefix + action;
            if (current[action].SequenceEqual(defaults[action]))
            {
                if (store.HasKey(key))
                    store.DeleteKey(key);
            }
            else
            {
                store.SetString(key, Describe(action));
            }
        }
    }
}
