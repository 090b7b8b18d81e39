/*
 * Collects the UI's draw list and checks its items, their order, and the colours, rectangles and
 * scales they carry. A test builds its canvases in the callback given to UiScene, may then change
 * objects or send pointer input, and calls Draw to see the result. Position in the list is drawing
 * order, so a later item lies over an earlier one. Expected pixel values depend on the window size
 * handed to UiScene.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>What the renderer is asked to draw, and in which order.</summary>
public class DrawListTests
{
    /// <summary>
    /// Collects into a new list on every call, so a test can change the scene between calls and
    /// compare states.
    /// </summary>
    static List<UiDrawItem> Draw(UiScene scene)
    {
        var items = new List<UiDrawItem>();
        scene.Ui.CollectDrawList(items);
        return items;
    }

    /// <summary>
    /// Adds an image stretched over its parent, white unless a colour is given. The object is
    /// returned so that a test can nest further pictures in it or switch it off.
    /// </summary>
    static SceneObject Picture(SceneObject parent, string name, Rgba? color = null)
    {
        var obj = Build.Stretch(parent, name, Vector2.Zero, Vector2.One);
        obj.AddComponent<Image>().Color = color ?? Rgba.White;
        return obj;
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_scene_before_persistent_and_inside_parents_before_children_in_child_order()
    {
        using var scene = new UiScene(content =>
        {
            // The canvas with the higher order is built first, so creation order alone would give
            // a different list.
            var high = Build.Canvas(content, "HighCanvas", sortOrder: 10);
            Picture(high, "High");
            var low = Build.Canvas(content, "LowCanvas", sortOrder: 0);
            var back = Picture(low, "Back");
            Picture(back, "BackChild");
            Picture(low, "Front");
        });
        var overlay = new SceneObject("OverlayCanvas");
        overlay.AddComponent<Canvas>().SortOrder = 0;
        Picture(overlay, "Overlay");
        scene.Game.Scenes.Instantiate(overlay);
        // The overlay has to be marked before the load below, or it would go away with the old
        // scene.
        scene.Game.Scenes.KeepAcrossLoads(overlay);
        // A new scene's canvases come alive after the overlay; the overlay still draws over them at equal order.
        scene.Game.Scenes.LoadScene("Ui");

        var names = Draw(scene).Select(i => i.Object.Name);

        // The two canvases of order 0 come first, the scene's own before the kept one, and High
        // with order 10 ends up on top. BackChild precedes Front because a subtree is finished
        // before the next sibling starts.
        Assert.Equal(["Back", "BackChild", "Front", "Overlay", "High"], names);
    }

    [Fact]
    public void Hidden_things_are_not_drawn()
    {
        // Each object but Shown has one reason to be left out: itself, its parent or its canvas
        // inactive, its image disabled, an alpha of 0, or a text without content.
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            Picture(canvas, "Shown");
            Picture(canvas, "Inactive").SetActive(false);
            var panel = Build.Stretch(canvas, "InactivePanel", Vector2.Zero, Vector2.One);
            Picture(panel, "UnderInactivePanel");
            panel.SetActive(false);
            Picture(canvas, "Disabled").GetComponent<Image>()!.Enabled = false;
            Picture(canvas, "Transparent", new Rgba(255, 255, 255, 0));
            Build.Stretch(canvas, "EmptyText", Vector2.Zero, Vector2.One).AddComponent<Text>();
            var off = Build.Canvas(content, "OffCanvas");
            Picture(off, "OnInactiveCanvas");
            off.SetActive(false);
        });

        Assert.Equal(["Shown"], Draw(scene).Select(i => i.Object.Name));
    }

    [Fact]
    public void A_buttons_colour_for_its_state_is_multiplied_into_its_image()
    {
        using var scene = new UiScene(content =>
        {
            var recorder = Build.Recorder(content);
            var canvas = Build.Canvas(content);
            var play = Build.Button(canvas, "Play", Vector2.Zero, recorder, "PlayButtonClicked");
            play.GetComponent<Image>()!.Color = new Rgba(255, 200, 0);
            var button = play.GetComponent<Button>()!;
            button.PressedColor = new Rgba(128, 128, 128);
            button.DisabledColor = new Rgba(255, 255, 255, 128);
        });
        var play = scene.Get("Play");
        var button = play.GetComponent<Button>()!;
        // Collects afresh each time, and throws unless the button has exactly one image item.
        // Filtering by kind leaves out other items of the same object, such as a focus outline.
        UiDrawItem Item() => Draw(scene).Single(i => i.Object == play && i.Kind == UiDrawKind.Image);

        Assert.Equal(UiButtonLook.Normal, Item().ButtonLook);
        Assert.Equal(new Rgba(255, 200, 0), Item().Color);

        scene.Pointer(scene.Ui.CenterOf(play), down: true);
        Assert.Equal(UiButtonLook.Pressed, Item().ButtonLook);
        // Channels multiply as fractions of 255: 255 × 128 / 255 is 128, and 200 × 128 / 255 is
        // 100.4, stored as 100.
        Assert.Equal(new Rgba(128, 100, 0), Item().Color);

        // The pointer is released first, so the disabled look is tested without a press still
        // going on.
        scene.Pointer(scene.Ui.CenterOf(play), down: false);
        button.Interactable = false;
        Assert.Equal(UiButtonLook.Disabled, Item().ButtonLook);
        // The disabled colour is white at alpha 128, so only the image's alpha changes.
        Assert.Equal(new Rgba(255, 200, 0, 128), Item().Color);
    }

    [Fact]
    public void A_slider_draws_its_track_and_the_filled_part_up_to_its_value()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var bar = Build.Rect(canvas, "Bar", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 40));
            bar.AddComponent<Slider>().Value = 0.25f;
        }, 1920, 1080);

        var items = Draw(scene);

        Assert.Equal([UiDrawKind.SliderBackground, UiDrawKind.SliderFill], items.Select(i => i.Kind));
        // The bar is centred in a 1920 by 1080 window at scale 1, so its left edge is 960 - 500 =
        // 460 and its top 540 - 20 = 520. The fill shares that corner and is 1000 × 0.25 = 250
        // wide.
        LayoutTests.AssertRect(new ScreenRect(460, 520, 1000, 40), items[0].Rect);
        LayoutTests.AssertRect(new ScreenRect(460, 520, 250, 40), items[1].Rect);
        Assert.Equal(new Rgba(255, 196, 0), items[1].Color);
    }

    [Fact]
    public void A_toggle_without_a_tick_object_gets_a_drawn_tick_while_on()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var sound = Build.Rect(canvas, "Sound", new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
            sound.AddComponent<Image>();
            sound.AddComponent<Toggle>();
        });
        var toggle = scene.Get("Sound").GetComponent<Toggle>()!;

        Assert.DoesNotContain(Draw(scene), i => i.Kind == UiDrawKind.ToggleTick);
        toggle.IsOn = true;
        // The toggle can hold the focus, and the outline that brings is not the subject here, so
        // it is filtered out.
        Assert.Equal([UiDrawKind.Image, UiDrawKind.ToggleTick], Draw(scene).Select(i => i.Kind).Where(k => k != UiDrawKind.FocusOutline));
    }

    [Fact]
    public void A_turned_and_scaled_element_reports_its_turn_and_the_pixel_scale_for_its_text()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var badge = Build.Rect(canvas, "Badge", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            var rect = badge.GetComponent<UiRect>()!;
            rect.Rotation = 30;
            rect.Scale = new Vector2(2, 2);
            badge.AddComponent<Text>().Content = "NEW";
            badge.GetComponent<Text>()!.FontSize = 40;
        }, 1280, 720);

        var item = Draw(scene).Single();

        Assert.Equal(30f, item.Rotation, 3);
        // The 1280 pixel window gives a layout scale of 2/3, and the element's own scale of 2
        // makes that 4/3; a font of 40 becomes 53.3 pixels.
        Assert.Equal(2f * 2f / 3f, item.PixelScale, 4);
        Assert.Equal(40f * 4f / 3f, item.FontPixels, 3);
        // The rectangle is the unturned one, 200 × 4/3 by 100 × 4/3 around the window's centre at
        // 640, 360. The turn is reported only through Rotation.
        LayoutTests.AssertRect(new ScreenRect(640 - 400f / 3, 360 - 200f / 3, 800f / 3, 400f / 3), item.Rect);
    }
}
