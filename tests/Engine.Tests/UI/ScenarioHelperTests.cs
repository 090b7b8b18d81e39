/*
 * Checks FindElementsBoundTo, which looks up visible elements by handler name and optional
 * argument, and then presses what it found. LevelSelection builds the screen, with click handlers
 * on buttons and a pointer-down handler on a pedal, bound to one Recorder. The last test follows
 * the whole path from lookup through CenterOf and a simulated click to the recorded call.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>How scenarios find the elements they press: by the handler a click or pointer event is bound to.</summary>
public class ScenarioHelperTests
{
    static UiScene LevelSelection() => new(content =>
    {
        var recorder = Build.Recorder(content);
        var canvas = Build.Canvas(content);
        // The argument counts from 0 and the name from 1, so argument 2 belongs to Level3. The
        // buttons are 300 wide and 300 apart, so they touch without overlapping.
        for (int i = 0; i < 4; i++)
            Build.Button(canvas, $"Level{i + 1}", new Vector2(-450 + 300 * i, 0), recorder, "LevelButtonClicked", i);
        Build.Button(canvas, "Back", new Vector2(0, 400), recorder, "BackButtonClicked");
        var pedal = Build.Rect(canvas, "Accelerator", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(200, 300));
        pedal.AddComponent<Image>();
        pedal.AddComponent<PointerEventTrigger>().Entries.Add(
            new PointerEventEntry(PointerEventKind.Down, new HandlerBinding(recorder, "SetRaceInput", 1)));
        // Shares argument 2 with Level3: if hidden elements were counted, the first row of the
        // theory would find two.
        var hidden = Build.Button(canvas, "HiddenLevel", new Vector2(0, -400), recorder, "LevelButtonClicked", 2);
        hidden.SetActive(false);
    });

    /// <summary>
    /// A null argument matches whatever argument is bound. Later siblings are drawn on top, hence
    /// Level4 first.
    /// </summary>
    [Theory]
    [InlineData("LevelButtonClicked", 2, new[] { "Level3" })]
    [InlineData("LevelButtonClicked", 3, new[] { "Level4" })]
    [InlineData("LevelButtonClicked", 7, new string[0])]
    [InlineData("LevelButtonClicked", null, new[] { "Level4", "Level3", "Level2", "Level1" })] // topmost first
    [InlineData("BackButtonClicked", null, new[] { "Back" })]
    [InlineData("SetRaceInput", 1, new[] { "Accelerator" })]
    [InlineData("SetRaceInput", 0, new string[0])]
    [InlineData("PlayButtonClicked", null, new string[0])]
    public void Elements_are_found_by_bound_handler_and_argument_among_the_visible_ones(string handler, int? argument, string[] expected)
    {
        using var scene = LevelSelection();

        var found = scene.Ui.FindElementsBoundTo(handler, argument);

        Assert.Equal(expected, found.Select(o => o.Name));
    }

    [Fact]
    public void Pressing_the_centre_of_a_found_element_clicks_it()
    {
        using var scene = LevelSelection();
        var button = scene.Ui.FindElementsBoundTo("LevelButtonClicked", 2).Single();

        scene.Click(scene.Ui.CenterOf(button));

        // The recorder notes the bound argument, not the button's name, so Level3 gives "Level 2".
        Assert.Equal(["Level 2"], scene.Get("Recorder").GetComponent<Recorder>()!.Calls);
    }
}
