using System.Globalization;

namespace Sideways.Engine.Text;

/// <summary>Number formatting and parsing in the invariant culture: what the game shows and stores never depends on the machine.</summary>
public static class Fmt
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static string F0(double value) => value.ToString("F0", C);
    public static string F1(double value) => value.ToString("F1", C);
    public static string Format(double value, string format) => value.ToString(format, C);
    public static string Int(long value) => value.ToString(C);

    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, C, out value) && float.IsFinite(value);

    public static bool TryParseInt(string? text, out int value) => int.TryParse(text, NumberStyles.Integer, C, out value);
}
