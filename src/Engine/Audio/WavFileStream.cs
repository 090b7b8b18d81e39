namespace CityBus.Engine.Audio;

using System.Buffers.Binary;
using CityBus.Engine.Assets.Sounds;

/// <summary>
/// A RIFF/WAVE file written as it goes: 16-bit PCM, one channel. The header's sizes are brought up to date about
/// once a second and when it closes, so a run that ends abruptly still leaves a file players can open.
/// </summary>
public sealed class WavFileStream : IDisposable
{
    readonly FileStream file;
    readonly byte[] buffer = new byte[8192];
    long dataBytes;
    long headerWrittenAt;

    public WavFileStream(string path, int sampleRate)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        SampleRate = sampleRate;
        string full = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        FilePath = full;
        WriteHeader();
    }

    public string FilePath { get; }

    public int SampleRate { get; }

    /// <summary>Samples written so far.</summary>
    public long SampleCount => dataBytes / 2;

    /// <summary>Appends samples in −1..1, clipping louder ones and silencing what is not a number.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int count = Math.Min(samples.Length, buffer.Length / 2);
            for (int i = 0; i < count; i++)
                BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), WavWriter.ToPcm16(samples[i]));
            file.Write(buffer, 0, count * 2);
            dataBytes += count * 2;
            samples = samples[count..];
        }
        if (dataBytes - headerWrittenAt >= SampleRate * 2L)
            Flush();
    }

    /// <summary>Brings the header's sizes up to date and pushes everything to the disk.</summary>
    public void Flush()
    {
        long end = file.Position;
        file.Position = 0;
        WriteHeader();
        file.Position = end;
        file.Flush();
        headerWrittenAt = dataBytes;
    }

    void WriteHeader()
    {
        Span<byte> header = stackalloc byte[WavWriter.HeaderSize];
        WavWriter.WriteHeader(header, SampleRate, (int)Math.Min(dataBytes, int.MaxValue - 36));
        file.Write(header);
    }

    public void Dispose()
    {
        Flush();
        file.Dispose();
    }
}
