namespace CityBus.Engine.Assets.Sounds;

using System.Buffers.Binary;

/// <summary>Writes a clip as a RIFF/WAVE file: 16-bit PCM, one channel.</summary>
public static class WavWriter
{
    internal const int HeaderSize = 44;

    public static byte[] Encode(AudioClipData clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var span = bytes.AsSpan();
        WriteHeader(span, clip.SampleRate, dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + i * 2)..], ToPcm16(samples[i]));
        return bytes;
    }

    /// <summary>The 44-byte header of a mono 16-bit file holding this many bytes of samples.</summary>
    internal static void WriteHeader(Span<byte> header, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16); // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2); // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16); // bits per sample
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
    }

    /// <summary>A sample in −1..1 as a 16-bit integer, louder ones clipped and what is not a number silenced.</summary>
    internal static short ToPcm16(float sample)
    {
        float s = float.IsFinite(sample) ? Math.Clamp(sample, -1f, 1f) : 0f;
        return (short)MathF.Round(s * short.MaxValue);
    }
}
