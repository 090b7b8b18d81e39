/*
 * Compares the per-frame cost of one level at traffic density 1 and density 0, first headless and
 * then in a window, and writes the medians to the given writer. Run does the headless rounds and
 * then hands over to Window. RunHeadless and RunWindow each open a new game through OpenLevel and
 * dispose of it before returning, so no game is shared between runs. Each run comes back as one
 * record, and Median picks a whole record by its time. A missed goal only adds words to the
 * output; it does not throw.
 */
namespace Bench;

using System.Diagnostics;
using CityBus.Engine;
using CityBus.Engine.Raylib;
using CityBus.Game;

/// <summary>
/// The living city on the heaviest career level (Level15: 40 cars, 60 people, 9 traffic lights) against the same
/// level with its traffic switched off (density 0), the autopilot driving both. Headless at 60 frames a second: the
/// time a frame's scripts and physics take and the bytes a frame allocates, with the difference the traffic makes
/// (goals: under 1 ms, nothing allocated). In the window at 1280×720: the frame time (goal: at most 15 % more).
/// Rounds alternate between the two, so the machine's load falls on both alike.
/// </summary>
public sealed class TrafficBenchmark : IBenchmark
{
    const string Level = "Level15";
    const int Rounds = 3;
    const int WindowRounds = 5;
    const int WarmupFrames = 300;
    const int HeadlessFrames = 3600;
    const int WindowWarmup = 120;
    const int WindowFrames = 600;
    const float FrameTime = 1f / 60f;

    public string Name => "traffic";

    /// <summary>
    /// Both times are averages per frame in milliseconds. TrafficMilliseconds is the part the
    /// traffic system clocked itself, and the two counts are read after the last frame.
    /// </summary>
    sealed record Headless(double Milliseconds, double BytesPerFrame, int Cars, int People, double TrafficMilliseconds);

