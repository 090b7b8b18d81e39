namespace CityBus.Engine.Persistence;

using System.Globalization;

/// <summary>Float to text and back without losing a bit (NaN payloads aside), whatever the machine's culture.</summary>
internal static class FloatText
{
    public static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
