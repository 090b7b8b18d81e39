namespace CityBus.Engine.Tests.Assets;

using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Pictures;

public class PictureTests
{
    public static TheoryData<string> PictureNames => [.. new AssetCatalogue().PictureNames];

    public static TheoryData<string> TintableIcons =>
    [
        .. new AssetCatalogue().PictureNames.Where(n => n.StartsWith("icon/", StringComparison.Ordinal) && n != "icon/coin"),
    ];

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void Every_catalogued_picture_has_something_to_show(string name)
    {
        var picture = new AssetCatalogue().GetPicture(name);

        Assert.True(picture.Width >= 16 && picture.Height >= 16);
        Assert.Equal(picture.Width * picture.Height * 4, picture.Pixels.Length);
        Assert.True(picture.CountOpaque(32) > picture.Width * picture.Height / 200, $"{name} is nearly empty");
    }

    [Theory]
    [MemberData(nameof(TintableIcons))]
    public void Icons_are_white_on_clear_so_the_interface_can_tint_them(string name)
    {
        var icon = new AssetCatalogue().GetPicture(name + ":size=128");

        Assert.Equal(128, icon.Width);
        Assert.Equal(128, icon.Height);
        Assert.Equal(0, icon.GetPixel(0, 0).A); // a clear background
        Assert.Equal(0, icon.GetPixel(127, 127).A);
        for (int y = 0; y < icon.Height; y++)
        {
            for (int x = 0; x < icon.Width; x++)
            {
                var p = icon.GetPixel(x, y);
                if (p.A > 0)
                    Assert.True(Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) <= 12, $"{name} has a coloured pixel {p} at {x},{y}");
            }
        }
    }

    [Fact]
    public void The_coin_is_gold()
    {
        var coin = IconRecipes.Coin(128);
        var middle = coin.GetPixel(40, 64);

        Assert.True(middle.R > 200 && middle.G > 120 && middle.B < 120, $"{middle} is not gold");
    }

    [Fact]
    public void A_filled_circle_covers_its_area_with_soft_edges()
    {
        var image = new ImageData(100, 100);
        image.FillCircle(50, 50, 30, Rgba.White);

        Assert.Equal(MathF.PI * 900, Coverage(image), 0.01f * MathF.PI * 900);
        Assert.Equal(255, image.GetPixel(50, 50).A);
        Assert.Equal(0, image.GetPixel(5, 5).A);
        Assert.Contains(Enumerable.Range(0, 100).Select(x => image.GetPixel(x, 50).A), a => a is > 0 and < 255);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void A_rounded_rectangle_loses_exactly_its_corners(float radius)
    {
        var image = new ImageData(100, 80);
        image.FillRoundedRect(10.5f, 10, 70, 50, radius, Rgba.White);

        float expected = 70 * 50 - (4 - MathF.PI) * radius * radius;
        Assert.Equal(expected, Coverage(image), expected * 0.005f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_concave_polygon_fills_its_area_either_way_round(bool reversed)
    {
        Vector2[] l = [new(10, 10), new(90, 10), new(90, 30), new(30, 30), new(30, 90), new(10, 90)];
        if (reversed)
            Array.Reverse(l);
        var image = new ImageData(100, 100);
        image.FillPolygon(l, Rgba.White);

        Assert.Equal(80 * 20 + 20 * 60, Coverage(image), 20f);
        Assert.Equal(0, image.GetPixel(60, 60).A); // the notch stays clear
    }

    [Fact]
    public void Erasing_cuts_a_hole_and_painting_over_blends()
    {
        var image = new ImageData(40, 40);
        image.FillRect(0, 0, 40, 40, Rgba.White);
        image.FillCircle(20, 20, 8, Rgba.White, PaintMode.Erase);
        image.FillRect(0, 0, 10, 10, new Rgba(0, 0, 0, 128));

        Assert.Equal(0, image.GetPixel(20, 20).A);
        Assert.Equal(255, image.GetPixel(2, 38).A);
        var blended = image.GetPixel(5, 5);
        Assert.InRange(blended.R, 125, 129);
        Assert.Equal(255, blended.A);
    }

    [Fact]
    public void Drawing_outside_the_picture_is_ignored()
    {
        var image = new ImageData(10, 10);
        image.FillCircle(-50, -50, 5, Rgba.White);
        image.DrawLine(-5, 5, 20, 5, 2, Rgba.White);
        image.SetPixel(-1, 3, Rgba.White);

        Assert.Equal(Rgba.Clear, image.GetPixel(-1, 3));
        Assert.Equal(255, image.GetPixel(9, 5).A);
        Assert.Equal(0, image.GetPixel(0, 0).A);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(9000, 10)]
    public void A_picture_must_have_a_sensible_size(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ImageData(width, height));
    }

    [Theory]
    [InlineData("texture/asphalt")]
    [InlineData("texture/grass")]
    public void Ground_textures_tile_without_a_seam(string name)
    {
        var texture = new AssetCatalogue().GetPicture(name);
        int n = texture.Width;
        float seam = (ColumnDifference(texture, n - 1, 0) + RowDifference(texture, n - 1, 0)) / 2;
        float inside = (ColumnDifference(texture, n / 2 - 1, n / 2) + RowDifference(texture, n / 2 - 1, n / 2)) / 2;

        Assert.True(seam < inside * 1.5f + 1, $"the edges differ by {seam:F1}, neighbours inside by {inside:F1}");
        Assert.Equal(texture.Width * texture.Height, texture.CountOpaque(254));
    }

    [Fact]
    public void The_sky_runs_from_deep_blue_overhead_to_pale_at_the_horizon()
    {
        var sky = TextureRecipes.Sky(8, 128);
        var top = sky.GetPixel(4, 0);
        var bottom = sky.GetPixel(4, 127);

        Assert.True(top.B > top.R && bottom.R > top.R + 60, $"{top} → {bottom}");
    }

    [Fact]
    public void The_four_slides_are_opaque_and_show_different_times_of_day()
    {
        var slides = Enumerable.Range(1, SlideRecipes.SlideCount).Select(n => SlideRecipes.Slide(n, 320, 180)).ToList();

        Assert.All(slides, s => Assert.Equal(320 * 180, s.CountOpaque(254)));
        var brightness = slides.Select(Brightness).ToList();
        Assert.Equal(4, brightness.Select(b => MathF.Round(b)).Distinct().Count());
        Assert.Equal(3, brightness.IndexOf(brightness.Min())); // slide 4 is the night
        Assert.True(brightness[1] > brightness[3] + 40, "noon is far brighter than night");
    }

    [Fact]
    public void The_needle_points_at_the_dials_zero()
    {
        var needle = DialRecipes.Needle(256);
        var sum = Vector2.Zero;
        float weight = 0;
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                float a = needle.GetPixel(x, y).A;
                sum += new Vector2(x + 0.5f - 128, 128 - (y + 0.5f)) * a;
                weight += a;
            }
        }
        var towards = sum / weight;
        float degrees = MathF.Atan2(towards.Y, towards.X) * 180 / MathF.PI;

        Assert.Equal(DialRecipes.ZeroAngle - 360, degrees, 3f);
        Assert.Equal(0.8f, DialRecipes.DegreesPerUnit); // the speedometer turns the needle 0.8 degrees per unit
    }

    [Fact]
    public void The_flame_flickers_through_four_different_frames_from_its_base()
    {
        var frames = Enumerable.Range(1, FlameRecipe.FrameCount).Select(f => FlameRecipe.Frame(f, 128)).ToList();

        Assert.Equal(4, frames.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f.Pixels))).Distinct().Count());
        Assert.All(frames, f => Assert.True(f.GetPixel(64, 118).A > 200, "the flame's base is at the bottom middle"));
        Assert.All(frames, f => Assert.Equal(0, f.GetPixel(2, 2).A));
    }

    [Fact]
    public void A_png_holds_the_picture_as_it_is()
    {
        var image = new ImageData(3, 2);
        image.SetPixel(0, 0, new Rgba(255, 0, 0));
        image.SetPixel(2, 1, new Rgba(1, 2, 3, 4));

        var png = PngWriter.Encode(image);

        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(image.Pixels, DecodeRows(png, 3, 2));
    }

    private static float Coverage(ImageData image)
    {
        float sum = 0;
        for (int i = 3; i < image.Pixels.Length; i += 4)
            sum += image.Pixels[i] / 255f;
        return sum;
    }

    private static float Brightness(ImageData image)
    {
        double sum = 0;
        for (int i = 0; i < image.Pixels.Length; i += 4)
            sum += (image.Pixels[i] + image.Pixels[i + 1] + image.Pixels[i + 2]) / 3.0;
        return (float)(sum / (image.Width * image.Height));
    }

    private static float ColumnDifference(ImageData image, int a, int b)
    {
        float sum = 0;
        for (int y = 0; y < image.Height; y++)
            sum += MathF.Abs(image.GetPixel(a, y).G - image.GetPixel(b, y).G);
        return sum / image.Height;
    }

    private static float RowDifference(ImageData image, int a, int b)
    {
        float sum = 0;
        for (int x = 0; x < image.Width; x++)
            sum += MathF.Abs(image.GetPixel(x, a).G - image.GetPixel(x, b).G);
        return sum / image.Width;
    }

    private static byte[] DecodeRows(byte[] png, int width, int height)
    {
        int at = 8;
        using var compressed = new MemoryStream();
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT")
                compressed.Write(png, at + 8, length);
            at += 12 + length;
        }
        compressed.Position = 0;
        using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (width * 4 + 1)]); // no filter
            Array.Copy(rows, y * (width * 4 + 1) + 1, pixels, y * width * 4, width * 4);
        }
        return pixels;
    }
}
