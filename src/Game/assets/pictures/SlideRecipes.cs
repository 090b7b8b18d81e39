/*
 * Paints a street scene into a new image, back to front: sky, sun or moon, skylines, pavement,
 * road, bus. Later shapes cover earlier ones, so the order of the drawing calls is the depth
 * order. Slide picks a palette by slide number, then draws from one seeded generator that it also
 * hands to Cloud, while DrawBus uses no random numbers and varies only in place, size, colour and
 * lighting. Nearly every measure is a fraction of the picture's width or height, so the scene
 * scales with it. Nothing is kept between calls.
 */
namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Pictures;

/// <summary>
/// The main menu's slideshow: a stylised street with a skyline behind and a bus on the road, at four times of
/// day (1 morning, 2 noon, 3 sunset, 4 night).
/// </summary>
public static class SlideRecipes
{
    /// <summary>
    /// The upper limit for the clamp in Slide. Raising it without adding an arm to MoodOf gives the
    /// extra slides the night palette, since that is the default arm.
    /// </summary>
    public const int SlideCount = 4;

    /// <summary>
    /// SunX is a fraction of the width, SunY and SunRadius are fractions of the height, and
    /// LitWindows is the chance from 0 to 1 that a building window glows. NearTint is multiplied
    /// into the foreground colours, so white leaves them unchanged.
    /// </summary>
    private sealed record Mood(
        Rgba SkyTop, Rgba SkyBottom, Rgba Sun, float SunX, float SunY, float SunRadius, Rgba FarCity, Rgba NearTint,
        float LitWindows, bool Night, Rgba Bus, Rgba Road);

    private static Mood MoodOf(int slide) => slide switch
    {
        1 => new(new(120, 176, 236), new(250, 226, 190), new(255, 236, 170), 0.18f, 0.38f, 0.07f, new(170, 180, 206), new(255, 236, 214), 0.02f,
            false, new(28, 104, 196), new(70, 72, 80)),
        2 => new(new(70, 140, 230), new(196, 226, 250), new(255, 252, 220), 0.78f, 0.14f, 0.06f, new(150, 176, 210), new(255, 255, 255), 0f,
            false, new(204, 30, 38), new(74, 76, 84)),
        3 => new(new(70, 60, 140), new(255, 150, 80), new(255, 200, 110), 0.62f, 0.5f, 0.11f, new(120, 80, 120), new(220, 150, 140), 0.35f,
            false, new(255, 188, 0), new(60, 56, 66)),
        _ => new(new(10, 16, 44), new(40, 56, 110), new(236, 236, 220), 0.82f, 0.16f, 0.045f, new(36, 44, 80), new(120, 130, 170), 0.6f,
            true, new(40, 170, 95), new(36, 38, 48)),
    };

