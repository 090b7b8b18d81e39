/*
 * Checks how delayed calls, repeating calls, sequences and physics steps follow game time, which
 * is real time multiplied by the time scale. Most tests take a running game with one Timers
 * component from Setup, schedule something on it and then advance the game by frames or seconds of
 * real time. The scheduled methods only count or note the time, so the fields of Timers show what
 * fired and when. Two tests also measure allocated memory, and others check that pending work goes
 * away with its owner or its scene.
 */
namespace CityBus.Engine.Tests.Core;

using System.Collections;

public class TimeAndSchedulingTests
{
    public class Timers : ScriptComponent
    {
        public int Fired;
        public int Repeats;
        /// <summary>
        /// Minus one means that the sequence has not got past its wait; game time does not go below
        /// zero, so no real ending can look like it.
        /// </summary>
        public double SequenceEndedAt = -1;
        public List<double> RepeatTimes = new();

        public void Fire() => Fired++;

        /// <summary>
        /// Counts without storing a time. The memory test uses it instead of Tick, because a
        /// growing list would allocate and spoil the measurement.
        /// </summary>
        public void Count() => Repeats++;

        public void Tick()
        {
            Repeats++;
            RepeatTimes.Add(Time.Time);
        }

        public IEnumerator WaitThenNote(float seconds)
        {
            yield return Wait.Seconds(seconds);
            SequenceEndedAt = Time.Time;
        }
    }

    /// <summary>
    /// The scene's builder fills both locals while the game starts, so they can be returned only
    /// after that. The frame run here moves the clock a little, so tests must not take the game
    /// time to be zero. The scene "Other" is there for the test that loads away from "S".
    /// </summary>
    static (Game game, Timers timers, SceneObject obj) Setup()
    {
        Timers timers = null!;
        SceneObject obj = null!;
        var game = TestScenes.GameWith(("S", c => timers = c.Add<Timers>("T", out obj)), ("Other", _ => { }));
        game.Start();
        game.Frames(1);
        return (game, timers, obj);
    }

    /// <summary>
    /// Game seconds are the scale times the real ones: 0.5 * 3.9 = 1.95 falls short of the
    /// two-second delay, 0.5 * 4.1 = 2.05 is past it, and at scale 0 even a minute adds nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, true)]
    [InlineData(1f, 1.9f, false)]
    [InlineData(0.5f, 3.9f, false)]
    [InlineData(0.5f, 4.1f, true)]
    [InlineData(0f, 60f, false)]
    public void A_delayed_call_of_two_game_seconds_stretches_with_the_time_scale(float scale, float realSeconds, bool fired)
    {
        var (game, timers, _) = Setup();
        game.Time.TimeScale = scale;
        timers.CallLater(nameof(Timers.Fire), 2f);
        game.Seconds(realSeconds);
        Assert.Equal(fired ? 1 : 0, timers.Fired);
    }

    /// <summary>
    /// The wait is checked shortly before and after its end. At scale 0.5, 2.9 real seconds are
    /// 1.45 game seconds, less than the wait of 1.5, and 3.1 are 1.55, just past it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 1.6f)]
    [InlineData(0.5f, 1.5f, 3.1f)]
    public void A_timed_wait_counts_game_time(float scale, float wait, float realSecondsUntilDone)
    {
        var (game, timers, _) = Setup();
        game.Time.TimeScale = scale;
        timers.RunSequence(timers.WaitThenNote(wait));
        game.Seconds(realSecondsUntilDone - 0.2f);
        Assert.Equal(-1, timers.SequenceEndedAt);
        game.Seconds(0.2f);
        // The noted time is the game's clock, which includes the frame run by Setup, so it can be
        // somewhat more than the wait and only a lower limit is checked.
        Assert.True(timers.SequenceEndedAt >= wait);
    }

    [Fact]
    public void At_time_scale_zero_a_timed_wait_stands_still_but_a_one_frame_wait_resumes()
    {
        var (game, timers, _) = Setup();
        game.Time.TimeScale = 0f;
        int frames = 0;
        timers.RunSequence(CountFrames());
        timers.RunSequence(timers.WaitThenNote(0.1f));
        game.Frames(10);
        // The count goes up after the yield, so starting the sequence adds nothing and the ten
        // frames resume it exactly ten times.
        Assert.Equal(10, frames);
        Assert.Equal(-1, timers.SequenceEndedAt);

        IEnumerator CountFrames()
        {
            while (true)
            {
                yield return null;
                frames++;
            }
        }
    }

    [Fact]
    public void A_repeating_call_runs_at_once_and_then_every_six_seconds()
    {
        var (game, timers, _) = Setup();
        // Setup has already run a frame, so the times are measured from here and not from zero.
        double start = game.Time.Time;
        timers.CallRepeating(nameof(Timers.Tick), 0f, 6f);
        // The extra 0.05 s lets the call due at 24 s fall inside the run even when it lands a
        // frame late. Calls at 0, 6, 12, 18 and 24 make five; the offsets are rounded to whole
        // seconds to hide the frame length.
        game.Seconds(24.05f);

        Assert.Equal(5, timers.Repeats);
        var offsets = timers.RepeatTimes.Select(t => Math.Round(t - start)).ToArray();
        Assert.Equal(new double[] { 0, 6, 12, 18, 24 }, offsets);
    }

