/*
 * Splits an asset's text into a lower-cased recipe and its settings, whose values stay as
 * unconverted text. TryParse stops at the first fault, leaving name null and a message in error;
 * on success error is empty. Record equality compares Settings by reference, so two parses of the
 * same text are not equal.
 */
namespace CityBus.Engine.Assets;

using System.Diagnostics.CodeAnalysis;

/// <summary>
/// An asset name as scene files write it: a recipe, optionally followed by a colon and comma-separated
/// <c>key=value</c> settings, e.g. <c>building:w=20,d=15,h=40,colour=#8899AA,seed=3</c>. Recipe and keys are
/// matched without regard to case; spaces around the parts are ignored.
/// </summary>
public sealed record AssetName(string Recipe, IReadOnlyDictionary<string, string> Settings)
{
    public const int MaxLength = 256;

    public static bool TryParse(string? text, [NotNullWhen(true)] out AssetName? name, out string error)
    {
        name = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the asset name is empty";
            return false;
        }
        if (text.Length > MaxLength)
        {
            error = $"the asset name is longer than {MaxLength} characters";
            return false;
        }
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        string recipe = (colon < 0 ? text : text[..colon]).Trim().ToLowerInvariant();
        if (recipe.Length == 0)
        {
            error = $"'{text}' names no recipe before the ':'";
            return false;
        }
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (colon >= 0)
        {
            // Nothing after the colon still yields one empty part, so "building:" fails below, as
            // does a trailing comma.
            foreach (string part in text[(colon + 1)..].Split(','))
            {
                // Only the first '=' splits: a=b=c gives key a and value b=c, and "w=" is accepted
                // with an empty value.
                int equals = part.IndexOf('=', StringComparison.Ordinal);
                string key = (equals < 0 ? part : part[..equals]).Trim().ToLowerInvariant();
                if (equals < 0 || key.Length == 0)
                {
                    error = $"'{part.Trim()}' in '{text}' is not a key=value setting";
                    return false;
                }
                // Keys are already lower case here, so W=1,w=2 is refused as a duplicate despite
                // the ordinal comparer.
                if (!settings.TryAdd(key, part[(equals + 1)..].Trim()))
                {
                    error = $"'{key}' is set twice in '{text}'";
                    return false;
                }
            }
        }
        name = new AssetName(recipe, settings);
        error = "";
        return true;
    }
}
