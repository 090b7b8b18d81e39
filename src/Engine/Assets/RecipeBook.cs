/*
 * Turns a text name with settings into a built asset, and keeps the result for later requests.
 * Recipes are registered through Add; TryGet then parses a name, finds its recipe and has
 * TryResolve turn the settings into typed values and a canonical key. That key picks a Lazy in the
 * cache, whose first reader runs the recipe's Build. Bad names and values come back as false with
 * an error text, while mistakes in registration throw. The recipe and name collections are not
 * synchronised, so finish the Add calls before other threads look anything up.
 */
namespace CityBus.Engine.Assets;

using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

/// <summary>One setting a recipe takes: its key, its default (as text) and what values it accepts.</summary>
public sealed record RecipeSetting(string Key, SettingKind Kind, string Default, float Min = 0, float Max = 0, string[]? Choices = null)
{
    /// <summary>
    /// The default is kept as invariant text because it goes through the same TryConvert as a given
    /// value. A default outside min to max is not caught here, but fails each lookup that leaves
    /// the setting out.
    /// </summary>
    public static RecipeSetting Number(string key, float fallback, float min, float max) =>
        new(key, SettingKind.Number, fallback.ToString(CultureInfo.InvariantCulture), min, max);

    public static RecipeSetting Whole(string key, int fallback, int min, int max) =>
        new(key, SettingKind.Whole, fallback.ToString(CultureInfo.InvariantCulture), min, max);

    public static RecipeSetting Colour(string key, string fallback) => new(key, SettingKind.Colour, fallback);

    /// <summary>A colour that may be left out (then the recipe picks one itself).</summary>
    public static RecipeSetting OptionalColour(string key) => new(key, SettingKind.Colour, "");

    /// <summary>
    /// The first choice is the default, so at least one must be passed; an empty list throws here.
    /// </summary>
    public static RecipeSetting Choice(string key, params string[] choices) => new(key, SettingKind.Choice, choices[0], Choices: choices);
}

public enum SettingKind
{
    Number,
    Whole,
    Colour,
    Choice,
}

/// <summary>The checked settings handed to a recipe: every key it declared, given or defaulted.</summary>
public sealed class RecipeSettings(IReadOnlyDictionary<string, object?> values)
{
    /// <summary>
    /// These readers unbox, so the method must match the declared kind: reading a Whole setting
    /// with Number throws InvalidCastException instead of converting the int.
    /// </summary>
    public float Number(string key) => (float)values[key]!;
    public int Whole(string key) => (int)values[key]!;
    public Rgba Colour(string key) => (Rgba)values[key]!;
    /// <summary>
    /// Null means the colour was left out. Colour would throw on that null, so read settings made
    /// with OptionalColour through this method.
    /// </summary>
    public Rgba? OptionalColour(string key) => values[key] as Rgba?;
    public string Choice(string key) => (string)values[key]!;
}

/// <summary>
/// The recipes of one kind of asset, with their settings checked against what each recipe declares and the
/// results built on first use and kept. Names that differ only in spelling (order of settings, case, a default
/// written out) share one cached result.
/// </summary>
internal sealed class RecipeBook<T>(string kind) where T : class
{
    private sealed record Recipe(string Name, RecipeSetting[] Settings, Func<RecipeSettings, T> Build);

    private readonly Dictionary<string, Recipe> recipes = new(StringComparer.Ordinal);
    private readonly List<string> names = [];
    /// <summary>
    /// Keyed by the canonical text from TryResolve. Entries are not removed, and callers asking for
    /// the same key share one instance.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<T>> built = new(StringComparer.Ordinal);
    public IReadOnlyList<string> Names => names;