    [Fact]
    public void A_repeating_call_makes_no_garbage_while_it_runs()
    {
        var (game, timers, _) = Setup();
        timers.CallRepeating(nameof(Timers.Count), 0f, 0.05f);
        // Runs the call for a second before measuring, so that memory taken on first use is not
        // counted.
        game.Seconds(1f);
        int repeatsBefore = timers.Repeats;

        Assert.Equal(0, FewestBytesAllocated(() => game.Seconds(2f)));
        // The measuring helper runs the action three times, so 6 game seconds pass, and 6 / 0.05 =
        // 120 calls, give or take five. This also proves that the calls really ran while nothing
        // was allocated.
        Assert.InRange(timers.Repeats - repeatsBefore, 115, 125);
    }

    /// <summary>
    /// The fewest bytes this thread allocated in any of three runs: garbage made on every call shows in each run, the
    /// runtime's own one-off work (compiling a method again once it is hot) in one of them at most.
    /// </summary>
    static long FewestBytesAllocated(Action run)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // The counter covers the calling thread alone, so the action must do its work there
            // for the result to mean anything.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }

    [Fact]
    public void A_sequence_that_keeps_its_wait_makes_no_garbage_while_it_runs()
    {
        var (game, timers, _) = Setup();
        int steps = 0;
        timers.RunSequence(Flipbook());
        game.Seconds(1f);
        int stepsBefore = steps;

        Assert.Equal(0, FewestBytesAllocated(() => game.Seconds(2f)));
        // Three runs of two seconds. Waits of exactly 0.03 s would give about 66 steps a run, but
        // a sequence resumes on a frame, so the steps may lie further apart; 55 to 70 leaves room
        // for that.
        Assert.InRange(steps - stepsBefore, 3 * 55, 3 * 70);

        IEnumerator Flipbook()
        {
            // One wait is made ahead of the loop and yielded again and again. This relies on a
            // wait starting afresh each time it is yielded; making one inside the loop would ask
            // for a new wait at every step.
            var step = Wait.Seconds(0.03f);
            while (true)
            {
                yield return step;
                steps++;
            }
        }
    }

    [Fact]
    public void Cancelled_and_destroyed_owners_drop_their_calls_and_sequences()
    {
        var (game, timers, obj) = Setup();
        timers.CallLater(nameof(Timers.Fire), 1f);
        // A call is cancelled by the name it was scheduled under. The 1.5 s that follow go well
        // past its due time.
        timers.CancelCall(nameof(Timers.Fire));
        game.Seconds(1.5f);
        Assert.Equal(0, timers.Fired);

        // Now a call and a sequence are both pending, due in one second, when their owner is
        // destroyed.
        timers.CallLater(nameof(Timers.Fire), 1f);
        var seq = timers.RunSequence(timers.WaitThenNote(1f));
        obj.Destroy();
        game.Seconds(1.5f);
        Assert.Equal(0, timers.Fired);
        Assert.False(seq.IsRunning);
        // Shows that the call was taken out of the scheduler, not merely skipped when it came due.
        Assert.Equal(0, game.Scheduler.PendingCallCount);
    }

    [Fact]
    public void A_scene_load_drops_the_previous_scene_s_delayed_calls()
    {
        var (game, timers, _) = Setup();
        // Due half a second from now, long after the load has switched scenes. The test still
        // holds the component, so a call that wrongly survived would show in Fired.
        timers.CallLater(nameof(Timers.Fire), 0.5f);
        game.Scenes.LoadScene("Other");
        game.Seconds(1f);
        Assert.Equal(0, timers.Fired);
        Assert.Equal("Other", game.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_call_of_an_unknown_operation_is_reported_not_thrown()
    {
        var (game, timers, _) = Setup();
        // CallLater takes a plain string, so the compiler cannot catch a wrong name. The mistake
        // must show up as a log line with the name in it, without stopping the frame.
        timers.CallLater("NoSuchThing", 0f);
        game.Frames(1);
        Assert.Contains(game.Log.Lines, l => l.Contains("NoSuchThing", StringComparison.Ordinal));
    }

    [Fact]
    public void Physics_steps_run_every_fixed_interval_of_game_time_and_none_at_time_scale_zero()
    {
        PhysicsCounter counter = null!;
        var game = TestScenes.GameWith(("S", c => counter = c.Add<PhysicsCounter>("P", out _)));
        game.Start();
        game.Seconds(1f);
        // One second at 0.02 s a step is 50 steps; one either way allows for how the frames add
        // up.
        Assert.InRange(counter.Steps, 49, 51);
        Assert.All(counter.Intervals, dt => Assert.Equal(0.02f, dt));

        game.Time.TimeScale = 0f;
        int before = counter.Steps;
        game.Seconds(1f);
        Assert.Equal(before, counter.Steps);
    }

    public class PhysicsCounter : ScriptComponent
    {
        public int Steps;
        public List<float> Intervals = new();

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            // Inside a physics step DeltaTime must read as the fixed interval, 0.02, whatever the
            // length of the frame around it.
            Intervals.Add(Time.DeltaTime);
        }
    }
}
