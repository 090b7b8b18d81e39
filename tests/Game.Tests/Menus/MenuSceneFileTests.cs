/*
 * Checks the shipped menu scene files at two levels. Some tests just build a file and inspect its
 * objects: handler bindings, asset names, level buttons. Others open the scene in a running test
 * game and look at layout, covering, animation and the scene reached after a press. Most run over
 * the shared scene list, so a scene added there is picked up by them without further work.
 */
namespace CityBus.Game.Tests.Menus;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Assets;
using CityBus.Engine.Audio;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Assets;

/// <summary>The menu scenes as the game loads them from content/scenes, checked the way a player would meet them.</summary>
public class MenuSceneFileTests
{
    /// <summary>
    /// Turns the shared scene list into one test case per scene.
    /// </summary>
    public static TheoryData<string> SceneNamesWithFiles()
    {
        var data = new TheoryData<string>();
        foreach (var (scene, _) in MenuContent.Scenes)
            data.Add(scene);
        return data;
    }

    // Built assets are kept, so the scenes share one catalogue as they do in the game.
    static readonly AssetCatalogue Assets = GameAssets.Catalogue();

    /// <summary>
    /// Single throws when a scene is missing from the list or listed twice, which stops a test from
    /// quietly reading the wrong file.
    /// </summary>
    static string FileOf(string scene) => MenuContent.Scenes.Single(s => s.Scene == scene).File;

    /// <summary>
    /// Yields the roots and their descendants whether or not they are active, so hidden dialogs and
    /// panels are checked as well. Objects come in stack order, not in file order, so callers must
    /// not rely on their position.
    /// </summary>
    static IEnumerable<SceneObject> AllObjects(SceneContent content)
    {
        var stack = new Stack<SceneObject>(content.Roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            foreach (var child in obj.Children)
                stack.Push(child);
        }
    }

    /// <summary>
    /// The callback runs between launching and opening, which is the moment to write preferences
    /// that the scene's scripts read on start. The caller disposes the game.
    /// </summary>
    static TestGame Open(string scene, Action<Game>? before = null)
    {
        var game = MenuContent.GameWithMenuFiles();
        game.Launch();
        before?.Invoke(game.Game);
        game.Open(scene);
        return game;
    }

    /// <summary>
    /// A handler is bound by name, so renaming a script method does not break compilation but does
    /// break the button. This test finds such a name by reflection on the scripts of the target
    /// object.
    /// </summary>
    [Theory]
    [MemberData(nameof(SceneNamesWithFiles))]
    public void Every_menu_scene_file_builds_and_binds_its_buttons_to_handlers_its_scripts_have(string scene)
    {
        var content = MenuContent.Source(FileOf(scene)).Build();

        foreach (var obj in AllObjects(content))
        {
            var button = obj.GetComponent<Button>();
            if (button == null)
                continue;
            Assert.NotEmpty(button.OnClick);
            foreach (var binding in button.OnClick)
            {
                // A binding without an argument needs a method without parameters, and one with an
                // argument needs a method taking a single int. A method with the right name and
                // other parameters does not count. GetMethod also finds public methods alone, so a
                // handler must be public.
                var parameters = binding.Argument is null ? Type.EmptyTypes : [typeof(int)];
                bool handled = binding.Target.Components.OfType<ScriptComponent>()
                    .Any(s => s.GetType().GetMethod(binding.Handler, parameters) != null);
                Assert.True(handled, $"{scene}: '{obj.Path}' calls {binding} on '{binding.Target.Path}', which has no such handler");
            }
        }
    }

