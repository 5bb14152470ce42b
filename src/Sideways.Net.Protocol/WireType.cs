namespace Sideways.Net.Protocol;

/// <summary>Tag byte in front of every typed value. Booleans carry their value in the tag.</summary>
public enum WireType : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Short = 4,
    Int = 5,
    Long = 6,
    Float = 7,
    Double = 8,
    String = 9,
    Vector2 = 10,
    Vector3 = 11,
    Quaternion = 12,
    ByteArray = 13,
    IntArray = 14,
    FloatArray = 15,
    StringArray = 16,
    ObjectArray = 17,
    Table = 18,
}
