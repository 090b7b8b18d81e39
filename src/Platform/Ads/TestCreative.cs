namespace CityBus.Platform.Ads;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A built-in test creative: a made-up product with a headline, a line of copy, a call to action and a palette
/// for its picture. The network serves only these; nothing is ever fetched.
/// </summary>
public sealed record TestCreative(string Headline, string Body, string CallToAction, Rgba Sky, Rgba Ground, Rgba Sun, Rgba Accent)
{
    public static readonly IReadOnlyList<TestCreative> All =
    [
        new("Sunny Lemonade", "Fresh taste, every day.", "ORDER",
            new Rgba(0x5C, 0xC8, 0xFF), new Rgba(0x7E, 0xD9, 0x57), new Rgba(0xFF, 0xE0, 0x3D), new Rgba(0xFF, 0x7A, 0x59)),
        new("Pocket Garden", "Grow herbs on your sill.", "INSTALL",
            new Rgba(0xA8, 0xE6, 0xCF), new Rgba(0x3F, 0xA3, 0x4D), new Rgba(0xFF, 0xD3, 0xB6), new Rgba(0xE8, 0x4A, 0x5F)),
        new("Comet Runner", "Race the stars for free.", "PLAY",
            new Rgba(0x2B, 0x2D, 0x6E), new Rgba(0x6A, 0x4C, 0x93), new Rgba(0xFF, 0xF1, 0x76), new Rgba(0x00, 0xE5, 0xFF)),
        new("Cosy Socks", "Warm feet, happy days.", "SHOP",
            new Rgba(0xFF, 0xB4, 0xA2), new Rgba(0xE5, 0x98, 0x9B), new Rgba(0xFF, 0xFF, 0xFF), new Rgba(0x6D, 0x69, 0x7D)),
    ];

    /// <summary>
    /// Paints the creative's picture into <paramref name="frame"/> (which has a rectangle of <paramref name="size"/>):
    /// sky, sun, rolling hills and a bright ball. Every shape stays inside the frame. Returns the ball, which a
    /// video moves along.
    /// </summary>
    public SceneObject PaintPicture(SceneObject frame, Vector2 size)
    {
        float r = Math.Min(size.X, size.Y);
        OverlayUi.Paint(frame, Sky, r * 0.08f, blocksPointer: false);

        var sunSize = new Vector2(r * 0.34f);
        var sun = OverlayUi.Place(frame, "Sun", new Vector2(1, 0), new Vector2(-size.X * 0.12f, size.Y * 0.1f), sunSize);
        OverlayUi.Paint(sun, Sun, sunSize.X / 2, blocksPointer: false);

        var far = new Vector2(size.X * 0.7f, size.Y * 0.34f);
        var farHill = OverlayUi.Place(frame, "FarHill", new Vector2(0, 1), new Vector2(0, -size.Y * 0.16f), far);
        OverlayUi.Paint(farHill, Rgba.Lerp(Ground, Sky, 0.35f), far.Y / 2, blocksPointer: false);

        var near = new Vector2(size.X * 0.8f, size.Y * 0.3f);
        var nearHill = OverlayUi.Place(frame, "NearHill", new Vector2(1, 1), new Vector2(0, -size.Y * 0.06f), near);
        OverlayUi.Paint(nearHill, Ground, near.Y / 2, blocksPointer: false);

        var field = OverlayUi.Place(frame, "Field", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size.X, size.Y * 0.18f));
        OverlayUi.Paint(field, Rgba.Lerp(Ground, Rgba.Black, 0.15f), r * 0.08f, blocksPointer: false);

        var ballSize = new Vector2(r * 0.16f);
        var ball = OverlayUi.Place(frame, "Ball", new Vector2(0, 1), new Vector2(size.X * 0.08f, -size.Y * 0.2f), ballSize);
        OverlayUi.Paint(ball, Accent, ballSize.X / 2, blocksPointer: false);
        return ball;
    }
}
