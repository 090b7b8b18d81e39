namespace CityBus.Engine.Hosting;

/// <summary>
/// Runs a game without a window, sound card or clock: a fixed frame interval per frame, as fast as the CPU allows,
/// so a run is reproducible.
/// </summary>
public sealed class HeadlessHost(Game game, float frameInterval = 1f / 60f)
{
    public Game Game { get; } = game;

    public float FrameInterval { get; } = frameInterval > 0f && float.IsFinite(frameInterval) ? frameInterval : 1f / 60f;

    /// <summary>Runs frames until <paramref name="keepGoing"/> says stop, the frame limit is reached or the game quits.</summary>
    public long Run(long maxFrames, Func<bool>? keepGoing = null)
    {
        long frames = 0;
        while (frames < maxFrames && (keepGoing?.Invoke() ?? true) && !Game.QuitRequested)
        {
            Game.Frame(FrameInterval);
            frames++;
        }
        return frames;
    }

    /// <summary>Frames that make up so many seconds at the fixed interval.</summary>
    public long FramesFor(double seconds) => (long)Math.Ceiling(seconds / FrameInterval - 1e-9);
}
