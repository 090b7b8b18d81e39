/*
 * Checks UiOverlapCheck.FindCovered, which reports elements hidden by something drawn over them.
 * Screen builds a lower canvas and an overlay whose banner size the test chooses; Covered turns
 * the findings into "element by cover" strings, so their order is checked too. By default the
 * tests expect findings between canvases, and withinLayers adds those inside one canvas.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

public class UiOverlapCheckTests
{
    /// <summary>A screen with a title, a button and a dialog, and an overlay canvas with a banner at the top right.</summary>
    static UiScene Screen(Vector2 bannerSize) => new(content =>
    {
        var canvas = Build.Canvas(content, sortOrder: 0);
        var title = Build.Rect(canvas, "Title", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1600, 100)).AddComponent<Text>();
        title.Content = "CHOOSE YOUR ROUTE";
        title.FontSize = 72;
        var button = Build.Rect(canvas, "Coins", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(300, 100));
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        Build.Rect(button, "Label", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60)).AddComponent<Text>().Content = "0";
        var dialog = Build.Panel(canvas, "Dialog", alpha: 168);
        dialog.SetActive(false);
        Build.Rect(dialog, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 400)).AddComponent<Image>();
        var overlay = Build.Canvas(content, "Overlay", sortOrder: 1000);
        Build.Rect(overlay, "Banner", new Vector2(1, 0), Vector2.Zero, bannerSize).AddComponent<Image>();
    }, 1920, 1080);

    static string[] Covered(UiScene scene, bool withinLayers = false) =>
        UiOverlapCheck.FindCovered(scene.Ui, withinLayers).Select(c => $"{c.Element.Name} by {c.By.Name}").ToArray();

    [Fact]
    public void A_banner_over_a_button_and_the_end_of_a_title_is_found()
    {
        using var scene = Screen(new Vector2(640, 100));

        // The banner spans x 1280 to 1920. The title's 17 characters at 39.6 pixels are about 673
        // wide, so centred they end near 1297, just under the banner.
        Assert.Equal(["Title by Banner", "Coins by Banner", "Label by Banner"], Covered(scene));
    }

    [Fact]
    public void A_text_counts_where_its_letters_are_not_where_its_rectangle_reaches()
    {
        // Narrow enough to clear the button, it still lies over the title's (wide, mostly empty) rectangle.
        using var scene = Screen(new Vector2(300, 100));
        // The banner now spans x 1620 to 1920 and the button 1580 to 1880, so the button is hidden
        // to leave the title alone. The title's rectangle reaches 1760, but its letters end near
        // 1297.
        scene.Get("Coins").SetActive(false);

        Assert.Empty(Covered(scene));
    }

    [Fact]
    public void Within_a_layer_a_label_on_its_button_is_fine_but_what_is_drawn_over_a_text_is_not_unless_a_dialog_dims_it()
    {
        // A 10-pixel banner in the corner touches nothing, which leaves the findings to the lower
        // canvas.
        using var scene = Screen(new Vector2(10, 10));
        var canvas = scene.Get("Canvas");
        // Added last, the sticker is drawn after the title and also after the dialog.
        Build.Rect(canvas, "Sticker", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 100)).AddComponent<Image>();

        Assert.Equal(["Title by Sticker"], Covered(scene, withinLayers: true));
        Assert.Empty(Covered(scene));

        // The dialog's panel fills the window and lies between title and sticker in drawing order.
        // The dimmed title is then no longer reported, although the sticker still covers it.
        scene.Get("Dialog").SetActive(true);

        Assert.Empty(Covered(scene, withinLayers: true));
    }
}
