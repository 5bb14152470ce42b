/*
 * Builds a complete PNG in memory from a pixel callback. Rgba lays out the raw rows, compresses
 * them, and writes the signature followed by the chunks in the order the format requires. Chunk
 * frames each one, using Crc for the checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Sideways.Services.Tests;

/// <summary>Writes small RGBA PNG files (filter 0) for the decoder and the picture fetches.</summary>
internal static class PngWriter
{
    public static byte[] Rgba(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Every row starts with its filter byte, so a 3 by 2 picture has 2 * (1 + 3 * 4) = 26
            // raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so this must finish before
        // compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 is RGBA; the three bytes left at zero select the standard
        // compression and filter methods and no interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        // The length counts the body alone, whereas the checksum covers type and body.
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typeBytes, body));
        s.Write(len);
    }

    private static uint Crc(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFF;
        // Carrying c across both arrays gives the CRC-32 of type and body joined, without copying
        // them together.
        foreach (var bytes in new[] { a, b })
            foreach (byte x in bytes)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
