namespace CityBus.Game.Assets;

using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Pictures;

/// <summary>
/// Surface pictures: the sky gradient, and asphalt and grass that tile seamlessly (their noise repeats
/// across the picture's edges), and the soft shadow blob.
/// </summary>
public static class TextureRecipes
{
    public static readonly Rgba SkyZenith = new(92, 152, 226);
    public static readonly Rgba SkyHorizon = new(214, 232, 246);

    /// <summary>The sky from the zenith (top row) to the horizon (bottom row), with a little haze at the bottom.</summary>
    public static ImageData Sky(int width, int height)
    {
        var image = new ImageData(width, height);
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)Math.Max(1, height - 1);
            var colour = Rgba.Lerp(SkyZenith, SkyHorizon, MathF.Pow(t, 1.6f));
            for (int x = 0; x < width; x++)
                image.SetPixel(x, y, colour);
        }
        return image;
    }

    public static ImageData Asphalt(int size, int seed)
    {
        var image = new ImageData(size, size);
        var noise = new TileableNoise(seed, 8);
        var fine = new TileableNoise(seed + 1, 32);
        var random = new AssetRandom(seed + 2);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float shade = 78 + noise.Sample(u, v) * 14 + fine.Sample(u, v) * 10 + random.NextSigned() * 9;
                if (random.Chance(0.015f))
                    shade += random.Range(20, 45); // light stones in the mix
                byte g = ImageData.ToByte(shade);
                image.SetPixel(x, y, new Rgba(g, g, ImageData.ToByte(shade + 4)));
            }
        }
        return image;
    }

    public static ImageData Grass(int size, int seed)
    {
        var image = new ImageData(size, size);
        var noise = new TileableNoise(seed, 6);
        var fine = new TileableNoise(seed + 1, 24);
        var random = new AssetRandom(seed + 2);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float n = noise.Sample(u, v) * 0.6f + fine.Sample(u, v) * 0.4f + random.NextSigned() * 0.15f;
                image.SetPixel(x, y, Rgba.Lerp(new Rgba(88, 156, 70), new Rgba(124, 190, 88), 0.5f + n * 0.5f));
            }
        }
        // Blades: short strokes, drawn again across the edges so the tiling stays seamless.
        int blades = size * size / 90;
        for (int i = 0; i < blades; i++)
        {
            float x = random.Range(0, size), y = random.Range(0, size);
            float lean = random.Range(-2.5f, 2.5f), length = random.Range(3, 7);
            var colour = random.Chance(0.5f) ? new Rgba(70, 136, 58, 150) : new Rgba(150, 206, 110, 130);
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    float ox = x + dx * size, oy = y + dy * size;
                    if (ox < -10 || ox > size + 10 || oy < -10 || oy > size + 10)
                        continue;
                    image.DrawLine(ox, oy, ox + lean, oy - length, 1.2f, colour);
                }
            }
        }
        return image;
    }

    /// <summary>A round soft shadow: dark in the middle, fading to clear at the rim.</summary>
    public static ImageData Shadow(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
                float alpha = Math.Clamp(1 - d, 0, 1);
                image.SetPixel(x, y, new Rgba(0, 0, 0, ImageData.ToByte(alpha * alpha * (3 - 2 * alpha) * 170)));
            }
        }
        return image;
    }

    /// <summary>Smooth value noise on a lattice that wraps, so a picture filled with it tiles without seams.</summary>
    private sealed class TileableNoise
    {
        private readonly int period;
        private readonly float[] values;

        public TileableNoise(int seed, int period)
        {
            this.period = Math.Max(1, period);
            var random = new AssetRandom(seed);
            values = new float[this.period * this.period];
            for (int i = 0; i < values.Length; i++)
                values[i] = random.NextSigned();
        }

        /// <summary>Noise in [−1, 1] at (u, v) in [0, 1).</summary>
        public float Sample(float u, float v)
        {
            float x = u * period, y = v * period;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = Smooth(x - x0), fy = Smooth(y - y0);
            float a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), d = At(x0 + 1, y0 + 1);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        private float At(int x, int y)
        {
            x = ((x % period) + period) % period;
            y = ((y % period) + period) % period;
            return values[y * period + x];
        }

        private static float Smooth(float t) => t * t * (3 - 2 * t);
    }
}
