/*
 * Checks the career and stunt level scenes at two depths. The first tests build a template's
 * content without running a game and walk its objects, comparing handler bindings, asset names and
 * the bus line-up with the code that uses them. The others start a game through Open, tap elements
 * by handler name or set keys, step time, and read the outcome through Get. Pause, start and
 * stunt-finish flags are static, so they outlive a single TestGame and may still be set when the
 * next test begins.
 */
namespace CityBus.Game.Tests.Play;

using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Audio;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Assets;
using CityBus.Platform.Vehicles;

/// <summary>The two level templates as the game loads them, played the way a player would meet them.</summary>
public class LevelSceneFileTests
{
    /// <summary>
    /// Held in a static field because xUnit makes a new instance of the class for each case; the
    /// catalogue is then built once and shared.
    /// </summary>
    static readonly AssetCatalogue Assets = GameAssets.Catalogue();

    /// <summary>
    /// Uses a stack instead of recursion, so the last child comes out first; callers must not rely
    /// on sibling order. Active state is ignored, which matters because the buses are inactive in
    /// the built content.
    /// </summary>
    static IEnumerable<SceneObject> AllObjects(IEnumerable<SceneObject> roots)
    {
        var stack = new Stack<SceneObject>(roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            foreach (var child in obj.Children)
                stack.Push(child);
        }
    }

    /// <summary>Presses and releases the pointer on the visible element bound to the handler, as a player's finger would.</summary>
    internal static void Click(TestGame game, string handler, int? argument = null) => game.Game.Tap(handler, argument);

    /// <summary>
    /// Leaves the pointer down and returns the pressed element, which the caller hands to Release
    /// to end the press. Use it instead of Click when the test has to look at the state while a
    /// control is held.
    /// </summary>
    internal static SceneObject Press(TestGame game, string handler, int? argument = null) => game.Game.PressBound(handler, argument);

    internal static void Release(TestGame game, SceneObject element) => game.Game.Release(element);

    /// <summary>
    /// The order matters: `before` runs after Launch but ahead of the level, so preferences it sets
    /// are in place when the level's scripts start. The caller disposes the game.
    /// </summary>
    internal static TestGame Open(string scene, Action<Game>? before = null)
    {
        var game = LevelContent.GameWithLevelFiles();
        game.Launch();
        before?.Invoke(game.Game);
        game.Open(scene);
        return game;
    }

    /// <summary>
    /// The first part of the path picks a root of the active scene and the rest is looked up below
    /// it: "/Cars/Bus3" takes the root "Cars", then "Bus3". Hidden objects must be found too, since
    /// tests assert that some are not active. A missing object throws here, so a wrong path does
    /// not pass as an inactive element.
    /// </summary>
    internal static SceneObject Get(TestGame game, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var root = game.Game.Scenes.ActiveScene!.Roots.First(r => r.Name == parts[0]);
        return root.FindByPath(string.Join('/', parts.Skip(1))) ?? throw new InvalidOperationException(path + " not found");
    }

    [Theory]
    [InlineData(LevelContent.CareerFile, 1)]
    [InlineData(LevelContent.CareerFile, 15)]
    [InlineData(LevelContent.StuntFile, 1)]
    [InlineData(LevelContent.StuntFile, 15)]
    public void Every_binding_of_a_level_reaches_a_handler_its_target_has(string file, int level)
    {
        var content = LevelContent.Source(file, level).Build();

        foreach (var obj in AllObjects(content.Roots))
        {
            // Handlers are bound in two places, button clicks and pointer events such as press and
            // release, so both lists are gathered before checking.
            var bindings = new List<HandlerBinding>();
            if (obj.GetComponent<Button>() is { } button)
                bindings.AddRange(button.OnClick);
            if (obj.GetComponent<PointerEventTrigger>() is { } trigger)
                bindings.AddRange(trigger.Entries.Select(e => e.Binding!));
            foreach (var binding in bindings)
            {
                // A binding without an argument needs a parameterless method. One with an argument
                // may reach a method taking a float or an int, so either form is accepted.
                Type[][] forms = binding.Argument is null ? [Type.EmptyTypes] : [[typeof(float)], [typeof(int)]];
                // GetMethod with these parameters sees public methods only, so making a handler
                // private fails this test. The method may sit on any script of the target object,
                // but not on one of its children.
                bool handled = binding.Target.Components.OfType<ScriptComponent>()
                    .Any(s => forms.Any(parameters => s.GetType().GetMethod(binding.Handler, parameters) != null));
                Assert.True(handled, $"{file}: '{obj.Path}' calls {binding} on '{binding.Target.Path}', which has no such handler");
            }
        }
    }

