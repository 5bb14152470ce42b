/*
 * Checks the chunked container: chunks come back in order, a file cut inside its last chunk loses
 * only that chunk, and a flipped bit raises RecordingFormatException. The tests share one
 * three-chunk file, Whole, and either shorten a view of it or damage a copy.
 */
using Sideways.Vehicles.Recording;

namespace Sideways.Vehicles.Tests.Recording;

public class ChunkedRecordingTests
{
    private static readonly byte[] Mark = "TEST"u8.ToArray();

    private static byte[] File(params byte[][] payloads)
    {
        using var s = new MemoryStream();
        ChunkedRecording.WritePreamble(s, Mark);
        for (int i = 0; i < payloads.Length; i++) ChunkedRecording.WriteChunk(s, (byte)(i + 1), payloads[i]);
        return s.ToArray();
    }

    /// <summary>
    /// Static fields initialise in the order they are written, so this must stay below Mark, which
    /// File uses.
    /// </summary>
    private static readonly byte[] Whole = File([1, 2, 3], new byte[300], [9]);

    [Fact]
    public void Chunks_read_back_in_order_with_their_kinds()
    {
        var contents = ChunkedRecording.Read(Whole, Mark, "test");
        Assert.Equal([1, 2, 3], contents.Chunks.Select(c => (int)c.Kind));
        Assert.Equal([1, 2, 3], contents.Chunks[0].Payload.ToArray());
        Assert.Equal(300, contents.Chunks[1].Payload.Length);
        Assert.Equal(0, contents.TornBytes);
    }

    public static TheoryData<string, int> CutsInTheLastChunk => new()
    {
        { "inside its length", 3 },
        { "inside its payload", ChunkedRecording.ChunkOverheadBytes - 2 },
        { "inside its check", 2 },
    };

    [Theory]
    [MemberData(nameof(CutsInTheLastChunk))]
    public void A_last_chunk_cut_short_is_dropped_and_counted(string where, int keptOfLast)
    {
        // The last payload is the single byte 9, hence overhead plus one. The cut keeps two whole
        // chunks and keptOfLast bytes, which is why TornBytes must equal that number.
        int lastChunk = ChunkedRecording.ChunkOverheadBytes + 1;
        int cut = Whole.Length - lastChunk + keptOfLast;
        var contents = ChunkedRecording.Read(Whole.AsMemory(0, cut), Mark, "test");
        Assert.True(contents.Chunks.Count == 2, where);
        Assert.Equal(keptOfLast, contents.TornBytes);
    }

    /// <summary>
    /// Offsets count from the start of the file, and a negative one from its end. A damaged length
    /// must be reported as broken, not mistaken for a chunk that runs past the end.
    /// </summary>
    public static TheoryData<string, int, string> Damage => new()
    {
        { "the mark", 0, "not a test file" },
        { "the container version", 4, "container version" },
        { "a chunk's length", ChunkedRecording.PreambleBytes + 1, "broken length" },
        { "a chunk's kind", ChunkedRecording.PreambleBytes + 8, "fails its check" },
        { "a chunk's payload", ChunkedRecording.PreambleBytes + 10, "fails its check" },
        { "the last chunk's check", -1, "fails its check" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_flipped_bit_anywhere_in_a_whole_chunk_is_damage_not_a_torn_tail(string where, int at, string said)
    {
        // Whole is shared by the tests, so the bit is flipped in a clone.
        var bytes = (byte[])Whole.Clone();
        bytes[at < 0 ? bytes.Length + at : at] ^= 0x04;
        var e = Assert.Throws<RecordingFormatException>(() => ChunkedRecording.Read(bytes, Mark, "test"));
        Assert.True(e.Message.Contains(said, StringComparison.Ordinal), $"{where}: {e.Message}");
    }
}
