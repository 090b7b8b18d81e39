namespace CityBus.Engine.Raylib;

using System.Collections.Concurrent;
using CityBus.Engine.Assets.Sounds;
using CityBus.Engine.Audio;
using Raylib_cs;

/// <summary>
/// Plays the game's sounds on the sound device. Each clip becomes one sound made from the catalogue's samples the
/// first time it is played; each source plays through its own alias of it, so two sources can play one clip at
/// once. Volume is the source's mixed volume (its own, its group's and the player's) times the game's master
/// volume, pitch the source's; a looping source is restarted when it ends. With no sound device it says so once in
/// the log, and nothing else, and stays silent, but still knows how long each clip is.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const string SilentMessage = "Audio: no sound device; running silent";

    readonly ISoundAssets sounds;
    readonly Action<string> log;
    readonly Dictionary<string, Sound?> clips = new(StringComparer.Ordinal);
    // Sized for all the game's clips, so learning one's length never grows the table mid-frame.
    readonly Dictionary<string, double?> lengths = new(64, StringComparer.Ordinal);
    readonly ConcurrentQueue<(string Clip, double? Length)> prepared = new();
    readonly Dictionary<AudioSource, (string Clip, Sound Alias)> voices = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, float> volumes = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> missing = new(StringComparer.Ordinal);
    readonly List<AudioSource> gone = new();
    readonly bool ready;
    float master = 1f;

    public RaylibAudioBackend(ISoundAssets sounds, Action<string> log, bool openDevice)
    {
        this.sounds = sounds;
        this.log = log;
        if (openDevice)
            ready = QuietSoundDevice.Open();
        if (!ready)
            log(SilentMessage);
    }

    public bool DeviceReady => ready;

    /// <summary>Sources holding a voice on the device.</summary>
    internal int VoiceCount => voices.Count;

    /// <summary>The volume the device was last told for this source's voice; null when it has none.</summary>
    internal float? VolumeOf(AudioSource source) => voices.ContainsKey(source) && volumes.TryGetValue(source, out float v) ? v : null;

    /// <summary>Clips made into sounds so far.</summary>
    internal int SoundCount => clips.Count(c => c.Value != null);

    public void Play(AudioSource source)
    {
        if (!ready || source.Clip == null)
            return;
        if (!voices.TryGetValue(source, out var voice) || voice.Clip != source.Clip)
        {
            if (voices.Remove(source, out var old))
                Raylib.UnloadSoundAlias(old.Alias);
            if (Clip(source.Clip) is not Sound sound)
                return;
            voice = (source.Clip, Raylib.LoadSoundAlias(sound));
            voices[source] = voice;
            volumes.Remove(source);
        }
        SetVolume(source, voice.Alias, source.MixVolume * master);
        Raylib.SetSoundPitch(voice.Alias, source.Pitch);
        Raylib.PlaySound(voice.Alias);
    }

    void SetVolume(AudioSource source, Sound alias, float volume)
    {
        // Told only when it changes: most sources hold their volume for many frames.
        if (volumes.TryGetValue(source, out float told) && told == volume)
            return;
        volumes[source] = volume;
        Raylib.SetSoundVolume(alias, volume);
    }

    public void Stop(AudioSource source)
    {
        volumes.Remove(source);
        if (!ready || !voices.Remove(source, out var voice))
            return;
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
    }

    /// <summary>
    /// Makes the clips a built scene's sources name (playing or not yet), on the thread that built it: a clip is
    /// made from its recipe the first time it is asked for, which mid-level would stall a frame and make garbage.
    /// The catalogue keeps what it makes and is safe from any thread; this backend learns the lengths in its next
    /// update.
    /// </summary>
    public void Prepare(SceneContent content)
    {
        var sources = new List<AudioSource>();
        foreach (var root in content.Roots)
            root.GetComponentsInChildren(sources, includeInactive: true);
        var clips = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in sources)
            if (!string.IsNullOrEmpty(source.Clip))
                clips.Add(source.Clip);
        // A few at a time: each clip is synthesised sample by sample.
        Parallel.ForEach(clips, new ParallelOptions { MaxDegreeOfParallelism = StaticMeshMerger.Threads }, clip =>
        {
            try
            {
                prepared.Enqueue((clip, sounds.GetSound(clip)?.Duration));
            }
            catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                // Reported when it is played.
            }
        });
    }

    public void Update(IReadOnlyList<AudioSource> playing, float masterVolume)
    {
        while (prepared.TryDequeue(out var clip))
            if (clip.Length != null)
                lengths.TryAdd(clip.Clip, clip.Length);
        master = masterVolume;
        if (!ready)
            return;
        for (int i = 0; i < playing.Count; i++)
        {
            var s = playing[i];
            if (!voices.TryGetValue(s, out var voice))
                continue;
            SetVolume(s, voice.Alias, s.MixVolume * masterVolume);
            Raylib.SetSoundPitch(voice.Alias, s.Pitch);
            if (s.Loop && !Raylib.IsSoundPlaying(voice.Alias))
                Raylib.PlaySound(voice.Alias);
        }
        // One-shots that ended on their own keep their alias until the source is gone with its scene.
        if (voices.Count > playing.Count + 64)
        {
            gone.Clear();
            foreach (var (source, _) in voices)
                if (source.GameOrNull == null)
                    gone.Add(source);
            foreach (var source in gone)
                Stop(source);
        }
    }

    public double? ClipLength(string clip)
    {
        if (lengths.TryGetValue(clip, out var length))
            return length;
        length = Samples(clip)?.Duration;
        lengths[clip] = length;
        return length;
    }

    AudioClipData? Samples(string clip)
    {
        var samples = sounds.GetSound(clip);
        if (samples == null && missing.Add(clip))
            log($"Warning: no sound named '{clip}'; it is not played");
        return samples;
    }

    Sound? Clip(string name)
    {
        if (clips.TryGetValue(name, out var sound))
            return sound;
        sound = null;
        var samples = Samples(name);
        if (samples != null && samples.Length > 0)
            sound = Load(samples);
        clips[name] = sound;
        return sound;
    }

    static Sound? Load(AudioClipData samples)
    {
        int count = samples.Length;
        // raylib frees the wave's data itself, so it must come from raylib's allocator.
        short* data = (short*)Raylib.MemAlloc((uint)(count * sizeof(short)));
        WaveConversion.ToPcm16(samples.Samples, new Span<short>(data, count));
        var wave = new Wave { SampleCount = (uint)count, SampleRate = (uint)samples.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(sound) ? sound : null;
    }

    public void Dispose()
    {
        if (!ready)
            return;
        foreach (var (_, voice) in voices)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
        }
        voices.Clear();
        volumes.Clear();
        foreach (var sound in clips.Values)
            if (sound is Sound s)
                Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
