namespace CityBus.Engine.Raylib;

using System.Numerics;

/// <summary>One particle of a burst at a moment: where it is relative to the emitter, its size, colour and opacity.</summary>
public readonly record struct ParticleSample(Vector3 Offset, float Size, Rgba Colour);

/// <summary>
/// A burst worked out from its age alone, so nothing is stored per particle: each particle has a fixed launch
/// direction and speed from its index, flies up and out, falls and fades over the lifetime.
/// </summary>
public static class ParticleMotion
{
    public const float Gravity = 6f;

    /// <summary>Age of the burst in its current cycle, or a negative value once a one-shot has ended.</summary>
    public static float Age(double now, double startedAt, float lifetime, bool loop)
    {
        float age = (float)(now - startedAt);
        if (!(lifetime > 0f) || age < 0f)
            return -1f;
        if (loop)
            return age % lifetime;
        return age <= lifetime ? age : -1f;
    }

    public static ParticleSample Sample(int index, int burst, float age, float lifetime, float speed, Rgba colour)
    {
        uint h = Hash((uint)index * 747796405u + (uint)burst * 2891336453u + 1u);
        float u1 = (h & 0xFFFF) / 65535f;
        float u2 = (h >> 16) / 65535f;
        uint h2 = Hash(h);
        float u3 = (h2 & 0xFFFF) / 65535f;
        float u4 = (h2 >> 16) / 65535f;

        // Upward cone: the angle from straight up grows with u2, spread evenly around.
        float around = u1 * MathF.Tau;
        float tilt = 0.15f + 0.9f * u2;
        var direction = new Vector3(MathF.Cos(around) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Sin(around) * MathF.Sin(tilt));
        float v = speed * (0.55f + 0.45f * u3);
        var offset = direction * v * age + new Vector3(0, -0.5f * Gravity * age * age, 0);

        float life = lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
        float size = 0.12f + 0.16f * u4;
        // A little brightness variation so a burst does not look like one flat colour.
        float shade = 0.8f + 0.4f * u4;
        var tinted = new Rgba(Shade(colour.R, shade), Shade(colour.G, shade), Shade(colour.B, shade),
            (byte)MathF.Round(colour.A * (1f - life * life)));
        return new ParticleSample(offset, size, tinted);
    }

    static byte Shade(byte c, float f) => (byte)Math.Clamp(MathF.Round(c * f), 0f, 255f);

    static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352d;
        x ^= x >> 15;
        x *= 0x846ca68b;
        x ^= x >> 16;
        return x;
    }
}
