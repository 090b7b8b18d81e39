/*
 * Draws the game's pictures from their recipes and tests the pixels instead of comparing them with
 * stored images. Theories run over names from the catalogue, and the facts call single recipes
 * with sizes of their own. The private helpers at the end reduce an image to one number, its mean
 * brightness or the mean difference between two columns or rows, which the slide and tiling tests
 * then compare.
 */
namespace CityBus.Game.Tests.Assets;

using System.Numerics;
using CityBus.Engine.Assets.Pictures;
using CityBus.Game.Assets;

public class PictureRecipeTests
{
    public static TheoryData<string> PictureNames => [.. GameAssets.Catalogue().PictureNames];

    /// <summary>
    /// The coin is left out because it has a colour of its own, which The_coin_is_gold checks.
    /// </summary>
    public static TheoryData<string> TintableIcons =>
    [
        .. GameAssets.Catalogue().PictureNames.Where(n => n.StartsWith("icon/", StringComparison.Ordinal) && n != "icon/coin"),
    ];

    [Theory]
    [MemberData(nameof(PictureNames))]
    public void Every_catalogued_picture_has_something_to_show(string name)
    {
        var picture = GameAssets.Catalogue().GetPicture(name);

        Assert.True(picture.Width >= 16 && picture.Height >= 16);
        Assert.Equal(picture.Width * picture.Height * 4, picture.Pixels.Length);
        // The integer division asks for more than half a percent of the pixels: over 81 in a 128
        // by 128 picture, and over 1 in the smallest allowed, 16 by 16.
        Assert.True(picture.CountOpaque(32) > picture.Width * picture.Height / 200, $"{name} is nearly empty");
    }

    [Theory]
    [MemberData(nameof(TintableIcons))]
    public void Icons_are_white_on_clear_so_the_interface_can_tint_them(string name)
    {
        var icon = GameAssets.Catalogue().GetPicture(name + ":size=128");

        Assert.Equal(128, icon.Width);
        Assert.Equal(128, icon.Height);
        Assert.Equal(0, icon.GetPixel(0, 0).A); // a clear background
        Assert.Equal(0, icon.GetPixel(127, 127).A);
        for (int y = 0; y < icon.Height; y++)
        {
            for (int x = 0; x < icon.Width; x++)
            {
                var p = icon.GetPixel(x, y);
                // The gap between the strongest and weakest channel measures how coloured a pixel
                // is. (255, 250, 245) has a gap of 10 and passes, (255, 240, 240) has 15 and
                // fails. Fully clear pixels are skipped, since their colour cannot be seen.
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

    [Theory]
    [InlineData("texture/asphalt")]
    [InlineData("texture/grass")]
    public void Ground_textures_tile_without_a_seam(string name)
    {
        var texture = GameAssets.Catalogue().GetPicture(name);
        int n = texture.Width;
        // Once the texture repeats, its last column lies beside its first, and likewise its rows.
        // The width serves as the row count too, so the texture has to be square.
        float seam = (ColumnDifference(texture, n - 1, 0) + RowDifference(texture, n - 1, 0)) / 2;
        float inside = (ColumnDifference(texture, n / 2 - 1, n / 2) + RowDifference(texture, n / 2 - 1, n / 2)) / 2;

        // The seam is held against the texture's own roughness: if neighbours inside differ by 4
        // on average, the edges may differ by less than 7. The added 1 keeps a nearly flat texture
        // from failing on tiny differences.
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
        // IndexOf counts from zero, so index 3 is slide 4.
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
                // Sums pixel centres measured from the middle of the image, weighted by alpha.
                // Rows run downwards, so y is turned over to make angles grow anticlockwise.
                sum += new Vector2(x + 0.5f - 128, 128 - (y + 0.5f)) * a;
                weight += a;
            }
        }
        var towards = sum / weight;
        float degrees = MathF.Atan2(towards.Y, towards.X) * 180 / MathF.PI;

        // Atan2 answers between −180 and 180, so a full turn is taken off ZeroAngle to match. A
        // zero at 210 degrees would be found at −150. The last argument is a tolerance in degrees.
        Assert.Equal(DialRecipes.ZeroAngle - 360, degrees, 3f);
        Assert.Equal(0.8f, DialRecipes.DegreesPerUnit); // the speedometer turns the needle 0.8 degrees per unit
    }

    [Fact]
    public void The_flame_flickers_through_four_different_frames_from_its_base()
    {
        var frames = Enumerable.Range(1, FlameRecipe.FrameCount).Select(f => FlameRecipe.Frame(f, 128)).ToList();

        // Hashing each frame to a string lets Distinct compare contents; pixel buffers themselves
        // would be compared by identity.
        Assert.Equal(4, frames.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f.Pixels))).Distinct().Count());
        Assert.All(frames, f => Assert.True(f.GetPixel(64, 118).A > 200, "the flame's base is at the bottom middle"));
        Assert.All(frames, f => Assert.Equal(0, f.GetPixel(2, 2).A));
    }

    /// <summary>
    /// Averages red, green and blue over all pixels, giving 0 to 255. The index moves four bytes a
    /// pixel, and the alpha byte is ignored.
    /// </summary>
    private static float Brightness(ImageData image)
    {
        double sum = 0;
        for (int i = 0; i < image.Pixels.Length; i += 4)
            sum += (image.Pixels[i] + image.Pixels[i + 1] + image.Pixels[i + 2]) / 3.0;
        return (float)(sum / (image.Width * image.Height));
    }

    /// <summary>
    /// Mean absolute difference in green between columns a and b, used both for the wrapped edges
    /// and for neighbours in the middle.
    /// </summary>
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
}
