/*
 * Checks scenario scripts from text to result: ScenarioParser.Parse turns the text into steps or
 * throws a FormatException, and ScenarioRunner plays the steps against a small menu game. The Run
 * helper first carries out the setup steps, then starts the game, then alternates Advance with one
 * frame until the runner stops. Mistakes in a step's form surface when the text is parsed; names
 * and values that depend on the game surface as runner.Failure while it plays. The Counter script
 * and the Menu scene give the steps something to click, read and cover.
 */
namespace CityBus.Engine.Tests.Scenarios;

using System.Globalization;
using System.Numerics;
using CityBus.Engine.Scenarios;
using CityBus.Engine.UI;

public class ScenarioRunnerTests
{
    /// <summary>
    /// Shows the Start preference when it starts but counts from zero, so after a start at 7 an
    /// Add(2) shows 2, not 9.
    /// </summary>
    public class Counter : ScriptComponent
    {
        public Text? Label;
        public SceneObject? Panel;
        int count;

        protected internal override void OnStart() => Label!.Content = Prefs.GetInt("Start", 0).ToString(CultureInfo.InvariantCulture);

        public void Add(int amount)
        {
            count += amount;
            Label!.Content = count.ToString(CultureInfo.InvariantCulture);
            // Nothing else here writes Count, so a test can tell from the missing key that no
            // button was pressed.
            Prefs.SetInt("Count", count);
            Log.Write("added");
        }

        protected internal override void OnFrame()
        {
            // Reacts to the key going down, not to its being held, so one long press toggles the
            // panel once.
            if (Input.WentDown(Key.Escape))
                Panel!.SetActive(!Panel.ActiveSelf);
        }
    }

