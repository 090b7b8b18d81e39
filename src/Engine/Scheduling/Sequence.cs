namespace CityBus.Engine;

using System.Collections;

/// <summary>A running timed sequence: a series of steps with waits in between, run on one script.</summary>
public sealed class Sequence
{
    readonly Stack<IEnumerator> stack = new();

    internal Sequence(ScriptComponent owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    public ScriptComponent Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal WaitInstruction? CurrentWait { get; private set; }

    /// <summary>Frame of the last resume; a one-frame wait resumes in a later frame only.</summary>
    internal long ResumedAtFrame { get; private set; }

    public void Stop() => IsRunning = false;

    // Its own method: a lambda in the loop below would have its captures allocated on every pass through the loop,
    // whichever case is taken.
    static WaitInstruction UntilEnded(Sequence other) => Wait.Until(() => !other.IsRunning);

    /// <summary>Runs the sequence up to its next wait; returns false when it has ended.</summary>
    internal bool Advance(Game game)
    {
        ResumedAtFrame = game.Time.FrameCount;
        CurrentWait = null;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                game.ReportScriptError(Owner, "timed sequence", e);
                IsRunning = false;
                break;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitInstruction wait:
                    wait.Begin(game);
                    CurrentWait = wait;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Sequence other:
                    CurrentWait = UntilEnded(other);
                    return true;
                default:
                    // Anything else waits one frame.
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}
