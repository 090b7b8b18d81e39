/*
 * Holds a colour as an immutable value compared by its four channels, converts it to and from hex
 * text, and blends two colours channel by channel.
 */
namespace CityBus.Engine;

/// <summary>An 8-bit-per-channel colour, the one colour type shared by meshes, pictures and the user interface.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        // On failure the caller gets all zeros, equal to Clear.
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v))
            return false;
        // Each cast keeps the low 8 bits: "#FF8000" gives 255, 128, 0, with alpha defaulting to
        // 255.
        colour = text.Length == 7
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Rgba WithAlpha(byte a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Keeps each blended channel within the byte range.
        t = Math.Clamp(t, 0f, 1f);
        // The casts drop the fraction: 0 to 255 at 0.5 gives 127.
        return new Rgba(
            (byte)(a.R + (b.R - a.R) * t),
            (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t),
            (byte)(a.A + (b.A - a.A) * t));
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
