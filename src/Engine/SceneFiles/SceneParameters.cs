namespace CityBus.Engine.SceneFiles;

using System.Text;

/// <summary>
/// Values a build-list entry hands to its scene file (<c>parameters: { level: 4 }</c>): every <c>${level}</c> in a
/// scalar value of the scene, and of the prefabs it uses, reads "4". A <c>${name}</c> with no such parameter is an error.
/// </summary>
public sealed class SceneParameters
{
    public static readonly SceneParameters None = new(new Dictionary<string, string>());

    readonly Dictionary<string, string> values;

    public SceneParameters(IReadOnlyDictionary<string, string> values)
    {
        this.values = new Dictionary<string, string>(values, StringComparer.Ordinal);
        foreach (string name in this.values.Keys)
            if (!IsName(name))
                throw new ArgumentException($"'{name}' is not a parameter name: use letters, digits and '_'");
    }

    public IReadOnlyDictionary<string, string> Values => values;

    public int Count => values.Count;

    /// <summary>The text with every <c>${name}</c> replaced; <paramref name="problem"/> says what failed.</summary>
    public bool TrySubstitute(string text, out string result, out string problem)
    {
        result = text;
        problem = "";
        int start = text.IndexOf("${", StringComparison.Ordinal);
        if (start < 0)
            return true;
        var sb = new StringBuilder(text.Length + 8);
        int copied = 0;
        while (start >= 0)
        {
            int end = text.IndexOf('}', start + 2);
            if (end < 0)
            {
                problem = $"'${{' without a closing '}}' in \"{text}\"";
                return false;
            }
            string name = text.Substring(start + 2, end - start - 2);
            if (!values.TryGetValue(name, out string? value))
            {
                problem = values.Count == 0
                    ? $"${{{name}}}: this scene has no parameters (the build list gives them)"
                    : $"${{{name}}}: no such parameter (this scene has {string.Join(", ", values.Keys)})";
                return false;
            }
            sb.Append(text, copied, start - copied).Append(value);
            copied = end + 1;
            start = text.IndexOf("${", copied, StringComparison.Ordinal);
        }
        sb.Append(text, copied, text.Length - copied);
        result = sb.ToString();
        return true;
    }

    public static bool IsName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    public override string ToString() => string.Join(", ", values.Select(kv => $"{kv.Key}={kv.Value}"));
}
