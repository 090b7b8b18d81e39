/*
 * Drives the menu focus with simulated keys, gamepad and mouse, and checks which element is
 * focused and which handlers ran. Most tests start from Menu, whose five buttons report a level
 * number to a Recorder; Calls reads those reports back, so a press can be traced to its button.
 * Dialog adds a covering layer with its own buttons. Changes made directly to objects or raw input
 * need a scene.Frame() before the focus reflects them, while Press sends whole key presses one
 * after another.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>The keyboard and gamepad focus: where it starts, how it moves, what it presses, and where it may go.</summary>
public class FocusTests
{
    // A menu of five buttons: a column of three in the middle, one on each side of the middle one.
    //            Top
    //   West   Middle   East
    //           Bottom
    static UiScene Menu(Action<SceneObject, SceneObject>? more = null) => new(content =>
    {
        // Each button passes its own number to the recorder, so "Level 2" in the calls means that
        // Middle was pressed. Positions are offsets from the centre, with y growing downwards.
        var recorder = Build.Recorder(content);
        var canvas = Build.Canvas(content);
        Build.Button(canvas, "Top", new Vector2(0, -250), recorder, "LevelButtonClicked", 1);
        Build.Button(canvas, "Middle", new Vector2(0, 0), recorder, "LevelButtonClicked", 2);
        Build.Button(canvas, "Bottom", new Vector2(0, 250), recorder, "LevelButtonClicked", 3);
        Build.Button(canvas, "West", new Vector2(-500, 0), recorder, "LevelButtonClicked", 4);
        Build.Button(canvas, "East", new Vector2(500, 0), recorder, "LevelButtonClicked", 5);
        // The extra content is added after the five buttons, so a panel created here lies over
        // them.
        more?.Invoke(canvas, recorder);
    });

    static List<string> Calls(UiScene scene) => scene.Get("Recorder").GetComponent<Recorder>()!.Calls;

    /// <summary>
    /// The keys go in one by one, so each acts on the focus the previous one left behind.
    /// </summary>
    static void Press(UiScene scene, params Key[] keys)
    {
        foreach (var key in keys)
            scene.Game.PressKey(key);
    }

    /// <summary>
    /// Null when nothing holds the focus.
    /// </summary>
    static string? FocusedName(UiScene scene) => scene.Ui.Focus.Focused?.Name;

    [Fact]
    public void The_focus_starts_on_the_first_element_and_on_the_primary_button_when_there_is_one()
    {
        // Top is the first button built. Marking Bottom as primary must outweigh that order.
        using (var plain = Menu())
            Assert.Equal("Top", FocusedName(plain));

        using var withPrimary = Menu((canvas, _) => canvas.FindChild("Bottom")!.GetComponent<Button>()!.Primary = true);
        Assert.Equal("Bottom", FocusedName(withPrimary));
        Assert.True(withPrimary.Ui.Focus.MenuOpen);
    }

    /// <summary>
    /// Without a candidate in the pressed direction the focus stays, as with a third Down or a
    /// second Right. A candidate need not be in line: Up from East finds Top, half a screen to the
    /// left. Moving must not press anything, hence the empty call list.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Down }, "Middle")]
    [InlineData(new[] { Key.Down, Key.Down }, "Bottom")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Down }, "Bottom")]
    [InlineData(new[] { Key.Down, Key.Left }, "West")]
    [InlineData(new[] { Key.Down, Key.Right, Key.Right }, "East")]
    [InlineData(new[] { Key.Down, Key.Right, Key.Up }, "Top")]
    [InlineData(new[] { Key.Up }, "Top")]
    public void The_arrows_move_the_focus_to_the_nearest_element_that_way(Key[] keys, string expected)
    {
        using var scene = Menu();

        Press(scene, keys);

        Assert.Equal(expected, FocusedName(scene));
        Assert.Empty(Calls(scene));
    }

    [Theory]
    [InlineData(Key.Return)]
    [InlineData(Key.Space)]
    public void Confirm_presses_the_focused_button_once_through_its_click(Key key)
    {
        using var scene = Menu();
        int clicked = 0;
        // Counts the event beside the recorded handler, so a confirm that ran only one of them, or
        // either one twice, would fail.
        scene.Get("Middle").GetComponent<Button>()!.Clicked += () => clicked++;

        Press(scene, Key.Down);
        Press(scene, key);

        Assert.Equal(["Level 2"], Calls(scene));
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void The_gamepad_moves_and_presses_like_the_keys()
    {
        using var scene = Menu();
        var input = scene.Game.Input;

        // A stick y of -1 means down, the reverse of the layout's y, and moves the focus from Top
        // to Middle.
        input.RawLeftStick = new Vector2(0, -1);
        scene.Frame();
        // The stick rests for one frame before the D-pad is used, so the two moves stay separate.
        input.RawLeftStick = Vector2.Zero;
        scene.Frame();
        input.SetGamepadButton(GamepadButton.DpadRight, true);
        scene.Frame();
        // Letting go of the D-pad and pressing South fall in the same frame; the press must reach
        // East, where the last move ended.
        input.SetGamepadButton(GamepadButton.DpadRight, false);
        input.SetGamepadButton(GamepadButton.South, true);
        scene.Frame();

        Assert.Equal("East", FocusedName(scene));
        Assert.Equal(["Level 5"], Calls(scene));
    }

    [Fact]
    public void Locked_buttons_are_passed_over()
    {
        // With Middle locked, Down from Top reaches Bottom, straight below, rather than West or
        // East, which are less far down but 500 to the side.
        using var scene = Menu((canvas, _) => canvas.FindChild("Middle")!.GetComponent<Button>()!.Interactable = false);

        Press(scene, Key.Down);

        Assert.Equal("Bottom", FocusedName(scene));
        Assert.DoesNotContain(scene.Get("Middle"), scene.Ui.Focus.FocusableElements);
    }

    [Fact]
    public void Tab_and_Shift_Tab_step_through_the_elements_in_reading_order_round_the_ends()
    {
        using var scene = Menu();
        var seen = new List<string?>();

        // Reading order goes row by row and left to right, not by creation: Top, West, Middle,
        // East, Bottom. The focus starts on Top, so five Tabs lead through the others and back to
        // it.
        for (int i = 0; i < 5; i++)
        {
            Press(scene, Key.Tab);
            seen.Add(FocusedName(scene));
        }
        // Shift is held down during the Tab, and the step back from Top wraps round to Bottom.
        scene.Game.Input.SetKey(Key.LeftShift, true);
        Press(scene, Key.Tab);
        seen.Add(FocusedName(scene));

        Assert.Equal(["West", "Middle", "East", "Bottom", "Top", "Bottom"], seen);
    }

    // A dialog over the menu: a dim backdrop over the whole window with two buttons.
    static void Dialog(SceneObject canvas, SceneObject recorder, bool shown, string name = "Dialog", string yesName = "Yes", string noName = "No")
    {
        var backdrop = Build.Panel(canvas, name);
        var yes = Build.Button(backdrop, yesName, new Vector2(-200, 0), recorder, "PlayButtonClicked");
        // The primary mark puts the focus here when the dialog opens, and the Back shortcut below
        // makes Escape press the other button.
        yes.GetComponent<Button>()!.Primary = true;
        var no = Build.Button(backdrop, noName, new Vector2(200, 0), recorder, "BackButtonClicked");
        no.GetComponent<Button>()!.Shortcuts.Add(MenuActions.Back);
        // Hidden only once it is complete; tests show it later with SetActive and then run a
        // frame.
        backdrop.SetActive(shown);
    }

    [Fact]
    public void A_dialog_keeps_the_focus_until_it_closes_and_then_it_goes_back_where_it_was()
    {
        using var scene = Menu((canvas, recorder) => Dialog(canvas, recorder, shown: false));
        Press(scene, Key.Down, Key.Right);
        Assert.Equal("East", FocusedName(scene));

        scene.Get("Dialog").SetActive(true);
        scene.Frame();
        Assert.Equal("Yes", FocusedName(scene));
        // The first Right moves from Yes to No. The other keys find nothing further inside the
        // dialog and must not reach the menu's buttons beneath it.
        Press(scene, Key.Right, Key.Right, Key.Down, Key.Up);
        Assert.Equal("No", FocusedName(scene));
        // Sorted by name, so the test does not depend on the order in which the elements are
        // listed.
        Assert.Equal(["No", "Yes"], scene.Ui.Focus.FocusableElements.Select(e => e.Name).Order());
        Assert.Equal(scene.Get("Dialog"), scene.Ui.Focus.LayerFloor);

        // The focus returns to East, where it was before the dialog, and not to the menu's first
        // button.
        scene.Get("Dialog").SetActive(false);
        scene.Frame();
        Assert.Equal("East", FocusedName(scene));
    }

    /// <summary>A question over a dialog over the menu: as each closes, the focus is back where it was in the layer it uncovers.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stacked_dialogs_give_the_focus_back_layer_by_layer_as_they_close(bool bothAtOnce)
    {
        using var scene = Menu((canvas, recorder) =>
        {
            Dialog(canvas, recorder, shown: false);
            Dialog(canvas, recorder, shown: false, name: "Question", yesName: "Sure", noName: "NotNow");
        });
        // A different element is left focused in each layer, West in the menu and No in the
        // dialog, so a return to the wrong layer would show.
        Press(scene, Key.Down, Key.Left);
        scene.Get("Dialog").SetActive(true);
        scene.Frame();
        Press(scene, Key.Right);
        Assert.Equal("No", FocusedName(scene));
        scene.Get("Question").SetActive(true);
        scene.Frame();
        Assert.Equal("Sure", FocusedName(scene));

        // In the other case both layers vanish before a single frame runs, and the focus has to
        // get past the dialog straight to West.
        if (!bothAtOnce)
        {
            scene.Get("Question").SetActive(false);
            scene.Frame();
            Assert.Equal("No", FocusedName(scene));
        }
        scene.Get("Question").SetActive(false);
        scene.Get("Dialog").SetActive(false);
        scene.Frame();
        Assert.Equal("West", FocusedName(scene));

        // Opened again, each starts afresh on its primary button.
        scene.Get("Dialog").SetActive(true);
        scene.Frame();
        Assert.Equal("Yes", FocusedName(scene));
    }

    [Fact]
    public void Back_presses_the_back_button_of_the_topmost_layer_only_and_does_nothing_where_there_is_none()
    {
        using var scene = Menu((canvas, recorder) =>
        {
            // West answers to Back as well, so an Escape that reached beyond the dialog would add
            // "Level 4" to the calls.
            canvas.FindChild("West")!.GetComponent<Button>()!.Shortcuts.Add(MenuActions.Back);
            Dialog(canvas, recorder, shown: true);
        });

        Press(scene, Key.Escape);
        Assert.Equal(["Back"], Calls(scene));

        scene.Get("Dialog").SetActive(false);
        scene.Frame();
        // Backspace triggers the same action as Escape, and with the dialog gone it lands on West.
        Press(scene, Key.Backspace);
        Assert.Equal(["Back", "Level 4"], Calls(scene));

        // With West hidden no visible button has the shortcut, so the list of calls must stay as
        // it was.
        scene.Get("West").SetActive(false);
        scene.Frame();
        Press(scene, Key.Escape);
        Assert.Equal(["Back", "Level 4"], Calls(scene));
    }

    [Fact]
    public void A_mouse_press_hides_the_outline_and_the_next_key_only_shows_it_again()
    {
        using var scene = Menu();
        var outlines = new List<UiDrawItem>();
        // Reuses one list, which relies on CollectDrawList starting it over: the later count of 0
        // could not come out if old items stayed in it.
        int Outlines()
        {
            scene.Ui.CollectDrawList(outlines);
            return outlines.Count(i => i.Kind == UiDrawKind.FocusOutline);
        }
        Assert.Equal(1, Outlines());

        // Only a move, without a press, which must leave the outline visible. The point lies in an
        // empty corner, so the click there hits no button.
        scene.Game.Input.SetPointer(new Vector2(10, 10), false);
        scene.Frame();
        Assert.True(scene.Ui.Focus.Visible);
        scene.Click(new Vector2(10, 10));
        Assert.False(scene.Ui.Focus.Visible);
        Assert.Equal(0, Outlines());

        // The first Down is used up by showing the outline, so the focus stays on Top until the
        // second.
        Press(scene, Key.Down);
        Assert.True(scene.Ui.Focus.Visible);
        Assert.Equal("Top", FocusedName(scene));
        Press(scene, Key.Down);
        Assert.Equal("Middle", FocusedName(scene));

        // The same holds for confirm: the first Return after a click presses nothing, and the
        // second presses Middle, which kept the focus.
        scene.Click(new Vector2(20, 10));
        Press(scene, Key.Return);
        Assert.Empty(Calls(scene));
        Press(scene, Key.Return);
        Assert.Equal(["Level 2"], Calls(scene));
    }

    [Fact]
    public void The_outline_is_drawn_right_after_the_focused_element_and_its_children()
    {
        using var scene = Menu((canvas, _) =>
        {
            var label = canvas.FindChild("Top")!.AddChild(new SceneObject("Label"));
            label.AddComponent<UiRect>();
            label.AddComponent<Text>().Content = "TOP";
        });
        var items = new List<UiDrawItem>();
        scene.Ui.CollectDrawList(items);

        int outline = items.FindIndex(i => i.Kind == UiDrawKind.FocusOutline);
        Assert.Equal("Top", items[outline].Object.Name);
        // The label is a child of Top, so finding it just before the outline shows that the
        // outline waits for the whole subtree but not for the other buttons.
        Assert.Equal("Label", items[outline - 1].Object.Name);
        Assert.Equal(scene.Ui.GetScreenRect(scene.Get("Top")), items[outline].Rect);
    }

    [Fact]
    public void Buttons_that_take_no_focus_leave_the_menu_closed_but_their_shortcuts_still_press_them()
    {
        using var scene = new UiScene(content =>
        {
            var recorder = Build.Recorder(content);
            var canvas = Build.Canvas(content);
            var pause = Build.Button(canvas, "Pause", new Vector2(500, -300), recorder, "PlayButtonClicked").GetComponent<Button>()!;
            // The only button refuses the focus, so Return and Down have nothing to act on and no
            // menu counts as open.
            pause.Focusable = false;
            pause.Shortcuts.Add("Pause");
        });
        // The button refers to the action by name, and its keys are defined only now, so the name
        // has to be looked up when a key is pressed.
        scene.Game.Actions.Bindings.Define("Pause", "P, Space");

        Press(scene, Key.Return, Key.Down);
        Assert.False(scene.Ui.Focus.MenuOpen);
        Assert.Null(scene.Ui.Focus.Focused);
        Assert.Empty(Calls(scene));

        Press(scene, Key.Space);
        Assert.Equal(["Play"], Calls(scene));
    }

    [Fact]
    public void A_key_that_is_both_a_shortcut_and_confirm_presses_one_button_only()
    {
        using var scene = Menu((canvas, _) => canvas.FindChild("East")!.GetComponent<Button>()!.Shortcuts.Add("Pause"));
        // Space is now both confirm, which would press the focused Top as "Level 1", and the
        // shortcut of East. The shortcut wins and the confirm is dropped.
        scene.Game.Actions.Bindings.Define("Pause", "P, Space");

        Press(scene, Key.Space);

        Assert.Equal(["Level 5"], Calls(scene));
    }

    [Fact]
    public void Confirm_flips_a_focused_switch()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var obj = Build.Rect(canvas, "Switch", new Vector2(0.5f), Vector2.Zero, new Vector2(180, 90));
            obj.AddComponent<Image>();
            obj.AddComponent<Toggle>();
        });
        var toggle = scene.Get("Switch").GetComponent<Toggle>()!;

        // The switch is the only element and starts off with the focus on it. Return turns it on
        // and Space off again.
        Press(scene, Key.Return);
        Assert.True(toggle.IsOn);
        Press(scene, Key.Space);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_hold_action_presses_its_control_while_held_and_lets_go_with_it()
    {
        using var scene = new UiScene(content =>
        {
            var recorder = Build.Recorder(content);
            var canvas = Build.Canvas(content);
            var nitro = Build.Rect(canvas, "Nitro", new Vector2(0.5f), Vector2.Zero, new Vector2(180, 180));
            nitro.AddComponent<Image>();
            var trigger = nitro.AddComponent<PointerEventTrigger>();
            trigger.Entries =
            [
                new(PointerEventKind.Down, new HandlerBinding(recorder, "SetRaceInput", 1)),
                new(PointerEventKind.Up, new HandlerBinding(recorder, "SetRaceInput", 0)),
            ];
            trigger.HoldAction = "Nitro";
        });
        scene.Game.Actions.Bindings.Define("Nitro", "LeftShift");

        scene.Game.Input.SetKey(Key.LeftShift, true);
        scene.Frame();
        // A second frame with the key still held must not repeat the press, so one "Race 1" is
        // expected.
        scene.Frame();
        Assert.Equal(["Race 1"], Calls(scene));
        scene.Game.Input.SetKey(Key.LeftShift, false);
        scene.Frame();
        Assert.Equal(["Race 1", "Race 0"], Calls(scene));
    }

    [Fact]
    public void Keys_under_a_loading_screen_reach_nothing()
    {
        // The panel covers the menu and has nothing to focus. The focus must not fall through to
        // the buttons below, where Return would give "Level 1".
        using var scene = Menu((canvas, _) => Build.Panel(canvas, "Loading"));

        Press(scene, Key.Return);

        Assert.False(scene.Ui.Focus.MenuOpen);
        Assert.Empty(Calls(scene));
    }
}
