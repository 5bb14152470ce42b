using System.Buffers.Binary;
using System.IO.Hashing;

namespace Sideways.Vehicles.Recording;

/// <summary>
/// The container of a recording on disk: a four-letter mark, the container version, then chunks that are each written
/// whole and carry their own check. A chunk is [length][length, inverted][kind][payload][CRC-32 of kind and payload],
/// so a run killed half way through a write leaves a tail that reads as torn and is dropped, while a flipped bit
/// anywhere in a chunk that is all there reads as damage.
/// </summary>
public static class ChunkedRecording
{
    public const ushort ContainerVersion = 1;
    public const int PreambleBytes = 6;
    public const int ChunkOverheadBytes = 13;
    /// <summary>No chunk is larger: a length beyond it can only be damage.</summary>
    public const int MaxChunkBytes = 1 << 20;

    public static void WritePreamble(Stream stream, ReadOnlySpan<byte> mark)
    {
        if (mark.Length != 4) throw new ArgumentException("a recording's mark is four bytes", nameof(mark));
        Span<byte> head = stackalloc byte[PreambleBytes];
        mark.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], ContainerVersion);
        stream.Write(head);
    }

    /// <summary>Writes one chunk in a single write, so the operating system gets it whole or not at all.</summary>
    public static void WriteChunk(Stream stream, byte kind, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxChunkBytes) throw new ArgumentException($"a chunk of {payload.Length} bytes is over {MaxChunkBytes}", nameof(payload));
        var bytes = new byte[ChunkOverheadBytes + payload.Length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], ~(uint)payload.Length);
        span[8] = kind;
        payload.CopyTo(span[9..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(9 + payload.Length)..], Crc32.HashToUInt32(span.Slice(8, 1 + payload.Length)));
        stream.Write(bytes);
    }

    /// <summary>What a file holds: its chunks in order, and how many bytes of a torn last chunk were dropped.</summary>
    public sealed record Contents(IReadOnlyList<RecordingChunk> Chunks, int TornBytes);

    /// <summary>
    /// Reads a whole file. Another mark, a newer container or a damaged chunk throw <see cref="RecordingFormatException"/>
    /// saying which; a last chunk cut short is dropped and counted.
    /// </summary>
    public static Contents Read(ReadOnlyMemory<byte> file, ReadOnlySpan<byte> mark, string what)
    {
        var span = file.Span;
        if (span.Length < PreambleBytes || !span[..4].SequenceEqual(mark))
            throw new RecordingFormatException($"this is not a {what} file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != ContainerVersion)
            throw new RecordingFormatException($"this {what} file uses container version {version}; this game reads version {ContainerVersion}");
        var chunks = new List<RecordingChunk>();
        int at = PreambleBytes;
        while (at < span.Length)
        {
            int left = span.Length - at;
            if (left < 9) return new Contents(chunks, left);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            uint inverted = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            if (length != ~inverted || length > MaxChunkBytes)
                throw new RecordingFormatException($"the {what} file is damaged at byte {at} (chunk {chunks.Count + 1} has a broken length)");
            int total = ChunkOverheadBytes + (int)length;
            if (left < total) return new Contents(chunks, left);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 9 + (int)length)..]);
            if (crc != Crc32.HashToUInt32(span.Slice(at + 8, 1 + (int)length)))
                throw new RecordingFormatException($"the {what} file is damaged at byte {at} (chunk {chunks.Count + 1} fails its check)");
            chunks.Add(new RecordingChunk(span[at + 8], file.Slice(at + 9, (int)length)));
            at += total;
        }
        return new Contents(chunks, 0);
    }
}
