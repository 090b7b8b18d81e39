namespace CityBus.Engine.Assets.Sounds;

/// <summary>
/// A little band for sound recipes: each call mixes one note or drum hit into a buffer at a time in seconds.
/// Noise comes from the <see cref="AssetRandom"/> handed in, so a recipe sounds the same on every run.
/// </summary>
public sealed class Instruments(SampleBuffer buffer, AssetRandom random)
{
    private float Rate => buffer.SampleRate;

    /// <summary>A soft plucked tone: triangle with an octave sine on top, falling away.</summary>
    public void Pluck(double time, float midi, float length, float gain)
    {
        float f = Synth.NoteFrequency(midi);
        int start = buffer.IndexOf(time);
        int count = (int)((length + 0.05f) * Rate);
        int attack = Math.Max(1, (int)(0.004f * Rate));
        var octave = new SineWave(2 * f, Rate);
        float phase = 0, step = f / Rate;
        float body = 1, bodyFall = DecayStep(length * 0.45f), shine = 0.3f, shineFall = DecayStep(0.12f);
        for (int i = 0; i < count; i++)
        {
            float t = i / Rate;
            float triangle = phase < 0.5f ? 4 * phase - 1 : 3 - 4 * phase;
            float v = triangle * 0.7f + octave.Next() * shine;
            float env = (i < attack ? i / (float)attack : 1) * body * Release(t, length, 0.05f);
            buffer.Add(start + i, v * env * gain);
            phase += step;
            if (phase >= 1)
                phase -= 1;
            body *= bodyFall;
            shine *= shineFall;
        }
    }

