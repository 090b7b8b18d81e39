/*
 * Drives the UI with pointer samples, a window position and whether the button is down, and checks
 * which handlers run. A press picks one target, which keeps receiving the drags and the release
 * wherever the pointer goes; a click follows only if the release is on that target again. Most
 * scenes hold a Recorder whose methods are bound by name and note their calls, so a test compares
 * that list with the expected one. Order matters in these tests, since the state of a press
 * carries over from one sample to the next.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>Presses, drags, releases and clicks as a player makes them with the mouse or a finger.</summary>
public class PointerTests
{
    /// <summary>
    /// Two buttons 200 units above and below the middle, bound to the recorder. The optional
    /// callback gets the canvas and the recorder and runs last, so what it adds to the canvas lies
    /// over both buttons.
    /// </summary>
    static UiScene Menu(Action<SceneObject, SceneObject>? more = null) => new(content =>
    {
        var recorder = Build.Recorder(content);
        var canvas = Build.Canvas(content);
        Build.Button(canvas, "Play", new Vector2(0, -200), recorder, "PlayButtonClicked");
        Build.Button(canvas, "Level3", new Vector2(0, 200), recorder, "LevelButtonClicked", 2);
        more?.Invoke(canvas, recorder);
    });

    /// <summary>
    /// What the bound handlers noted, in the order they ran: "Play" for PlayButtonClicked, "Level
    /// 2" for LevelButtonClicked with the argument 2.
    /// </summary>
    static List<string> Calls(UiScene scene) => scene.Get("Recorder").GetComponent<Recorder>()!.Calls;

    /// <summary>
    /// The pointer events noted by the handlers that take event data, with the position in window
    /// pixels and the target's name.
    /// </summary>
    static List<(PointerEventKind Kind, Vector2 Position, string? Target)> Events(UiScene scene) =>
        scene.Get("Recorder").GetComponent<Recorder>()!.Events;

    [Fact]
    public void A_click_calls_the_bound_handler_once()
    {
        using var scene = Menu();

        scene.Click("Play");
        // A further frame with the pointer released must not repeat the click.
        scene.Frame();

        Assert.Equal(["Play"], Calls(scene));
    }

    [Fact]
    public void A_click_passes_the_bound_integer_argument()
    {
        using var scene = Menu();

        scene.Click("Level3");

        Assert.Equal(["Level 2"], Calls(scene));
    }

    [Fact]
    public void The_click_comes_on_release_not_on_press_and_the_button_looks_pressed_meanwhile()
    {
        using var scene = Menu();
        var play = scene.Get("Play");
        var button = play.GetComponent<Button>()!;
        var centre = scene.Ui.CenterOf(play);

        scene.Pointer(centre, down: true);
        // A second sample with the button still down stands for holding it; neither sample may
        // click.
        scene.Pointer(centre, down: true);
        Assert.Empty(Calls(scene));
        Assert.True(button.IsPressed);
        Assert.Equal(play, scene.Ui.PressedObject);

        scene.Pointer(centre, down: false);
        Assert.Equal(["Play"], Calls(scene));
        Assert.False(button.IsPressed);
        Assert.Null(scene.Ui.PressedObject);
    }

    /// <summary>
    /// The press stays with the button while the pointer is away, which is why coming back shows it
    /// pressed again without a new press. Only the place of the release decides about the click.
    /// </summary>
    [Fact]
    public void Releasing_outside_the_button_does_not_click_and_its_pressed_look_follows_the_pointer()
    {
        using var scene = Menu();
        var play = scene.Get("Play");
        var button = play.GetComponent<Button>()!;
        var centre = scene.Ui.CenterOf(play);

        scene.Pointer(centre, down: true);
        scene.Pointer(new Vector2(20, 20), down: true);
        Assert.False(button.IsPressed);
        scene.Pointer(centre, down: true);
        Assert.True(button.IsPressed);
        scene.Pointer(new Vector2(20, 20), down: false);

        Assert.Empty(Calls(scene));
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Pressing_one_button_and_releasing_on_another_clicks_neither()
    {
        using var scene = Menu();

        scene.Pointer(scene.Ui.CenterOf(scene.Get("Play")), down: true);
        // The release is sent straight to the other button with no sample between, so the target
        // has to be compared at release and not merely tracked during drags.
        scene.Pointer(scene.Ui.CenterOf(scene.Get("Level3")), down: false);

        Assert.Empty(Calls(scene));
    }

    /// <summary>
    /// A button that is not interactable still has to absorb the press. If it were skipped in the
    /// search for a target, a tap on a locked level would act on whatever lies behind it.
    /// </summary>
    [Fact]
    public void A_locked_button_takes_the_press_and_nothing_happens()
    {
        using var scene = new UiScene(content =>
        {
            var recorder = Build.Recorder(content);
            var canvas = Build.Canvas(content);
            // The screen behind listens to the pointer, so a press that fell through would show.
            var background = Build.Panel(canvas, "Background");
            background.AddComponent<PointerEventTrigger>().Entries.Add(
                new PointerEventEntry(PointerEventKind.Down, new HandlerBinding(recorder, "PressEvent")));
            // A child of the listening panel, so a press passed up to the parents would be
            // recorded just like one that fell through.
            var level = Build.Button(background, "Level5", Vector2.Zero, recorder, "LevelButtonClicked", 4);
            level.GetComponent<Button>()!.Interactable = false;
        });
        var level = scene.Get("Level5");

        scene.Click("Level5");

        Assert.Empty(Calls(scene));
        Assert.Empty(Events(scene));
        Assert.False(level.GetComponent<Button>()!.IsPressed);
        Assert.False(scene.Ui.IsInteractable(level));
        // The locked button remains the press target even though it cannot be used.
        Assert.Equal(level, scene.Ui.PressTargetAt(scene.Ui.CenterOf(level)));
    }

    [Fact]
    public void A_press_on_a_buttons_picture_or_label_clicks_the_button()
    {
        using var scene = Menu((canvas, _) =>
        {
            var icon = Build.Rect(canvas.FindChild("Play")!, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(60, 60));
            icon.AddComponent<Image>();
            // The caption covers the icon but is no raycast target, so the icon is hit and the
            // press climbs from there to the button.
            Build.Stretch(icon, "Caption", Vector2.Zero, Vector2.One).AddComponent<Text>().Content = "PLAY";
        });

        scene.Click("Icon");

        Assert.Equal(["Play"], Calls(scene));
    }

    [Fact]
    public void A_pointer_event_trigger_gets_down_drag_and_up_with_window_positions()
    {
        using var scene = new UiScene(content =>
        {
            var recorder = Build.Recorder(content);
            var canvas = Build.Canvas(content);
            // Centre (300, 780) with a half size of 200, so the samples from (300, 700) to (380,
            // 720) are on the wheel and (900, 100) is far off it.
            var wheel = Build.Rect(canvas, "Wheel", new Vector2(0, 1), new Vector2(300, -300), new Vector2(400, 400), new Vector2(0.5f));
            wheel.AddComponent<Image>();
            wheel.AddComponent<PointerEventTrigger>().Entries.AddRange(
            [
                new PointerEventEntry(PointerEventKind.Down, new HandlerBinding(recorder, "PressEvent")),
                new PointerEventEntry(PointerEventKind.Drag, new HandlerBinding(recorder, "DragEvent")),
                new PointerEventEntry(PointerEventKind.Up, new HandlerBinding(recorder, "ReleaseEvent")),
            ]);
        }, 1920, 1080);
        // Taken before the gesture and compared after it, which works because this is the list the
        // recorder goes on filling.
        var events = Events(scene);

        scene.Pointer(new Vector2(300, 700), down: true);
        scene.Pointer(new Vector2(340, 700), down: true);
        scene.Pointer(new Vector2(340, 700), down: true); // held still: no drag
        scene.Pointer(new Vector2(380, 720), down: true);
        // The pointer moves and lets go in the same sample: that gives one Up at the new position
        // and no Drag before it.
        scene.Pointer(new Vector2(900, 100), down: false); // released far off the wheel: still its up

        Assert.Equal(
            [
                (PointerEventKind.Down, new Vector2(300, 700), "Wheel"),
                (PointerEventKind.Drag, new Vector2(340, 700), "Wheel"),
                (PointerEventKind.Drag, new Vector2(380, 720), "Wheel"),
                (PointerEventKind.Up, new Vector2(900, 100), "Wheel"),
            ],
            events);
    }

    /// <summary>
    /// Delta is the movement since the previous sample and PressPosition stays where the press
    /// began. Both are in window pixels: at this window's scale of 2/3 the drag still reads (10,
    /// -5), not a value in reference units. Click comes after Up.
    /// </summary>
    [Fact]
    public void Trigger_entries_can_be_code_callbacks_that_see_the_movement_and_the_press_position()
    {
        var seen = new List<(PointerEventKind, Vector2, Vector2)>();
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var pad = Build.Panel(canvas, "Pad");
            var trigger = pad.AddComponent<PointerEventTrigger>();
            foreach (var kind in new[] { PointerEventKind.Down, PointerEventKind.Drag, PointerEventKind.Up, PointerEventKind.Click })
                trigger.Entries.Add(new PointerEventEntry(kind, d => seen.Add((d.Kind, d.Delta, d.PressPosition))));
        });

        // Brings the pointer to the spot with the button up. This raises no event, and the Down
        // that follows carries no movement.
        scene.Pointer(new Vector2(100, 100), down: false);
        scene.Pointer(new Vector2(100, 100), down: true);
        scene.Pointer(new Vector2(110, 95), down: true);
        scene.Pointer(new Vector2(110, 95), down: false);

        Assert.Equal(
            [
                (PointerEventKind.Down, new Vector2(0, 0), new Vector2(100, 100)),
                (PointerEventKind.Drag, new Vector2(10, -5), new Vector2(100, 100)),
                (PointerEventKind.Up, new Vector2(0, 0), new Vector2(100, 100)),
                (PointerEventKind.Click, new Vector2(0, 0), new Vector2(100, 100)),
            ],
            seen);
    }

    [Fact]
    public void Pedals_bound_by_name_pass_their_argument_on_press_and_release()
    {
        using var scene = new UiScene(content =>
        {
            var recorder = Build.Recorder(content);
            var canvas = Build.Canvas(content);
            var pedal = Build.Rect(canvas, "Accelerator", new Vector2(1, 1), new Vector2(-50, -50), new Vector2(200, 300));
            pedal.AddComponent<Image>();
            // The same method is bound twice with different arguments, so 1 marks the pedal as
            // held and 0 as released.
            pedal.AddComponent<PointerEventTrigger>().Entries.AddRange(
            [
                new PointerEventEntry(PointerEventKind.Down, new HandlerBinding(recorder, "SetRaceInput", 1)),
                new PointerEventEntry(PointerEventKind.Up, new HandlerBinding(recorder, "SetRaceInput", 0)),
            ]);
        });
        var centre = scene.Ui.CenterOf(scene.Get("Accelerator"));

        scene.Pointer(centre, down: true);
        // Holding the pedal must not call the handler again, so the list still has one entry.
        scene.Pointer(centre, down: true);
        Assert.Equal(["Race 1"], Calls(scene));
        scene.Pointer(centre, down: false);
        Assert.Equal(["Race 1", "Race 0"], Calls(scene));
    }

    [Fact]
    public void A_full_screen_loading_panel_takes_every_click()
    {
        // Built inactive and shown only afterwards, as the last child of the canvas and so above
        // both buttons.
        using var scene = Menu((canvas, _) => Build.Panel(canvas, "Loading", alpha: 255).SetActive(false));
        scene.Get("Loading").SetActive(true);

        scene.Click("Play");
        scene.Click("Level3");
        // The first and last pixels of the 1280×720 window show that the panel leaves no gap at
        // the edges.
        scene.Click(new Vector2(1, 1));
        scene.Click(new Vector2(1279, 719));

        Assert.Empty(Calls(scene));
        Assert.True(scene.Ui.IsCovered(scene.Get("Play"), out var by));
        Assert.Equal("Loading", by?.Name);
    }

    [Fact]
    public void A_click_that_shows_the_loading_panel_leaves_the_second_press_to_the_panel()
    {
        using var scene = Menu((canvas, recorder) => Build.Panel(canvas, "Loading", alpha: 255).SetActive(false));
        // Code can subscribe to Clicked beside the handler bound by name; the first click runs
        // both, so it is recorded and also shows the panel.
        scene.Get("Play").GetComponent<Button>()!.Clicked += () => scene.Get("Loading").SetActive(true);

        scene.Click("Play");
        // The button has not moved and is still active beneath, so only the panel on top keeps a
        // second "Play" out of the list.
        scene.Click(scene.Ui.CenterOf(scene.Get("Play")));

        Assert.Equal(["Play"], Calls(scene));
    }

    [Fact]
    public void A_toggle_flips_on_click()
    {
        using var scene = new UiScene(content =>
        {
            var canvas = Build.Canvas(content);
            var sound = Build.Rect(canvas, "Sound", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            sound.AddComponent<Image>();
            var tick = Build.Rect(sound, "Tick", new Vector2(0.5f), Vector2.Zero, new Vector2(60, 60));
            tick.AddComponent<Image>();
            // The toggle shows or hides this object to match its state. It starts off, so the
            // first click turns it on.
            sound.AddComponent<Toggle>().Tick = tick;
        });
        var toggle = scene.Get("Sound").GetComponent<Toggle>()!;

        scene.Click("Sound");
        Assert.True(toggle.IsOn);
        Assert.True(scene.Get("Tick").ActiveSelf);
        scene.Click("Sound");
        Assert.False(toggle.IsOn);
    }

    /// <summary>
    /// The exception is thrown on the press, before the click is due. The press has to carry on
    /// past it, so the release still clicks the button, and the error ends up in the game's log
    /// with its message.
    /// </summary>
    [Fact]
    public void A_failing_pointer_callback_is_logged_and_the_game_goes_on()
    {
        using var scene = Menu((canvas, _) =>
            canvas.FindChild("Play")!.AddComponent<PointerEventTrigger>().Entries.Add(
                new PointerEventEntry(PointerEventKind.Down, _ => throw new InvalidOperationException("broken pedal"))));

        scene.Click("Play");
        scene.Frame();

        Assert.Equal(["Play"], Calls(scene));
        Assert.Contains(scene.Game.Log.LinesSince(0), l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("broken pedal", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_destroyed_while_held_gets_no_click()
    {
        using var scene = Menu();
        var play = scene.Get("Play");
        var centre = scene.Ui.CenterOf(play);

        scene.Pointer(centre, down: true);
        play.Destroy();
        // The held sample after the destruction makes the UI deal with a target that is gone, and
        // the release then has nothing to click.
        scene.Pointer(centre, down: true);
        scene.Pointer(centre, down: false);

        Assert.Empty(Calls(scene));
        Assert.Null(scene.Ui.PressedObject);
    }

    [Fact]
    public void While_the_game_is_suspended_the_overlay_still_takes_clicks()
    {
        using var scene = Menu();
        var overlay = new SceneObject("AdOverlay");
        overlay.AddComponent<Canvas>().SortOrder = 1000;
        // Placed exactly over the Play button of the scene below, so a click that went to the
        // wrong canvas would record "Play" and not "Back".
        var close = Build.Button(overlay, "Close", new Vector2(0, -200), scene.Get("Recorder"), "BackButtonClicked");
        scene.Game.Scenes.Instantiate(overlay);
        scene.Game.Scenes.KeepAcrossLoads(overlay);
        // Suspended only once the overlay is in place; pointer input has to be handled even so, or
        // a player could not close the overlay.
        scene.Game.Suspended = true;

        scene.Click("Close");

        Assert.Equal(["Back"], Calls(scene));
    }
}
