/*
 * Checks the arithmetic from anchors, offsets, pivots, scale and rotation to window pixels. A
 * canvas scales its content by the smaller of width / 1920 and height / 1080, and a child is then
 * placed inside the rectangle of its parent. Window coordinates run right and down from the
 * top-left corner, while a positive rotation turns counter-clockwise on screen. Many tests use a
 * 1920×1080 window, where the scale is 1 and expected values can be read straight from the layout.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>How canvases map the 1920×1080 reference layout onto windows of other sizes and shapes.</summary>
public class LayoutTests
{
    /// <summary>
    /// One element for each kind of anchoring, shared by the tests that vary the window. Where no
    /// pivot is given it equals the anchor, so TopRight at offset (-20, 20) keeps its right edge 20
    /// units from the window's right side.
    /// </summary>
    static UiScene CornerLayout(float width, float height) => new(content =>
    {
        var canvas = Build.Canvas(content);
        // The canvas's own rectangle never matters: it always covers the window.
        canvas.AddComponent<UiRect>().Size = new Vector2(10, 10);
        Build.Rect(canvas, "TopRight", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100));
        Build.Rect(canvas, "BottomLeft", new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 100));
        Build.Rect(canvas, "Centre", new Vector2(0.5f), new Vector2(0, 0), new Vector2(400, 200));
        Build.Rect(canvas, "BelowCentre", new Vector2(0.5f), new Vector2(0, 200), new Vector2(400, 200));
        // A stretched rectangle adds its size to the span of its anchors, so -40 leaves a margin
        // of 20 units on each side.
        Build.Stretch(canvas, "Inset", Vector2.Zero, Vector2.One, new Vector2(-40, -40));
    }, width, height);

    /// <summary>
    /// The third value is the expected scale. For 1024×768 the candidates are 0.533 and 0.711 and
    /// the smaller wins, so TopRight starts at x = 1024 - 220 × 0.533 = 906.7. Margins scale too,
    /// but edges stay tied to the real window and not to a centred 16:9 area.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1024, 768, 1024f / 1920f)] // 4:3: the width limits the scale
    [InlineData(2560, 1080, 1f)] // 21:9: the height limits the scale
    public void Corner_anchors_stay_in_their_corners_centre_anchors_stay_centred_and_stretch_fills(float w, float h, float s)
    {
        using var scene = CornerLayout(w, h);
        var ui = scene.Ui;

        Assert.Equal(s, ui.ScaleFactor, 5);
        AssertRect(new ScreenRect(w - 220 * s, 20 * s, 200 * s, 100 * s), ui.GetScreenRect(scene.Get("TopRight")));
        AssertRect(new ScreenRect(20 * s, h - 120 * s, 200 * s, 100 * s), ui.GetScreenRect(scene.Get("BottomLeft")));
        AssertRect(new ScreenRect(w / 2 - 200 * s, h / 2 - 100 * s, 400 * s, 200 * s), ui.GetScreenRect(scene.Get("Centre")));
        AssertPoint(new Vector2(w / 2, h / 2 + 200 * s), ui.CenterOf(scene.Get("BelowCentre")));
        AssertRect(new ScreenRect(20 * s, 20 * s, w - 40 * s, h - 40 * s), ui.GetScreenRect(scene.Get("Inset")));
        AssertRect(new ScreenRect(0, 0, w, h), ui.GetScreenRect(scene.Get("Canvas")));
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_an_object_without_a_rectangle_takes_its_parents()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var dialog = Build.Rect(canvas, "Dialog", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 600));
            // The anchors span only the dialog's top edge, so the height comes from the size
            // alone. With the pivot at the top the bar hangs down from y = 240; a centred pivot
            // would put half of it above the dialog.
            Build.Stretch(dialog, "TitleBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 100)).GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0);
            // Anchored by its bottom edge: the dialog ends at y = 840, so the button ends at 810
            // and starts at 690.
            Build.Rect(dialog, "OkButton", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(300, 120));
            // Has no UiRect, so it must hand the dialog's rectangle on unchanged for Fill to
            // stretch over.
            var group = dialog.AddChild(new SceneObject("Group"));
            Build.Stretch(group, "Fill", Vector2.Zero, Vector2.One);
        }, 1920, 1080);
        var ui = scene.Ui;

        AssertRect(new ScreenRect(560, 240, 800, 600), ui.GetScreenRect(scene.Get("Dialog")));
        AssertRect(new ScreenRect(560, 240, 800, 100), ui.GetScreenRect(scene.Get("TitleBar")));
        AssertRect(new ScreenRect(810, 690, 300, 120), ui.GetScreenRect(scene.Get("OkButton")));
        AssertRect(new ScreenRect(560, 240, 800, 600), ui.GetScreenRect(scene.Get("Group")));
        AssertRect(new ScreenRect(560, 240, 800, 600), ui.GetScreenRect(scene.Get("Fill")));
    }

    /// <summary>
    /// The Try form reports failure by its return value, while GetScreenRect throws. The message
    /// has to hold the object's path and the missing Canvas, so that the object can be found from
    /// the error alone.
    /// </summary>
    [Fact]
    public void An_object_under_no_canvas_has_no_screen_rectangle_and_asking_for_one_says_why()
    {
        using var scene = new UiScene(content => content.Add(new SceneObject("Bus")).AddChild(new SceneObject("body")));
        var body = scene.Get("body");

        Assert.False(scene.Ui.TryGetScreenRect(body, out _));
        var error = Assert.Throws<InvalidOperationException>(() => scene.Ui.GetScreenRect(body));
        Assert.Contains("/Bus/body", error.Message, StringComparison.Ordinal);
        Assert.Contains("Canvas", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_window_resize_moves_the_layout_at_once()
    {
        using var scene = CornerLayout(1280, 720);
        var corner = scene.Get("TopRight");
        // No frame is run after this, so the query itself must use the new size: the scale goes
        // from 2/3 to 1 and x becomes 1920 - 220 = 1700.
        scene.Ui.WindowSize = new Vector2(1920, 1080);

        AssertRect(new ScreenRect(1700, 20, 200, 100), scene.Ui.GetScreenRect(corner));
    }

    /// <summary>
    /// Zero, negative and NaN sizes must not reach the results. A scale of zero or NaN would spoil
    /// every position computed from it, and NaN also fails the comparisons below.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    [InlineData(float.NaN, 720)]
    public void A_minimised_or_nonsense_window_size_keeps_the_layout_finite(float w, float h)
    {
        using var scene = CornerLayout(1280, 720);
        scene.Ui.WindowSize = new Vector2(w, h);

        var rect = scene.Ui.GetScreenRect(scene.Get("Inset"));
        Assert.True(scene.Ui.ScaleFactor > 0);
        Assert.True(float.IsFinite(rect.X) && float.IsFinite(rect.Width) && rect.Width >= 0 && rect.Height >= 0);
    }

    [Fact]
    public void The_wheels_corners_turn_with_its_rotation_and_the_first_and_third_span_its_centre()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            // Anchored to the bottom-left corner with its pivot in the middle, which puts the
            // centre at (300, 1080 - 300) = (300, 780) and the edges 200 away.
            Build.Rect(canvas, "Wheel", new Vector2(0, 1), new Vector2(300, -300), new Vector2(400, 400), new Vector2(0.5f));
        }, 1920, 1080);
        var wheel = scene.Get("Wheel");
        var rect = wheel.GetComponent<UiRect>()!;
        var corners = new Vector2[4];

        rect.GetWorldCorners(corners);
        AssertPoint(new Vector2(100, 980), corners[0]); // bottom-left
        AssertPoint(new Vector2(100, 580), corners[1]); // top-left
        AssertPoint(new Vector2(500, 580), corners[2]); // top-right
        AssertPoint(new Vector2(500, 980), corners[3]); // bottom-right

        // A quarter turn counter-clockwise on screen: the bottom-left corner swings to the bottom-right.
        rect.Rotation = 90;
        rect.GetWorldCorners(corners);
        AssertPoint(new Vector2(500, 980), corners[0]);
        AssertPoint(new Vector2(100, 980), corners[1]);
        AssertPoint(new Vector2(100, 580), corners[2]);
        AssertPoint(new Vector2(500, 580), corners[3]);
        // The first and third corners are diagonal, so their midpoint is the centre at any
        // rotation.
        AssertPoint(new Vector2(300, 780), (corners[0] + corners[2]) / 2);
        AssertPoint(new Vector2(300, 780), scene.Ui.CenterOf(wheel));

        // Turned by an eighth, the rectangle's box on screen grows to the diagonal.
        rect.Rotation = -45;
        // Half the diagonal of the 400 unit square, about 282.8.
        float half = 200 * MathF.Sqrt(2);
        AssertRect(new ScreenRect(300 - half, 780 - half, 2 * half, 2 * half), scene.Ui.GetScreenRect(wheel));
    }

    [Fact]
    public void A_rectangle_turned_clockwise_has_its_right_edge_pointing_down_right()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            // The pivot is the middle of the left edge, so the needle turns about the window's
            // centre. Its height is zero, which makes the two right-hand corners fall together at
            // the tip.
            Build.Rect(canvas, "Needle", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 0), new Vector2(0, 0.5f))
                .GetComponent<UiRect>()!.Rotation = -30;
        }, 1920, 1080);
        var corners = scene.Ui.GetWorldCorners(scene.Get("Needle"));

        var tip = corners[2];
        // 200 units at 30 degrees below the horizontal: about (960 + 173.2, 540 + 100), with y
        // growing downwards.
        AssertPoint(new Vector2(960 + 200 * MathF.Cos(MathF.PI / 6), 540 + 200 * MathF.Sin(MathF.PI / 6)), tip);
    }

    [Fact]
    public void A_parents_scale_shrinks_its_children_about_its_pivot()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var popup = Build.Rect(canvas, "Popup", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 400));
            popup.GetComponent<UiRect>()!.Scale = new Vector2(0.5f, 0.5f);
            Build.Rect(popup, "Close", new Vector2(1, 0), Vector2.Zero, new Vector2(100, 100));
        }, 1920, 1080);

        AssertRect(new ScreenRect(760, 440, 400, 200), scene.Ui.GetScreenRect(scene.Get("Popup")));
        // The top-right corner of the shrunken popup is at (1160, 440). The button hangs from it
        // by its own top-right corner and is halved to 50, so it starts at x = 1110.
        AssertRect(new ScreenRect(1110, 440, 50, 50), scene.Ui.GetScreenRect(scene.Get("Close")));
    }

    /// <summary>
    /// Compares with a tolerance of a hundredth of a pixel, because scales such as 2/3 have no
    /// exact float value. A NaN in either rectangle makes the comparison false and so fails the
    /// test.
    /// </summary>
    internal static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        const float tolerance = 0.01f;
        bool close = MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }

    internal static void AssertPoint(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
