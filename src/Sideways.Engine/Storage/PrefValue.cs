/*
 * Kind tells which of the three fields counts; the Of overloads set it and leave the others zero
 * or null.
 */
namespace Sideways.Engine.Storage;

internal readonly record struct PrefValue(ValueKind Kind, int Int, float Float, string? Text)
{
    public static PrefValue Of(int value) => new(ValueKind.Int, value, 0, null);
    public static PrefValue Of(float value) => new(ValueKind.Float, 0, value, null);
    public static PrefValue Of(string value) => new(ValueKind.Text, 0, 0, value);
}
