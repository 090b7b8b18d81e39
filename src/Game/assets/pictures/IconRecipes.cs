namespace CityBus.Game.Assets;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets.Pictures;

/// <summary>
/// The user interface's icons, square and drawn white on transparent so the interface can tint them
/// (shading, where there is any, is in greys). The coin is drawn in gold. Every recipe takes the side in pixels.
/// </summary>
public static class IconRecipes
{
    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba Grey = new(196, 200, 206);

    /// <summary>A steering wheel: rim, hub and three spokes, with a grey mark at the top so its turn shows.</summary>
    public static ImageData SteeringWheel(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f, s = size;
        image.FillRing(c, c, s * 0.41f, s * 0.1f, White);
        image.FillRing(c, c, s * 0.365f, s * 0.012f, Grey);
        // Grips on either side.
        image.FillArc(c, c, s * 0.41f, s * 0.115f, 150, 210, Grey);
        image.FillArc(c, c, s * 0.41f, s * 0.115f, -30, 30, Grey);
        image.FillRoundedRect(c - s * 0.035f, c - s * 0.46f, s * 0.07f, s * 0.1f, s * 0.02f, new Rgba(150, 154, 160));
        image.DrawLine(c, c, c - s * 0.36f, c - s * 0.02f, s * 0.075f, White);
        image.DrawLine(c, c, c + s * 0.36f, c - s * 0.02f, s * 0.075f, White);
        image.DrawLine(c, c, c, c + s * 0.36f, s * 0.085f, White);
        image.FillCircle(c, c, s * 0.13f, White);
        image.FillRing(c, c, s * 0.09f, s * 0.015f, Grey);
        return image;
    }

    public static ImageData Lock(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f, s = size;
        image.FillArc(c, s * 0.38f, s * 0.17f, s * 0.08f, 0, 180, White);
        image.DrawLine(c - s * 0.17f, s * 0.38f, c - s * 0.17f, s * 0.5f, s * 0.08f, White);
        image.DrawLine(c + s * 0.17f, s * 0.38f, c + s * 0.17f, s * 0.5f, s * 0.08f, White);
        image.FillRoundedRect(s * 0.22f, s * 0.45f, s * 0.56f, s * 0.42f, s * 0.07f, White);
        image.FillCircle(c, s * 0.62f, s * 0.055f, White, PaintMode.Erase);
        image.FillPolygon([new(c - s * 0.03f, s * 0.63f), new(c + s * 0.03f, s * 0.63f), new(c + s * 0.045f, s * 0.77f), new(c - s * 0.045f, s * 0.77f)],
            White, PaintMode.Erase);
        return image;
    }

    /// <summary>A gold coin with a rim and a raised star.</summary>
    public static ImageData Coin(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f, s = size;
        image.FillCircle(c, c + s * 0.025f, s * 0.44f, new Rgba(150, 96, 10));
        image.FillCircleRadial(c, c, s * 0.44f, new Rgba(255, 226, 96), new Rgba(236, 160, 20));
        image.FillRing(c, c, s * 0.36f, s * 0.03f, new Rgba(204, 128, 14));
        image.FillCircleRadial(c - s * 0.05f, c - s * 0.05f, s * 0.3f, new Rgba(255, 236, 140), new Rgba(246, 186, 40));
        image.FillStar(c, c + s * 0.02f, s * 0.2f, s * 0.085f, 5, new Rgba(214, 138, 16));
        image.FillStar(c, c, s * 0.2f, s * 0.085f, 5, new Rgba(255, 242, 170));
        image.FillArc(c, c, s * 0.4f, s * 0.025f, 100, 160, new Rgba(255, 250, 220, 200));
        return image;
    }

    /// <summary>A chunky arrow pointing left (<paramref name="pointsRight"/> false) or right.</summary>
    public static ImageData Arrow(int size, bool pointsRight)
    {
        var image = new ImageData(size, size);
        float s = size;
        Vector2[] shape =
        [
            new(0.14f, 0.5f), new(0.5f, 0.16f), new(0.5f, 0.36f), new(0.86f, 0.36f), new(0.86f, 0.64f), new(0.5f, 0.64f), new(0.5f, 0.84f),
        ];
        var points = shape.Select(p => new Vector2((pointsRight ? 1 - p.X : p.X) * s, p.Y * s)).ToArray();
        FillRounded(image, points, s * 0.04f, White);
        return image;
    }

