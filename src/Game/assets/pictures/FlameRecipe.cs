/*
 * Paints each flame frame as three nested shapes, widest first so the brighter ones land on top,
 * and then four sparks. The frame number drives the height, the sway and the seed of the sparks,
 * so a frame depends only on its number and size.
 */
namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Pictures;

/// <summary>The nitro flame flipbook: four frames of one flame flickering, its base at the bottom centre.</summary>
public static class FlameRecipe
{
    public const int FrameCount = 4;

    /// <summary>Frame <paramref name="frame"/> (1 to 4) of the flame.</summary>
    public static ImageData Frame(int frame, int size)
    {
        frame = Math.Clamp(frame, 1, FrameCount);
        var image = new ImageData(size, size);
        var random = new AssetRandom(frame * 7919);
        // A quarter turn per frame, so the step from frame 4 back to 1 is like the others and the
        // loop does not jump. The height is stretched by 1.08, 1, 0.92 and 1 in turn.
        float phase = frame * MathF.PI / 2;
        float s = size;
        float stretch = 1 + 0.08f * MathF.Sin(phase);
        (float Width, float Height, Rgba Tip, Rgba Base)[] layers =
        [
            (0.3f, 0.86f * stretch, new Rgba(230, 40, 20, 210), new Rgba(255, 110, 30, 240)),
            (0.21f, 0.64f * stretch, new Rgba(255, 130, 20, 230), new Rgba(255, 200, 60, 255)),
            (0.11f, 0.4f * stretch, new Rgba(255, 230, 120, 240), new Rgba(255, 255, 230, 255)),
        ];
        float baseY = s * 0.95f;
        foreach (var (width, height, tip, bottom) in layers)
            image.FillPolygonGradient(Outline(s, baseY, width, height, phase), tip, bottom);
        // A few sparks above the tip.
        for (int i = 0; i < 4; i++)
        {
            float x = s * (0.5f + random.Range(-0.18f, 0.18f));
            float y = s * random.Range(0.05f, 0.3f);
            image.FillCircle(x, y, s * random.Range(0.008f, 0.02f), new Rgba(255, 200, 80, (byte)random.Range(120, 230)));
        }
        return image;
    }

    private static Vector2[] Outline(float s, float baseY, float width, float height, float phase)
    {
        const int steps = 24;
        var right = new List<Vector2>();
        var left = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps; // 0 at the base, 1 at the tip
            // Half the width as a share of its widest: a quarter ellipse up to 1 at t = 0.22, then
            // a curve narrowing towards the tip. The sway grows with t, so the base stays put.
            float half = t < 0.22f
                ? MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow((0.22f - t) / 0.22f, 2)))
                : MathF.Pow(1 - (t - 0.22f) / 0.78f, 1.3f);
            half *= width * s;
            float sway = MathF.Sin(t * 2.6f * MathF.PI + phase) * 0.07f * s * t;
            float y = baseY - t * height * s;
            right.Add(new Vector2(s * 0.5f + sway + half, y));
            left.Add(new Vector2(s * 0.5f + sway - half, y));
        }
        // Going up the right side and down the left makes one loop; unreversed, the outline would
        // cross itself.
        left.Reverse();
        return [.. right, .. left];
    }
}
