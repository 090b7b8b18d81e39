/*
 * Keeps a burst's settings and playback state: Play, called directly or on activation, marks it
 * running and stamps its start, and only Stop clears IsPlaying.
 */
namespace CityBus.Engine.Rendering;

/// <summary>A burst of particles (confetti, sparks, smoke), played on demand.</summary>
public sealed class ParticleSystem : Behaviour
{
    public int BurstCount { get; set; } = 40;

    public float Lifetime { get; set; } = 1.5f;

    public float Speed { get; set; } = 5f;

    public Rgba Color { get; set; } = new(255, 210, 60);

    public bool PlayOnStart { get; set; }

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Game time when the current burst began.</summary>
    public double StartedAt { get; private set; }

    /// <summary>
    /// Rises on every Play, so a replay shows even while IsPlaying is already true.
    /// </summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        // Reads 0 when there is no game to ask.
        StartedAt = GameOrNull?.Time.Time ?? 0;
    }

    public void Stop() => IsPlaying = false;

    internal override void HandleActivated()
    {
        if (PlayOnStart)
            Play();
    }
}
