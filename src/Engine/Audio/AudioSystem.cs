namespace CityBus.Engine.Audio;

using CityBus.Engine.Assets;
using CityBus.Engine.Settings;

/// <summary>What makes the sound: the window host's audio device. Headless there is none.</summary>
public interface IAudioBackend : IDisposable
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Once per frame: volumes (each source's <see cref="AudioSource.MixVolume"/> × master), pitches and which sources still play.</summary>
    void Update(IReadOnlyList<AudioSource> playing, float masterVolume);

    /// <summary>Length in seconds of a clip, or null when unknown.</summary>
    double? ClipLength(string clip);
}

/// <summary>
/// The audio of the running game: the playing sources, the game's own master volume (a pause mutes it) and the
/// player's volumes from the settings, applied as they change; a host backend makes the sound.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    readonly Game game;
    readonly List<AudioSource> playing = new();
    float masterVolume = 1f;
    float playerMaster = 1f;
    float music = 1f;
    float effects = 1f;
    bool muteWhenUnfocused;

    internal AudioSystem(Game game)
    {
        this.game = game;
        ApplySettings();
        game.Settings.Changed += setting =>
        {
            if (SoundSettings.All.Contains(setting))
                ApplySettings();
        };
    }

    /// <summary>The device; null runs silent.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Writes what plays to a file as well, with or without a device; null records nothing.</summary>
    public AudioRecorder? Recorder { get; set; }

    /// <summary>Master volume 0..1 over every source.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Whether the window has the focus; the window host keeps it up to date (headless it always has).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>The player's master volume times that of the group, 0..1; nothing while muted for the window's focus.</summary>
    public float GainOf(AudioGroup group)
    {
        if (muteWhenUnfocused && !WindowFocused)
            return 0f;
        return playerMaster * (group == AudioGroup.Music ? music : effects);
    }

    public IReadOnlyList<AudioSource> Playing => playing;

    /// <summary>
    /// Starts writing what plays to a WAV file, its clips taken from the game's asset catalogue. Fails with the
    /// file system's exception when the file cannot be made.
    /// </summary>
    public AudioRecorder StartRecording(string path)
    {
        var catalogue = game.GetService<AssetCatalogue>();
        var recorder = new AudioRecorder(path, name => catalogue != null && catalogue.TryGetSound(name, out var clip) ? clip : null);
        Recorder?.Dispose();
        Recorder = recorder;
        game.Log.Write($"Recording the sound to {recorder.FilePath}");
        return recorder;
    }

    void ApplySettings()
    {
        var settings = game.Settings;
        playerMaster = settings.Get(SoundSettings.MasterVolume) / 100f;
        music = settings.Get(SoundSettings.MusicVolume) / 100f;
        effects = settings.Get(SoundSettings.EffectsVolume) / 100f;
        muteWhenUnfocused = settings.Get(SoundSettings.MuteWhenUnfocused);
    }

    internal void OnPlay(AudioSource source)
    {
        if (!playing.Contains(source))
            playing.Add(source);
        Backend?.Play(source);
        Recorder?.Play(source);
    }

    internal void OnStop(AudioSource source)
    {
        playing.Remove(source);
        Backend?.Stop(source);
        Recorder?.Stop(source);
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
        Recorder?.Mix(playing, masterVolume, dt);
    }

    public void Dispose()
    {
        Backend?.Dispose();
        Recorder?.Dispose();
    }
}
