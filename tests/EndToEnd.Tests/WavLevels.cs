/*
 * Turns a recording into samples between -1 and 1 and measures stretches of it given in seconds.
 * Callers load the file once with ReadWav and pass the array to the measures, which cut out their
 * stretch through Window; DominantFrequency is built on ToneLevel.
 */
namespace CityBus.EndToEnd.Tests;

using System.Buffers.Binary;
using CityBus.Engine.Audio;

/// <summary>Reads a recording of the game's sound and measures it: loudness, one frequency, the strongest low note.</summary>
internal static class WavLevels
{
    public static float[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(AudioRecorder.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // The layout is a fixed 44-byte header with the rate at byte 24 and the data length at
        // byte 40. The next check fails if anything follows the samples.
        int data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, data);
        var samples = new float[data / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2)) / 32767f;
        return samples;
    }

    static Span<float> Window(float[] sound, double start, double seconds)
    {
        // A start below zero moves to the beginning and a stretch past the end is cut short; an
        // empty one fails the test.
        int from = Math.Max(0, (int)(start * AudioRecorder.SampleRate));
        int count = Math.Min(sound.Length - from, (int)(seconds * AudioRecorder.SampleRate));
        Assert.True(count > 0, $"the recording ends before {start:0.00} s");
        return sound.AsSpan(from, count);
    }

    public static double Rms(float[] sound, double start, double seconds)
    {
        var w = Window(sound, start, seconds);
        double sum = 0;
        foreach (float s in w)
            sum += s * s;
        return Math.Sqrt(sum / w.Length);
    }

    /// <summary>The size of one frequency in the window (a single bin of a Fourier transform, normalised).</summary>
    public static double ToneLevel(float[] sound, double start, double seconds, double hertz)
    {
        var w = Window(sound, start, seconds);
        double re = 0, im = 0, step = 2 * Math.PI * hertz / AudioRecorder.SampleRate;
        for (int i = 0; i < w.Length; i++)
        {
            re += w[i] * Math.Cos(step * i);
            im += w[i] * Math.Sin(step * i);
        }
        // The factor 2 makes a steady sine of amplitude 0.1 measure about 0.1, whatever the
        // window's length.
        return 2 * Math.Sqrt(re * re + im * im) / w.Length;
    }

    /// <summary>The strongest whole frequency between 30 and 200 Hz, where the engine's note lies.</summary>
    public static double DominantFrequency(float[] sound, double start, double seconds)
    {
        // Starting at -1 lets even silence give an answer, 30 Hz; on a tie the lower frequency
        // stays.
        double best = 0, bestLevel = -1;
        for (int hz = 30; hz <= 200; hz++)
        {
            double level = ToneLevel(sound, start, seconds, hz);
            if (level > bestLevel)
                (best, bestLevel) = (hz, level);
        }
        return best;
    }
}
