namespace CityBus.Engine.Persistence;

using System.Globalization;

/// <summary>One stored value: its kind and the field that kind uses (the others stay zero or null).</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text)
{
    public static PrefValue OfInt(int value) => new(PrefKind.Int, value, 0f, null);

    public static PrefValue OfFloat(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue OfText(string value) => new(PrefKind.Text, 0, 0f, value);

    /// <summary>
    /// Exact sameness: floats compare by their bits, so 0 and -0 differ (both survive the file) and a
    /// NaN written again counts as no change.
    /// </summary>
    internal bool SameAs(in PrefValue other) =>
        Kind == other.Kind && Kind switch
        {
            PrefKind.Int => Int == other.Int,
            PrefKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
        };

    /// <summary>"int 600", "float 12.5" or "text \"Crash\"", the form scenario output prints.</summary>
    public override string ToString() => Kind switch
    {
        PrefKind.Int => "int " + Int.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => "float " + FloatText.Format(Float),
        _ => "text \"" + Text + "\"",
    };

    internal static string Describe(PrefKind kind) => kind switch
    {
        PrefKind.Int => "an integer",
        PrefKind.Float => "a float",
        _ => "a text",
    };
}
