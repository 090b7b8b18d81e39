/*
 * Checks how shapes are painted into an image and how the image is written as a PNG. The painting
 * tests draw a known shape and compare its summed alpha with the area worked out by geometry, then
 * probe single pixels where a total could hide a mistake. The PNG test reads the header at fixed
 * offsets and unpacks the pixel data with its own small decoder, so the encoder is not checked
 * against itself.
 */
namespace CityBus.Engine.Tests.Assets;

using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using CityBus.Engine.Assets.Pictures;

public class PictureTests
{
    [Fact]
    public void A_filled_circle_covers_its_area_with_soft_edges()
    {
        var image = new ImageData(100, 100);
        image.FillCircle(50, 50, 30, Rgba.White);

        // The area is about 2827 pixels and the tolerance 1%, so the sum may be off by about 28
        // pixels.
        Assert.Equal(MathF.PI * 900, Coverage(image), 0.01f * MathF.PI * 900);
        Assert.Equal(255, image.GetPixel(50, 50).A);
        Assert.Equal(0, image.GetPixel(5, 5).A);
        // Row 50 crosses the circle's left and right edges, so a partly covered pixel must turn up
        // there; hard edges would give only 0 and 255.
        Assert.Contains(Enumerable.Range(0, 100).Select(x => image.GetPixel(x, 50).A), a => a is > 0 and < 255);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void A_rounded_rectangle_loses_exactly_its_corners(float radius)
    {
        var image = new ImageData(100, 80);
        // Starting at x = 10.5 puts both upright edges halfway through a pixel, so the total is
        // right only if partial cover is counted.
        image.FillRoundedRect(10.5f, 10, 70, 50, radius, Rgba.White);

        // Each rounded corner loses a square of side r less a quarter circle, (4 - π)r² for all
        // four: radius 10 takes about 86 from 3500, radius 0 takes nothing.
        float expected = 70 * 50 - (4 - MathF.PI) * radius * radius;
        Assert.Equal(expected, Coverage(image), expected * 0.005f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_concave_polygon_fills_its_area_either_way_round(bool reversed)
    {
        Vector2[] l = [new(10, 10), new(90, 10), new(90, 30), new(30, 30), new(30, 90), new(10, 90)];
        // Reversing the points turns the outline the other way round without changing its shape,
        // so the fill must not depend on winding.
        if (reversed)
            Array.Reverse(l);
        var image = new ImageData(100, 100);
        image.FillPolygon(l, Rgba.White);

        // The L is a bar of 80 by 20 and a leg of 20 by 60 below it, 2800 pixels in all.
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
        // Black at alpha 128 over white leaves 255 × (1 - 128/255) = 127; the range allows for
        // rounding. The ground was opaque, so alpha stays 255.
        Assert.InRange(blended.R, 125, 129);
        Assert.Equal(255, blended.A);
    }

    [Fact]
    public void Drawing_outside_the_picture_is_ignored()
    {
        var image = new ImageData(10, 10);
        image.FillCircle(-50, -50, 5, Rgba.White);
        // This line starts and ends outside but crosses the picture, so it must be clipped and not
        // dropped: pixel (9, 5) is still painted.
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

    [Fact]
    public void A_png_holds_the_picture_as_it_is()
    {
        var image = new ImageData(3, 2);
        image.SetPixel(0, 0, new Rgba(255, 0, 0));
        image.SetPixel(2, 1, new Rgba(1, 2, 3, 4));

        var png = PngWriter.Encode(image);

        // The eight signature bytes come first, then the header chunk: its length at 8, type at
        // 12, width at 16 and height at 20, all big-endian.
        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(image.Pixels, DecodeRows(png, 3, 2));
    }

    private static float Coverage(ImageData image)
    {
        float sum = 0;
        // Pixels take four bytes each with alpha last, hence the start at 3; a half-covered white
        // pixel adds about 0.5 to the area.
        for (int i = 3; i < image.Pixels.Length; i += 4)
            sum += image.Pixels[i] / 255f;
        return sum;
    }

    /// <summary>
    /// Gathers the data of the IDAT chunks before inflating, because together they form one zlib
    /// stream, then strips the filter byte that leads each row.
    /// </summary>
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
            // A chunk is its data plus 12 bytes: four each for length, type and checksum.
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
            // For a picture 3 wide a row is 13 bytes, one filter byte and 12 of pixels, so row 1
            // has its pixels from byte 14.
            Array.Copy(rows, y * (width * 4 + 1) + 1, pixels, y * width * 4, width * 4);
        }
        return pixels;
    }
}