    public static ImageData Slide(int slide, int width, int height)
    {
        // Out-of-range numbers land on the nearest slide: 0 becomes 1 and 9 becomes 4. This comes
        // before the palette and the seed so that both use the same number.
        slide = Math.Clamp(slide, 1, SlideCount);
        var mood = MoodOf(slide);
        // The seed depends only on the slide number, so a slide keeps its layout from run to run.
        // Adding, removing or reordering a random call changes everything drawn from the generator
        // after it.
        var random = new AssetRandom(slide * 104729);
        var image = new ImageData(width, height);
        float w = width, h = height;
        float horizon = h * 0.66f;

        image.FillVerticalGradient(mood.SkyTop, mood.SkyBottom, 0, (int)horizon + 2);
        // Starts at the horizon row, over the two extra rows of the sky gradient, so rounding
        // leaves no bare line between them. Further down it shows only in the gaps between near
        // buildings, until the pavement and road cover it.
        image.FillVerticalGradient(mood.SkyBottom, Rgba.Lerp(mood.SkyBottom, mood.Road, 0.5f), (int)horizon, height);
        if (mood.Night)
        {
            for (int i = 0; i < 90; i++)
                image.FillCircle(random.Range(0, w), random.Range(0, horizon * 0.8f), random.Range(0.4f, 1.3f) * h / 360f,
                    new Rgba(255, 255, 240, (byte)random.Range(120, 255)));
        }
        // Sun or moon with a soft glow.
        float sx = w * mood.SunX, sy = h * mood.SunY, sr = h * mood.SunRadius;
        image.FillCircleRadial(sx, sy, sr * 3.2f, mood.Sun.WithAlpha(90), mood.Sun.WithAlpha(0));
        image.FillCircle(sx, sy, sr, mood.Sun);
        // A disc in the upper sky's colour hides the moon's upper right, leaving the lit part at
        // the lower left. It has to follow the full disc.
        if (mood.Night)
            image.FillCircle(sx + sr * 0.4f, sy - sr * 0.2f, sr * 0.85f, mood.SkyTop); // a crescent
        if (!mood.Night)
        {
            for (int i = 0; i < 4; i++)
                Cloud(image, random.Range(0, w), random.Range(h * 0.08f, h * 0.35f), random.Range(0.05f, 0.09f) * w, random,
                    Rgba.Lerp(Rgba.White, mood.SkyBottom, 0.25f).WithAlpha(220));
        }

        // Far skyline, hazy.
        for (float x = -10; x < w;)
        {
            // Each block is drawn one pixel wider than the step to the next and two pixels below
            // the horizon, which hides seams between neighbours.
            float bw = random.Range(0.04f, 0.09f) * w, bh = random.Range(0.12f, 0.36f) * h;
            image.FillRect(x, horizon - bh, bw + 1, bh + 2, mood.FarCity);
            if (random.Chance(0.3f))
                image.FillRect(x + bw * 0.4f, horizon - bh - h * 0.04f, bw * 0.12f, h * 0.04f, mood.FarCity);
            x += bw;
        }
        // Near buildings with window rows.
        Rgba[] fronts = [new(232, 214, 184), new(214, 126, 96), new(170, 190, 206), new(238, 236, 226), new(196, 160, 120), new(150, 170, 150)];
        float ground = h * 0.74f;
        for (float x = -20; x < w;)
        {
            float bw = random.Range(0.1f, 0.17f) * w, bh = random.Range(0.2f, 0.5f) * h;
            var colour = Multiply(random.Pick(fronts), mood.NearTint);
            float top = ground - bh;
            image.FillRect(x, top, bw - 2, bh + 1, colour);
            image.FillRect(x - 2, top - h * 0.012f, bw + 2, h * 0.014f, Rgba.Lerp(colour, Rgba.White, 0.3f));
            float ww = bw * 0.16f, wh = h * 0.035f;
            // Rows are 1.9 window heights apart and stop short of the ground. A building 0.2h tall
            // has its top at 0.54h, so rows start at 0.57h and about 0.637h; the next, near
            // 0.703h, is past the 0.67h limit.
            for (float wy = top + h * 0.03f; wy < ground - h * 0.07f; wy += wh * 1.9f)
            {
                for (int k = 0; k < 4; k++)
                {
                    // Four columns fill the front evenly: the first starts at 0.1 of the
                    // building's width and the last ends at 0.1 + 3 × 0.215 + 0.16 = 0.905.
                    float wx = x + bw * 0.1f + k * bw * 0.215f;
                    bool lit = random.Chance(mood.LitWindows);
                    var glass = lit ? new Rgba(255, 220, 130) : Rgba.Lerp(new Rgba(60, 90, 120), mood.SkyBottom, mood.Night ? 0.05f : 0.35f);
                    image.FillRect(wx, wy, ww, wh, glass);
                }
            }
            x += bw + random.Range(0, 0.02f) * w;
        }

        // Pavement, trees and lamps, then the road.
        float kerb = h * 0.8f;
        image.FillRect(0, ground, w, kerb - ground, Multiply(new Rgba(196, 190, 178), mood.NearTint));
        image.FillRect(0, kerb - h * 0.012f, w, h * 0.012f, Multiply(new Rgba(150, 150, 146), mood.NearTint));
        // Trees stand at 0.06, 0.28, 0.5, 0.72 and 0.94 of the width, with a lamp halfway to the
        // next. The fifth lamp post, at 1.05, falls beyond the right edge.
        for (float x = w * 0.06f; x < w; x += w * 0.22f)
        {
            float lampX = x + w * 0.11f;
            // The post's foot reaches half the pavement's depth, 0.77h, so it stands on the paving
            // and not at the building line.
            image.FillRect(lampX - h * 0.005f, ground - h * 0.2f, h * 0.01f, h * 0.2f + (kerb - ground) * 0.5f, new Rgba(60, 64, 72));
            image.FillRect(lampX - h * 0.005f, ground - h * 0.2f, h * 0.045f, h * 0.01f, new Rgba(60, 64, 72));
            if (mood.Night)
                image.FillCircleRadial(lampX + h * 0.035f, ground - h * 0.185f, h * 0.06f, new Rgba(255, 236, 170, 200), new Rgba(255, 236, 170, 0));
            image.FillRect(x - h * 0.006f, ground - h * 0.06f, h * 0.012f, h * 0.08f, new Rgba(100, 72, 48));
            var leaf = Multiply(new Rgba(80, 160, 74), mood.NearTint);
            image.FillCircle(x, ground - h * 0.1f, h * 0.05f, leaf);
            image.FillCircle(x - h * 0.03f, ground - h * 0.075f, h * 0.035f, Rgba.Lerp(leaf, Rgba.Black, 0.15f));
            image.FillCircle(x + h * 0.03f, ground - h * 0.08f, h * 0.035f, Rgba.Lerp(leaf, Rgba.White, 0.12f));
        }
        image.FillRect(0, kerb, w, h - kerb, mood.Road);
        for (float x = -w * 0.02f; x < w; x += w * 0.12f)
            image.FillRoundedRect(x, h * 0.91f, w * 0.06f, h * 0.012f, h * 0.006f, new Rgba(230, 230, 220, 200));

        // The wheels touch at 0.875h, above the lane dashes at 0.91h, so the bus and its shadow
        // stay clear of them.
        DrawBus(image, w * 0.52f, kerb + h * 0.075f, h * 0.17f, mood.Bus, mood.Night);
        return image;
    }

