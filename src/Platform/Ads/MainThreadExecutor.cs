namespace CityBus.Platform.Ads;

using System.Collections.Concurrent;
using CityBus.Engine;

/// <summary>
/// Takes actions from any thread and runs them on the game's main thread during the next frame the game runs,
/// in the order they arrived. While a full-screen ad suspends the game no frame runs, so what arrives meanwhile
/// is worked off, in order, in the first frame after the game resumes. The queue is the only thing the threads
/// share, and it guards itself.
/// </summary>
public sealed class MainThreadExecutor
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly EngineLog log;
    long executed;

    public MainThreadExecutor(EngineLog log) => this.log = log;

    /// <summary>Actions waiting for the next frame.</summary>
    public int PendingCount => queue.Count;

    /// <summary>Actions run so far.</summary>
    public long ExecutedCount => Interlocked.Read(ref executed);

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>
    /// Runs what had arrived when the call began (main thread, once per frame). Actions queued by these actions
    /// wait for the next frame, so a chain of them cannot hold a frame forever.
    /// </summary>
    public void RunPending()
    {
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error($"An action handed to the main thread failed: {e.GetType().Name}: {e.Message}");
            }
            Interlocked.Increment(ref executed);
        }
    }
}

/// <summary>Drains the main-thread executor once per frame, in the scripts' per-frame step; it lives on a persistent object.</summary>
internal sealed class MainThreadPump : ScriptComponent
{
    internal MainThreadExecutor? Executor { get; set; }

    protected override void OnFrame() => Executor?.RunPending();
}
