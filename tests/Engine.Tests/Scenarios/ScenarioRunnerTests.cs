namespace CityBus.Engine.Tests.Scenarios;

using System.Numerics;
using CityBus.Engine.Scenarios;
using CityBus.Engine.UI;

public class ScenarioRunnerTests
{
    public class Counter : ScriptComponent
    {
        public Text? Label;
        public SceneObject? Panel;
        int count;

        protected internal override void OnStart() => Label!.Content = Prefs.GetInt("Start", 0).ToString();

        public void Add(int amount)
        {
            count += amount;
            Label!.Content = count.ToString();
            Prefs.SetInt("Count", count);
            Log.Write("added");
        }

        protected internal override void OnFrame()
        {
            if (Input.WentDown(Key.Escape))
                Panel!.SetActive(!Panel.ActiveSelf);
        }
    }

    static Game MakeGame()
    {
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
                button.AddComponent<UiRect>().Position = new Vector2(i * 300 - 450, 0);
                button.AddComponent<Image>();
                button.AddComponent<Button>().OnClick.Add(new HandlerBinding(canvas, nameof(Counter.Add), i));
            }

            var panel = canvas.AddChild(new SceneObject("Panel"));
            UiRect.Fill(panel.AddComponent<UiRect>());
            panel.AddComponent<Image>();
            panel.SetActive(false);
            counter.Panel = panel;
        }
        return TestScenes.GameWith(("Menu", Menu));
    }

    static (ScenarioRunner runner, Game game) Run(string scenario)
    {
        var game = MakeGame();
        var runner = new ScenarioRunner(game, ScenarioParser.Parse(scenario, "test.scenario"));
        runner.RunSetupSteps();
        game.Start();
        int frames = 0;
        while (runner.Advance() && frames++ < 10_000)
            game.Frame(Stepping.Interval);
        return (runner, game);
    }

    [Fact]
    public void A_scenario_that_holds_presses_buttons_by_handler_and_checks_texts_prefs_and_log()
    {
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
        Assert.Contains(expected, runner.Failure.Expected);
        Assert.Contains("line 2", runner.Failure.ToString());
    }

    [Fact]
    public void A_click_on_a_covered_element_fails_and_does_not_press_it()
    {
        var (runner, game) = Run("frames 1\nkey Escape\nclick Add1\n");
        Assert.NotNull(runner.Failure);
        Assert.Contains("covered by", runner.Failure!.Found);
        Assert.False(game.Prefs.HasKey("Count"));
    }

    [Fact]
    public void A_wait_at_time_scale_zero_is_reported_as_stuck_rather_than_hanging()
    {
        var game = MakeGame();
        var runner = new ScenarioRunner(game, ScenarioParser.Parse("wait 1", "t")) { MaxFramesPerStep = 100 };
        game.Start();
        game.Time.TimeScale = 0f;
        while (runner.Advance())
            game.Frame(Stepping.Interval);
        Assert.Contains("stood still", runner.Failure!.Found);
    }

    [Fact]
    public void Unknown_steps_are_rejected_with_file_and_line()
    {
        var e = Assert.Throws<FormatException>(() => ScenarioParser.Parse("wait 1\nfly away\n", "menu.scenario"));
        Assert.StartsWith("menu.scenario:2:", e.Message);
    }
}
