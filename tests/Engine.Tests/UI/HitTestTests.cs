/*
 * Pins down the rules that decide what a press reaches. HitTest gives the topmost raycast target
 * at a window point, PressTargetAt goes on from there to the object that would take the press, and
 * IsCovered tells whether something foreign lies over an object. The tests build a small canvas in
 * a UiScene, then query it at points worked out in window pixels, while positions and sizes are
 * given in 1920×1080 reference units. Draw order follows the sort order of canvases first and the
 * order of siblings within a canvas after that.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>Which element is under a point, what covers what, and what a player can see.</summary>
public class HitTestTests
{
    /// <summary>
    /// Centre of the 1280×720 window a UiScene has when no size is passed; reference units are
    /// scaled by 2/3 there.
    /// </summary>
    static readonly Vector2 Middle = new(640, 360);

    [Fact]
    public void The_topmost_element_is_hit_first_later_siblings_over_earlier_and_children_over_parents()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var back = Build.Panel(canvas, "Back");
            Build.Rect(back, "BackChild", new Vector2(0.5f), new Vector2(-400, 0), new Vector2(300, 300)).AddComponent<Image>();
            Build.Rect(canvas, "Front", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300)).AddComponent<Image>();
        });
        var ui = scene.Ui;

        Assert.Equal("Front", ui.HitTest(Middle)?.Name);
        // BackChild sits 400 units left of the middle, which is 266.7 pixels at scale 2/3. It
        // spans x from 273 to 473, clear of Front, which begins at 540.
        Assert.Equal("BackChild", ui.HitTest(Middle - new Vector2(400 * 2f / 3f, 0))?.Name);
        // Only the full-size back panel reaches this corner, so the parent itself is hit where no
        // child lies.
        Assert.Equal("Back", ui.HitTest(new Vector2(5, 5))?.Name);
    }

    /// <summary>
    /// Both points do lie inside a drawn element: the label covers 400×200 pixels around the
    /// middle, and the decoration the same area from the top-left corner. A text is no raycast
    /// target unless marked as one, whereas an image has to be switched off.
    /// </summary>
    [Fact]
    public void Nothing_is_hit_where_no_raycast_target_lies()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            Build.Rect(canvas, "Label", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 300)).AddComponent<Text>().Content = "SCORE";
            var decoration = Build.Rect(canvas, "Decoration", new Vector2(0, 0), Vector2.Zero, new Vector2(600, 300));
            decoration.AddComponent<Image>().RaycastTarget = false;
        });

        Assert.Null(scene.Ui.HitTest(Middle));
        Assert.Null(scene.Ui.HitTest(new Vector2(10, 10)));
    }

    [Fact]
    public void A_text_marked_as_raycast_target_is_hit()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var label = Build.Rect(canvas, "Label", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 300)).AddComponent<Text>();
            label.Content = "TAP TO START";
            label.RaycastTarget = true;
        });

        Assert.Equal("Label", scene.Ui.HitTest(Middle)?.Name);
    }

    /// <summary>
    /// The hit test has to work in the bar's own turned axes, because its upright box on screen
    /// reaches about 226 pixels from the centre in each direction and is mostly empty.
    /// </summary>
    [Fact]
    public void A_turned_bar_is_hit_along_its_turned_length_and_not_in_the_corners_of_its_box()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var bar = Build.Rect(canvas, "Bar", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 40));
            bar.AddComponent<Image>();
            bar.GetComponent<UiRect>()!.Rotation = 45;
        }, 1920, 1080);
        var centre = new Vector2(960, 540);

        // Counter-clockwise on screen: the bar runs from bottom-left to top-right.
        Assert.Equal("Bar", scene.Ui.HitTest(centre + new Vector2(150, -150))?.Name);
        // Inside the box but 212 pixels across the bar, whose half thickness is 20.
        Assert.Null(scene.Ui.HitTest(centre + new Vector2(150, 150)));
        // Beyond the box as well, which ends at 226.
        Assert.Null(scene.Ui.HitTest(centre + new Vector2(250, 0)));
    }

    [Fact]
    public void An_active_panel_covers_the_buttons_beneath_and_a_deactivated_one_does_not()
    {
        using var scene = new UiScene(content =>
        {
            var recorder = Build.Recorder(content);
            var canvas = Build.Canvas(content);
            Build.Button(canvas, "Play", Vector2.Zero, recorder, "PlayButtonClicked");
            // Added after the button, so as a later sibling it lies on top as soon as it is
            // active.
            Build.Panel(canvas, "Dialog").SetActive(false);
        });
        var play = scene.Get("Play");

        Assert.False(scene.Ui.IsCovered(play, out var by));
        Assert.Null(by);
        Assert.Equal(play, scene.Ui.PressTargetAt(scene.Ui.CenterOf(play)));

        scene.Get("Dialog").SetActive(true);

        // No frame runs between the activation and this query, so the answer must follow the
        // active state at once.
        Assert.True(scene.Ui.IsCovered(play, out by));
        Assert.Equal("Dialog", by?.Name);
        // The dialog has nothing that handles a press, yet it still blocks it: the result is null
        // and not the button beneath.
        Assert.Null(scene.Ui.PressTargetAt(scene.Ui.CenterOf(play)));
    }

    /// <summary>
    /// HitTest reports the icon, as it is the topmost graphic, while PressTargetAt climbs from it
    /// to the button. A covering check that merely compared the hit object with the button would
    /// wrongly report the icon.
    /// </summary>
    [Fact]
    public void A_buttons_own_icon_on_top_of_it_does_not_count_as_covering_it()
    {
        using var scene = new UiScene(content =>
        {
            var recorder = Build.Recorder(content);
            var canvas = Build.Canvas(content);
            var play = Build.Button(canvas, "Play", Vector2.Zero, recorder, "PlayButtonClicked");
            Build.Rect(play, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80)).AddComponent<Image>();
        });

        Assert.False(scene.Ui.IsCovered(scene.Get("Play"), out _));
        Assert.Equal("Icon", scene.Ui.HitTest(Middle)?.Name);
        Assert.Equal("Play", scene.Ui.PressTargetAt(Middle)?.Name);
    }

    [Fact]
    public void An_overlay_on_a_persistent_canvas_of_high_sort_order_lies_over_the_scene()
    {
        using var scene = new UiScene(content =>
        {
            var recorder = Build.Recorder(content);
            var canvas = Build.Canvas(content, sortOrder: 5);
            Build.Button(canvas, "Play", Vector2.Zero, recorder, "PlayButtonClicked");
        });
        // The overlay is a root object with its own canvas, put into the running scenes by
        // Instantiate and then marked to outlive scene loads.
        var overlay = new SceneObject("AdOverlay");
        overlay.AddComponent<Canvas>().SortOrder = 1000;
        Build.Panel(overlay, "AdBackdrop", alpha: 255);
        scene.Game.Scenes.Instantiate(overlay);
        scene.Game.Scenes.KeepAcrossLoads(overlay);

        Assert.Equal("AdBackdrop", scene.Ui.HitTest(Middle)?.Name);
        Assert.True(scene.Ui.IsCovered(scene.Get("Play"), out var by));
        Assert.Equal("AdBackdrop", by?.Name);
        // Canvases are listed from the lowest sort order to the highest, 5 before 1000, so the
        // last one is on top.
        Assert.Equal(["Canvas", "AdOverlay"], scene.Ui.Canvases.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// The names must match the objects built in the theory below, since each is looked up there by
    /// name.
    /// </summary>
    public static TheoryData<string, bool> VisibilityCases => new()
    {
        { "Shown", true },
        { "Container", true }, // no graphic of its own, a shown child
        { "UnderInactive", false },
        { "Transparent", false },
        { "OffScreen", false },
        { "Empty", false }, // a container with nothing shown below it
        { "NotUi", false },
    };

    [Theory]
    [MemberData(nameof(VisibilityCases))]
    public void Visible_means_active_on_a_canvas_drawing_something_inside_the_window(string name, bool visible)
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            Build.Rect(canvas, "Shown", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
            // Zero size and no graphic, so it can count as visible only through Inner.
            var container = Build.Rect(canvas, "Container", new Vector2(0.5f), Vector2.Zero, new Vector2(0, 0));
            Build.Rect(container, "Inner", new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50)).AddComponent<Image>();
            // UnderInactive is itself active; it is this inactive parent that hides it.
            var hidden = Build.Stretch(canvas, "Hidden", Vector2.Zero, Vector2.One);
            Build.Rect(hidden, "UnderInactive", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
            hidden.SetActive(false);
            Build.Rect(canvas, "Transparent", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100))
                .AddComponent<Image>().Color = new Rgba(255, 255, 255, 0);
            // Build.Rect uses the anchor as pivot when none is given, so the right edge lies 500
            // units past the window and the left edge 400, about x = 1547 in a 1280 pixel window.
            Build.Rect(canvas, "OffScreen", new Vector2(1, 0.5f), new Vector2(500, 0), new Vector2(100, 100)).AddComponent<Image>();
            Build.Rect(canvas, "Empty", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            content.Add(new SceneObject("NotUi"));
        });

        Assert.Equal(visible, scene.Ui.IsVisible(scene.Get(name)));
    }
}
