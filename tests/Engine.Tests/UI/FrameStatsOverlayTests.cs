/*
 * Checks the on-screen frame time readout: it stays hidden until toggled, draws above a canvas of
 * sort order 5000 without catching presses, and survives a scene load. The tests build a menu
 * scene, attach the overlay to its game and, where the figures matter, feed it frame times in
 * seconds through Record. Figures changes only once half a second of frame time has built up, so
 * frame counts are chosen around that limit.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

public class FrameStatsOverlayTests
{
    static UiScene MenuWithAButtonInTheCorner() => new(content =>
    {
        var canvas = Build.Canvas(content, sortOrder: 5000);
        var corner = Build.Rect(canvas, "CornerButton", Vector2.Zero, Vector2.Zero, new Vector2(600, 200), Vector2.Zero);
        corner.AddComponent<Image>();
        corner.AddComponent<Button>();
    });

    [Fact]
    public void Hidden_at_first_then_shown_over_everything_at_the_top_left_without_taking_the_pointer()
    {
        using var scene = MenuWithAButtonInTheCorner();
        var overlay = new FrameStatsOverlay(scene.Game);
        var panel = scene.Get("FrameStatsPanel");
        Assert.False(scene.Ui.IsVisible(panel));

        overlay.Toggle();
        // Forty frames make about 0.67 s, past the half second that fills in the figures, so the
        // overflow check below has text to measure.
        for (int i = 0; i < 40; i++)
            overlay.Record(1 / 60.0);
        scene.Frame();

        Assert.True(scene.Ui.IsVisible(panel));
        Assert.Same(panel.Root, scene.Ui.Canvases[^1].SceneObject);
        var rect = scene.Ui.GetScreenRect(panel);
        Assert.True(rect.X < 20 && rect.Y < 20, $"the overlay is at {rect}");
        Assert.Equal("CornerButton", scene.Ui.PressTargetAt(scene.Ui.CenterOf(panel))?.Name);
        Assert.Empty(scene.Ui.FindTextOverflows());
    }

    [Fact]
    public void It_reads_the_rate_and_the_mean_and_slowest_frame_of_the_last_half_second()
    {
        using var scene = MenuWithAButtonInTheCorner();
        var overlay = new FrameStatsOverlay(scene.Game) { Shown = true };

        // 29 frames total 0.483 s, so nothing shows yet; the 0.1 s frame makes it 0.583 s, and 30
        // / 0.583 gives 51 FPS with a mean of 19.4 ms.
        for (int i = 0; i < 29; i++)
            overlay.Record(1 / 60.0);
        Assert.Equal("", overlay.Figures);
        overlay.Record(0.1);

        Assert.Equal("51 FPS  19.4 ms (max 100.0)", overlay.Figures);

        // Thirty even frames fill a new half second, in which the 100 ms peak no longer counts.
        for (int i = 0; i < 30; i++)
            overlay.Record(1 / 60.0);
        Assert.Equal("60 FPS  16.7 ms (max 16.7)", overlay.Figures);
    }

    [Fact]
    public void It_stays_across_scene_loads()
    {
        using var scene = MenuWithAButtonInTheCorner();
        var overlay = new FrameStatsOverlay(scene.Game) { Shown = true };

        scene.Game.Scenes.LoadScene("Ui");
        scene.Frame();

        Assert.True(scene.Ui.IsVisible(scene.Get("FrameStatsPanel")));
    }
}