    /// <summary>The accelerator: a tall ribbed pedal.</summary>
    public static ImageData Accelerator(int size) =>
        RibbedPedal(size, new Vector4(0.3f, 0.08f, 0.4f, 0.84f), 0.08f, ribs: 6, firstRib: 0.2f, ribStep: 0.115f, ribFrom: 0.39f, ribTo: 0.61f);

    /// <summary>The brake: a wide, shorter ribbed pedal.</summary>
    public static ImageData Brake(int size) =>
        RibbedPedal(size, new Vector4(0.12f, 0.24f, 0.76f, 0.52f), 0.09f, ribs: 4, firstRib: 0.35f, ribStep: 0.1f, ribFrom: 0.24f, ribTo: 0.76f);

    /// <summary>
    /// A white pedal with a grey rim, the rectangle (x, y, width, height) and radius in parts of the size, its ribs
    /// cut out across it from <paramref name="ribFrom"/> to <paramref name="ribTo"/>.
    /// </summary>
    static ImageData RibbedPedal(int size, Vector4 rect, float radius, int ribs, float firstRib, float ribStep, float ribFrom, float ribTo)
    {
        var image = new ImageData(size, size);
        float s = size;
        image.FillRoundedRect(s * rect.X, s * rect.Y, s * rect.Z, s * rect.W, s * radius, White);
        image.StrokeRoundedRect(s * rect.X, s * rect.Y, s * rect.Z, s * rect.W, s * radius, s * 0.02f, Grey);
        for (int i = 0; i < ribs; i++)
        {
            float y = s * (firstRib + i * ribStep);
            image.DrawLine(s * ribFrom, y, s * ribTo, y, s * 0.035f, White, PaintMode.Erase);
        }
        return image;
    }

    public static ImageData Pause(int size)
    {
        var image = new ImageData(size, size);
        float s = size;
        image.FillRoundedRect(s * 0.24f, s * 0.18f, s * 0.18f, s * 0.64f, s * 0.05f, White);
        image.FillRoundedRect(s * 0.58f, s * 0.18f, s * 0.18f, s * 0.64f, s * 0.05f, White);
        return image;
    }

    public static ImageData Play(int size)
    {
        var image = new ImageData(size, size);
        float s = size;
        FillRounded(image, [new(s * 0.3f, s * 0.18f), new(s * 0.82f, s * 0.5f), new(s * 0.3f, s * 0.82f)], s * 0.06f, White);
        return image;
    }

    public static ImageData Home(int size)
    {
        var image = new ImageData(size, size);
        float s = size;
        FillRounded(image, [new(s * 0.5f, s * 0.12f), new(s * 0.9f, s * 0.48f), new(s * 0.1f, s * 0.48f)], s * 0.04f, White);
        image.FillRoundedRect(s * 0.22f, s * 0.4f, s * 0.56f, s * 0.48f, s * 0.04f, White);
        image.FillRoundedRect(s * 0.66f, s * 0.16f, s * 0.1f, s * 0.2f, s * 0.02f, White);
        image.FillRoundedRect(s * 0.42f, s * 0.6f, s * 0.16f, s * 0.3f, s * 0.04f, White, PaintMode.Erase);
        return image;
    }

    /// <summary>A circular arrow turning clockwise: play the level again.</summary>
    public static ImageData Restart(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f, s = size;
        image.FillArc(c, c, s * 0.3f, s * 0.11f, -240, 30, White);
        // The head sits at the arc's start and points the way it turns (clockwise on screen).
        float at = MathF.PI * 2 / 3;
        var tip = new Vector2(c + MathF.Cos(at) * s * 0.3f, c - MathF.Sin(at) * s * 0.3f);
        var along = new Vector2(MathF.Sin(at), MathF.Cos(at));
        var outward = new Vector2(MathF.Cos(at), -MathF.Sin(at));
        FillRounded(image, [tip + along * s * 0.16f, tip + outward * s * 0.15f, tip - outward * s * 0.15f], s * 0.015f, White);
        return image;
    }

