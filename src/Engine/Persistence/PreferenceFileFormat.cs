namespace CityBus.Engine.Persistence;

using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>
/// The file's text form, JSON a person can read and fix by hand:
/// <code>
/// { "format": 1,
///   "entries": {
///     "BusSpeed": { "kind": "float", "value": "12.25" },
///     "GameOver": { "kind": "text", "value": "Crash" },
///     "UserCash": { "kind": "int", "value": 600 } } }
/// </code>
/// Floats are stored as round-trip text so every bit comes back, NaN and infinities included.
/// </summary>
internal static class PreferenceFileFormat
{
    public const int FormatVersion = 1;

    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string TextKind = "text";

    private static JsonWriterOptions WriterOptions => new()
    {
        Indented = true,
        // The file is never embedded in a page, so keep texts in any script readable instead of \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static JsonDocumentOptions ReaderOptions => new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Writes the entries in the order given.</summary>
    public static void Write(IReadOnlyList<KeyValuePair<string, PrefValue>> entries, IBufferWriter<byte> output)
    {
        using var json = new Utf8JsonWriter(output, WriterOptions);
        json.WriteStartObject();
        json.WriteNumber("format", FormatVersion);
        json.WriteStartObject("entries");
        foreach (var (key, value) in entries)
        {
            json.WriteStartObject(key);
            switch (value.Kind)
            {
                case PrefKind.Int:
                    json.WriteString("kind", IntKind);
                    json.WriteNumber("value", value.Int);
                    break;
                case PrefKind.Float:
                    json.WriteString("kind", FloatKind);
                    json.WriteString("value", FloatText.Format(value.Float));
                    break;
                default:
                    json.WriteString("kind", TextKind);
                    json.WriteString("value", value.Text ?? "");
                    break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        output.Write("\n"u8);
    }

    /// <summary>Reads what it can: every readable entry, and what was wrong with the rest.</summary>
    public static ParsedPreferences Parse(ReadOnlyMemory<byte> content)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark; the JSON reader does not skip it.
        if (content.Span.StartsWith("\uFEFF"u8))
            content = content[3..];
        if (content.IsEmpty)
            return ParsedPreferences.Unusable("the file is empty");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content, ReaderOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line
                ? $" at line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}"
                : "";
            return ParsedPreferences.Unusable($"not readable JSON{where}");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return ParsedPreferences.Unusable($"the top level is {Describe(root.ValueKind)}, not an object");
            // A format this build does not know may mean anything; what it holds is read as far as it can be,
            // and the file is never written over.
            string? unknownFormat = root.TryGetProperty("format", out var format) && !IsKnownFormat(format)
                ? Shorten(format.GetRawText())
                : null;
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                if (unknownFormat is not null)
                    return new ParsedPreferences { UnknownFormat = unknownFormat };
                return ParsedPreferences.Unusable(entries.ValueKind == JsonValueKind.Undefined
                    ? "it has no \"entries\""
                    : $"\"entries\" is {Describe(entries.ValueKind)}, not an object");
            }

            var parsed = new ParsedPreferences { UnknownFormat = unknownFormat };
            foreach (var entry in entries.EnumerateObject())
            {
                if (TryReadEntry(entry.Value, out var value, out string problem))
                {
                    parsed.Entries[entry.Name] = value;
                    parsed.BadEntries.Remove(entry.Name);
                }
                else
                {
                    parsed.Entries.Remove(entry.Name);
                    parsed.BadEntries[entry.Name] = problem;
                }
            }
            return parsed;
        }
    }

    /// <summary>Whether a file that does not parse still starts the way every preference file starts (one cut short by a crash).</summary>
    public static bool LooksLikeOne(ReadOnlySpan<byte> content)
    {
        if (content.StartsWith("\uFEFF"u8))
            content = content[3..];
        content = content.TrimStart(" \t\r\n"u8);
        return content.StartsWith("{"u8) && (content.IndexOf("\"entries\""u8) >= 0 || content.IndexOf("\"format\""u8) >= 0);
    }

    private static bool IsKnownFormat(JsonElement format) =>
        format.ValueKind == JsonValueKind.Number && format.TryGetInt32(out int version) && version is >= 1 and <= FormatVersion;

    private static bool TryReadEntry(JsonElement entry, out PrefValue value, out string problem)
    {
        value = default;
        problem = "";
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problem = $"it is {Describe(entry.ValueKind)}, not an object";
            return false;
        }
        if (!entry.TryGetProperty("kind", out var kindElement) || kindElement.ValueKind != JsonValueKind.String)
        {
            problem = "it has no \"kind\"";
            return false;
        }
        if (!entry.TryGetProperty("value", out var raw))
        {
            problem = "it has no \"value\"";
            return false;
        }

        string kind = kindElement.GetString() ?? "";
        switch (kind)
        {
            case IntKind when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out int i):
                value = PrefValue.OfInt(i);
                return true;
            case IntKind:
                problem = $"its value {Shorten(raw.GetRawText())} is not a 32-bit integer";
                return false;
            case FloatKind when raw.ValueKind == JsonValueKind.String && FloatText.TryParse(raw.GetString(), out float f):
                value = PrefValue.OfFloat(f);
                return true;
            // A hand-edited file may hold a plain number.
            case FloatKind when raw.ValueKind == JsonValueKind.Number && FloatText.TryParse(raw.GetRawText(), out float n):
                value = PrefValue.OfFloat(n);
                return true;
            case FloatKind:
                problem = $"its value {Shorten(raw.GetRawText())} is not a float";
                return false;
            case TextKind when raw.ValueKind == JsonValueKind.String:
                value = PrefValue.OfText(raw.GetString() ?? "");
                return true;
            case TextKind:
                problem = $"its value {Shorten(raw.GetRawText())} is not a text";
                return false;
            default:
                problem = $"its kind {Shorten(kindElement.GetRawText())} is unknown";
                return false;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
}

/// <summary>What could be read from one file.</summary>
internal sealed class ParsedPreferences
{
    public Dictionary<string, PrefValue> Entries { get; } = [];

    /// <summary>Entries that were there but could not be read, with the reason for each.</summary>
    public Dictionary<string, string> BadEntries { get; } = [];

    /// <summary>Why nothing at all could be read from the file, or null when its shape was fine.</summary>
    public string? Unreadable { get; private init; }

    /// <summary>The file's "format" as written, when it is one this build does not know (a newer build's file).</summary>
    public string? UnknownFormat { get; init; }

    public bool IsClean => Unreadable is null && BadEntries.Count == 0 && UnknownFormat is null;

    public static ParsedPreferences Unusable(string reason) => new() { Unreadable = reason };
}
