/*
 * Checks how actions handed over by background threads reach the game's frame loop. A test queues
 * work through ExecuteInUpdate, then steps the headless game itself, so the test's own thread
 * plays the main thread and the actions can write to plain lists. Where producer threads are used,
 * they are joined before the frame that should run their actions, so the queue is complete by
 * then. Checks made before that frame show that nothing ran early.
 */
namespace CityBus.Platform.Tests.Ads;

using CityBus.Engine;
using CityBus.Platform.Ads;

public class MainThreadExecutorTests
{
    [Fact]
    public void Thousands_of_actions_from_several_threads_at_once_all_run_once_on_the_main_thread_in_each_threads_order()
    {
        using var game = new OverlayGame();
        var executor = game.Ads.MainThread;
        // 8 threads times 2500 actions makes 20,000, and a single frame has to run them all.
        const int Threads = 8, PerThread = 2500;
        var seen = new List<(int Thread, int Seq)>();
        var ranOn = new HashSet<int>();
        bool outsideFrame = false;
        // Holds each producer until all eight have arrived, so their hand-overs overlap instead of
        // running one thread after another.
        using var start = new Barrier(Threads);

        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
            {
                // A for loop has one variable shared by all its closures. Without this copy the
                // actions, which run after the loop has ended, would all record 2500.
                int seq = i;
                executor.ExecuteInUpdate(() =>
                {
                    seen.Add((t, seq));
                    ranOn.Add(Environment.CurrentManagedThreadId);
                    outsideFrame |= !game.Game.InFrame;
                });
            }
        })).ToList();
        producers.ForEach(p => p.Start());
        // Join returns false after the timeout, so a deadlock in the executor fails the test
        // instead of hanging it.
        Assert.All(producers, p => Assert.True(p.Join(TimeSpan.FromSeconds(20))));

        Assert.Empty(seen);
        game.Frames(1);

        Assert.Equal(Threads * PerThread, seen.Count);
        Assert.Equal([Environment.CurrentManagedThreadId], ranOn);
        Assert.False(outsideFrame);
        // Order is checked per thread only, as the threads may interleave freely. The filter keeps
        // the order of seen, so each thread's numbers must read 0, 1, 2 up to 2499.
        for (int t = 0; t < Threads; t++)
            Assert.Equal(Enumerable.Range(0, PerThread), seen.Where(s => s.Thread == t).Select(s => s.Seq));
    }

    [Fact]
    public void Actions_run_in_the_order_they_arrived_across_threads()
    {
        using var game = new OverlayGame();
        var executor = game.Ads.MainThread;
        var order = new object();
        int next = 0;
        var seen = new List<int>();

        // The ticket is taken and the action handed over in one step, so the tickets give the order of arrival.
        var producers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                lock (order)
                {
                    int ticket = next++;
                    executor.ExecuteInUpdate(() => seen.Add(ticket));
                }
            }
        })).ToList();
        producers.ForEach(p => p.Start());
        Assert.All(producers, p => Assert.True(p.Join(TimeSpan.FromSeconds(20))));
        game.Frames(1);

        Assert.Equal(Enumerable.Range(0, 4000), seen);
    }

    [Fact]
    public void What_arrives_while_a_full_screen_ad_suspends_the_game_runs_in_order_in_the_first_frame_after_it()
    {
        using var game = new OverlayGame();
        game.Ads.SetPauseAppWhileFullScreenAdShows(true);
        var ad = game.Ads.CreateInterstitialAd("localads-p-1111222233334444/1000000002");
        ad.LoadAd(new AdRequest.Builder().Build());
        game.Frames(1);
        var seen = new List<int>();
        long frameRun = 0;

        ad.Show();
        game.Frames(1);
        // Started only once the ad is up, so all 100 actions arrive during the suspension.
        var sender = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                int n = i;
                game.Ads.MainThread.ExecuteInUpdate(() =>
                {
                    seen.Add(n);
                    frameRun = game.Game.Time.FrameCount;
                });
            }
        });
        sender.Start();
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        game.Frames(30);
        Assert.Empty(seen);

        game.Click("CloseAd");
        // Read after the click and before the next frame. If the counter stands at 5 here, the
        // actions must have run in frame 6.
        long resumedAt = game.Game.Time.FrameCount;
        game.Frames(1);

        Assert.Equal(Enumerable.Range(0, 100), seen);
        Assert.Equal(resumedAt + 1, frameRun);
    }

    [Fact]
    public void An_action_handed_over_by_an_action_waits_for_the_next_frame()
    {
        using var game = new OverlayGame();
        var executor = game.Ads.MainThread;
        var frames = new List<long>();
        executor.ExecuteInUpdate(() =>
        {
            frames.Add(game.Game.Time.FrameCount);
            // Queued while the queue is being run. If it ran in the same frame, an action that
            // keeps queuing another would stop that frame from ending.
            executor.ExecuteInUpdate(() => frames.Add(game.Game.Time.FrameCount));
        });

        game.Frames(2);

        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_still_run()
    {
        using var game = new OverlayGame();
        var ran = new List<string>();
        game.Ads.MainThread.ExecuteInUpdate(() => ran.Add("first"));
        // Placed between two good actions, so the test shows that the one after the exception
        // still gets its turn.
        game.Ads.MainThread.ExecuteInUpdate(() => throw new InvalidOperationException("broken listener"));
        game.Ads.MainThread.ExecuteInUpdate(() => ran.Add("third"));

        game.Frames(1);

        Assert.Equal(["first", "third"], ran);
        Assert.Contains(game.Game.Log.Lines, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains("broken listener", StringComparison.Ordinal));
    }
}
