/*
 * Walks a span from front to back, with Position as its only changing state. Reads check that
 * enough bytes remain and then move Position past them, so calls must follow the order of the
 * writes. Pass it by ref, as CarFrameCodec.Read takes it, because a copy would advance on its own.
 */
using System.Buffers.Binary;
using System.Text;

namespace Sideways.Vehicles.Recording;

/// <summary>Reads what <see cref="RecordingBuffer"/> wrote; running past the end or an overlong value throws <see cref="RecordingFormatException"/>.</summary>
public ref struct RecordingCursor(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> _bytes = bytes;
    public int Position { get; private set; }
    public readonly int Remaining => _bytes.Length - Position;

    public byte ReadByte()
    {
        if (Remaining < 1) throw Short();
        return _bytes[Position++];
    }

    public ulong ReadUInt()
    {
        ulong value = 0;
        // Shifts 0, 7, … 63 allow ten bytes, enough for 64 bits at seven a byte.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            value |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80) return value;
        }
        throw new RecordingFormatException("a number runs on past ten bytes");
    }

    public long ReadInt()
    {
        ulong raw = ReadUInt();
        // Undoes the zigzag: raw 3 gives 1 ^ −1 = −2.
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>An unsigned varint that must not exceed <paramref name="max"/> (counts and lengths).</summary>
    public int ReadCount(int max, string what)
    {
        ulong value = ReadUInt();
        // Compared while still unsigned, so a huge value cannot turn into a negative int first.
        if (value > (ulong)max) throw new RecordingFormatException($"{what} is {value}, more than {max}");
        return (int)value;
    }

    public float ReadFloat()
    {
        if (Remaining < 4) throw Short();
        float v = BinaryPrimitives.ReadSingleLittleEndian(_bytes[Position..]);
        Position += 4;
        return v;
    }

    public uint ReadUInt32()
    {
        if (Remaining < 4) throw Short();
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_bytes[Position..]);
        Position += 4;
        return v;
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters; a longer text throws before anything is
    /// sliced.
    /// </summary>
    public string ReadText(int maxBytes = 256)
    {
        int count = ReadCount(maxBytes, "a text's length");
        if (Remaining < count) throw Short();
        string text = Encoding.UTF8.GetString(_bytes.Slice(Position, count));
        Position += count;
        return text;
    }

    private static RecordingFormatException Short() => new("the data ends in the middle of a value");
}
