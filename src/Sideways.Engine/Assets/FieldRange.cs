/*
 * Returns a field's value when it lies within inclusive limits, and otherwise reports the reason
 * through the callback and returns the built-in value.
 */
using System.Globalization;

namespace Sideways.Engine.Assets;

/// <summary>Range checks for data asset fields: a value outside its range is refused and the built-in value kept.</summary>
public static class FieldRange
{
    public static float Keep(string field, float value, float min, float max, float builtIn, Action<string, string> refuse)
    {
        // NaN and infinities are refused even if a limit is itself infinite. A 5 with limits 0 to
        // 3 is reported as "5 is outside 0 to 3".
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        refuse(field, $"{Text(value)} is outside {Text(min)} to {Text(max)}");
        return builtIn;
    }

    public static int Keep(string field, int value, int min, int max, int builtIn, Action<string, string> refuse)
    {
        if (value >= min && value <= max) return value;
        refuse(field, $"{Text(value)} is outside {Text(min)} to {Text(max)}");
        return builtIn;
    }

    private static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
