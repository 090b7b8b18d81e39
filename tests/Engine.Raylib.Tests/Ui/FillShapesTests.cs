/*
 * Checks the geometry behind partly filled UI images: straight and radial fills, fitting a picture
 * to its shape, and corner roundness. The functions are called with plain rectangles and their
 * numbers compared, so no window is needed. Radial writes its points into a span supplied by the
 * caller and returns how many it used.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using CityBus.Engine.UI;

public class FillShapesTests
{
    /// <summary>
    /// Spans 100 to 300 on both axes with its centre at (200, 200). Being away from the origin, it
    /// exposes code that forgets the rectangle's own position.
    /// </summary>
    static readonly ScreenRect Square = new(100, 100, 200, 200);

    [Fact]
    public void A_horizontal_fill_keeps_the_left_part_and_a_vertical_one_the_bottom_part()
    {
        Assert.Equal(new ScreenRect(100, 100, 50, 200), FillShapes.Horizontal(Square, 0.25f));
        // Y grows downwards, so the bottom quarter starts at 100 + 150 = 250. The next two checks
        // show that amounts outside 0 to 1 are clamped.
        Assert.Equal(new ScreenRect(100, 250, 200, 50), FillShapes.Vertical(Square, 0.25f));
        Assert.Equal(0f, FillShapes.Horizontal(Square, -3f).Width);
        Assert.Equal(200f, FillShapes.Vertical(Square, 7f).Height);
    }

    [Fact]
    public void A_radial_fill_sweeps_clockwise_from_twelve_o_clock()
    {
        // Seven points are the most needed: the centre, the top middle, four corners and the
        // closing point.
        Span<Vector2> fan = stackalloc Vector2[7];

        int n = FillShapes.Radial(Square, 0.25f, fan);

        Assert.Equal(new Vector2(200, 200), fan[0]);
        Assert.Equal(new Vector2(200, 100), fan[1]);
        Assert.Equal(new Vector2(300, 100), fan[2]);
        Assert.Equal(300f, fan[n - 1].X, 3);
        Assert.Equal(200f, fan[n - 1].Y, 3);
    }

    [Fact]
    public void A_full_radial_fill_goes_round_every_corner_and_closes()
    {
        Span<Vector2> fan = stackalloc Vector2[7];

        int n = FillShapes.Radial(Square, 1f, fan);

        Assert.Equal(7, n);
        Assert.Equal(fan[1].X, fan[6].X, 3);
        Assert.Equal(fan[1].Y, fan[6].Y, 3);
        // Shoelace area of the fan equals the rectangle's.
        float area = 0f;
        for (int i = 1; i + 1 < n; i++)
            area += MathF.Abs(Cross(fan[i] - fan[0], fan[i + 1] - fan[0])) * 0.5f;
        Assert.Equal(200f * 200f, area, 0);
    }

    [Fact]
    public void An_empty_radial_fill_draws_nothing()
    {
        Span<Vector2> fan = stackalloc Vector2[7];
        Assert.Equal(0, FillShapes.Radial(Square, 0f, fan));
        // NaN fails every ordinary comparison, so it needs its own check here.
        Assert.Equal(0, FillShapes.Radial(Square, float.NaN, fan));
        Assert.Equal(0, FillShapes.Radial(new ScreenRect(0, 0, 0, 10), 0.5f, fan));
    }

    [Fact]
    public void A_picture_keeping_its_shape_is_centred_in_its_rectangle()
    {
        // The scale is the smaller of 400 / 100 and 200 / 100, so 2. The picture becomes 200 wide,
        // and the 200 left over is split into 100 on each side.
        var fitted = FillShapes.FitAspect(new ScreenRect(0, 0, 400, 200), 100, 100);
        Assert.Equal(new ScreenRect(100, 0, 200, 200), fitted);
    }

    /// <summary>
    /// Roundness is the radius over half the shorter side: 25 / 50 = 0.5. A radius of 80 would give
    /// 1.6 and is capped at 1, and a rectangle without width gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 25f, 0.5f)]
    [InlineData(200f, 100f, 80f, 1f)]
    [InlineData(200f, 100f, 0f, 0f)]
    [InlineData(0f, 100f, 10f, 0f)]
    public void Corner_radii_become_raylib_roundness(float width, float height, float radius, float expected)
    {
        Assert.Equal(expected, FillShapes.Roundness(new ScreenRect(0, 0, width, height), radius), 4);
    }

    /// <summary>
    /// The Z part of the 3D cross product, which is twice the signed area of the triangle; hence
    /// the half and the absolute value above.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
