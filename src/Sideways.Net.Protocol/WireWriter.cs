/*
 * Encodes one message into a growable array in the format WireReader decodes. Writes reserve their
 * bytes through Take, and WriteValue puts a WireType tag before the payload, recursing through
 * WriteValueList and WriteTable for containers. Nothing on the wire names a field, so the calls
 * must follow the order in which the reader reads. Reset starts the next message in the same
 * array.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Sideways.Net.Protocol;

/// <summary>Builds one message: little-endian fixed-size numbers, 7-bit varints for counts and ids, UTF-8 text.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    /// <summary>
    /// The whole backing array: only the first Length bytes belong to the message, and growth
    /// replaces the array, so fetch it after the last write.
    /// </summary>
    public byte[] Buffer => _buffer;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    /// <summary>
    /// A copy, which unlike Span and Buffer is unaffected by Reset and later writes.
    /// </summary>
    public byte[] ToArray() => Span.ToArray();

    public WireWriter Reset()
    {
        // The array is kept and overwritten from the start, so spans taken earlier will show the
        // new message.
        _length = 0;
        return this;
    }

    private Span<byte> Take(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        // Must be filled before the next Take, since growth would leave this span on the abandoned
        // array.
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteKind(MessageKind kind) => WriteByte((byte)kind);
    public void WriteByte(byte value) => Take(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);
    /// <summary>
    /// Writes no length, so the reader has to learn the count some other way.
    /// </summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            // The cast keeps the low seven bits plus the continuation flag. 300 is 0x12C, so it
            // writes AC, shifts to 2 and ends with 02.
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Counts, lengths, actor numbers and view ids: never negative, mostly small.</summary>
    public void WriteCount(int value)
    {
        // Without this a negative number would be cast to a huge unsigned one, which ReadCount
        // refuses on the other side.
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        WriteVarUInt((uint)value);
    }

    public void WriteString(string value)
    {
        // The prefix is the encoded size, which exceeds value.Length for non-ASCII text: "é" is
        // one char but two bytes.
        var count = Encoding.UTF8.GetByteCount(value);
        WriteCount(count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    /// <summary>A typed value; throws <see cref="ArgumentException"/> for a type the wire does not carry.</summary>
    public void WriteValue(object? value)
    {
        switch (value)
        {
            case null: WriteByte((byte)WireType.Null); break;
            case bool b: WriteByte((byte)(b ? WireType.True : WireType.False)); break;
            case byte b: WriteByte((byte)WireType.Byte); WriteByte(b); break;
            case short s: WriteByte((byte)WireType.Short); WriteShort(s); break;
            case int i: WriteByte((byte)WireType.Int); WriteInt(i); break;
            case long l: WriteByte((byte)WireType.Long); WriteLong(l); break;
            case float f: WriteByte((byte)WireType.Float); WriteFloat(f); break;
            case double d: WriteByte((byte)WireType.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)WireType.String); WriteString(s); break;
            case Vector2 v: WriteByte((byte)WireType.Vector2); WriteFloat(v.X); WriteFloat(v.Y); break;
            case Vector3 v: WriteByte((byte)WireType.Vector3); WriteVector3(v); break;
            case Quaternion q: WriteByte((byte)WireType.Quaternion); WriteQuaternion(q); break;
            case byte[] bytes: WriteByte((byte)WireType.ByteArray); WriteCount(bytes.Length); WriteBytes(bytes); break;
            case int[] ints:
                WriteByte((byte)WireType.IntArray); WriteCount(ints.Length);
                foreach (var i in ints) WriteInt(i);
                break;
            case float[] floats:
                WriteByte((byte)WireType.FloatArray); WriteCount(floats.Length);
                foreach (var f in floats) WriteFloat(f);
                break;
            // Has to precede the object?[] case, because array covariance lets a string[] match
            // that one too and it would go out as an ObjectArray.
            case string[] strings:
                WriteByte((byte)WireType.StringArray); WriteCount(strings.Length);
                // These elements have no tag that could say null, and WriteString throws on null,
                // so a null element is substituted.
                foreach (var s in strings) WriteString(s ?? "");
                break;
            case object?[] objects:
                WriteByte((byte)WireType.ObjectArray); WriteValueList(objects);
                break;
            case IReadOnlyDictionary<string, object?> table:
                WriteByte((byte)WireType.Table); WriteTable(table);
                break;
            default:
                // When the value sits inside a container, the bytes written before it stay in the
                // buffer, so the message must be discarded with Reset.
                throw new ArgumentException($"Type {value.GetType().Name} cannot be sent over the network.", nameof(value));
        }
    }

    /// <summary>
    /// Writes a count and then each element with its own tag, but no tag for the list itself;
    /// WriteValue adds that for nested arrays.
    /// </summary>
    public void WriteValueList(IReadOnlyList<object?> values)
    {
        WriteCount(values.Count);
        for (var i = 0; i < values.Count; i++) WriteValue(values[i]);
    }

    public void WriteTable(IReadOnlyDictionary<string, object?> table)
    {
        // The count goes first, so the table must not change during the loop. Keys are bare
        // strings and only the values carry tags, as ReadTable expects.
        WriteCount(table.Count);
        foreach (var (key, value) in table)
        {
            WriteString(key);
            WriteValue(value);
        }
    }

    /// <summary>
    /// Pairs with ReadStringList. A null element throws, unlike in the StringArray case of
    /// WriteValue.
    /// </summary>
    public void WriteStringList(IReadOnlyList<string> values)
    {
        WriteCount(values.Count);
        foreach (var s in values) WriteString(s);
    }
}
