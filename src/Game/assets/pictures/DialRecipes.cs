namespace CityBus.Game.Assets;

using CityBus.Engine;
using CityBus.Engine.Assets.Pictures;

/// <summary>
/// The speedometer: a dial and a needle of the same size, to draw one over the other with the needle turned
/// about the picture's centre. At rest the needle points at the dial's 0; turning it clockwise by
/// <see cref="DegreesPerUnit"/> per displayed unit follows the scale up to <see cref="MaxValue"/>
/// (the speedometer script's default: −0.8 degrees per unit, where negative turns clockwise on screen).
/// </summary>
public static class DialRecipes
{
    public const float DegreesPerUnit = 0.8f;
    public const int MaxValue = 250;

    /// <summary>Where 0 sits on the dial, in degrees counter-clockwise from pointing right.</summary>
    public const float ZeroAngle = 190f;

    private static float AngleOf(float value) => (ZeroAngle - DegreesPerUnit * value) * MathF.PI / 180f;

    public static ImageData Speedometer(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f, r = size * 0.47f;
        image.FillCircleRadial(c, c, r, new Rgba(34, 40, 54, 230), new Rgba(14, 16, 24, 230));
        image.FillRing(c, c, r - size * 0.01f, size * 0.015f, new Rgba(200, 206, 220, 200));
        // Colour bands along the scale: easy, brisk, too fast.
        float bandRadius = r * 0.86f, bandWidth = size * 0.025f;
        image.FillArc(c, c, bandRadius, bandWidth, ZeroAngle - DegreesPerUnit * 150, ZeroAngle, new Rgba(70, 200, 110));
        image.FillArc(c, c, bandRadius, bandWidth, ZeroAngle - DegreesPerUnit * 200, ZeroAngle - DegreesPerUnit * 150, new Rgba(250, 200, 50));
        image.FillArc(c, c, bandRadius, bandWidth, ZeroAngle - DegreesPerUnit * MaxValue, ZeroAngle - DegreesPerUnit * 200, new Rgba(240, 70, 50));
        for (int value = 0; value <= MaxValue; value += 10)
        {
            bool major = value % 50 == 0;
            float angle = AngleOf(value);
            float outer = r * 0.8f, inner = major ? r * 0.66f : r * 0.73f;
            float cos = MathF.Cos(angle), sin = -MathF.Sin(angle);
            image.DrawLine(c + cos * inner, c + sin * inner, c + cos * outer, c + sin * outer, size * (major ? 0.014f : 0.007f), Rgba.White);
            if (major)
            {
                float label = r * 0.5f;
                SegmentDigits.DrawCentred(image, value.ToString(System.Globalization.CultureInfo.InvariantCulture), c + cos * label, c + sin * label,
                    size * 0.055f, size * 0.009f, new Rgba(230, 234, 240));
            }
        }
        return image;
    }

    /// <summary>The needle, pointing at the dial's 0, with its hub at the picture's centre.</summary>
    public static ImageData Needle(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f;
        float angle = AngleOf(0);
        float cos = MathF.Cos(angle), sin = -MathF.Sin(angle);
        float nx = -sin, ny = cos;
        float reach = size * 0.37f, tail = size * 0.06f, half = size * 0.018f;
        image.FillPolygon(
        [
            new(c - cos * tail + nx * half, c - sin * tail + ny * half), new(c + cos * reach, c + sin * reach),
            new(c - cos * tail - nx * half, c - sin * tail - ny * half),
        ], new Rgba(244, 64, 44));
        image.DrawLine(c, c, c + cos * reach * 0.9f, c + sin * reach * 0.9f, size * 0.006f, new Rgba(255, 170, 150));
        image.FillCircle(c, c, size * 0.05f, new Rgba(40, 44, 52));
        image.FillRing(c, c, size * 0.045f, size * 0.01f, new Rgba(200, 206, 220));
        return image;
    }
}
