namespace CityBus.Engine.Raylib.Tests;

using CityBus.Engine.Assets.Pictures;
using CityBus.Engine.UI;

/// <summary>Reading a captured window: colours at points and inside rectangles.</summary>
internal static class ScreenPixels
{
    public static Rgba At(ImageData screen, float x, float y) => screen.GetPixel((int)x, (int)y);

    /// <summary>A point inside a rectangle by fractions of its size.</summary>
    public static Rgba Inside(ImageData screen, ScreenRect r, float fx, float fy) => At(screen, r.X + r.Width * fx, r.Y + r.Height * fy);

    public static bool Near(Rgba a, Rgba b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static int Distance(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>How many different colours a coarse grid over the picture finds (a blank window finds one).</summary>
    public static int DistinctColours(ImageData screen)
    {
        var seen = new HashSet<Rgba>();
        for (int y = 0; y < screen.Height; y += 9)
            for (int x = 0; x < screen.Width; x += 9)
                seen.Add(screen.GetPixel(x, y));
        return seen.Count;
    }

    /// <summary>The mean x of the pixels close to a colour, or null when there are none.</summary>
    public static float? MeanXOf(ImageData screen, Rgba colour, int tolerance)
    {
        double sum = 0;
        int count = 0;
        for (int y = 0; y < screen.Height; y += 3)
            for (int x = 0; x < screen.Width; x += 3)
                if (Near(screen.GetPixel(x, y), colour, tolerance))
                {
                    sum += x;
                    count++;
                }
        return count == 0 ? null : (float)(sum / count);
    }
}