    /// <summary>A bell: a few inharmonic partials, the high ones dying first.</summary>
    public void Bell(double time, float midi, float length, float gain)
    {
        float f = Synth.NoteFrequency(midi);
        int start = buffer.IndexOf(time);
        int count = (int)(length * Rate);
        ReadOnlySpan<float> ratios = [1f, 2f, 2.76f, 5.4f];
        ReadOnlySpan<float> levels = [1f, 0.45f, 0.3f, 0.12f];
        var partials = new SineWave[ratios.Length];
        Span<float> level = stackalloc float[ratios.Length];
        Span<float> fall = stackalloc float[ratios.Length];
        for (int k = 0; k < ratios.Length; k++)
        {
            partials[k] = new SineWave(f * ratios[k], Rate);
            level[k] = f * ratios[k] < Rate * 0.45f ? levels[k] : 0;
            fall[k] = DecayStep(length * 0.35f / (1 + k));
        }
        int attack = Math.Max(1, (int)(0.002f * Rate));
        for (int i = 0; i < count; i++)
        {
            float v = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                v += partials[k].Next() * level[k];
                level[k] *= fall[k];
            }
            float t = i / Rate;
            buffer.Add(start + i, v * (i < attack ? i / (float)attack : 1) * Release(t, length - 0.05f, 0.05f) * gain);
        }
    }

    /// <summary>A warm pad: two detuned saws through a low-pass, slow to swell and to fade.</summary>
    public void Pad(double time, float midi, float length, float gain, float brightness = 1200)
    {
        float f = Synth.NoteFrequency(midi);
        var filter = Biquad.LowPass(Rate, brightness, 0.8f);
        var envelope = new Adsr(0.25f, 0.4f, 0.8f, 0.5f);
        int start = buffer.IndexOf(time);
        int count = (int)(envelope.TotalLength(length) * Rate);
        float p1 = 0, p2 = 0.3f, p3 = 0;
        float s1 = f * 0.997f / Rate, s2 = f * 1.003f / Rate, s3 = f * 0.5f / Rate;
        for (int i = 0; i < count; i++)
        {
            float t = i / Rate;
            float sub = p3 < 0.5f ? 4 * p3 - 1 : 3 - 4 * p3;
            float v = (2 * p1 - 1) + (2 * p2 - 1) + sub * 0.5f;
            buffer.Add(start + i, filter.Process(v) * envelope.At(t, length) * gain * 0.4f);
            p1 = Wrap(p1 + s1);
            p2 = Wrap(p2 + s2);
            p3 = Wrap(p3 + s3);
        }
    }

    /// <summary>A round bass: sine with a touch of square, short and punchy.</summary>
    public void Bass(double time, float midi, float length, float gain)
    {
        float f = Synth.NoteFrequency(midi);
        var filter = Biquad.LowPass(Rate, 700, 0.9f);
        var envelope = new Adsr(0.005f, 0.12f, 0.7f, 0.04f);
        int start = buffer.IndexOf(time);
        int count = (int)(envelope.TotalLength(length) * Rate);
        var sine = new SineWave(f, Rate);
        float phase = 0, step = f / Rate;
        for (int i = 0; i < count; i++)
        {
            float v = sine.Next() + filter.Process(phase < 0.5f ? 1 : -1) * 0.35f;
            buffer.Add(start + i, v * envelope.At(i / Rate, length) * gain);
            phase = Wrap(phase + step);
        }
    }

    /// <summary>A bright lead: a pulse wave with a little vibrato.</summary>
    public void Lead(double time, float midi, float length, float gain, float vibrato = 0.004f)
    {
        float f = Synth.NoteFrequency(midi);
        var filter = Biquad.LowPass(Rate, 2600, 0.9f);
        var envelope = new Adsr(0.01f, 0.08f, 0.65f, 0.08f);
        int start = buffer.IndexOf(time);
        int count = (int)(envelope.TotalLength(length) * Rate);
        var wobble = new SineWave(5.5f, Rate);
        float phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / Rate;
            float pulse = phase < 0.3f ? 1 : -1;
            buffer.Add(start + i, filter.Process(pulse) * envelope.At(t, length) * gain * 0.5f);
            phase = Wrap(phase + f * (1 + vibrato * wobble.Next() * Synth.Rise(t, 0.2f)) / Rate);
        }
    }

    /// <summary>A brass stab: a saw whose filter opens as the note starts, with a slide up to pitch.</summary>
    public void Brass(double time, float midi, float length, float gain, float bend = 0)
    {
        float f = Synth.NoteFrequency(midi);
        var filter = Biquad.LowPass(Rate, 400, 1.1f);
        var envelope = new Adsr(0.03f, 0.15f, 0.75f, 0.12f);
        int start = buffer.IndexOf(time);
        int count = (int)(envelope.TotalLength(length) * Rate);
        var wobble = new SineWave(5, Rate);
        float phase = 0, second = 0.25f, scoop = 0.03f, scoopFall = DecayStep(0.03f);
        for (int i = 0; i < count; i++)
        {
            float t = i / Rate;
            if (i % 32 == 0)
                filter.Tune(500 + 2600 * Synth.Rise(t, 0.08f) * (0.6f + 0.4f * Synth.Decay(t, 0.4f)), 1.1f);
            float drop = 1 + bend * Synth.Rise(t - length * 0.4f, length * 0.6f);
            float step = f * (1 - scoop) * drop * (1 + 0.006f * wobble.Next() * Synth.Rise(t, 0.3f)) / Rate;
            float v = (2 * phase - 1) + (2 * second - 1) * 0.6f;
            buffer.Add(start + i, filter.Process(v) * envelope.At(t, length) * gain * 0.45f);
            phase = Wrap(phase + step);
            second = Wrap(second + step * 1.004f);
            scoop *= scoopFall;
        }
    }

    /// <summary>A kick drum: a sine whose pitch falls fast, with a click on top.</summary>
    public void Kick(double time, float gain)
    {
        int start = buffer.IndexOf(time);
        int count = (int)(0.35f * Rate);
        float phase = 0, sweep = 1, sweepFall = DecayStep(0.03f), body = 1, bodyFall = DecayStep(0.12f), click = 0.3f, clickFall = DecayStep(0.003f);
        for (int i = 0; i < count; i++)
        {
            float v = MathF.Sin(phase * MathF.Tau) * body + random.NextSigned() * click;
            buffer.Add(start + i, v * gain);
            phase = Wrap(phase + (45 + 90 * sweep) / Rate);
            sweep *= sweepFall;
            body *= bodyFall;
            click *= clickFall;
        }
    }

    /// <summary>A snare or clap: band-passed noise over a short tone.</summary>
    public void Snare(double time, float gain)
    {
        var filter = Biquad.BandPass(Rate, 1800, 0.7f);
        int start = buffer.IndexOf(time);
        int count = (int)(0.25f * Rate);
        var tone = new SineWave(190, Rate);
        float noise = 1.6f, noiseFall = DecayStep(0.06f), body = 0.5f, bodyFall = DecayStep(0.04f);
        for (int i = 0; i < count; i++)
        {
            buffer.Add(start + i, (filter.Process(random.NextSigned()) * noise + tone.Next() * body) * gain);
            noise *= noiseFall;
            body *= bodyFall;
        }
    }

    /// <summary>A hi-hat: high-passed noise, short when closed, longer when open.</summary>
    public void HiHat(double time, float gain, bool open = false)
    {
        var filter = Biquad.HighPass(Rate, 7000, 0.8f);
        int start = buffer.IndexOf(time);
        float decay = open ? 0.12f : 0.025f;
        int count = (int)(decay * 6 * Rate);
        float level = gain, fall = DecayStep(decay);
        for (int i = 0; i < count; i++)
        {
            buffer.Add(start + i, filter.Process(random.NextSigned()) * level);
            level *= fall;
        }
    }

    /// <summary>A crash cymbal: bright noise ringing out.</summary>
    public void Cymbal(double time, float gain, float length = 1.4f)
    {
        var filter = Biquad.HighPass(Rate, 4500, 0.7f);
        int start = buffer.IndexOf(time);
        int count = (int)(length * Rate);
        float level = gain, fall = DecayStep(length * 0.3f);
        for (int i = 0; i < count; i++)
        {
            buffer.Add(start + i, filter.Process(random.NextSigned()) * level * Release(i / Rate, length - 0.1f, 0.1f));
            level *= fall;
        }
    }

    /// <summary>1 while a note is held, falling to 0 over <paramref name="release"/> after <paramref name="length"/>.</summary>
    private static float Release(float t, float length, float release) =>
        t <= length ? 1 : MathF.Max(0, 1 - (t - length) / MathF.Max(1e-4f, release));

    /// <summary>The per-sample factor of an exponential fall with the given time constant.</summary>
    private float DecayStep(float timeConstant) => MathF.Exp(-1 / (MathF.Max(1e-4f, timeConstant) * Rate));

    private static float Wrap(float phase) => phase >= 1 ? phase - 1 : phase;

    /// <summary>A sine made by rotation (two multiplies a sample), cheaper than calling the sine function.</summary>
    private struct SineWave(float frequency, float rate)
    {
        private readonly float twoCos = 2 * MathF.Cos(MathF.Tau * frequency / rate);
        private float current;
        private float previous = -MathF.Sin(MathF.Tau * frequency / rate);

        public float Next()
        {
            float value = current;
            float next = twoCos * current - previous;
            previous = current;
            current = next;
            return value;
        }
    }
}
