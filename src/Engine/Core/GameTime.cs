namespace CityBus.Engine;

/// <summary>
/// Game time. Frame time is the real frame interval (capped) times the time scale; delayed calls and timed
/// waits count game time, so they stand still at time scale 0.
/// </summary>
public sealed class GameTime
{
    public const float MaxFrameInterval = 0.1f;

    float timeScale = 1f;
    bool inPhysicsStep;

    /// <summary>The fixed physics interval in game seconds.</summary>
    public float PhysicsInterval { get; set; } = 0.02f;

    /// <summary>Global factor on game time: 0 freezes physics, timers and timed waits; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Game seconds of this frame; inside a physics step, the physics interval.</summary>
    public float DeltaTime => inPhysicsStep ? PhysicsInterval : FrameDeltaTime;

    /// <summary>Game seconds of this frame, also inside a physics step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the game started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the game started.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    public bool InPhysicsStep => inPhysicsStep;

    internal void BeginFrame(float realInterval, bool suspended = false)
    {
        if (!float.IsFinite(realInterval) || realInterval < 0f)
            realInterval = 0f;
        UnscaledDeltaTime = Math.Min(realInterval, MaxFrameInterval);
        FrameDeltaTime = suspended ? 0f : UnscaledDeltaTime * timeScale;
        Time += FrameDeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }

    internal void EnterPhysicsStep() => inPhysicsStep = true;

    internal void LeavePhysicsStep() => inPhysicsStep = false;
}