    public void Add(string name, Func<RecipeSettings, T> build, params RecipeSetting[] settings)
    {
        ArgumentNullException.ThrowIfNull(build);
        // A name is looked up as scene files write it, lower case and without settings; any other spelling could never be found.
        if (!AssetName.TryParse(name, out var parsed, out string error) || parsed.Recipe != name || parsed.Settings.Count > 0)
            throw new ArgumentException($"'{name}' cannot name a {kind} recipe: {(error.Length > 0 ? error : "write it in lower case, without ':' settings")}", nameof(name));
        if (recipes.ContainsKey(name))
            throw new ArgumentException($"there is already a {kind} called '{name}'", nameof(name));
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var setting in settings)
        {
            if (setting.Key != setting.Key.ToLowerInvariant() || !keys.Add(setting.Key))
                throw new ArgumentException($"'{name}' declares the setting '{setting.Key}' twice or not in lower case", nameof(settings));
        }
        recipes.Add(name, new Recipe(name, settings, build));
        names.Add(name);
    }

    public bool TryGet(string? text, [NotNullWhen(true)] out T? asset, out string error)
    {
        asset = null;
        if (!AssetName.TryParse(text, out var name, out error))
            return false;
        if (!recipes.TryGetValue(name.Recipe, out var recipe))
        {
            error = $"there is no {kind} called '{name.Recipe}'";
            return false;
        }
        if (!TryResolve(recipe, name, out var values, out string key, out error))
            return false;
        // Racing threads may each create a Lazy, but GetOrAdd gives them all the stored one, so
        // Build runs once per key. If Build throws, the exception leaves TryGet and the Lazy keeps
        // it: later calls for that key rethrow it without building again.
        var lazy = built.GetOrAdd(key, _ => new Lazy<T>(() => recipe.Build(new RecipeSettings(values)), LazyThreadSafetyMode.ExecutionAndPublication));
        asset = lazy.Value;
        return true;
    }

    private static bool TryResolve(Recipe recipe, AssetName name, out Dictionary<string, object?> values, out string canonical, out string error)
    {
        values = new Dictionary<string, object?>(StringComparer.Ordinal);
        canonical = recipe.Name;
        // Unknown keys are looked for first, because the loop over declared settings below would
        // silently ignore a misspelt one.
        foreach (string key in name.Settings.Keys)
        {
            if (!Array.Exists(recipe.Settings, s => s.Key == key))
            {
                string known = recipe.Settings.Length == 0 ? "it takes no settings" : "it takes " + string.Join(", ", recipe.Settings.Select(s => s.Key));
                error = $"'{recipe.Name}' has no setting '{key}' ({known})";
                return false;
            }
        }
        var parts = new List<string>();
        // Walking the declared order, with defaults filled in, makes equal requests give equal
        // keys. For a recipe 'dial' with a number 'size' defaulting to 1, leaving size out and
        // giving 1.0 both yield 'dial:size=1'.
        foreach (var setting in recipe.Settings)
        {
            string text = name.Settings.TryGetValue(setting.Key, out var given) ? given : setting.Default;
            if (!TryConvert(setting, text, out var value, out error))
            {
                error = $"'{recipe.Name}' setting {setting.Key}: {error}";
                return false;
            }
            values[setting.Key] = value;
            parts.Add($"{setting.Key}={Format(value)}");
        }
        if (parts.Count > 0)
            canonical += ":" + string.Join(",", parts);
        error = "";
        return true;
    }

    private static bool TryConvert(RecipeSetting setting, string text, out object? value, out string error)
    {
        value = null;
        error = "";
        switch (setting.Kind)
        {
            case SettingKind.Number:
                // NaN must be refused here, since both range comparisons below are false for it
                // and would let it through.
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !float.IsFinite(number))
                {
                    error = $"'{text}' is not a number";
                    return false;
                }
                if (number < setting.Min || number > setting.Max)
                {
                    error = $"{text} is outside {setting.Min.ToString(CultureInfo.InvariantCulture)} to {setting.Max.ToString(CultureInfo.InvariantCulture)}";
                    return false;
                }
                value = number;
                return true;
            case SettingKind.Whole:
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int whole))
                {
                    error = $"'{text}' is not a whole number";
                    return false;
                }
                // The limits are floats, so whole is compared as a float; beyond 16,777,216
                // neighbouring integers can round together and the limit is no longer exact.
                if (whole < setting.Min || whole > setting.Max)
                {
                    error = $"{text} is outside {setting.Min.ToString(CultureInfo.InvariantCulture)} to {setting.Max.ToString(CultureInfo.InvariantCulture)}";
                    return false;
                }
                value = whole;
                return true;
            case SettingKind.Colour:
                // The value stays null here. Empty text for a colour that has a default goes on to
                // Rgba.TryParse instead.
                if (text.Length == 0 && setting.Default.Length == 0)
                    return true; // an optional colour left out
                if (!Rgba.TryParse(text, out var colour))
                {
                    error = $"'{text}' is not a colour (write #RRGGBB or #RRGGBBAA)";
                    return false;
                }
                value = colour;
                return true;
            default:
                // The declared spelling is returned, not the given one, so 'RED' and 'red' share a
                // key and a recipe can compare exactly.
                string? choice = setting.Choices!.FirstOrDefault(c => string.Equals(c, text, StringComparison.OrdinalIgnoreCase));
                if (choice is null)
                {
                    error = $"'{text}' is not one of {string.Join(", ", setting.Choices!)}";
                    return false;
                }
                value = choice;
                return true;
        }
    }

    /// <summary>
    /// Values with the same text share one built asset, so unequal values need different texts: "R"
    /// round-trips a float, and a colour relies on its ToString.
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
