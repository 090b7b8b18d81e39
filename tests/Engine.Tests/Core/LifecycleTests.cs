/*
 * Pins down the order in which scripts are created, enabled, started, stepped, disabled and
 * destroyed, and how objects are found by name and tag. Most tests build a one-scene game whose
 * recorders write entries such as "A.start" to a shared journal, step it by whole frames and
 * compare the journal. Entries appear in call order across objects, so the journal shows how their
 * callbacks interleave.
 */
namespace CityBus.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_freshly_loaded_scene_runs_create_and_enable_per_object_then_every_start_before_the_first_frame_step()
    {
        var journal = new List<string>();
        var game = TestScenes.GameWith(("S", c =>
        {
            c.Add<Recorder>("A", out _).Journal = journal;
            c.Add<Recorder>("B", out _).Journal = journal;
        }
        ));
        game.Start();
        game.Frames(1);

        // Create and enable run as a pair for each object, but no start runs until both pairs are
        // done, so a start method can rely on the other objects being enabled.
        Assert.Equal(
            new[] { "A.create", "A.enable", "B.create", "B.enable", "A.start", "B.start", "A.frame", "B.frame" },
            journal);
    }

    [Fact]
    public void An_object_activated_later_runs_create_and_enable_at_once_and_start_before_its_next_frame_step()
    {
        var journal = new List<string>();
        SceneObject late = null!;
        var game = TestScenes.GameWith(("S", c =>
        {
            c.Add<Recorder>("Late", out late).Journal = journal;
            // Switched off while the scene is still being built, so that not even create runs; the
            // journal stays empty through two frames.
            late.SetActive(false);
        }
        ));
        game.Start();
        game.Frames(2);
        Assert.Empty(journal);

        late.SetActive(true);
        // Create and enable run inside the SetActive call, with no frame in between; start waits
        // for the next frame.
        Assert.Equal(new[] { "Late.create", "Late.enable" }, journal);

        game.Frames(1);
        Assert.Equal(new[] { "Late.create", "Late.enable", "Late.start", "Late.frame" }, journal);
    }

    [Fact]
    public void Deactivating_runs_disable_and_stops_frame_steps_and_reactivating_does_not_create_or_start_again()
    {
        var journal = new List<string>();
        SceneObject obj = null!;
        var game = TestScenes.GameWith(("S", c => c.Add<Recorder>("A", out obj).Journal = journal));
        game.Start();
        game.Frames(1);
        // Drops the first create, enable, start and frame, so that a second create or start would
        // show up below.
        journal.Clear();

        obj.SetActive(false);
        game.Frames(2);
        obj.SetActive(true);
        game.Frames(1);

        // The two frames spent inactive leave no entry, and the frame after reactivation steps
        // without another start.
        Assert.Equal(new[] { "A.disable", "A.enable", "A.frame" }, journal);
    }

    [Fact]
    public void A_child_under_an_inactive_parent_is_not_active_in_the_hierarchy()
    {
        SceneObject parent = null!, child = null!;
        var game = TestScenes.GameWith(("S", c =>
        {
            parent = c.Add(new SceneObject("Parent"));
            child = parent.AddChild(new SceneObject("Child"));
        }
        ));
        game.Start();
        Assert.True(child.ActiveInHierarchy);

        parent.SetActive(false);
        // Switching off the parent leaves the child's own flag alone; only the state worked out
        // through its ancestors changes. The plain search goes by that state and so misses the
        // child.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(game.Find("Child"));
        Assert.Same(child, game.FindIncludingInactive("Child"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var journal = new List<string>();
        SceneObject parent = null!;
        var game = TestScenes.GameWith(("S", c =>
        {
            c.Add<Recorder>("P", out parent).Journal = journal;
            var child = parent.AddChild(new SceneObject("C"));
            child.AddComponent<Recorder>().Journal = journal;
        }
        ));
        game.Start();
        game.Frames(1);
        journal.Clear();

        parent.Destroy();
        // Destroy only marks the object: until the frame has run it can still be found, so scripts
        // in that frame do not lose it midway.
        Assert.NotNull(game.Find("P"));
        game.Frames(1);

        Assert.Null(game.Find("P"));
        Assert.Null(game.Find("C"));
        Assert.True(parent.IsDestroyed);
        Assert.Contains("C.destroy", journal);
        Assert.Contains("P.destroy", journal);
        // A step earlier in the same frame is allowed, so only entries from the destroy onwards
        // are searched. The check above ensures that the index is not -1.
        Assert.DoesNotContain("P.frame", journal.Skip(journal.IndexOf("P.destroy")));
    }

    [Fact]
    public void Find_by_exact_name_and_tag_is_case_sensitive()
    {
        var game = TestScenes.GameWith(("S", c =>
        {
            c.Add(new SceneObject("CheckPoint", "CheckPoint"));
            // Name and tag differ only in case, so a search that mixed up the two or ignored case
            // would give itself away.
            c.Add(new SceneObject("cars", "Cars"));
        }
        ));
        game.Start();

        Assert.NotNull(game.Find("CheckPoint"));
        Assert.Null(game.Find("checkpoint"));
        Assert.Equal("cars", game.FindWithTag("Cars")!.Name);
        Assert.Null(game.FindWithTag("cars"));
    }

    [Fact]
    public void A_script_that_throws_is_logged_and_the_others_keep_running()
    {
        var journal = new List<string>();
        var game = TestScenes.GameWith(("S", c =>
        {
            // Added before the recorder, so an exception that broke off the frame would keep
            // "Good" from being stepped.
            c.Add<Thrower>("Bad", out _);
            c.Add<Recorder>("Good", out _).Journal = journal;
        }
        ));
        game.Start();
        game.Frames(2);

        Assert.Equal(2, journal.Count(j => j == "Good.frame"));
        // The bad script throws in both frames and is not dropped after the first, hence at least
        // two errors.
        Assert.True(game.Log.ErrorCount >= 2);
    }

    public class Thrower : ScriptComponent
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
