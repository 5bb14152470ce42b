/*
 * Decodes one message from a window of a caller's byte array by moving a cursor forward through
 * Take, which checks the bounds for the typed reads. Fixed-size numbers are little-endian, counts
 * are varints, and a typed value starts with a WireType tag that ReadValue switches on, recursing
 * through ReadValueList and ReadTable. SkipValueList walks typed values without building them, so
 * a new WireType needs a case in both switches. Fields carry no names, so reads must follow the
 * order of the writes. The cursor is unsynchronized shared state, and Reset reuses the instance
 * for another message.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Sideways.Net.Protocol;

/// <summary>
/// Strict reader over one message: every read is bounds-checked and throws <see cref="WireFormatException"/>
/// on truncated or malformed input, so a handler can reject the whole message in one catch.
/// </summary>
public sealed class WireReader
{
    /// <summary>Longest text accepted in one value, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 4096;
    /// <summary>Deepest nesting of arrays and tables.</summary>
    public const int MaxDepth = 4;

    /// <summary>
    /// The second argument makes invalid bytes throw; Encoding.UTF8 would quietly replace them with
    /// U+FFFD.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private byte[] _data = [];
    /// <summary>
    /// Indexes into _data, not into the window, with _start &lt;= _position &lt;= _end.
    /// </summary>
    private int _start;
    private int _position;
    private int _end;

    public WireReader() { }
    public WireReader(byte[] data) => Reset(data, 0, data.Length);
    public WireReader(byte[] data, int offset, int length) => Reset(data, offset, length);

    /// <summary>
    /// Keeps a reference to the array instead of copying it, so its content must not change while
    /// it is being read. With offset 4 and length 10, Position starts at 0, AbsolutePosition at 4
    /// and Remaining at 10.
    /// </summary>
    public WireReader Reset(byte[] data, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        _data = data;
        _start = _position = offset;
        _end = offset + length;
        return this;
    }

    public int Position => _position - _start;
    public int Remaining => _end - _position;
    public bool AtEnd => _position == _end;
    /// <summary>The bytes from the current position to the end (no copy).</summary>
    public ReadOnlySpan<byte> RemainingSpan => _data.AsSpan(_position, Remaining);
    public byte[] Data => _data;
    public int AbsolutePosition => _position;

    /// <summary>
    /// No read method calls this, so trailing bytes go unnoticed unless the caller ends with it.
    /// </summary>
    public void EnsureEnd()
    {
        if (!AtEnd) throw new WireFormatException($"{Remaining} unexpected trailing bytes");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining avoids adding count to the position, which could overflow for a
        // huge count. A refused read leaves the cursor where it was.
        if (count < 0 || count > Remaining) throw new WireFormatException($"message truncated: needed {count} bytes, {Remaining} left");
        var span = _data.AsSpan(_position, count);
        _position += count;
        return span;
    }

    /// <summary>
    /// The cast accepts any byte, so a number without a named MessageKind comes through and is left
    /// to the caller.
    /// </summary>
    public MessageKind ReadKind() => (MessageKind)ReadByte();
    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new WireFormatException($"invalid boolean byte {b}"),
    };

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>
    /// Seven bits per byte, lowest group first, with the high bit set while more follow. The bytes
    /// AC 02 give 0x2C + (2 &lt;&lt; 7) = 44 + 256 = 300.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            // Four bytes supply 28 bits, so the fifth has room for four more. The test also
            // refuses a continuation bit there, which ends every varint by its fifth byte.
            if (shift == 28 && b > 0x0F) throw new WireFormatException("varint overflows 32 bits");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new WireFormatException("varint too long");
    }

    /// <summary>A count or id no larger than <paramref name="max"/>.</summary>
    public int ReadCount(int max = int.MaxValue)
    {
        var value = ReadVarUInt();
        // Compared as unsigned, so a value above int.MaxValue is refused before the cast could
        // turn it negative. max itself must not be negative.
        if (value > (uint)max) throw new WireFormatException($"count {value} exceeds {max}");
        return (int)value;
    }

    /// <summary>A count of elements each at least <paramref name="minElementBytes"/> long, checked against what is left.</summary>
    private int ReadElementCount(int minElementBytes)
    {
        var count = ReadCount();
        // Runs before the caller allocates, so a short message claiming a million elements fails
        // here instead of reserving memory. The product is a long because 1,073,741,824 * 4 would
        // wrap to 0 in an int.
        if ((long)count * minElementBytes > Remaining) throw new WireFormatException($"array of {count} elements cannot fit in {Remaining} bytes");
        return count;
    }

    public string ReadString(int maxBytes = MaxStringBytes)
    {
        // The prefix and the limit count UTF-8 bytes, not characters.
        var count = ReadCount(maxBytes);
        var bytes = Take(count);
        // Decoder failures are translated so that callers see the same exception type as for
        // truncated input.
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new WireFormatException("text is not valid UTF-8"); }
    }

    /// <summary>
    /// C# evaluates arguments left to right, which is what reads X, Y and Z in wire order.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public object? ReadValue() => ReadValue(0);

    /// <summary>
    /// depth is the number of arrays and tables already entered on the way to this value.
    /// </summary>
    private object? ReadValue(int depth)
    {
        var tag = (WireType)ReadByte();
        switch (tag)
        {
            case WireType.Null: return null;
            case WireType.False: return false;
            case WireType.True: return true;
            case WireType.Byte: return ReadByte();
            case WireType.Short: return ReadShort();
            case WireType.Int: return ReadInt();
            case WireType.Long: return ReadLong();
            case WireType.Float: return ReadFloat();
            case WireType.Double: return ReadDouble();
            case WireType.String: return ReadString();
            case WireType.Vector2: return new Vector2(ReadFloat(), ReadFloat());
            case WireType.Vector3: return ReadVector3();
            case WireType.Quaternion: return ReadQuaternion();
            // Copied, so the value stays valid when the message buffer is reused.
            case WireType.ByteArray: return Take(ReadElementCount(1)).ToArray();
            case WireType.IntArray:
            {
                var a = new int[ReadElementCount(4)];
                for (var i = 0; i < a.Length; i++) a[i] = ReadInt();
                return a;
            }
            case WireType.FloatArray:
            {
                var a = new float[ReadElementCount(4)];
                for (var i = 0; i < a.Length; i++) a[i] = ReadFloat();
                return a;
            }
            case WireType.StringArray:
            {
                // Even an empty string occupies one byte, its length prefix, hence a minimum of 1.
                var a = new string[ReadElementCount(1)];
                for (var i = 0; i < a.Length; i++) a[i] = ReadString();
                return a;
            }
            case WireType.ObjectArray:
                // Checked before descending, which bounds the recursion that input can cause.
                CheckDepth(depth);
                return ReadValueList(depth + 1);
            case WireType.Table:
                CheckDepth(depth);
                return ReadTable(depth + 1);
            default:
                throw new WireFormatException($"unknown value type {(byte)tag}");
        }
    }

    private static void CheckDepth(int depth)
    {
        // Depths 0 to 3 may open a container, so through ReadValue a fifth nested level throws. A
        // list or table read directly by the public methods is not counted itself, which leaves
        // four levels beneath it.
        if (depth >= MaxDepth) throw new WireFormatException($"values nested deeper than {MaxDepth}");
    }

    public object?[] ReadValueList() => ReadValueList(0);

    private object?[] ReadValueList(int depth)
    {
        // The smallest element is a lone tag such as Null or True, one byte.
        var values = new object?[ReadElementCount(1)];
        for (var i = 0; i < values.Length; i++) values[i] = ReadValue(depth);
        return values;
    }

    public PropertyTable ReadTable() => ReadTable(0);

    private PropertyTable ReadTable(int depth)
    {
        // The smallest entry is two bytes: the length prefix of an empty key and a value that is
        // only a tag.
        var count = ReadElementCount(2);
        var table = new PropertyTable();
        for (var i = 0; i < count; i++)
        {
            var key = ReadString();
            if (!table.TryAdd(key, ReadValue(depth))) throw new WireFormatException($"duplicate key '{key}'");
        }
        return table;
    }

    /// <summary>
    /// Elements are bare strings without tags, unlike those of ReadValueList.
    /// </summary>
    public string[] ReadStringList()
    {
        var values = new string[ReadElementCount(1)];
        for (var i = 0; i < values.Length; i++) values[i] = ReadString();
        return values;
    }

    /// <summary>Validates a list of typed values without keeping them (the relay forwards streams as bytes).</summary>
    public int SkipValueList()
    {
        var count = ReadElementCount(1);
        // Starts at depth 0 like ReadValueList, so both apply the same nesting limit.
        for (var i = 0; i < count; i++) SkipValue(0);
        return count;
    }

    private void SkipValue(int depth)
    {
        var tag = (WireType)ReadByte();
        switch (tag)
        {
            case WireType.Null or WireType.False or WireType.True: return;
            case WireType.Byte: Take(1); return;
            case WireType.Short: Take(2); return;
            case WireType.Int or WireType.Float: Take(4); return;
            case WireType.Long or WireType.Double or WireType.Vector2: Take(8); return;
            case WireType.Vector3: Take(12); return;
            case WireType.Quaternion: Take(16); return;
            // Decoded and discarded rather than stepped over, so overlong text and invalid UTF-8
            // are still refused.
            case WireType.String: ReadString(); return;
            case WireType.ByteArray: Take(ReadElementCount(1)); return;
            // The multiplication cannot overflow, because ReadElementCount has just shown that the
            // product fits in Remaining.
            case WireType.IntArray or WireType.FloatArray: Take(ReadElementCount(4) * 4); return;
            case WireType.StringArray:
            {
                var n = ReadElementCount(1);
                for (var i = 0; i < n; i++) ReadString();
                return;
            }
            case WireType.ObjectArray:
            {
                CheckDepth(depth);
                var n = ReadElementCount(1);
                for (var i = 0; i < n; i++) SkipValue(depth + 1);
                return;
            }
            case WireType.Table:
            {
                CheckDepth(depth);
                var n = ReadElementCount(2);
                for (var i = 0; i < n; i++)
                {
                    ReadString();
                    SkipValue(depth + 1);
                }
                return;
            }
            default:
                throw new WireFormatException($"unknown value type {(byte)tag}");
        }
    }
}
