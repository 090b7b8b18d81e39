namespace CityBus.TestSupport;

using CityBus.Engine;

/// <summary>
/// Runs a game headless as the headless host does: one fixed frame interval per frame, no clock, so a test's run
/// is the same every time.
/// </summary>
public static class Stepping
{
    /// <summary>The frame interval of every test that does not choose its own.</summary>
    public const float Interval = 1f / 60f;

    /// <summary>Frames that make up so many seconds at this interval; at least one.</summary>
    public static int FramesIn(double seconds, float interval = Interval) => Math.Max(1, (int)Math.Round(seconds / interval));

    public static void Frames(this Game game, int count, float interval = Interval)
    {
        for (int i = 0; i < count; i++)
            game.Frame(interval);
    }

    /// <summary>Runs frames until the given game seconds have passed at time scale 1 (at least one frame).</summary>
    public static void Seconds(this Game game, double seconds, float interval = Interval) =>
        game.Frames(FramesIn(seconds, interval), interval);

    /// <summary>Runs frames for the given game seconds, calling <paramref name="each"/> after every frame.</summary>
    public static void Seconds(this Game game, double seconds, Action each, float interval = Interval)
    {
        int frames = FramesIn(seconds, interval);
        for (int i = 0; i < frames; i++)
        {
            game.Frame(interval);
            each();
        }
    }

    /// <summary>Runs frames until the condition holds after one; returns how many it took, or -1 after the limit.</summary>
    public static int FramesUntil(this Game game, Func<bool> condition, int limit, float interval = Interval)
    {
        for (int i = 1; i <= limit; i++)
        {
            game.Frame(interval);
            if (condition())
                return i;
        }
        return -1;
    }

    /// <summary>Runs frames until this scene is the active one; returns how many it took, or -1 after the limit.</summary>
    public static int FramesUntilScene(this Game game, string scene, int limit, float interval = Interval) =>
        game.FramesUntil(() => game.Scenes.ActiveSceneName == scene, limit, interval);
}
