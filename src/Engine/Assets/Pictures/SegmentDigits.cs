namespace CityBus.Engine.Assets.Pictures;

using System.Numerics;

/// <summary>Draws numbers as seven-segment digits with round ends, the only lettering the pictures need (dial numbers).</summary>
public static class SegmentDigits
{
    // Segments a-g as bits 0-6: top, top right, bottom right, bottom, bottom left, top left, middle.
    private static readonly byte[] Masks = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    /// <summary>The width a text takes at <paramref name="height"/>.</summary>
    public static float Measure(string text, float height) => text.Length == 0 ? 0 : text.Length * height * 0.55f + (text.Length - 1) * height * 0.25f;

    /// <summary>Draws the digits of <paramref name="text"/> centred on (<paramref name="cx"/>, <paramref name="cy"/>); other characters leave a gap.</summary>
    public static void DrawCentred(ImageData image, string text, float cx, float cy, float height, float thickness, Rgba colour)
    {
        float x = cx - Measure(text, height) * 0.5f;
        float top = cy - height * 0.5f;
        foreach (char ch in text)
        {
            if (ch is >= '0' and <= '9')
                DrawDigit(image, ch - '0', x, top, height, thickness, colour);
            else if (ch == '-')
                image.DrawLine(x, top + height * 0.5f, x + height * 0.55f, top + height * 0.5f, thickness, colour);
            x += height * 0.8f;
        }
    }

    private static void DrawDigit(ImageData image, int digit, float x, float y, float h, float t, Rgba colour)
    {
        float w = h * 0.55f;
        Vector2[][] segments =
        [
            [new(0, 0), new(w, 0)], [new(w, 0), new(w, h / 2)], [new(w, h / 2), new(w, h)], [new(0, h), new(w, h)],
            [new(0, h / 2), new(0, h)], [new(0, 0), new(0, h / 2)], [new(0, h / 2), new(w, h / 2)],
        ];
        int mask = Masks[digit];
        for (int i = 0; i < 7; i++)
        {
            if ((mask & (1 << i)) == 0)
                continue;
            var a = segments[i][0];
            var b = segments[i][1];
            image.DrawLine(x + a.X, y + a.Y, x + b.X, y + b.Y, t, colour);
        }
    }
}
