namespace CityBus.Engine.Audio;

/// <summary>What makes the sound: the window host's audio device. Headless there is none.</summary>
public interface IAudioBackend : IDisposable
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Once per frame: volumes (source × master) and which sources still play.</summary>
    void Update(IReadOnlyList<AudioSource> playing, float masterVolume);

    /// <summary>Length in seconds of a clip, or null when unknown.</summary>
    double? ClipLength(string clip);
}

/// <summary>The audio of the running game: master volume and the playing sources; a host backend makes the sound.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly Game game;
    readonly List<AudioSource> playing = new();
    float masterVolume = 1f;

    internal AudioSystem(Game game) => this.game = game;

    /// <summary>The device; null runs silent.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Master volume 0..1 over every source.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public IReadOnlyList<AudioSource> Playing => playing;

    internal void OnPlay(AudioSource source)
    {
        if (!playing.Contains(source))
            playing.Add(source);
        Backend?.Play(source);
    }

    internal void OnStop(AudioSource source)
    {
        playing.Remove(source);
        Backend?.Stop(source);
    }

    internal void Update()
    {
        float dt = game.Time.UnscaledDeltaTime;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            s.PlayedSeconds += dt;
            if (!s.Loop && s.Clip != null && Backend?.ClipLength(s.Clip) is double length && s.PlayedSeconds >= length)
            {
                s.IsPlaying = false;
                playing.RemoveAt(i);
            }
        }
        Backend?.Update(playing, masterVolume);
    }

    public void Dispose() => Backend?.Dispose();
}
