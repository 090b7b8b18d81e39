/*
 * Keeps delayed calls and running sequences in two lists, which RunDue works through once per
 * scheduling phase. It walks copies, because the script code it runs may add, cancel or stop
 * entries meanwhile. Cancelling and stopping set flags that the loops check before each entry, and
 * ended entries are removed afterwards.
 */
namespace CityBus.Engine;

using System.Collections;

/// <summary>
/// Delayed calls of scripts' operations by name, and timed sequences. Both count game time, resume in the
/// frame's scheduling phase, and die with their script's object.
/// </summary>
public sealed class Scheduler
{
    sealed class DelayedCall
    {
        public required ScriptComponent Owner;
        public required string Method;
        public double Due;
        public float Interval; // < 0: once
        /// <summary>
        /// Outlives removal from the calls list: a call already copied into dueCalls is skipped
        /// through this flag.
        /// </summary>
        public bool Cancelled;
    }

    readonly Game game;
    readonly List<DelayedCall> calls = new();
    readonly List<Sequence> sequences = new();
    readonly List<DelayedCall> dueCalls = new();
    readonly List<Sequence> sequenceBuffer = new();

    internal Scheduler(Game game) => this.game = game;

    public int PendingCallCount => calls.Count;

    public int RunningSequenceCount => sequences.Count;

    /// <summary>
    /// Checks the operation's name now, so a wrong one is logged here and nothing is queued. A
    /// negative delay counts as 0.
    /// </summary>
    internal void AddCall(ScriptComponent owner, string method, float delay, float interval)
    {
        if (!game.Methods.HasOperation(owner.GetType(), method))
        {
            game.Log.Error($"{owner.GetType().Name} has no public operation '{method}' to call later");
            return;
        }
        calls.Add(new DelayedCall
        {
            Owner = owner,
            Method = method,
            Due = game.Time.Time + Math.Max(0f, delay),
            Interval = interval,
        });
    }

    /// <summary>
    /// A null method cancels all of the owner's calls.
    /// </summary>
    internal void CancelCalls(ScriptComponent owner, string? method)
    {
        foreach (var call in calls)
            if (call.Owner == owner && (method == null || call.Method == method))
                call.Cancelled = true;
        calls.RemoveAll(c => c.Cancelled);
    }

    internal bool IsCallPending(ScriptComponent owner, string method)
    {
        foreach (var call in calls)
            if (!call.Cancelled && call.Owner == owner && call.Method == method)
                return true;
        return false;
    }

    /// <summary>
    /// Runs the steps up to their first wait before returning; a sequence that ends by then is
    /// returned but never listed.
    /// </summary>
    internal Sequence StartSequence(ScriptComponent owner, IEnumerator steps)
    {
        var sequence = new Sequence(owner, steps);
        if (sequence.Advance(game))
            sequences.Add(sequence);
        return sequence;
    }

    /// <summary>
    /// Only flags the sequences, leaving the list intact for callers inside a step; RunDue removes
    /// them later.
    /// </summary>
    internal void StopSequences(ScriptComponent owner)
    {
        foreach (var s in sequences)
            if (s.Owner == owner)
                s.Stop();
    }

    /// <summary>Drops everything a destroyed script had scheduled.</summary>
    internal void ForgetOwner(ScriptComponent owner)
    {
        CancelCalls(owner, null);
        StopSequences(owner);
    }

    /// <summary>The frame's scheduling phase: due delayed calls in due order, then sequences whose wait is over.</summary>
    internal void RunDue()
    {
        double now = game.Time.Time;
        if (calls.Count > 0)
        {
            dueCalls.Clear();
            // Calls added by an operation during this phase miss this copy and wait for the next
            // one, even with delay 0.
            foreach (var call in calls)
                if (call.Due <= now + 1e-6)
                    dueCalls.Add(call);
            if (dueCalls.Count > 1)
                dueCalls.Sort(static (a, b) => a.Due.CompareTo(b.Due));
            foreach (var call in dueCalls)
            {
                if (call.Cancelled || call.Owner.GameOrNull != game)
                {
                    call.Cancelled = true;
                    continue;
                }
                // Updated before the invocation, so an operation can cancel its own repetition or
                // queue itself again.
                if (call.Interval < 0f)
                    call.Cancelled = true;
                else
                    call.Due += call.Interval;
                game.Methods.TryInvoke(call.Owner, call.Method);
            }
            dueCalls.Clear();
            calls.RemoveAll(static c => c.Cancelled);
        }

        if (sequences.Count > 0)
        {
            sequenceBuffer.Clear();
            sequenceBuffer.AddRange(sequences);
            long frame = game.Time.FrameCount;
            foreach (var s in sequenceBuffer)
            {
                if (!s.IsRunning || s.Owner.GameOrNull != game)
                {
                    s.Stop();
                    continue;
                }
                // Without a wait object, a later frame is required: a sequence that yielded null
                // in frame 10 resumes in frame 11, even if this phase started it.
                bool ready = s.CurrentWait?.IsOver(game) ?? s.ResumedAtFrame < frame;
                if (ready)
                    s.Advance(game);
            }
            sequenceBuffer.Clear();
            sequences.RemoveAll(static s => !s.IsRunning);
        }
    }
}