    /// <summary>Play-and-bar: on to the next level.</summary>
    public static ImageData Next(int size)
    {
        var image = new ImageData(size, size);
        float s = size;
        FillRounded(image, [new(s * 0.2f, s * 0.2f), new(s * 0.66f, s * 0.5f), new(s * 0.2f, s * 0.8f)], s * 0.05f, White);
        image.FillRoundedRect(s * 0.66f, s * 0.2f, s * 0.14f, s * 0.6f, s * 0.04f, White);
        return image;
    }

    /// <summary>A lightning bolt for the nitro boost.</summary>
    public static ImageData Nitro(int size)
    {
        var image = new ImageData(size, size);
        float s = size;
        FillRounded(image,
        [
            new(s * 0.58f, s * 0.06f), new(s * 0.22f, s * 0.56f), new(s * 0.46f, s * 0.56f), new(s * 0.38f, s * 0.94f),
            new(s * 0.78f, s * 0.4f), new(s * 0.54f, s * 0.4f), new(s * 0.66f, s * 0.06f),
        ], s * 0.025f, White);
        return image;
    }

    /// <summary>Two arrows chasing round a circle: put the bus back on its wheels.</summary>
    public static ImageData Reset(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f, s = size;
        foreach (float start in (ReadOnlySpan<float>)[20f, 200f])
        {
            image.FillArc(c, c, s * 0.3f, s * 0.09f, start, start + 130, White);
            float end = (start + 130) * MathF.PI / 180;
            var tip = new Vector2(c + MathF.Cos(end) * s * 0.3f, c - MathF.Sin(end) * s * 0.3f);
            var along = new Vector2(-MathF.Sin(end), -MathF.Cos(end)); // counter-clockwise on screen
            var outward = new Vector2(MathF.Cos(end), -MathF.Sin(end));
            FillRounded(image, [tip + along * s * 0.14f, tip + outward * s * 0.13f, tip - outward * s * 0.13f], s * 0.015f, White);
        }
        image.FillCircle(c, c, s * 0.07f, White);
        return image;
    }

    /// <summary>A cog wheel.</summary>
    public static ImageData Settings(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f, s = size;
        const int teeth = 8;
        var points = new List<Vector2>();
        for (int i = 0; i < teeth; i++)
        {
            float a = MathF.Tau * i / teeth;
            float step = MathF.Tau / teeth;
            foreach (var (offset, radius) in new[] { (-0.3f, 0.32f), (-0.2f, 0.43f), (0.2f, 0.43f), (0.3f, 0.32f) })
            {
                float angle = a + offset * step;
                points.Add(new Vector2(c + MathF.Cos(angle) * s * radius, c + MathF.Sin(angle) * s * radius));
            }
        }
        FillRounded(image, [.. points], s * 0.015f, White);
        image.FillCircle(c, c, s * 0.33f, White);
        image.FillCircle(c, c, s * 0.13f, White, PaintMode.Erase);
        return image;
    }

    /// <summary>A game pad: the choice of control scheme.</summary>
    public static ImageData Controls(int size)
    {
        var image = new ImageData(size, size);
        float s = size;
        image.FillRoundedRect(s * 0.1f, s * 0.3f, s * 0.8f, s * 0.36f, s * 0.16f, White);
        image.FillCircle(s * 0.24f, s * 0.62f, s * 0.14f, White);
        image.FillCircle(s * 0.76f, s * 0.62f, s * 0.14f, White);
        image.FillRoundedRect(s * 0.2f, s * 0.455f, s * 0.16f, s * 0.05f, s * 0.01f, White, PaintMode.Erase);
        image.FillRoundedRect(s * 0.255f, s * 0.4f, s * 0.05f, s * 0.16f, s * 0.01f, White, PaintMode.Erase);
        image.FillCircle(s * 0.68f, s * 0.44f, s * 0.035f, White, PaintMode.Erase);
        image.FillCircle(s * 0.76f, s * 0.52f, s * 0.035f, White, PaintMode.Erase);
        return image;
    }