    [Theory]
    [MemberData(nameof(SceneNamesWithFiles))]
    public void Every_model_picture_and_sound_a_menu_names_is_in_the_asset_catalogue(string scene)
    {
        var assets = Assets;
        var content = MenuContent.Source(FileOf(scene)).Build();

        foreach (var obj in AllObjects(content))
        {
            foreach (var component in obj.Components)
            {
                // Starts empty because two arms of the switch, the sound lookup that succeeds and
                // the default, leave it unwritten.
                string error = "";
                // Pictures and sounds that are null fall through to the last arm and pass, since
                // they name nothing to look up. A mesh renderer has no such way out: its model
                // must be found.
                bool found = component switch
                {
                    Image { Picture: { } picture } => assets.TryGetPicture(picture, out _, out error),
                    MeshRenderer renderer => assets.TryGetMesh(renderer.Model, out _, out error),
                    AudioSource { Clip: { } clip } => assets.SoundNames.Contains(clip) || Fail(out error, clip),
                    _ => true,
                };
                Assert.True(found, $"{scene}: '{obj.Path}': {error}");
            }
        }

        // Lets the sound arm set its message inside an expression. It returns false, so the ||
        // yields the result of the lookup, and it runs when the name was not found.
        static bool Fail(out string error, string clip)
        {
            error = $"no sound '{clip}'";
            return false;
        }
    }

    [Theory]
    [MemberData(nameof(SceneNamesWithFiles))]
    public void Every_menu_scene_runs_without_errors_or_warnings(string scene)
    {
        using var game = MenuContent.GameWithMenuFiles();
        game.Launch();
        // Remembering the line count after launch leaves startup messages out, so what is judged
        // is the opening and the first second of the scene.
        long opened = game.Game.Log.TotalLines;

        game.Open(scene);
        game.Seconds(1f);

        // The ad service and the game-services panel say so when the test host installs no platform stand-ins;
        // that is not the menus' concern.
        var problems = game.Game.Log.LinesSince(opened)
            .Where(l => l.StartsWith("Error: ", StringComparison.Ordinal) || l.StartsWith("Warning: ", StringComparison.Ordinal))
            .Where(l => !l.StartsWith("Warning: AdsPluginScript: ", StringComparison.Ordinal))
            .Where(l => !l.StartsWith("Warning: Manager: ", StringComparison.Ordinal));
        Assert.Empty(problems);
    }

