namespace CityBus.Engine.Raylib;

using Raylib_cs;

/// <summary>Colour conversions between the engine's <see cref="Rgba"/> and raylib.</summary>
public static class ColourConvert
{
    public static Color ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Rgba FromRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Channel-wise product, as a tint multiplies a model's own colours (white leaves it unchanged).</summary>
    public static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    /// <summary>The colour with its alpha multiplied by <paramref name="factor"/> (0..1).</summary>
    public static Rgba Fade(Rgba c, float factor) =>
        c with { A = (byte)MathF.Round(c.A * Math.Clamp(float.IsFinite(factor) ? factor : 0f, 0f, 1f)) };

    /// <summary>Red, green and blue as 0..1 floats, for shader uniforms.</summary>
    public static System.Numerics.Vector3 ToVector3(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
