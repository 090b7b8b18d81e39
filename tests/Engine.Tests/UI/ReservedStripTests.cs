/*
 * Checks how a strip reserved through Ui.Reserved changes layout, drawing and press targets in a
 * 1920x1080 window. Screen builds a canvas at sort order 0 and an overlay at 1000; the tests
 * reserve strips at order 1000 and compare the resulting rectangles with values worked out by
 * hand. In the lower canvas, sizes and offsets shrink by Free, and anchors are measured inside the
 * area that is left. A reservation belongs to the owner object passed in, and the same object
 * releases it.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>A strip of the window kept by an overlay (a banner): the screens below it lay out in what is left.</summary>
public class ReservedStripTests
{
    // At 1920x1080 one reference pixel is one window pixel, so a 100-pixel strip leaves 980 and the screens scale by 980/1080.
    const float Free = 980f / 1080f;

    static UiScene Screen() => new(content =>
    {
        var canvas = Build.Canvas(content, sortOrder: 0);
        Build.Stretch(canvas, "Background", Vector2.Zero, Vector2.One).AddComponent<Image>();
        Build.Rect(canvas, "Title", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(800, 100)).AddComponent<Text>().Content = "TITLE";
        Build.Rect(canvas, "Middle", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200)).AddComponent<Image>();
        Build.Rect(canvas, "Corner", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100)).AddComponent<Image>();
        // Both anchors have y 0, so the bar gets its height of 160 from the grow value alone. The
        // pivot set next, with y 0, hangs the bar from the anchor line, which makes its top equal
        // to the depth of the strip.
        var topBar = Build.Stretch(canvas, "TopBar", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 160));
        topBar.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0);
        Build.Rect(topBar, "Coins", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(200, 80)).AddComponent<Text>().Content = "0";
        var overlay = Build.Canvas(content, "Overlay", sortOrder: 1000);
        Build.Rect(overlay, "Toast", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(300, 60)).AddComponent<Image>();
    }, 1920, 1080);

    ScreenRect RectOf(UiScene scene, string name) => scene.Ui.GetScreenRect(scene.Get(name));

    [Fact]
    public void A_top_strip_moves_the_screen_below_it_as_if_the_window_were_that_much_shorter()
    {
        using var scene = Screen();
        var owner = new object();

        scene.Ui.Reserved.Reserve(owner, ScreenEdge.Top, 100, sortOrder: 1000);

        // The title's offset of 20 and its size scale by Free, and the strip's 100 is added
        // unscaled: its top is at about 118.1.
        AssertRect(new ScreenRect(960 - 400 * Free, 100 + 20 * Free, 800 * Free, 100 * Free), RectOf(scene, "Title"));
        // The centre of the remaining area is 100 + 980 / 2 = 590.
        AssertRect(new ScreenRect(960 - 200 * Free, 590 - 100 * Free, 400 * Free, 200 * Free), RectOf(scene, "Middle"));
        AssertRect(new ScreenRect(1920 - 220 * Free, 1080 - 120 * Free, 200 * Free, 100 * Free), RectOf(scene, "Corner"));
        // Stretched over the window, a background still covers all of it, strip included.
        AssertRect(new ScreenRect(0, 0, 1920, 1080), RectOf(scene, "Background"));
        // A bar stretched along the top edge is anchored below the strip, and so is what it holds.
        Assert.Equal(100f, RectOf(scene, "TopBar").Top, 0.01f);
        // Coins is 80 high and centred in the 160-high bar, so it starts 40 * Free below the bar's
        // top, at about 136.
        Assert.True(RectOf(scene, "Coins").Top > 100f);
    }

    [Fact]
    public void The_reserving_layer_and_those_above_it_keep_the_whole_window_and_releasing_restores_the_screen()
    {
        using var scene = Screen();
        var owner = new object();
        var before = RectOf(scene, "Title");

        scene.Ui.Reserved.Reserve(owner, ScreenEdge.Top, 100, sortOrder: 1000);
        // The overlay has the same sort order as the reservation, so its toast keeps its unscaled
        // offset of 10.
        Assert.Equal(10f, RectOf(scene, "Toast").Top, 0.01f);
        scene.Ui.Reserved.Release(owner);

        Assert.Equal(before, RectOf(scene, "Title"));
    }

    [Fact]
    public void A_bottom_strip_lifts_what_sits_at_the_bottom_and_the_deepest_strip_of_an_edge_counts()
    {
        using var scene = Screen();

        scene.Ui.Reserved.Reserve("small", ScreenEdge.Bottom, 40, sortOrder: 1000);
        // Different owners hold strips on the same edge side by side. The depths are not added:
        // 100 counts, not 140.
        scene.Ui.Reserved.Reserve("large", ScreenEdge.Bottom, 100, sortOrder: 1000);

        Assert.Equal(980 - 20 * Free, RectOf(scene, "Corner").Bottom, 0.01f);
        // A bottom strip still scales the title's offset but adds nothing at the top.
        Assert.Equal(20 * Free, RectOf(scene, "Title").Top, 0.01f);
    }

    [Fact]
    public void Presses_find_elements_where_they_are_drawn_in_a_shortened_screen()
    {
        using var scene = Screen();
        scene.Get("Corner").AddComponent<Button>();
        scene.Ui.Reserved.Reserve("banner", ScreenEdge.Top, 100, sortOrder: 1000);
        var items = new List<UiDrawItem>();
        scene.Ui.CollectDrawList(items);

        var drawn = items.Single(i => i.Object.Name == "Corner").Rect;

        // The draw list and GetScreenRect must agree exactly, because the press below aims at the
        // centre of the drawn rectangle.
        Assert.Equal(drawn, RectOf(scene, "Corner"));
        Assert.Equal("Corner", scene.Ui.PressTargetAt(drawn.Center)?.Name);
        // ScaleFactor stays that of the whole window, so the strip's share has to arrive through
        // the item's own PixelScale.
        Assert.Equal(scene.Ui.ScaleFactor * Free, items.Single(i => i.Object.Name == "Title").PixelScale, 0.0001f);
    }

    static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }
}