    public void Run(TextWriter output)
    {
        string content = GameSetup.FindContentFolder(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("content folder not found");

        output.WriteLine($"{Level}, autopilot driving; headless {HeadlessFrames} frames of 1/60 s after {WarmupFrames}, median of {Rounds} alternating rounds");
        var with = new List<Headless>();
        var without = new List<Headless>();
        for (int round = 0; round < Rounds; round++)
        {
            with.Add(RunHeadless(content, 1f));
            without.Add(RunHeadless(content, 0f));
        }
        // The two medians are picked separately, so they may come from different rounds. With 0.9
        // ms and 0.5 ms the extra is 0.4 ms, printed as 400 us.
        var w = Median(with, r => r.Milliseconds);
        var o = Median(without, r => r.Milliseconds);
        double extra = w.Milliseconds - o.Milliseconds;
        output.WriteLine($"  with traffic    ({w.Cars} cars, {w.People} people): {w.Milliseconds * 1000:F0} us per frame, {w.BytesPerFrame:F1} bytes per frame");
        output.WriteLine($"  without traffic: {o.Milliseconds * 1000:F0} us per frame, {o.BytesPerFrame:F1} bytes per frame");
        output.WriteLine($"  the traffic's share: {extra * 1000:F0} us per frame (goal < 1000 us){(extra < 1.0 ? "" : "  over the goal")}; " +
            $"its own steps {w.TrafficMilliseconds * 1000:F0} us per frame; allocated {w.BytesPerFrame - o.BytesPerFrame:F1} bytes per frame more (goal 0)");

        Window(output, content);
    }

    /// <summary>
    /// Returns the whole run in the middle, so its other fields belong to that same run and are not
    /// medians of their own. Times 0.9, 0.7 and 0.8 sort to 0.7, 0.8, 0.9, and index 3 / 2 = 1
    /// gives the 0.8 run. An empty list makes ElementAt throw.
    /// </summary>
    static T Median<T>(List<T> runs, Func<T, double> key) => runs.OrderBy(key).ElementAt(runs.Count / 2);

    /// <summary>
    /// The caller owns the returned game and must dispose of it. The density service and the
    /// preferences go in before the load is requested, so they are in place when the level's
    /// scripts start.
    /// </summary>
    static Game OpenLevel(string content, float density)
    {
        var game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = content, Autopilot = true });
        game.AddService(new TrafficDensity(density));
        var prefs = game.Prefs;
        prefs.SetInt(ProgressKeys.SelectedMode, ModeSelectionScript.CareerTrack);
        prefs.SetInt(ProgressKeys.CurrentLevel, 15);
        prefs.SetInt(ProgressKeys.TotalLevels, 15);
        prefs.SetInt(ProgressKeys.SelectedBus, 1);
        prefs.SetInt(ProgressKeys.GDPRShown, 1);
        game.Scenes.LoadScene(Level);
        return game;
    }

    static Headless RunHeadless(string content, float density)
    {
        using var game = OpenLevel(content, density);
        for (int i = 0; i < WarmupFrames; i++)
            game.Frame(FrameTime);
        var traffic = TrafficSystem.Of(game)!;
        // StepTicks is a running total, so the warm-up's share is noted here and subtracted at the
        // end.
        long stepTicks = traffic.StepTicks;
        // Clears the garbage of loading and warm-up first, so that collecting it does not fall
        // into the timed frames.
        GC.Collect();
        // Counts this thread's allocations only; what other threads allocate is not in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < HeadlessFrames; i++)
            game.Frame(FrameTime);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Stopwatch ticks to milliseconds per frame: at 10,000,000 ticks a second, 3,600,000 ticks
        // are 360 ms, which over 3600 frames is 0.1 ms.
        double own = (traffic.StepTicks - stepTicks) * 1000.0 / Stopwatch.Frequency / HeadlessFrames;
        return new Headless(clock.Elapsed.TotalMilliseconds / HeadlessFrames, (double)allocated / HeadlessFrames,
            traffic.CarCount, traffic.PersonCount, own);
    }

    static void Window(TextWriter output, string content)
    {
        // Stays null when a window can be opened directly, and using accepts null. A virtual
        // display that was started has to outlive all the rounds, so it is disposed of only after
        // the results are printed.
        VirtualDisplay? display = null;
        if (!WindowHost.CanOpenWindow(out string reason))
        {
            if (!VirtualDisplay.IsAvailable(out string why))
            {
                output.WriteLine($"window: skipped: {why}");
                return;
            }
            display = VirtualDisplay.Start(1280, 720);
            output.WriteLine($"(no display: started Xvfb on {display.Name}; {reason})");
        }
        using (display)
        {
            var with = new List<WindowRun>();
            var without = new List<WindowRun>();
            for (int round = 0; round < WindowRounds; round++)
            {
                with.Add(RunWindow(content, 1f));
                without.Add(RunWindow(content, 0f));
            }
            var w = Median(with, x => x.Milliseconds);
            var o = Median(without, x => x.Milliseconds);
            // A ratio of the median times: 4.4 ms against 4.0 ms is 1.1, printed as +10.0 %.
            double ratio = w.Milliseconds / o.Milliseconds;
            output.WriteLine($"window 1280x720, {WindowFrames} frames after {WindowWarmup}, median of {WindowRounds} alternating rounds:");
            output.WriteLine($"  with traffic {w.Milliseconds:F2} ms ({1000 / w.Milliseconds:F0} fps, {w.DrawCalls:F0} draws, {w.Vertices:F0} vertices), " +
                $"without {o.Milliseconds:F2} ms ({1000 / o.Milliseconds:F0} fps, {o.DrawCalls:F0} draws, {o.Vertices:F0} vertices): " +
                $"{(ratio - 1) * 100:+0.0;-0.0} % (goal at most +15 %){(ratio <= 1.15 ? "" : "  over the goal")}");
        }
    }

    sealed record WindowRun(double Milliseconds, double DrawCalls, double Vertices);

    static WindowRun RunWindow(string content, float density)
    {
        using var game = OpenLevel(content, density);
        long calls = 0, vertices = 0, counted = 0;
        var result = WindowHost.Run(game, new WindowHostOptions
        {
            MaxFrames = WindowWarmup + WindowFrames,
            MeasureFromFrame = WindowWarmup,
            Audio = false,
            AfterFrame = f =>
            {
                // Leaves the warm-up frames out of the draw and vertex sums, as MeasureFromFrame
                // does for the time.
                if (f.Number <= WindowWarmup)
                    return;
                calls += f.MeshDrawCalls;
                vertices += f.MeshVertices;
                counted++;
            },
        });
        // Math.Max keeps the averages at 0 instead of dividing by zero when no frame after the
        // warm-up was counted.
        return new WindowRun(result.MeasuredFrameMilliseconds, (double)calls / Math.Max(1, counted), (double)vertices / Math.Max(1, counted));
    }
}
