/*
 * Supplies the serializer options that ContentLoader passes when it turns parsed JSON into car
 * parts, levels and showroom entries. The nested converters share two helpers: ReadFloats checks
 * an array and returns its numbers, WriteFloats does the reverse. A bad value is thrown as a
 * JsonException, which ContentLoader catches and turns into a refusal of the file.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Content;

/// <summary>How content files are written: fields by their C# names, enums by name, points and colours as short arrays.</summary>
public static class ContentJson
{
    /// <summary>
    /// Converters have to be listed here, since the serializer locks the options at their first
    /// use. A field given twice is an error, where the default would let the last one win.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        AllowDuplicateProperties = false,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false), new Vector2Array(), new Vector3Array(), new Color4Array() },
    };

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, as the
    /// serializer demands of a converter.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader, int min, int max, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected {what} as an array of {min} numbers");
        var values = new List<float>(max);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The token type is tested first because TryGetSingle throws on anything but a number.
            // The finite test refuses numbers too large for a float, such as 1e39.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float v) || !float.IsFinite(v))
                throw new JsonException($"expected {what} as an array of finite numbers");
            values.Add(v);
        }
        // Counted after the whole array is read, so [1, 0.5] for a colour reports "3 to 4 numbers,
        // got 2".
        if (values.Count < min || values.Count > max) throw new JsonException($"expected {what} as an array of {(min == max ? $"{min}" : $"{min} to {max}")} numbers, got {values.Count}");
        return [.. values];
    }

    private static void WriteFloats(Utf8JsonWriter writer, params ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (float v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    private sealed class Vector2Array : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The second number, z, lands in Vector2.Y, so level checks compare a spawn point's Z
            // with BoundsMin.Y.
            var v = ReadFloats(ref reader, 2, 2, "a point [x, z]");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) => WriteFloats(writer, value.X, value.Y);
    }

    private sealed class Vector3Array : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 3, 3, "a point [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) => WriteFloats(writer, value.X, value.Y, value.Z);
    }

    private sealed class Color4Array : JsonConverter<Color4>
    {
        public override Color4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 3, 4, "a colour [r, g, b] or [r, g, b, a]");
            return new Color4(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }

        public override void Write(Utf8JsonWriter writer, Color4 value, JsonSerializerOptions options)
        {
            // Opaque colours drop their alpha, and Read puts the 1 back.
            if (value.A == 1f) WriteFloats(writer, value.R, value.G, value.B);
            else WriteFloats(writer, value.R, value.G, value.B, value.A);
        }
    }
}
