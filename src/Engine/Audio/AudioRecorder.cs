namespace CityBus.Engine.Audio;

using CityBus.Engine.Assets.Sounds;

/// <summary>
/// Writes what the game plays to a WAV file, so its sound can be checked without speakers. It mixes the audio
/// model itself once per frame, for that frame's real interval: every playing source's clip from where it has got
/// to, at its volume times the master volume and at its pitch, looping sources round and one-shots to their end.
/// This is the same mix the sound device is given, so it works headless and in the window alike.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    public const int SampleRate = 44100;

    sealed class Voice
    {
        public string? ClipName;
        public AudioClipData? Clip;
        public double Position;
        public bool Ended;
    }

    readonly Func<string, AudioClipData?> clips;
    readonly WavFileStream file;
    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> gone = new();
    float[] mix = new float[SampleRate / 10];
    double owed;

    /// <summary>Records to <paramref name="path"/>; <paramref name="clips"/> finds a clip's samples by name (null: none).</summary>
    public AudioRecorder(string path, Func<string, AudioClipData?> clips)
    {
        this.clips = clips;
        file = new WavFileStream(path, SampleRate);
    }

    public string FilePath => file.FilePath;

    /// <summary>Seconds recorded so far.</summary>
    public double Seconds => file.SampleCount / (double)SampleRate;

    /// <summary>A source (re)starts: its clip plays from the beginning.</summary>
    internal void Play(AudioSource source)
    {
        var voice = VoiceOf(source);
        voice.Position = 0;
        voice.Ended = false;
    }

    internal void Stop(AudioSource source) => voices.Remove(source);

    /// <summary>Mixes this many seconds of the playing sources and appends them to the file.</summary>
    internal void Mix(IReadOnlyList<AudioSource> playing, float masterVolume, double seconds)
    {
        if (!(seconds > 0))
            return;
        owed += seconds * SampleRate;
        int count = (int)owed;
        owed -= count;
        if (count == 0)
            return;
        if (mix.Length < count)
            mix = new float[count];
        var output = mix.AsSpan(0, count);
        output.Clear();
        for (int i = 0; i < playing.Count; i++)
            Add(playing[i], VoiceOf(playing[i]), output, masterVolume);
        file.Write(output);
        ForgetSourcesGoneWithTheirScene();
    }

    static void Add(AudioSource source, Voice voice, Span<float> output, float masterVolume)
    {
        var clip = voice.Clip;
        if (voice.Ended || clip == null || clip.Length == 0)
            return;
        var samples = clip.Samples;
        float gain = source.MixVolume * masterVolume;
        double step = source.Pitch * clip.SampleRate / (double)SampleRate;
        double position = voice.Position;
        int length = samples.Length;
        for (int i = 0; i < output.Length; i++)
        {
            if (position >= length)
            {
                if (!source.Loop)
                {
                    voice.Ended = true;
                    break;
                }
                position %= length;
            }
            int at = (int)position;
            float frac = (float)(position - at);
            float next = at + 1 < length ? samples[at + 1] : source.Loop ? samples[0] : 0f;
            output[i] += (samples[at] + (next - samples[at]) * frac) * gain;
            position += step;
        }
        voice.Position = position;
    }

    // A source met for the first time, or given another clip, starts that clip from the beginning.
    Voice VoiceOf(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice) && voice.ClipName == source.Clip)
            return voice;
        voice ??= new Voice();
        voice.ClipName = source.Clip;
        voice.Clip = source.Clip == null ? null : clips(source.Clip);
        voice.Position = 0;
        voice.Ended = false;
        voices[source] = voice;
        return voice;
    }

    void ForgetSourcesGoneWithTheirScene()
    {
        if (voices.Count < 64)
            return;
        gone.Clear();
        foreach (var (source, _) in voices)
            if (source.GameOrNull == null)
                gone.Add(source);
        foreach (var source in gone)
            voices.Remove(source);
    }

    public void Flush() => file.Flush();

    public void Dispose() => file.Dispose();
}
