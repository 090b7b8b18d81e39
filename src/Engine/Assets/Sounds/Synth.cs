namespace CityBus.Engine.Assets.Sounds;

/// <summary>Waveforms, pitches and envelope shapes: the small pure pieces every sound recipe is made of.</summary>
public static class Synth
{
    /// <summary>The frequency of a MIDI note number (69 is A 440 Hz).</summary>
    public static float NoteFrequency(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);

    /// <summary>Waveforms of a phase counted in cycles (any real number; only its fraction matters).</summary>
    public static float Sine(double phase) => MathF.Sin((float)(Fraction(phase) * Math.Tau));

    public static float Triangle(double phase)
    {
        float p = (float)Fraction(phase);
        return p < 0.5f ? 4 * p - 1 : 3 - 4 * p;
    }

    public static float Saw(double phase) => (float)(2 * Fraction(phase) - 1);

    public static float Square(double phase, float duty = 0.5f) => Fraction(phase) < duty ? 1f : -1f;

    public static double Fraction(double phase) => phase - Math.Floor(phase);

    /// <summary>An exponential fall from 1: 1 at t = 0, 1/e at t = <paramref name="timeConstant"/>.</summary>
    public static float Decay(float t, float timeConstant) => t < 0 ? 0 : MathF.Exp(-t / MathF.Max(1e-4f, timeConstant));

    /// <summary>A smooth rise from 0 to 1 over <paramref name="length"/> seconds.</summary>
    public static float Rise(float t, float length) => length <= 0 ? 1 : Math.Clamp(t / length, 0, 1);

    /// <summary>Soft saturation that keeps a loud mix within −1..1 without hard clipping.</summary>
    public static float SoftClip(float x) => MathF.Tanh(x);
}

/// <summary>
/// An attack-decay-sustain-release envelope for a note held <c>noteLength</c> seconds;
/// the release follows the hold.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    public float TotalLength(float noteLength) => noteLength + Release;

    public float At(float t, float noteLength)
    {
        if (t < 0)
            return 0;
        float held = HeldLevel(MathF.Min(t, noteLength));
        if (t <= noteLength)
            return held;
        float r = (t - noteLength) / MathF.Max(1e-4f, Release);
        return r >= 1 ? 0 : held * (1 - r);
    }

    private float HeldLevel(float t)
    {
        if (t < Attack)
            return t / MathF.Max(1e-4f, Attack);
        float d = (t - Attack) / MathF.Max(1e-4f, Decay);
        return d >= 1 ? Sustain : 1 + (Sustain - 1) * d;
    }
}

/// <summary>A second-order filter (the usual low-, high- and band-pass shapes), with its own state.</summary>
public sealed class Biquad
{
    private readonly float sampleRate;
    private float b0, b1, b2, a1, a2;
    private float z1, z2;
    private readonly Kind kind;

    private enum Kind
    {
        LowPass,
        HighPass,
        BandPass,
    }

    private Biquad(float sampleRate, Kind kind, float frequency, float q)
    {
        this.sampleRate = sampleRate;
        this.kind = kind;
        Tune(frequency, q);
    }

    public static Biquad LowPass(float sampleRate, float frequency, float q = 0.707f) => new(sampleRate, Kind.LowPass, frequency, q);
    public static Biquad HighPass(float sampleRate, float frequency, float q = 0.707f) => new(sampleRate, Kind.HighPass, frequency, q);
    public static Biquad BandPass(float sampleRate, float frequency, float q = 1f) => new(sampleRate, Kind.BandPass, frequency, q);

    /// <summary>Moves the filter to a new frequency, keeping its state (for sweeps).</summary>
    public void Tune(float frequency, float q)
    {
        frequency = Math.Clamp(frequency, 10f, sampleRate * 0.45f);
        float w = MathF.Tau * frequency / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * MathF.Max(0.05f, q));
        float a0 = 1 + alpha;
        switch (kind)
        {
            case Kind.LowPass:
                b0 = (1 - cos) / 2 / a0;
                b1 = (1 - cos) / a0;
                b2 = b0;
                break;
            case Kind.HighPass:
                b0 = (1 + cos) / 2 / a0;
                b1 = -(1 + cos) / a0;
                b2 = b0;
                break;
            default:
                b0 = alpha / a0;
                b1 = 0;
                b2 = -alpha / a0;
                break;
        }
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>
/// Where a recipe mixes its sound. A buffer that <see cref="Wraps"/> folds anything written past its end back
/// onto its start, so a note ringing over the end of a music loop sounds at the loop's start: the loop is seamless.
/// </summary>
public sealed class SampleBuffer
{
    public SampleBuffer(float seconds, bool wraps = false, int sampleRate = AudioClipData.DefaultSampleRate)
        : this((int)Math.Round(seconds * sampleRate), wraps, sampleRate)
    {
    }

    public SampleBuffer(int length, bool wraps, int sampleRate)
    {
        Samples = new float[Math.Max(1, length)];
        Wraps = wraps;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public bool Wraps { get; }
    public int SampleRate { get; }
    public int Length => Samples.Length;

    public int IndexOf(double seconds) => (int)Math.Round(seconds * SampleRate);

    public void Add(int index, float value)
    {
        if ((uint)index >= (uint)Samples.Length)
        {
            if (!Wraps)
                return;
            index %= Samples.Length;
            if (index < 0)
                index += Samples.Length;
        }
        Samples[index] += value;
    }

    /// <summary>Scales the mix so its loudest sample reaches <paramref name="peak"/> (a silent mix stays silent).</summary>
    public void Normalize(float peak)
    {
        float max = 0;
        foreach (float s in Samples)
            max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-6f)
            return;
        float scale = peak / max;
        for (int i = 0; i < Samples.Length; i++)
            Samples[i] *= scale;
    }

    /// <summary>Saturates the mix gently: loud parts are rounded off rather than clipped.</summary>
    public void Saturate(float drive)
    {
        for (int i = 0; i < Samples.Length; i++)
            Samples[i] = Synth.SoftClip(Samples[i] * drive);
    }

    /// <summary>Fades the first and last few milliseconds so a one-shot starts and stops without a click.</summary>
    public void FadeEdges(float fadeInSeconds, float fadeOutSeconds)
    {
        int fadeIn = Math.Min(Samples.Length, IndexOf(fadeInSeconds));
        int fadeOut = Math.Min(Samples.Length, IndexOf(fadeOutSeconds));
        for (int i = 0; i < fadeIn; i++)
            Samples[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++)
            Samples[Samples.Length - 1 - i] *= i / (float)fadeOut;
    }

    public AudioClipData ToClip(string name) => new(name, Samples, SampleRate, Wraps);

    /// <summary>
    /// Makes a loop of <paramref name="loopLength"/> samples from a longer continuous sound (noise, filters) by
    /// blending its overhang into its start, so the end runs on into the beginning without a seam.
    /// </summary>
    public static float[] CrossfadeLoop(float[] longer, int loopLength)
    {
        int overhang = Math.Min(longer.Length - loopLength, loopLength);
        if (overhang <= 0)
            throw new ArgumentException("the sound must run on past the loop's length to be blended", nameof(longer));
        var loop = new float[loopLength];
        Array.Copy(longer, loop, loopLength);
        for (int i = 0; i < overhang; i++)
        {
            float t = i / (float)overhang;
            loop[i] = longer[i] * t + longer[loopLength + i] * (1 - t);
        }
        return loop;
    }
}
