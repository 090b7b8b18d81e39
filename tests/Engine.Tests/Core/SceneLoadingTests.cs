/*
 * Checks what a scene load does to the running game: when the switch happens, what is carried over
 * and what an error leaves behind. The tests build a game from a few scenes written in code, start
 * it, ask for a load by name or build index and then drive frames by hand, since a load makes no
 * headway until the game runs frames. Loader and Keeper are the components whose sequences run
 * across a load: one watches the operation, the other must outlive it. Results are read from the
 * active scene's name, from objects found by name and from the log.
 */
namespace CityBus.Engine.Tests.Core;

using System.Collections;
using System.Globalization;

public class SceneLoadingTests
{
    /// <summary>
    /// Lives in the scene that the load replaces, so its sequence can watch only until that scene
    /// goes. The test keeps its own reference and reads Op and Progress afterwards.
    /// </summary>
    public class Loader : ScriptComponent
    {
        public SceneLoadOperation? Op;
        public List<float> Progress = new();

        public IEnumerator LoadAndWatch(string scene)
        {
            Op = Scenes.LoadSceneAsync(scene);
            // Takes one reading per frame. Op is set before the first yield, and a load that
            // finished inside the call would leave Progress empty, which the test's NotEmpty check
            // would catch.
            while (!Op.IsDone)
            {
                Progress.Add(Op.Progress);
                yield return null;
            }
        }
    }

    public class Keeper : ScriptComponent
    {
        public int Ticks;

        /// <summary>
        /// Marks the whole scene object, not just this component, before any test code asks for a
        /// load.
        /// </summary>
        protected internal override void OnCreate() => Scenes.KeepAcrossLoads(SceneObject);

