namespace CityBus.Engine;

/// <summary>What a timed sequence can wait for. Yield null to wait one displayed frame.</summary>
public abstract class WaitInstruction
{
    internal abstract bool IsOver(Game game);

    internal virtual void Begin(Game game) { }
}

public static class Wait
{
    /// <summary>Waits the given seconds of game time (stands still at time scale 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitGameSeconds(seconds);

    /// <summary>Waits the given real seconds, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitRealSeconds(seconds);

    /// <summary>Waits, checking once per frame, until the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition);

    sealed class WaitGameSeconds(float seconds) : WaitInstruction
    {
        double due;

        internal override void Begin(Game game) => due = game.Time.Time + seconds;

        internal override bool IsOver(Game game) => game.Time.Time >= due - 1e-6;
    }

    sealed class WaitRealSeconds(float seconds) : WaitInstruction
    {
        double due;

        internal override void Begin(Game game) => due = game.Time.UnscaledTime + seconds;

        internal override bool IsOver(Game game) => game.Time.UnscaledTime >= due - 1e-6;
    }

    sealed class WaitCondition(Func<bool> condition) : WaitInstruction
    {
        internal override bool IsOver(Game game) => condition();
    }
}
