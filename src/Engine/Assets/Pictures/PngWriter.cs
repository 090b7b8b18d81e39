/*
 * Builds a complete PNG in memory: the signature, an IHDR chunk with size and format, one IDAT
 * chunk holding all rows compressed, and an empty IEND, in that required order. Encode prepares
 * each chunk's data, and WriteChunk frames it with a length and a checksum from Crc32.
 */
namespace CityBus.Engine.Assets.Pictures;

using System.Buffers.Binary;
using System.IO.Compression;

/// <summary>Encodes a picture as a PNG file (8-bit RGBA, no filtering), for saving or for checking a recipe by eye.</summary>
public static class PngWriter
{
    public static byte[] Encode(ImageData image)
    {
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);

        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so raw is read only
            // after this block; leaveOpen keeps raw usable.
            using (var zlib = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = image.Width * 4;
                for (int y = 0; y < image.Height; y++)
                {
                    zlib.WriteByte(0); // filter: none
                    zlib.Write(image.Pixels, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts data alone, but the checksum covers type and data, so one running value
    /// passes through both Crc32 calls and is inverted at the end.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