    [Theory]
    [InlineData(LevelContent.CareerFile)]
    [InlineData(LevelContent.StuntFile)]
    public void Every_model_picture_and_sound_a_level_names_is_in_the_asset_catalogue(string file)
    {
        // A level number is needed to build the template, and only the assets named at level 3 are
        // looked up here.
        var content = LevelContent.Source(file, 3).Build();

        foreach (var obj in AllObjects(content.Roots))
        {
            foreach (var component in obj.Components)
            {
                // The lookups fill in the reason on failure. An image without a picture or an
                // audio source without a clip matches no lookup and falls through to true, while a
                // mesh renderer is looked up whatever its model.
                string error = "";
                bool found = component switch
                {
                    MeshRenderer r => Assets.TryGetMesh(r.Model, out _, out error),
                    Image { Picture: { } picture } => Assets.TryGetPicture(picture, out _, out error),
                    AudioSource { Clip: { } clip } => Assets.TryGetSound(clip, out _, out error),
                    _ => true,
                };
                Assert.True(found, $"{file}: '{obj.Path}': {error}");
            }
        }
    }

    [Theory]
    [InlineData(LevelContent.CareerFile)]
    [InlineData(LevelContent.StuntFile)]
    public void A_level_holds_cars_with_six_buses_each_with_its_brake_lights_and_driver_input(string file)
    {
        var content = LevelContent.Source(file, 1).Build();

        var cars = content.Roots.Single(r => r.Name == "Cars");
        Assert.Equal("Cars", cars.Tag);
        Assert.Equal(6, cars.ChildCount);
        for (int i = 0; i < 6; i++)
        {
            // Child order is part of the contract: index 0 must be bus1 and index 5 bus6, because
            // the selected bus is found by its index under Cars.
            var bus = cars.GetChild(i);
            Assert.Equal("bus" + (i + 1), bus.GetComponent<MeshRenderer>()!.Model);
            Assert.Equal("Player", bus.Tag);
            Assert.NotNull(bus.GetComponent<VehicleController>());
            Assert.NotNull(bus.GetComponent<VehicleStandardInput>());
            // This flare is reached by position, so a child inserted ahead of it in the bus breaks
            // the check.
            Assert.NotNull(bus.GetChild(0).GetComponent<LensFlare>());
            Assert.NotNull(bus.FindByPath("body/BackLightFlare")?.GetComponent<LensFlare>());
            // Buses are stored inactive; opening the level is what brings the chosen one to life.
            Assert.False(bus.ActiveSelf);
        }
        // Single fails on a duplicate as well as on a missing object. The names come from the
        // scripts' constants, so renaming an object in only one of the two places shows up here.
        foreach (var name in new[] { GameplayScript.DrivingMusic, GameplayScript.CompleteSound, GameplayScript.FailSound, Sounds.ButtonClick })
            Assert.Single(AllObjects(content.Roots), o => o.Name == name && o.GetComponent<AudioSource>() != null);
        Assert.Single(AllObjects(content.Roots), o => o.Name == GameplayScript.NitroBarName);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 7)]
    [InlineData(true, 1)]
    [InlineData(true, 12)]
    public void A_level_opens_frozen_behind_its_objective_with_the_chosen_bus_on_the_road(bool stunt, int level)
    {
        string scene = stunt ? SceneNames.LevelStunt(level) : SceneNames.Level(level);
        // The preference counts buses from 1 and the manager from 0: a stored 3 becomes
        // SelectedIndex 2, which is the object Bus3.
        using var game = Open(scene, g => g.Prefs.SetInt(ProgressKeys.SelectedBus, 3));

        Assert.Equal(0f, game.Game.Time.TimeScale);
        Assert.True(Get(game, "/LevelUI/ObjectivePanel").ActiveInHierarchy);
        Assert.Equal((stunt ? "STUNT " : "LEVEL ") + level, Get(game, "/LevelUI/ObjectivePanel/Box/Title").GetComponent<Text>()!.Content);
        Assert.False(Get(game, "/LevelUI/HUD/Pause").ActiveInHierarchy);
        Assert.False(Get(game, "/LevelUI/HUD/ControlsButton").ActiveInHierarchy);
        Assert.Equal(stunt, Get(game, "/LevelUI/HUD/Score").ActiveInHierarchy);
        var manager = game.Game.FindComponent<VehicleManager>()!;
        Assert.Equal(2, manager.SelectedIndex);
        Assert.True(Get(game, "/Cars/Bus3").ActiveInHierarchy);
        Assert.Same(Get(game, "/Cars/Bus3"), game.Game.FindComponent<FollowCamera>()!.Target);
        Assert.True(Get(game, "/Sounds/GPSound").GetComponent<AudioSource>()!.IsPlaying);
        // Catches problems that were logged rather than thrown, which the checks above could miss.
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Fact]
    public void A_career_level_plays_from_the_objective_to_the_countdowns_end_with_the_keyboard()
    {
        // No bus is chosen here, so the level has to fall back to Bus1.
        using var game = Open(SceneNames.Level(1), g => g.Prefs.SetInt(ProgressKeys.SelectedMode, 2));
        var bus = Get(game, "/Cars/Bus1").GetComponent<VehicleController>()!;

        // The level stands at time scale 0 until this tap, so the driving below depends on it.
        Click(game, "OkButtonClicked");
        Assert.Equal(1f, game.Game.Time.TimeScale);
        Assert.False(Get(game, "/LevelUI/ObjectivePanel").ActiveInHierarchy);
        foreach (var control in new[] { "Left", "Right", "Accelerator", "Brake", "Reset", "Pause", "ControlsButton" })
            Assert.True(Get(game, "/LevelUI/HUD/" + control).ActiveInHierarchy, control);
        // With no control scheme stored, the arrow buttons show and the wheel stays hidden. Nitro
        // belongs to the stunt levels.
        Assert.False(Get(game, "/LevelUI/HUD/Steering").ActiveInHierarchy);
        Assert.False(Get(game, "/LevelUI/HUD/Nitro").ActiveInHierarchy);

        // A key stays down until it is set to false, so it is held for the three seconds and then
        // let go before the pause is tried.
        game.Game.Input.SetKey(Key.Up, true);
        game.Seconds(3);
        Assert.True(bus.ForwardSpeed > 2f, $"driving at {bus.ForwardSpeed} m/s");
        Assert.True(bus.SceneObject.Position.Z > 3f);
        game.Game.Input.SetKey(Key.Up, false);

        // Space pauses; the wheel is chosen on the pause panel; resume.
        game.Game.Input.SetKey(Key.Space, true);
        // One frame with the key down and one with it up make a complete press that the game can
        // see begin and end.
        game.Frames(1);
        game.Game.Input.SetKey(Key.Space, false);
        game.Frames(1);
        Assert.True(Get(game, "/LevelUI/PausePanel").ActiveInHierarchy);
        Assert.Equal(0f, game.Game.Time.TimeScale);
        Assert.True(PauseMenuScript.isGamePaused);
        Click(game, "SteeringOptionClicked");
        Assert.True(Get(game, "/LevelUI/HUD/Steering").ActiveInHierarchy);
        Assert.False(Get(game, "/LevelUI/HUD/Left").ActiveInHierarchy);
        Click(game, "ResumeButtonClicked");
        Assert.Equal(1f, game.Game.Time.TimeScale);
        Assert.False(PauseMenuScript.isGamePaused);

        // Long enough to outlast the countdown of level 1. The clock must then stand at zero and
        // not run below it.
        game.Seconds(150);
        Assert.True(Get(game, "/LevelUI/GameFail").ActiveInHierarchy);
        Assert.Equal("0 : 00", Get(game, "/LevelUI/HUD/TimePanel/TimeText").GetComponent<Text>()!.Content);

        Click(game, "RestartButtonClicked");
        // The restarted scene has the name of the one already running, and the range here begins
        // at -1, where moves to another scene ask for at least 1. The proof of the reload is the
        // objective panel, closed earlier and open again.
        Assert.InRange(game.FramesUntilScene(SceneNames.Level(1)), -1, 5);
        game.Frames(3);
        Assert.True(Get(game, "/LevelUI/ObjectivePanel").ActiveInHierarchy);
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Fact]
    public void The_pedals_and_steering_buttons_drive_the_chosen_bus()
    {
        using var game = Open(SceneNames.Level(2), g => g.Prefs.SetInt(ProgressKeys.SelectedBus, 2));
        Click(game, "OkButtonClicked");
        var input = Get(game, "/Cars/Bus2").GetComponent<VehicleStandardInput>()!;

        // Handler and argument together pick the element, since both pedals share SetRaceInput: 1
        // is the accelerator and -1 the brake. Letting go must bring the input back to 0, or the
        // bus would go on driving.
        var pedal = Press(game, "SetRaceInput", 1);
        Assert.Equal(1f, input.MyRaceInput);
        Release(game, pedal);
        Assert.Equal(0f, input.MyRaceInput);

        var brake = Press(game, "SetRaceInput", -1);
        Assert.Equal(-1f, input.MyRaceInput);
        // Read before the release, while the brake is still held.
        Assert.True(Get(game, "/Cars/Bus2/BrakeLight").GetComponent<LensFlare>()!.Enabled);
        Release(game, brake);

        var left = Press(game, "SetSteerInput", -1);
        Assert.Equal(-1f, input.MySteerInput);
        Release(game, left);
        Assert.Equal(0f, input.MySteerInput);
        var right = Press(game, "SetSteerInput", 1);
        Assert.Equal(1f, input.MySteerInput);
        Release(game, right);

        Click(game, "ResetCar");
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }

    [Fact]
    public void A_stunt_level_shows_its_target_and_completes_through_the_controller()
    {
        using var game = Open(SceneNames.LevelStunt(4), g =>
        {
            // The stunt track keeps its level under CurrentLevel1. It is set to 4 to agree with
            // the opened scene, and Next counts on from it.
            g.Prefs.SetInt(ProgressKeys.SelectedMode, 1);
            g.Prefs.SetInt(ProgressKeys.CurrentLevel1, 4);
        });
        Assert.Equal("/60", Get(game, "/LevelUI/HUD/Score/Total").GetComponent<Text>()!.Content);
        Assert.Equal("0", Get(game, "/LevelUI/HUD/Score/Obtained").GetComponent<Text>()!.Content);
        Assert.True(Get(game, "/LevelUI/HUD/Nitro").ActiveInHierarchy);

        Click(game, "OkButtonClicked");
        game.Seconds(1);
        // Calls the completion directly instead of driving the course, so the test does not depend
        // on the bus physics.
        GameplayFreeModeScript.instance!.ShowAdGameComplete();
        // The panel is given 2.1 seconds to appear; a shorter wait could look for it too early.
        game.Seconds(2.1f);

        Assert.True(Get(game, "/LevelUI/GameComplete").ActiveInHierarchy);
        Assert.Equal("800", Get(game, "/LevelUI/GameComplete/Box/Reward/RewardText").GetComponent<Text>()!.Content);
        Click(game, "NextButtonClicked");
        // The new level is stored by the tap itself, before the next scene has loaded: 4 becomes
        // 5, and LevelStunt5 follows.
        Assert.Equal(5, game.Prefs.Int(ProgressKeys.CurrentLevel1));
        Assert.InRange(game.FramesUntilScene(SceneNames.LevelStunt(5)), 1, 5);
    }

    [Fact]
    public void The_controls_button_swaps_the_steering_scheme_on_the_driving_screen()
    {
        using var game = Open(SceneNames.Level(1), g => g.Prefs.SetInt(ProgressKeys.SelectedMode, 2));
        Click(game, "OkButtonClicked");

        Click(game, "ControlsButtonClicked");
        Assert.True(Get(game, "/LevelUI/HUD/Steering").ActiveInHierarchy);
        Assert.Equal(1, game.Prefs.Int(ProgressKeys.Controls));

        // The second tap goes back to the buttons. The choice is stored each time, as 1 for the
        // wheel and 2 for the buttons.
        Click(game, "ControlsButtonClicked");
        Assert.False(Get(game, "/LevelUI/HUD/Steering").ActiveInHierarchy);
        Assert.True(Get(game, "/LevelUI/HUD/Left").ActiveInHierarchy);
        Assert.Equal(2, game.Prefs.Int(ProgressKeys.Controls));
    }

    [Fact]
    public void Home_from_the_pause_panel_leaves_the_level_for_the_main_menu()
    {
        using var game = Open(SceneNames.Level(1));
        Click(game, "OkButtonClicked");
        Click(game, "PauseButtonClicked");
        Assert.Equal(0f, game.Game.Audio.MasterVolume);

        Click(game, "HomeButtonClicked");

        // Time is still frozen when Home is tapped, so the change of scene must not wait on scaled
        // time.
        Assert.Equal(0f, game.Game.Time.TimeScale);
        Assert.InRange(game.FramesUntilScene(SceneNames.MainMenu), 1, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_manager_finds_the_levels_world_and_reads_the_tracks_level(bool stunt)
    {
        // Each track has its own key, so the number is stored under the one that belongs to the
        // opened scene.
        using var game = Open(stunt ? SceneNames.LevelStunt(6) : SceneNames.Level(6),
            g => g.Prefs.SetInt(stunt ? ProgressKeys.CurrentLevel1 : ProgressKeys.CurrentLevel, 6));

        var levels = Get(game, "/Levels");
        if (stunt)
        {
            var manager = game.Game.FindComponent<LevelManagerFreeModeScript>()!;
            Assert.Same(levels, manager.LevelParent);
            Assert.Equal(6, manager.Level);
            Assert.NotNull(levels.FindChild("Course"));
        }
        else
        {
            var manager = game.Game.FindComponent<LevelManagerScript>()!;
            Assert.Same(levels, manager.LevelParent);
            Assert.Equal(6, manager.Level);
            Assert.Null(levels.FindChild("Course"));
        }
    }

    [Fact]
    public void A_new_level_starts_with_the_stunt_finish_cleared_and_the_pause_flag_down()
    {
        StuntFinalPosition.isOver = true;
        PauseMenuScript.isGamePaused = true;
        using var game = LevelContent.GameWithLevelFiles();
        game.Launch();
        // Raised again after Launch, so that if start-up lowers the flags, it is still the opening
        // of the level that has to clear them.
        StuntFinalPosition.isOver = true;
        PauseMenuScript.isGamePaused = true;

        game.Open(SceneNames.LevelStunt(2));

        Assert.False(StuntFinalPosition.isOver);
        Assert.False(PauseMenuScript.isGamePaused);
    }

    [Fact]
    public void Enter_starts_the_level_from_the_objective_without_resetting_the_bus()
    {
        using var game = Open(SceneNames.Level(1));
        game.Game.Input.SetKey(Key.Return, true);
        game.Frames(1);
        game.Game.Input.SetKey(Key.Return, false);
        game.Frames(1);

        Assert.True(GameplayScript.isGameStarted);
        Assert.False(Get(game, "/LevelUI/ObjectivePanel").ActiveInHierarchy);
        // The Enter press that closes the objective must not also reach the bus as a request to
        // reset.
        Assert.False(Get(game, "/Cars/Bus1").GetComponent<VehicleStandardInput>()!.m_doReset);
    }
}
