namespace CityBus.Platform.Ads;

using CityBus.Engine;

/// <summary>
/// The network's own thread: load completions and every ad event are raised here, one after another in the
/// order they were posted, never on the game's main thread, as a real network may deliver them. The thread ends
/// after an idle spell and the next post starts a new one, so a game that is dropped without being disposed
/// leaves no thread behind for long.
/// </summary>
internal sealed class AdNetworkThread : IDisposable
{
    readonly Queue<Action> work = new();
    readonly object gate = new();
    readonly EngineLog log;
    readonly int idleMilliseconds;
    Thread? thread;
    int unfinished;
    bool stopping;

    public AdNetworkThread(EngineLog log, TimeSpan idleTime)
    {
        this.log = log;
        idleMilliseconds = (int)Math.Clamp(idleTime.TotalMilliseconds, 1, int.MaxValue);
    }

    /// <summary>The id of the thread raising events now (a new one after an idle spell), or 0 when none runs.</summary>
    public int ManagedThreadId
    {
        get { lock (gate) return thread?.ManagedThreadId ?? 0; }
    }

    public void Post(Action action)
    {
        lock (gate)
        {
            if (stopping)
                return;
            work.Enqueue(action);
            unfinished++;
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Ad network" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until everything posted so far has run; false when the time ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (unfinished > 0 && !stopping)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return unfinished == 0;
        }
    }

    void Run()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                while (work.Count == 0 && !stopping)
                {
                    if (!Monitor.Wait(gate, idleMilliseconds) && work.Count == 0)
                    {
                        thread = null;
                        return;
                    }
                }
                if (stopping)
                    return;
                next = work.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                log.Error($"Ad network: an event listener failed: {e.GetType().Name}: {e.Message}");
            }
            lock (gate)
            {
                unfinished--;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            work.Clear();
            unfinished = 0;
            running = thread;
            thread = null;
            Monitor.PulseAll(gate);
        }
        if (running != null && running != Thread.CurrentThread)
            running.Join(TimeSpan.FromSeconds(2));
    }
}
