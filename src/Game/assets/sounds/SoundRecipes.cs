namespace CityBus.Game.Assets;

using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Sounds;

/// <summary>
/// The game's sound effects and jingles. The engine hum and the helicopter rotor loop; the others play once.
/// Every recipe is seeded, so it gives the same samples each time.
/// </summary>
public static class SoundRecipes
{
    private const int Rate = AudioClipData.DefaultSampleRate;

    /// <summary>The loop length of the engine hum and the rotor, in seconds: every tone in them is a whole number of hertz.</summary>
    public const float LoopSeconds = 1f;

    /// <summary>The button click: a short bright tick.</summary>
    public static AudioClipData Click()
    {
        var buffer = new SampleBuffer(0.06f);
        var random = new AssetRandom(11);
        var filter = Biquad.HighPass(Rate, 2000);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float v = Synth.Sine(1750 * t) * Synth.Decay(t, 0.012f) + filter.Process(random.NextSigned()) * 0.5f * Synth.Decay(t, 0.003f)
                + Synth.Sine(900 * t) * 0.4f * Synth.Decay(t, 0.02f);
            buffer.Add(i, v);
        }
        buffer.FadeEdges(0.0005f, 0.01f);
        buffer.Normalize(0.8f);
        return buffer.ToClip("click");
    }

    /// <summary>
    /// The bus engine's idle hum, one second that loops without a seam. Play it faster for a higher engine
    /// speed. Its tones are whole hertz, so they repeat exactly; its noise is blended across the loop point.
    /// </summary>
    public static AudioClipData EngineHum()
    {
        int loop = (int)(LoopSeconds * Rate);
        var longer = new float[loop + Rate / 5];
        var random = new AssetRandom(23);
        var rumble = Biquad.LowPass(Rate, 260, 0.9f);
        var tone = Biquad.LowPass(Rate, 1100, 0.7f);
        for (int i = 0; i < longer.Length; i++)
        {
            float t = i / (float)Rate;
            float firing = 0.62f + 0.38f * Synth.Sine(15 * t); // the cylinders' beat
            float v = Synth.Sine(45 * t) + 0.55f * Synth.Sine(90 * t + 0.3) + 0.35f * Synth.Saw(135 * t) + 0.18f * Synth.Square(180 * t);
            float noise = rumble.Process(random.NextSigned()) * 2.2f;
            longer[i] = tone.Process(v * firing) + noise * (0.5f + 0.5f * firing);
        }
        var buffer = new SampleBuffer(loop, true, Rate);
        SampleBuffer.CrossfadeLoop(longer, loop).CopyTo(buffer.Samples, 0);
        buffer.Normalize(0.7f);
        return buffer.ToClip("engine");
    }

    /// <summary>The helicopter: blade slaps twelve times a second over a turbine whine, one looping second.</summary>
    public static AudioClipData HelicopterRotor()
    {
        int loop = (int)(LoopSeconds * Rate);
        var random = new AssetRandom(31);
        var buffer = new SampleBuffer(loop, true, Rate);
        // Blade slaps go in as events, so the wrap-around buffer joins them seamlessly.
        var slap = Biquad.LowPass(Rate, 900, 1.2f);
        const int blades = 12;
        for (int b = 0; b < blades; b++)
        {
            int start = b * loop / blades;
            int length = (int)(0.07f * Rate);
            for (int i = 0; i < length; i++)
            {
                float t = i / (float)Rate;
                float v = slap.Process(random.NextSigned()) * 2.4f * Synth.Decay(t, 0.018f) + Synth.Sine(70 * t) * Synth.Decay(t, 0.025f);
                buffer.Add(start + i, v * (b % 2 == 0 ? 1f : 0.8f));
            }
        }
        var longer = new float[loop + Rate / 5];
        var wind = Biquad.BandPass(Rate, 500, 0.6f);
        for (int i = 0; i < longer.Length; i++)
        {
            float t = i / (float)Rate;
            longer[i] = wind.Process(random.NextSigned()) * 0.35f + Synth.Sine(1900 * t) * 0.05f + Synth.Sine(3800 * t) * 0.02f;
        }
        var bed = SampleBuffer.CrossfadeLoop(longer, loop);
        for (int i = 0; i < loop; i++)
            buffer.Samples[i] += bed[i];
        buffer.Normalize(0.75f);
        return buffer.ToClip("helicopter");
    }

    /// <summary>Level complete: a brass fanfare rising to a held major chord, with a cymbal.</summary>
    public static AudioClipData LevelComplete()
    {
        var buffer = new SampleBuffer(2.6f);
        var band = new Instruments(buffer, new AssetRandom(41));
        (double At, float Note, float Length)[] run = [(0, 67, 0.13f), (0.14, 72, 0.13f), (0.28, 76, 0.13f), (0.42, 79, 0.34f), (0.8, 76, 0.13f)];
        foreach (var (at, note, length) in run)
        {
            band.Brass(at, note, length, 0.8f);
            band.Bell(at, note + 12, 0.4f, 0.12f);
        }
        foreach (float note in (ReadOnlySpan<float>)[60, 64, 67, 72, 79])
            band.Brass(0.96, note, 1.1f, note == 79 ? 0.8f : 0.45f);
        band.Kick(0, 0.6f);
        band.Kick(0.96, 0.8f);
        band.Cymbal(0.96, 0.35f, 1.5f);
        buffer.Saturate(0.9f);
        buffer.FadeEdges(0.002f, 0.3f);
        buffer.Normalize(0.85f);
        return buffer.ToClip("complete");
    }

    /// <summary>Level failed: four falling brass notes, the last one wobbling and sagging.</summary>
    public static AudioClipData LevelFail()
    {
        var buffer = new SampleBuffer(2.0f);
        var band = new Instruments(buffer, new AssetRandom(43));
        band.Brass(0.0, 67, 0.28f, 0.8f);
        band.Brass(0.33, 66, 0.28f, 0.8f);
        band.Brass(0.66, 65, 0.28f, 0.8f);
        band.Brass(1.0, 64, 0.75f, 0.85f, bend: -0.06f);
        band.Bass(1.0, 40, 0.7f, 0.4f);
        buffer.FadeEdges(0.002f, 0.2f);
        buffer.Normalize(0.85f);
        return buffer.ToClip("fail");
    }

    /// <summary>The splash screen: bells rising through a major chord over a soft pad.</summary>
    public static AudioClipData SplashChime()
    {
        var buffer = new SampleBuffer(2.8f);
        var band = new Instruments(buffer, new AssetRandom(47));
        ReadOnlySpan<float> notes = [72, 76, 79, 84, 88];
        for (int i = 0; i < notes.Length; i++)
            band.Bell(i * 0.14, notes[i], 1.9f, 0.6f - i * 0.05f);
        foreach (float note in (ReadOnlySpan<float>)[60, 64, 67])
            band.Pad(0, note, 1.6f, 0.35f, 1600);
        buffer.FadeEdges(0.002f, 0.4f);
        buffer.Normalize(0.8f);
        return buffer.ToClip("splash");
    }

    /// <summary>The nitro boost: rushing air that sweeps up and away, over a low rumble.</summary>
    public static AudioClipData NitroWhoosh()
    {
        var buffer = new SampleBuffer(1.3f);
        var random = new AssetRandom(53);
        var sweep = Biquad.BandPass(Rate, 400, 1.4f);
        var rumble = Biquad.LowPass(Rate, 120);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 32 == 0)
                sweep.Tune(300 + 3500 * MathF.Sin(MathF.PI * MathF.Min(1, t / 1.1f)) * MathF.Min(1, t / 0.3f), 1.4f);
            float envelope = Synth.Rise(t, 0.12f) * Synth.Decay(MathF.Max(0, t - 0.3f), 0.35f);
            float v = sweep.Process(random.NextSigned()) * 3f + rumble.Process(random.NextSigned()) * 3f * Synth.Decay(t, 0.5f);
            buffer.Add(i, v * envelope);
        }
        buffer.FadeEdges(0.002f, 0.1f);
        buffer.Normalize(0.85f);
        return buffer.ToClip("nitro");
    }

    /// <summary>The doors' chime for boarding: ding, then dong a third below.</summary>
    public static AudioClipData DoorChime()
    {
        var buffer = new SampleBuffer(1.5f);
        var band = new Instruments(buffer, new AssetRandom(59));
        band.Bell(0, 76, 1.0f, 0.8f);
        band.Bell(0.38, 72, 1.1f, 0.8f);
        buffer.FadeEdges(0.001f, 0.15f);
        buffer.Normalize(0.8f);
        return buffer.ToClip("door");
    }

    /// <summary>The doors themselves: a pneumatic hiss ending in a soft thud.</summary>
    public static AudioClipData DoorHiss()
    {
        var buffer = new SampleBuffer(0.9f);
        var random = new AssetRandom(61);
        var hiss = Biquad.HighPass(Rate, 2500, 0.7f);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float v = hiss.Process(random.NextSigned()) * Synth.Rise(t, 0.01f) * Synth.Decay(t, 0.22f);
            v += Synth.Sine(90 * t) * Synth.Decay(t - 0.55f, 0.05f) * (t > 0.55f ? 0.8f : 0);
            buffer.Add(i, v);
        }
        buffer.FadeEdges(0.001f, 0.05f);
        buffer.Normalize(0.75f);
        return buffer.ToClip("doors");
    }

    /// <summary>A coin picked up: two quick bright notes, the second ringing.</summary>
    public static AudioClipData CoinPickup()
    {
        var buffer = new SampleBuffer(0.45f);
        var filter = Biquad.LowPass(Rate, 6000);
        float first = Synth.NoteFrequency(83), second = Synth.NoteFrequency(88);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float v = t < 0.07f
                ? Synth.Square(first * t) * 0.6f + Synth.Sine(first * t) * 0.4f
                : (Synth.Square(second * t) * 0.5f + Synth.Sine(second * t) * 0.5f) * Synth.Decay(t - 0.07f, 0.12f);
            buffer.Add(i, filter.Process(v));
        }
        buffer.FadeEdges(0.001f, 0.03f);
        buffer.Normalize(0.7f);
        return buffer.ToClip("coin");
    }

    /// <summary>A car's horn: a short, slightly nasal two-tone beep.</summary>
    public static AudioClipData CarHorn()
    {
        var buffer = new SampleBuffer(0.4f);
        var tone = Biquad.LowPass(Rate, 2400, 0.8f);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float v = Synth.Square(415 * t) * 0.5f + Synth.Square(523 * t) * 0.4f + Synth.Saw(830 * t) * 0.15f;
            buffer.Add(i, tone.Process(v) * Synth.Rise(t, 0.01f));
        }
        buffer.FadeEdges(0.002f, 0.06f);
        buffer.Normalize(0.7f);
        return buffer.ToClip("horn");
    }

    /// <summary>A crash: a deep thump, a burst of crunch and a metallic clank.</summary>
    public static AudioClipData CrashThud()
    {
        var buffer = new SampleBuffer(0.9f);
        var random = new AssetRandom(67);
        var crunch = Biquad.LowPass(Rate, 1400, 0.8f);
        double phase = 0;
        ReadOnlySpan<float> clank = [410f, 1130f, 1790f, 2630f];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (32 + 60 * Synth.Decay(t, 0.05f)) / Rate;
            float v = Synth.Sine(phase) * 1.2f * Synth.Decay(t, 0.16f);
            v += crunch.Process(random.NextSigned()) * 2.2f * Synth.Decay(t, 0.07f);
            for (int k = 0; k < clank.Length; k++)
                v += Synth.Sine(clank[k] * t) * 0.12f * Synth.Decay(t, 0.18f / (k + 1));
            buffer.Add(i, v);
        }
        buffer.Saturate(1.2f);
        buffer.FadeEdges(0.0005f, 0.1f);
        buffer.Normalize(0.9f);
        return buffer.ToClip("crash");
    }
}