        public IEnumerator Count()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Ticks++;
            }
        }
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_first_and_completes_at_time_scale_zero()
    {
        Loader loader = null!;
        var game = TestScenes.GameWith(("A", c => loader = c.Add<Loader>("L", out _)), ("B", c => c.Add(new SceneObject("InB"))));
        game.Start();
        game.Frames(1);
        // Frames still run at scale zero but game time stands still, so a load or a watching
        // sequence that depended on game time would never finish within the five frames.
        game.Time.TimeScale = 0f;

        loader.RunSequence(loader.LoadAndWatch("B"));
        game.Frames(5);

        Assert.Equal("B", game.Scenes.ActiveSceneName);
        // Build indexes count from zero in the order the scenes are given, so B, the second one,
        // has index 1.
        Assert.Equal(1, game.Scenes.ActiveSceneBuildIndex);
        Assert.True(loader.Op!.IsDone);
        Assert.NotEmpty(loader.Progress);
        Assert.All(loader.Progress, p => Assert.InRange(p, 0f, 1f));
        Assert.NotNull(game.Find("InB"));
        Assert.Null(game.Find("L"));
    }

    [Fact]
    public void A_persistent_object_and_its_running_sequence_survive_a_load()
    {
        Keeper keeper = null!;
        var game = TestScenes.GameWith(("A", c => keeper = c.Add<Keeper>("Ads", out _)), ("B", _ => { }));
        game.Start();
        game.Frames(1);
        keeper.RunSequence(keeper.Count());
        game.Seconds(0.5f);
        // Half a second with waits of 0.1 s gives a handful of ticks. The exact number depends on
        // frame lengths, so the test compares only before and after: the count must still grow
        // once B is active.
        int before = keeper.Ticks;

        game.Scenes.LoadScene("B");
        game.Seconds(0.5f);

        Assert.Equal("B", game.Scenes.ActiveSceneName);
        Assert.Same(keeper.SceneObject, game.Find("Ads"));
        Assert.True(keeper.Ticks > before);
    }

    /// <summary>
    /// The two cases reach the two overloads: "Nowhere" is passed as a name, while "#7" has its
    /// mark cut off and is passed as build index 7, which a list of one scene does not hold.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("#7")]
    public void Loading_an_unknown_scene_logs_a_clear_error_and_stays(string target)
    {
        var game = TestScenes.GameWith(("A", c => c.Add(new SceneObject("Here"))));
        game.Start();
        game.Frames(1);

        var op = target.StartsWith('#') ? game.Scenes.LoadSceneAsync(int.Parse(target[1..], CultureInfo.InvariantCulture)) : game.Scenes.LoadSceneAsync(target);
        game.Frames(2);

        // A failed load counts as done too, so code that loops until IsDone ends; it has to look
        // at Failed to tell the outcomes apart.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal("A", game.Scenes.ActiveSceneName);
        Assert.NotNull(game.Find("Here"));
        Assert.Contains(game.Log.Lines, l => l.StartsWith("Error: Cannot load", StringComparison.Ordinal) && l.Contains("not in the build list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_current_scene_running()
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("A", new CodeSceneSource(c => c.Add(new SceneObject("Here"))));
        // The source throws while the scene is being built, after the name was found in the
        // catalogue. The message must reach the log unchanged, as it names the place of the
        // mistake.
        catalogue.Add("Broken", new CodeSceneSource(_ => throw new SceneBuildException("broken.scene.yaml:3: Text.Contnet: no such field")));
        using var game = new Game(catalogue);
        game.Start();
        game.Scenes.LoadSceneAsync("Broken");
        game.Frames(3);

        Assert.Equal("A", game.Scenes.ActiveSceneName);
        Assert.Contains(game.Log.Lines, l => l.Contains("broken.scene.yaml:3: Text.Contnet: no such field", StringComparison.Ordinal));
    }

    [Fact]
    public void An_immediate_load_switches_at_the_end_of_the_frame_and_reloading_by_build_index_restarts_the_scene()
    {
        var journal = new List<string>();
        // The builder runs again on the reload and hands the same list to the new Recorder, so the
        // journal covers both lives of "R": two starts and one destroy.
        var game = TestScenes.GameWith(("Level", c => c.Add<Recorder>("R", out _).Journal = journal));
        game.Start();
        game.Frames(1);
        var first = game.Find("R");

        game.Scenes.LoadScene(game.Scenes.ActiveSceneBuildIndex);
        game.Frames(1);

        Assert.NotSame(first, game.Find("R"));
        Assert.Equal(2, journal.Count(j => j == "R.start"));
        Assert.Equal(1, journal.Count(j => j == "R.destroy"));
    }

    /// <summary>
    /// Runs the same checks with the build done in the frame loop and in the background; the order
    /// of events must not differ.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_built_scene_is_handed_over_for_preparing_before_it_activates_and_a_failing_helper_stops_nothing(bool background)
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("A", new CodeSceneSource(c => c.Add(new SceneObject("a"))));
        catalogue.Add("B", new CodeSceneSource(c => c.Add(new SceneObject("b"))));
        using var game = new Game(catalogue, new GameOptions { BackgroundSceneBuilds = background });
        var seen = new List<(string Root, string ActiveThen)>();
        game.Scenes.ContentBuilt += content =>
        {
            // The handler may be called from a worker when builds run in the background, so the
            // list is guarded. The active scene's name is noted at that moment to prove that the
            // new scene has not yet taken over.
            lock (seen)
                seen.Add((content.Roots[0].Name, game.Scenes.ActiveSceneName));
        };
        // Subscribed after the recording handler, and throws for both scenes. The load must still
        // finish, with the message in the log.
        game.Scenes.ContentBuilt += _ => throw new InvalidOperationException("no GPU here");
        game.Start(0);

        var op = game.Scenes.LoadSceneAsync("B");
        // A worker's build may wait a while for a core on a busy machine; the loop ends as soon as it is done.
        for (int i = 0; i < 10_000 && !op.IsDone; i++)
        {
            // Frames are driven until the operation is done, with a short sleep to leave a worker
            // time. The bound of 10,000 rounds keeps a load that never ends from hanging the test
            // run.
            game.Frame(1f / 60f);
            Thread.Sleep(1);
        }

        // While "a" is handed over no scene is active yet, hence the empty name; while "b" is
        // handed over, A is still the active one.
        Assert.Equal([("a", ""), ("b", "A")], seen);
        Assert.Equal("B", game.Scenes.ActiveSceneName);
        Assert.Contains(game.Log.Lines, l => l.Contains("Preparing scene 'B' for drawing failed: no GPU here", StringComparison.Ordinal));
    }
}
