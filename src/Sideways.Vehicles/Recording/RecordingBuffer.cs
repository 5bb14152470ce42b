/*
 * Values are appended to one array, with Length serving as both the count of bytes written and the
 * next write position. The writers make room through Ensure before they store, then move Length
 * on. No type tags go in, so RecordingCursor must ask for the same kinds in the same order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Sideways.Vehicles.Recording;

/// <summary>A growable byte buffer for recordings: unsigned and zigzag varints, raw floats and short texts.</summary>
public sealed class RecordingBuffer
{
    private byte[] _bytes;
    public int Length { get; private set; }

    public RecordingBuffer(int capacity = 256) => _bytes = new byte[Math.Max(capacity, 16)];

    /// <summary>
    /// A view of the current array: use it before the next write, which may move to a new array or,
    /// after Clear, overwrite these bytes.
    /// </summary>
    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);
    public void Clear() => Length = 0;

    public void WriteByte(byte value)
    {
        Ensure(1);
        _bytes[Length++] = value;
    }

    public void WriteUInt(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            // Low seven bits go first, and the high bit says more follow: 300 becomes AC 02.
            _bytes[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _bytes[Length++] = (byte)value;
    }

    /// <summary>Small values of either sign take one byte: 0, −1, 1, −2, … map to 0, 1, 2, 3, ….</summary>
    public void WriteInt(long value) => WriteUInt((ulong)((value << 1) ^ (value >> 63)));

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(Length), value);
        Length += 4;
    }

    public void WriteUInt32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(Length), value);
        Length += 4;
    }

    public void WriteText(string value)
    {
        // The prefix counts UTF-8 bytes, not characters, because the reader slices by bytes.
        int count = Encoding.UTF8.GetByteCount(value);
        WriteUInt((ulong)count);
        Ensure(count);
        Length += Encoding.UTF8.GetBytes(value, _bytes.AsSpan(Length));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(Length));
        Length += bytes.Length;
    }

    private void Ensure(int more)
    {
        if (Length + more <= _bytes.Length) return;
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + more));
    }
}
