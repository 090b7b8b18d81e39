namespace CityBus.Engine.Assets;

/// <summary>
/// A small seeded random source (SplitMix64) so every recipe gives the same output on every machine and
/// every .NET version; the platform's generator makes no such promise.
/// </summary>
public sealed class AssetRandom
{
    private ulong state;

    public AssetRandom(int seed) => state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

    public ulong NextULong()
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>A float in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>An integer in [0, count).</summary>
    public int Next(int count) => count <= 0 ? 0 : (int)(NextULong() % (ulong)count);

    /// <summary>A float in [-1, 1), the usual white-noise sample.</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    public bool Chance(float probability) => NextFloat() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
}