    static Game MakeGame(GameOptions? options = null)
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("Menu", new CodeSceneSource(Menu));
        return new Game(catalogue, options);
    }

    static void Menu(SceneContent c)
    {
        var canvas = c.Add(new SceneObject("Canvas"));
        canvas.AddComponent<Canvas>();
        UiRect.Fill(canvas.AddComponent<UiRect>());
        var counter = canvas.AddComponent<Counter>();

        var label = canvas.AddChild(new SceneObject("Label"));
        label.AddComponent<UiRect>().Position = new Vector2(0, -300);
        counter.Label = label.AddComponent<Text>();

        for (int i = 1; i <= 2; i++)
        {
            var button = canvas.AddChild(new SceneObject($"Add{i}"));
            // Puts Add1 at x = -150 and Add2 at x = 150, side by side, so pressing Right leads
            // from the first to the second.
            button.AddComponent<UiRect>().Position = new Vector2(i * 300 - 450, 0);
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.Add(new HandlerBinding(canvas, nameof(Counter.Add), i));
        }

        var panel = canvas.AddChild(new SceneObject("Panel"));
        // Added last and filling the canvas, the panel covers the buttons once it is active. It
        // starts inactive so that clicks reach them.
        UiRect.Fill(panel.AddComponent<UiRect>());
        panel.AddComponent<Image>();
        panel.SetActive(false);
        counter.Panel = panel;
    }

    static (ScenarioRunner runner, Game game) Run(string scenario, int frameLimit = 10_000)
    {
        var game = MakeGame();
        var runner = new ScenarioRunner(game, ScenarioParser.Parse(scenario, "test.scenario"));
        // Must come before Start: a set-pref at the top of the scenario has to be stored when
        // Counter.OnStart reads it.
        runner.RunSetupSteps();
        game.Start();
        int frames = 0;
        // The limit ends a scenario that never finishes. Such a run may leave Failure null, which
        // is why tests check Finished too.
        while (runner.Advance() && frames++ < frameLimit)
            game.Frame(Stepping.Interval);
        return (runner, game);
    }

    [Fact]
    public void A_scenario_that_holds_presses_buttons_by_handler_and_checks_texts_prefs_and_log()
    {
        // Covers finding a button by handler and by object name, and a text by object name and by
        // a script's field. The clicks add 2 and 1 to a count that starts at 0 despite the 7
        // shown, giving 3. An object that does not exist counts as not active.
        var (runner, _) = Run("""
            # set before the first frame, read by the start step
            set-pref Start int 7
            frames 1
            expect text Label "7"
            click @Add(2)
            click Add1
            expect text Counter.Label "3"
            expect pref Count = 3
            expect pref Count >= 2
            expect log "added"
            expect scene Menu
            expect timescale = 1
            expect active Panel false
            key Escape
            expect active Panel true
            expect active NoSuchObject false
            """);
        Assert.Null(runner.Failure);
        Assert.True(runner.Finished);
    }

    [Fact]
    public void A_scenario_can_play_with_the_actions_through_the_keys_bound_to_them()
    {
        // The first Confirm presses Add1 for 1; Right moves to Add2, whose press adds 2 for 3.
        // Holding Back sends Escape, and neither the five held frames nor the release may toggle
        // the panel again.
        var (runner, game) = Run("""
            frames 1
            press Confirm
            expect text Label "1"
            press Right
            press Confirm
            expect text Label "3"
            hold Back
            expect active Panel true
            frames 5
            release Back
            expect active Panel true
            """);
        Assert.True(runner.Failure == null, runner.Failure?.ToString());
        Assert.True(runner.Finished);
        // A release step must let go of the key as well, or it would stay down for whatever runs
        // next.
        Assert.False(game.Input.IsKeyHeld(Key.Escape));
    }

    [Fact]
    public void A_stored_binding_set_by_the_scenario_is_what_its_action_presses_and_an_unknown_name_in_it_is_logged()
    {
        // The stored list replaces the default keys: K is kept, the unknown name is skipped with a
        // warning, and Return no longer confirms, so the label stays at 0 until the action presses
        // K.
        var (runner, game) = Run("""
            set-setting InputBindings.Confirm "K, Warp"
            frames 1
            expect log "Warning: Input: unknown key name \"Warp\" in the stored bindings of Confirm; skipped"
            key Return
            expect text Label "0"
            press Confirm
            expect text Label "1"
            """);
        Assert.True(runner.Failure == null, runner.Failure?.ToString());
        Assert.Equal("K", game.Actions.Bindings.Describe(MenuActions.Confirm));
    }

    [Fact]
    public void An_action_the_game_does_not_have_fails_the_step_and_the_failure_lists_the_actions()
    {
        // The step parses, since its form is right; whether the action exists is known only when
        // it plays against the game.
        var (runner, _) = Run("frames 1\npress Fly\n");
        Assert.NotNull(runner.Failure);
        Assert.Equal("Fly", runner.Failure!.Found);
        Assert.Contains("Confirm", runner.Failure.Expected, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("hold", "needs ACTION")]
    [InlineData("press Up Down", "one too many")]
    [InlineData("release Shift+Tab", "an action's name")]
    public void An_action_step_with_a_wrong_argument_stops_the_file_when_it_is_read(string step, string problem)
    {
        var e = Assert.Throws<FormatException>(() => ScenarioParser.Parse($"frames 1\n{step}\n", "test.scenario"));
        // The faulty step is on the second line, after frames 1, and the message must start with
        // the file name and that line.
        Assert.StartsWith("test.scenario:2: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("expect pref Count = 5", "Count = 5")]
    [InlineData("expect text Label \"nope\"", "\"nope\"")]
    [InlineData("expect scene Elsewhere", "scene Elsewhere")]
    [InlineData("expect log \"never written\"", "a log line")]
    public void A_failed_expectation_names_its_line_what_was_expected_and_what_was_found(string step, string expected)
    {
        var (runner, _) = Run($"frames 1\n{step}\n");
        Assert.NotNull(runner.Failure);
        Assert.Equal(2, runner.Failure!.Step.Line);
        Assert.Contains(expected, runner.Failure.Expected, StringComparison.Ordinal);
        Assert.Contains("line 2", runner.Failure.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_on_a_covered_element_fails_and_does_not_press_it()
    {
        // Escape opens the panel over the buttons, so a real pointer could not reach Add1 and the
        // step has to fail instead of calling the handler.
        var (runner, game) = Run("frames 1\nkey Escape\nclick Add1\n");
        Assert.NotNull(runner.Failure);
        Assert.Contains("covered by", runner.Failure!.Found, StringComparison.Ordinal);
        Assert.False(game.Prefs.HasKey("Count"));
    }

    [Fact]
    public void A_wait_at_time_scale_zero_is_reported_as_stuck_rather_than_hanging()
    {
        var game = MakeGame();
        // One second instead of the default keeps the test short.
        var runner = new ScenarioRunner(game, ScenarioParser.Parse("wait 1", "t")) { StandStillSeconds = 1 };
        game.Start();
        game.Time.TimeScale = 0f;
        // There is no frame limit here: with game time frozen the wait can never be met, so the
        // loop ends only because the runner gives up.
        while (runner.Advance())
            game.Frame(Stepping.Interval);
        Assert.Contains("stood still", runner.Failure!.Found, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wait_longer_than_ten_minutes_lets_all_of_its_game_time_pass()
    {
        // At 60 frames a second, 700 s takes 42,000 frames, more than the default limit of 10,000,
        // so the limit is raised to 48,000.
        var (runner, game) = Run("frames 1\nwait 700\nexpect scene Menu\n", frameLimit: 60 * 800);

        Assert.True(runner.Failure == null, runner.Failure?.ToString());
        Assert.True(runner.Finished);
        // The margin of a second covers the opening frame and rounding up to whole frames; a wait
        // cut short would fall below 700.
        Assert.InRange(game.Time.Time, 700, 701);
    }

    [Theory]
    [InlineData("wait abc", "'wait' needs S to be a number of seconds from 0 to 86400, not 'abc'")]
    [InlineData("wait -1", "'wait' needs S to be a number of seconds from 0 to 86400, not '-1'")]
    [InlineData("wait 1e9", "'wait' needs S to be a number of seconds from 0 to 86400, not '1e9'")]
    [InlineData("wait 1 2", "'wait' takes no argument after '1'; '2' is one too many")]
    [InlineData("wait-real", "'wait-real' needs S after 'wait-real'")]
    [InlineData("frames 99999999999", "'frames' needs N to be a whole number from 0 to 5184000, not '99999999999'")]
    [InlineData("set-pref K int 99999999999", "'set-pref' needs VALUE to be a whole number from -2147483648 to 2147483647, not '99999999999'")]
    [InlineData("set-pref K float fast", "'set-pref' needs VALUE to be a number, not 'fast'")]
    [InlineData("set-pref K colour red", "'set-pref' needs a kind (int, float or text), not 'colour'")]
    [InlineData("click @X(x)", "'click' needs the element to be @Handler or @Handler(N) with N a whole number, not '@X(x)'")]
    [InlineData("click @", "'click' needs the element to be @Handler or @Handler(N) with a handler name of letters, digits and '_', not '@'")]
    [InlineData("drag R a b", "'drag' needs DX to be a number, not 'a'")]
    [InlineData("autopilot abc", "'autopilot' needs S to be a number of seconds from 0 to 86400, not 'abc'")]
    [InlineData("key Nope", "'key' needs K to be a key name (Up, A, Escape, Space, Return, 1, ...), not 'Nope'")]
    [InlineData("expect pref Count ~ 3", "'expect' needs a comparison (=, ==, !=, <, <=, > or >=), not '~'")]
    [InlineData("expect active Panel maybe", "'expect' needs true or false, not 'maybe'")]
    [InlineData("expect timescale = fast", "'expect' needs VALUE to be a number, not 'fast'")]
    [InlineData("expect weather sunny", "'expect' needs what to expect (scene, pref, setting, timescale, active, text, log or focus), not 'weather'")]
    [InlineData("expect log added twice", "'expect' takes no argument after 'added'; 'twice' is one too many")]
    [InlineData("expect text Label \"open", "a quoted text is not closed")]
    public void A_step_written_wrong_stops_the_file_at_its_line_before_any_step_runs(string step, string problem)
    {
        var e = Assert.Throws<FormatException>(() => ScenarioParser.Parse($"set-pref Start int 1\nframes 1\n{step}\nexpect scene Menu\n", "menu.scenario"));

        // Compares the whole message, so changing the parser's wording or its limits means
        // changing the cases above as well.
        Assert.Equal("menu.scenario:3: " + problem, e.Message);
    }

    [Fact]
    public void Unknown_steps_are_rejected_with_file_and_line()
    {
        var e = Assert.Throws<FormatException>(() => ScenarioParser.Parse("wait 1\nfly away\n", "menu.scenario"));
        Assert.StartsWith("menu.scenario:2:", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("set-setting UiScale 400", "expect setting UiScale = 150")]
    [InlineData("set-setting VerticalSync off", "expect setting VerticalSync = 0")]
    [InlineData("set-setting DisplayMode Fullscreen", "expect setting DisplayMode = fullscreen")]
    [InlineData("set-setting InputBindings.Confirm \"K, Pad South\"", "expect setting InputBindings.Confirm = K, Pad South")]
    [InlineData("frames 1", "expect setting MasterVolume >= 100")]
    public void A_setting_is_set_and_read_as_the_settings_screen_keeps_it(string set, string expect)
    {
        // The value read back is the one the settings keep, not the text written: 400 comes back
        // as 150, off equals 0, and Fullscreen matches in lower case. A stored value with spaces
        // is quoted when set but not when expected.
        var (runner, _) = Run($"{set}\nframes 1\n{expect}\n");
        Assert.True(runner.Failure == null, runner.Failure?.ToString());
    }

    [Theory]
    [InlineData("set-setting Loudness 3", "a setting or an action's stored bindings", "Loudness")]
    [InlineData("set-setting MasterVolume loud", "MasterVolume set to a whole number", "loud")]
    [InlineData("set-setting FrameCap 45", "FrameCap set to one of 30, 60, 120, unlimited", "45")]
    [InlineData("expect setting Shadows = off", "Shadows = off", "\"on\"")]
    [InlineData("expect setting Loudness = 3", "Loudness = 3", "no such setting")]
    public void A_setting_step_that_cannot_hold_says_what_it_wanted_and_found(string step, string expected, string found)
    {
        // All of these parse; they fail while playing, when the setting's name, its allowed values
        // or its current value is looked up.
        var (runner, _) = Run($"frames 1\n{step}\n");
        Assert.NotNull(runner.Failure);
        Assert.Contains(expected, runner.Failure!.Expected);
        // Found is compared exactly. For a refused value it is the text given, for a failed
        // comparison the current value in quotes.
        Assert.Equal(found, runner.Failure.Found);
    }

    [Fact]
    public void A_restart_goes_on_in_the_game_started_anew_which_finds_what_the_first_one_kept()
    {
        string folder = Path.Combine(Path.GetTempPath(), "scenario-restart-" + Guid.NewGuid().ToString("N"));
        // Both games get these options, so the files in this folder are what carries the
        // preferences and settings across. The random name keeps runs apart.
        var options = new GameOptions { PreferencesPath = Path.Combine(folder, "prefs.json"), SettingsPath = Path.Combine(folder, "settings.json") };
        try
        {
            var steps = ScenarioParser.Parse("""
                frames 1
                click Add2
                set-setting MasterVolume 40
                set-setting InputBindings.Confirm "K"
                restart
                expect pref Count = 2
                expect setting MasterVolume = 40
                expect log "Scene loaded: Menu (build index 0)"
                frames 1
                press Confirm
                """, "restart.scenario");
            var first = MakeGame(options);
            var runner = new ScenarioRunner(first, steps);
            first.Start();
            while (runner.Advance())
                first.Frame(Stepping.Interval);
            // At the restart step Advance returns false as it does at the end, so a caller must
            // look at RestartWanted to tell the two apart.
            Assert.True(runner.RestartWanted);
            Assert.False(runner.Finished);
            // Closed before the second game is made, so that the two never have the same files in
            // use together.
            first.Dispose();

            using var second = MakeGame(options);
            // The runner keeps its place in the steps and is given the new game before that game
            // starts; the next Advance goes on after the restart step.
            runner.Continue(second);
            second.Start();
            while (runner.Advance())
                second.Frame(Stepping.Interval);

            Assert.True(runner.Failure == null, runner.Failure?.ToString());
            Assert.True(runner.Finished);
            // The stored volume of 40 must reach the audio as a gain of 0.4, not merely read back
            // as a number.
            Assert.Equal(0.4f, second.Audio.GainOf(CityBus.Engine.Audio.AudioGroup.Effects), 4);
            Assert.Equal("K", second.Actions.Bindings.Describe(MenuActions.Confirm));
        }
        finally
        {
            // The second game is declared inside the try block, so it is disposed before the
            // folder is deleted here.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