    /// <summary>A loudspeaker with sound waves, or crossed out when <paramref name="muted"/>.</summary>
    public static ImageData Sound(int size, bool muted = false)
    {
        var image = new ImageData(size, size);
        float s = size, cy = size * 0.5f;
        image.FillRoundedRect(s * 0.12f, s * 0.37f, s * 0.16f, s * 0.26f, s * 0.03f, White);
        FillRounded(image, [new(s * 0.26f, s * 0.37f), new(s * 0.5f, s * 0.16f), new(s * 0.5f, s * 0.84f), new(s * 0.26f, s * 0.63f)], s * 0.025f, White);
        if (muted)
        {
            image.DrawLine(s * 0.62f, s * 0.36f, s * 0.88f, s * 0.64f, s * 0.07f, White);
            image.DrawLine(s * 0.88f, s * 0.36f, s * 0.62f, s * 0.64f, s * 0.07f, White);
            return image;
        }
        image.FillArc(s * 0.5f, cy, s * 0.14f, s * 0.065f, -45, 45, White);
        image.FillArc(s * 0.5f, cy, s * 0.3f, s * 0.065f, -50, 50, White);
        return image;
    }

    public static ImageData Star(int size)
    {
        var image = new ImageData(size, size);
        float c = size * 0.5f, s = size;
        FillRounded(image, ImageData.StarPoints(c, c * 1.05f, s * 0.44f, s * 0.19f, 5), s * 0.03f, White);
        return image;
    }

    public static ImageData Tick(int size)
    {
        var image = new ImageData(size, size);
        float s = size;
        image.DrawPolyline([new(s * 0.18f, s * 0.52f), new(s * 0.4f, s * 0.74f), new(s * 0.82f, s * 0.28f)], s * 0.13f, White);
        return image;
    }

    public static ImageData Close(int size)
    {
        var image = new ImageData(size, size);
        float s = size;
        image.DrawLine(s * 0.22f, s * 0.22f, s * 0.78f, s * 0.78f, s * 0.13f, White);
        image.DrawLine(s * 0.78f, s * 0.22f, s * 0.22f, s * 0.78f, s * 0.13f, White);
        return image;
    }

    /// <summary>
    /// A dark see-through rounded panel for text; for nine-slice stretching its corners are
    /// <see cref="PanelCornerFraction"/> of the side.
    /// </summary>
    public static ImageData Panel(int size)
    {
        var image = new ImageData(size, size);
        float s = size, radius = s * PanelCornerFraction * 0.75f;
        image.FillRoundedRectGradient(s * 0.02f, s * 0.02f, s * 0.96f, s * 0.96f, radius, new Rgba(36, 42, 56, 224), new Rgba(18, 22, 30, 224));
        image.StrokeRoundedRect(s * 0.03f, s * 0.03f, s * 0.94f, s * 0.94f, radius, MathF.Max(1.5f, s * 0.01f), new Rgba(255, 255, 255, 60));
        return image;
    }

    /// <summary>The share of a panel's or button's side that its corners take up, for nine-slice stretching.</summary>
    public const float PanelCornerFraction = 0.25f;

    /// <summary>A white rounded button face with soft grey shading, to tint with the accent colour; corners as <see cref="Panel"/>.</summary>
    public static ImageData Button(int size)
    {
        var image = new ImageData(size, size);
        float s = size, radius = s * PanelCornerFraction * 0.75f;
        image.FillRoundedRect(s * 0.02f, s * 0.05f, s * 0.96f, s * 0.93f, radius, new Rgba(140, 144, 150));
        image.FillRoundedRectGradient(s * 0.02f, s * 0.02f, s * 0.96f, s * 0.9f, radius, White, new Rgba(222, 226, 232));
        image.FillRoundedRectGradient(s * 0.06f, s * 0.05f, s * 0.88f, s * 0.38f, radius * 0.8f, new Rgba(255, 255, 255, 120), new Rgba(255, 255, 255, 0));
        return image;
    }

    /// <summary>A plain white disc, for round buttons and dots.</summary>
    public static ImageData Circle(int size)
    {
        var image = new ImageData(size, size);
        image.FillCircle(size * 0.5f, size * 0.5f, size * 0.48f, White);
        return image;
    }

    /// <summary>A polygon with its corners rounded: the shape filled, then traced with round-ended lines.</summary>
    private static void FillRounded(ImageData image, Vector2[] points, float rounding, Rgba colour)
    {
        image.FillPolygon(points, colour);
        image.DrawPolyline(points, rounding * 2, colour, closed: true);
    }
}