    /// <summary>A bus seen from its left side, driving right; <paramref name="wheelLine"/> is where its wheels touch the road.</summary>
    private static void DrawBus(ImageData image, float centreX, float wheelLine, float height, Rgba livery, bool lightsOn)
    {
        // Every part is sized from the height, so changing the 3.8 ratio stretches the body and
        // panes but not the wheels or lamps.
        float length = height * 3.8f;
        float x0 = centreX - length * 0.5f;
        float top = wheelLine - height;
        float wheelR = height * 0.16f;
        image.FillEllipse(centreX, wheelLine + height * 0.02f, length * 0.52f, height * 0.06f, new Rgba(0, 0, 0, 90));
        image.FillRoundedRect(x0, top, length, height * 0.9f, height * 0.1f, livery);
        image.FillRoundedRect(x0 + height * 0.02f, top, length - height * 0.04f, height * 0.14f, height * 0.08f, Rgba.Lerp(livery, Rgba.White, 0.8f));
        // Window band and panes.
        float bandTop = top + height * 0.18f, bandHeight = height * 0.36f;
        image.FillRoundedRect(x0 + height * 0.06f, bandTop, length - height * 0.1f, bandHeight, height * 0.04f, new Rgba(30, 36, 46));
        int panes = 7;
        // The pitch from one pane to the next, about 0.47 of the height. The half height held back
        // leaves dark band between the last pane and the windscreen.
        float paneW = (length - height * 0.5f) / panes;
        for (int i = 0; i < panes; i++)
        {
            float px = x0 + height * 0.12f + i * paneW;
            var glass = lightsOn ? new Rgba(255, 226, 150) : new Rgba(120, 164, 196);
            image.FillRoundedRect(px, bandTop + height * 0.04f, paneW - height * 0.06f, bandHeight - height * 0.08f, height * 0.025f, glass);
            // By day a faint slanted streak suggests reflection; at night the panes glow from
            // inside and go without it.
            if (!lightsOn)
                image.FillPolygon([new(px + paneW * 0.2f, bandTop + height * 0.04f), new(px + paneW * 0.45f, bandTop + height * 0.04f),
                    new(px + paneW * 0.2f, bandTop + bandHeight - height * 0.04f), new(px, bandTop + bandHeight - height * 0.04f)],
                    new Rgba(255, 255, 255, 60));
        }
        // Windscreen at the front (right).
        image.FillRoundedRect(x0 + length - height * 0.12f, bandTop, height * 0.1f, bandHeight + height * 0.14f, height * 0.03f, new Rgba(50, 64, 84));
        // Stripe, wheels, lamps.
        image.FillRect(x0 + height * 0.04f, top + height * 0.6f, length - height * 0.08f, height * 0.04f, Rgba.Lerp(livery, Rgba.White, 0.7f));
        // The discs of each wheel go from largest to smallest, as a later large one would hide the
        // hub.
        foreach (float wx in (ReadOnlySpan<float>)[x0 + length * 0.22f, x0 + length * 0.78f])
        {
            image.FillCircle(wx, wheelLine - wheelR, wheelR * 1.22f, new Rgba(24, 24, 30));
            image.FillCircle(wx, wheelLine - wheelR, wheelR, new Rgba(34, 34, 38));
            image.FillCircle(wx, wheelLine - wheelR, wheelR * 0.55f, new Rgba(196, 200, 206));
            image.FillCircle(wx, wheelLine - wheelR, wheelR * 0.2f, new Rgba(80, 84, 92));
        }
        image.FillRoundedRect(x0 + length - height * 0.06f, top + height * 0.68f, height * 0.06f, height * 0.08f, height * 0.02f, new Rgba(255, 248, 220));
        image.FillRoundedRect(x0, top + height * 0.66f, height * 0.05f, height * 0.1f, height * 0.02f, new Rgba(220, 40, 30));
        if (lightsOn)
        {
            // The beam is a faint triangle from the front lamp, widening over 1.6 bus heights.
            // Drawn last, it tints the street already painted ahead of the bus.
            image.FillPolygon([new(x0 + length, top + height * 0.72f), new(x0 + length + height * 1.6f, top + height * 0.55f),
                new(x0 + length + height * 1.6f, wheelLine + height * 0.05f)], new Rgba(255, 244, 200, 36));
        }
    }

    /// <summary>
    /// Lays a rounded bar twice the size wide, then four puffs centred on or above its y line. The
    /// puffs use the caller's generator, so changing their number also moves the buildings drawn
    /// later.
    /// </summary>
    private static void Cloud(ImageData image, float x, float y, float size, AssetRandom random, Rgba colour)
    {
        image.FillRoundedRect(x - size, y - size * 0.15f, size * 2, size * 0.45f, size * 0.22f, colour);
        for (int i = 0; i < 4; i++)
            image.FillCircle(x + random.Range(-0.7f, 0.7f) * size, y - random.Range(0, 0.25f) * size, random.Range(0.3f, 0.5f) * size, colour);
    }

    /// <summary>
    /// Scales each channel by the tint over 255, rounding down, so the result never exceeds the
    /// input and fits a byte. The first front, 232, 214, 184, under the night tint 120, 130, 170
    /// becomes 109, 109, 122. Alpha comes from the colour, and the tint's is ignored.
    /// </summary>
    private static Rgba Multiply(Rgba colour, Rgba tint) =>
        new((byte)(colour.R * tint.R / 255), (byte)(colour.G * tint.G / 255), (byte)(colour.B * tint.B / 255), colour.A);
}
