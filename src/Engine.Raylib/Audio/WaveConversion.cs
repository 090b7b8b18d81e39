namespace CityBus.Engine.Raylib;

/// <summary>Turns synthesised samples into the 16-bit PCM the sound device plays.</summary>
public static class WaveConversion
{
    /// <summary>−1..1 floats to 16-bit integers, clipping anything louder and silencing what is not a number.</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        if (pcm.Length < samples.Length)
            throw new ArgumentException("the PCM buffer is shorter than the samples", nameof(pcm));
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s))
                s = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
    }
}