    /// <summary>
    /// The sizes cover 16:9 twice, 4:3 twice and a wide 64:27 shape, so both narrow and wide
    /// layouts are tried.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void At_every_window_shape_the_menu_texts_fit_and_every_button_lies_inside_the_window(int width, int height)
    {
        foreach (var (scene, _) in MenuContent.Scenes)
        {
            using var game = Open(scene);
            var ui = game.Game.Ui;
            // The size and the panels are changed after opening, so one frame has to pass before
            // texts and rectangles are measured.
            ui.WindowSize = new Vector2(width, height);
            ShowEveryPanel(game.Game);
            game.Frames(1);

            var overflows = ui.FindTextOverflows();
            Assert.True(overflows.Count == 0, $"{scene} at {width}x{height}:\n" + string.Join("\n", overflows));
            foreach (var button in game.Game.FindComponents<Button>())
            {
                var rect = ui.GetScreenRect(button.SceneObject);
                // Half a pixel of slack on each side absorbs rounding in the scaled layout. At 800
                // wide, a right edge at 800.4 passes and one at 800.6 fails.
                Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.X + rect.Width <= width + 0.5f && rect.Y + rect.Height <= height + 0.5f,
                    $"{scene} at {width}x{height}: '{button.SceneObject.Path}' at {rect} leaves the window");
            }
        }
    }

    /// <summary>Opens every dialog and shows every hidden panel, so their texts are checked too.</summary>
    static void ShowEveryPanel(Game game)
    {
        // The list spans several scenes; a name the current scene lacks gives null and is skipped.
        // A new hidden panel must be added here, or its texts and buttons may escape the layout
        // check.
        foreach (var name in new[] { "RateUsDialog", "ExitDialog", "BuyDialog", "NotEnoughCashDialog", "Locked", "BuyButton", "LeftButton", "ServicesWindow" })
            game.FindIncludingInactive(name)?.SetActive(true);
        // The price label is filled by hand with the dearest price in the garage, 12000, so the
        // fit is tested with a long text.
        var price = game.FindIncludingInactive("Price")?.GetComponent<Text>();
        if (price != null)
            price.Content = "12000 coins";
    }

    [Theory]
    [MemberData(nameof(SceneNamesWithFiles))]
    public void While_a_load_runs_the_loading_panel_covers_every_button(string scene)
    {
        using var game = Open(scene);
        var loading = game.Game.FindIncludingInactive("Loading");
        // A scene without a loading panel, or with one that has no Image, passes here without
        // checking anything.
        if (loading == null || loading.GetComponent<Image>() == null)
            return;
        Assert.False(loading.ActiveSelf);

        loading.SetActive(true);

        foreach (var button in game.Game.FindComponents<Button>())
        {
            Assert.True(game.Game.Ui.IsCovered(button.SceneObject, out var by), $"{scene}: '{button.SceneObject.Path}' can be pressed while loading");
            // The covering object must be the loading panel itself; being hidden behind some other
            // element is not enough.
            Assert.Same(loading, by);
        }
    }

    /// <summary>
    /// Looks at the state straight after opening on a fresh install, before the slideshow has moved
    /// on or a second visit has brought up the rate dialog.
    /// </summary>
    [Fact]
    public void The_main_menu_starts_with_both_dialogs_hidden_and_one_slideshow_picture()
    {
        using var game = Open(SceneNames.MainMenu);
        var menu = game.Game.FindComponent<MainMenuScriptNew>()!;
        var slides = game.Game.FindComponent<MainMenuAnimationScript>()!;

        Assert.False(menu.RateUsDialog!.ActiveSelf);
        Assert.False(menu.ExitDialog!.ActiveSelf);
        Assert.Equal([true, false, false, false], new[] { slides.img1!, slides.img2!, slides.img3!, slides.img4! }.Select(p => p.ActiveSelf));
        Assert.True(game.Game.Find("MainMenuSound")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.NotNull(game.Game.Find("buttonclick"));
    }

    [Fact]
    public void An_open_dialog_blocks_the_menu_behind_it()
    {
        // A counter of 2 is even, so the rate dialog opens with the menu.
        using var game = Open(SceneNames.MainMenu, g => g.Prefs.SetInt(ProgressKeys.ShowRateDialog, 2));
        var play = game.Game.Ui.FindElementsBoundTo(nameof(MainMenuScriptNew.PlayButtonClicked));
        var later = game.Game.Ui.FindElementsBoundTo(nameof(MainMenuScriptNew.LaterButtonClicked));

        // The play button behind the dialog must be covered while the dialog's own Later button
        // stays reachable. Assert.Single also requires that one element is bound to each handler.
        Assert.True(game.Game.Ui.IsCovered(Assert.Single(play), out _));
        Assert.False(game.Game.Ui.IsCovered(Assert.Single(later), out _));
    }

    /// <summary>
    /// Inspects the file as built, before a script has run, so the buttons must be locked in the
    /// file itself and the script is left to open the earned ones. The exact type is compared
    /// because the two screens share a base class.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.LevelSelection, typeof(LevelSelectionScript))]
    [InlineData(SceneNames.LevelSelection1, typeof(LevelSelectionFreeModeScript))]
    public void A_level_selection_file_holds_fifteen_locked_buttons_bound_to_their_index(string scene, Type script)
    {
        var content = MenuContent.Source(FileOf(scene)).Build();
        var screen = (LevelSelectionBase)AllObjects(content).SelectMany(o => o.Components).Single(c => c.GetType() == script);

        Assert.Equal(SceneNames.LevelCount, screen.levelButton.Count);
        for (int i = 0; i < screen.levelButton.Count; i++)
        {
            var button = screen.levelButton[i];
            Assert.False(button.Interactable);
            // The unlocking code and the tests address the overlay as child 0, so moving it in the
            // file would make them act on another object.
            Assert.True(button.SceneObject.GetChild(0).ActiveSelf, $"level {i + 1}: the lock overlay must be the first child, shown");
            var binding = Assert.Single(button.OnClick);
            // Button i must pass i, zero-based: the fifteenth button passes 14. A copied button
            // that kept its neighbour's index would open the wrong level and fails here.
            Assert.Equal((nameof(LevelSelectionBase.LevelButtonClicked), (int?)i), (binding.Handler, binding.Argument));
        }
    }

    [Fact]
    public void The_garage_file_holds_six_distinct_buses_six_panels_and_the_prices_of_buses_two_to_six()
    {
        using var game = Open(SceneNames.BusSelection);
        var garage = game.Game.FindComponent<BusSelectionScriptNew>()!;
        SceneObject[] buses = [garage.Bus1!, garage.Bus2!, garage.Bus3!, garage.Bus4!, garage.Bus5!, garage.Bus6!];
        SceneObject[] infos = [garage.busInfo1!, garage.busInfo2!, garage.busInfo3!, garage.busInfo4!, garage.busInfo5!, garage.busInfo6!];

        // Five prices serve six buses, because the first has none: index 0 is the price of bus 2
        // and index 4, 12000, that of bus 6.
        Assert.Equal([2000, 4000, 6000, 8000, 12000], garage.busPrices);
        Assert.Equal(["bus1", "bus2", "bus3", "bus4", "bus5", "bus6"], buses.Select(b => b.GetComponent<MeshRenderer>()!.Model));
        // Six different names show that no info panel was copied and left with another bus's text.
        Assert.Equal(6, infos.Select(i => i.FindChild("Name")!.GetComponent<Text>()!.Content).Distinct().Count());
        // The first bus and its panel are shown at the start, with no lock, buy button or price,
        // and the cash reads 0 on a fresh install.
        Assert.Equal([true, false, false, false, false, false], buses.Select(b => b.ActiveSelf));
        Assert.Equal([true, false, false, false, false, false], infos.Select(b => b.ActiveSelf));
        Assert.False(garage.Locked!.ActiveSelf);
        Assert.False(garage.BuyButton!.ActiveSelf);
        Assert.Equal("", garage.BusPriceText!.Content);
        Assert.Equal("0", garage.cashText!.Content);
    }

    /// <summary>
    /// Positions are taken at the start and after 0.75 s, 1.75 s and 2.75 s. The camera must have
    /// moved by the second and third, and the last two must be equal. The disabled animator shows
    /// that it was switched off and is not merely resting at the end of its clip.
    /// </summary>
    [Fact]
    public void The_garage_camera_glides_in_and_stops_when_the_garage_switches_its_animator_off()
    {
        using var game = Open(SceneNames.BusSelection);
        var camera = game.Game.Find("Main Camera")!;
        var start = camera.Position;

        game.Seconds(0.75f);
        var midway = camera.Position;
        game.Seconds(1f);
        var settled = camera.Position;
        game.Seconds(1f);

        Assert.NotEqual(start, midway);
        Assert.NotEqual(midway, settled);
        Assert.Equal(settled, camera.Position);
        Assert.False(camera.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void The_garage_stand_turns_the_bus_on_display()
    {
        using var game = Open(SceneNames.BusSelection);
        var bus = game.Game.Find("Bus1")!;
        var facing = bus.Forward;

        game.Seconds(1f);

        // Compares the forward direction, not the position, as the bus turns on the spot. The wait
        // must not match a full turn, or the two directions would coincide.
        Assert.NotEqual(facing, bus.Forward);
    }

    [Theory]
    [InlineData(SceneNames.GameOver)]
    [InlineData(SceneNames.Test)]
    public void The_screens_no_script_drives_lead_back_to_the_main_menu(string scene)
    {
        using var game = Open(scene);
        // There must be one element bound to the return handler and nothing may lie over it, since
        // a covered button could not be pressed by a player even though Click below would still
        // work.
        var button = Assert.Single(game.Game.Ui.FindElementsBoundTo(nameof(ReturnToMenuScript.MainMenuButtonClicked)));
        Assert.False(game.Game.Ui.IsCovered(button, out _));

        button.GetComponent<Button>()!.Click();
        game.Frames(1);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
    }

    /// <summary>
    /// Complements the click test: the same screens must be left with Escape alone. The key stays
    /// down for two frames, and the main menu must be the scene at the end of them.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.GameOver)]
    [InlineData(SceneNames.Test)]
    public void The_back_key_also_leaves_the_screens_no_script_drives(string scene)
    {
        using var game = Open(scene);

        game.Game.Input.SetKey(Key.Escape, true);
        game.Frames(2);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
    }
}
