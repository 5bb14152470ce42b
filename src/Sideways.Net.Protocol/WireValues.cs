/*
 * Checks whether a value can be encoded and compares two values by content, walking nested arrays
 * and tables recursively without keeping state. IsSupported applies the reader's MaxDepth, and its
 * type list has to stay in step with WireWriter.WriteValue.
 */
using System.Collections;
using System.Numerics;

namespace Sideways.Net.Protocol;

public static class WireValues
{
    /// <summary>Whether <paramref name="value"/> (and everything inside it) can be sent.</summary>
    public static bool IsSupported(object? value, int depth = 0) => value switch
    {
        null or bool or byte or short or int or long or float or double or string or Vector2 or Vector3 or Quaternion
            or byte[] or int[] or float[] or string[] => true,
        object?[] a => depth < WireReader.MaxDepth && a.All(v => IsSupported(v, depth + 1)),
        IReadOnlyDictionary<string, object?> t => depth < WireReader.MaxDepth && t.Values.All(v => IsSupported(v, depth + 1)),
        _ => false,
    };

    /// <summary>Value equality, element by element for arrays and tables.</summary>
    public static bool AreEqual(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        // Equal counts plus a match for every key of one side suffice, whatever the entry order.
        if (a is IReadOnlyDictionary<string, object?> ta && b is IReadOnlyDictionary<string, object?> tb)
            return ta.Count == tb.Count && ta.All(kv => tb.TryGetValue(kv.Key, out var v) && AreEqual(kv.Value, v));
        if (a is Array aa && b is Array ab)
        {
            // An int[] therefore differs from an object[] holding the same numbers, and equal
            // lengths make both enumerators finish together.
            if (aa.GetType() != ab.GetType() || aa.Length != ab.Length) return false;
            var ea = ((IEnumerable)aa).GetEnumerator();
            var eb = ((IEnumerable)ab).GetEnumerator();
            while (ea.MoveNext() && eb.MoveNext())
                if (!AreEqual(ea.Current, eb.Current)) return false;
            return true;
        }
        // Boxed numbers must share a type: int 1 does not equal long 1.
        return a.Equals(b);
    }
}
