/*
 * Splits strings such as "scale(factor=2),invertVector2" into names with text parameters.
 * ParseList cuts the list and hands each item to Parse. The caller then uses OnlyAllow to refuse
 * unknown parameters and Float to convert values, so a bad number is reported only when it is
 * read.
 */
using System.Globalization;

namespace Sideways.Input;

/// <summary>One "Name(a=1,b=2)" item of a processor, interaction or composite string.</summary>
internal sealed record NameAndParameters(string Name, IReadOnlyDictionary<string, string> Parameters)
{
    /// <summary>Splits "A(x=1,y=2),B" at the commas outside parentheses.</summary>
    public static List<NameAndParameters> ParseList(string? text, string what)
    {
        var list = new List<NameAndParameters>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        var depth = 0;
        var start = 0;
        // Runs one step past the text so the last item is closed too. In "A(x=1,y=2),B" the comma
        // at 5 has depth 1 and is kept; the one at 10 has depth 0 and splits.
        for (var i = 0; i <= text.Length; i++)
        {
            var end = i == text.Length;
            if (!end && text[i] == '(') depth++;
            else if (!end && text[i] == ')') depth--;
            if (end || (text[i] == ',' && depth == 0))
            {
                var item = text[start..i].Trim();
                if (item.Length > 0) list.Add(Parse(item, what));
                start = i + 1;
            }
        }
        // Catches what Parse lets through, such as "A)"; "A(x=1" has already failed there.
        if (depth != 0) throw new InputAssetException($"unbalanced parentheses in {what} '{text}'");
        return list;
    }

    public static NameAndParameters Parse(string text, string what)
    {
        text = text.Trim();
        var open = text.IndexOf('(');
        if (open < 0) return new NameAndParameters(text, new Dictionary<string, string>());
        if (!text.EndsWith(')')) throw new InputAssetException($"malformed {what} '{text}'");
        var name = text[..open].Trim();
        var parameters = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in text[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = pair.IndexOf('=');
            // Refuses "1" and "=1", while "a=" passes with an empty value.
            if (eq <= 0) throw new InputAssetException($"{what} '{name}' has a malformed parameter '{pair}'");
            // A repeated parameter overwrites the earlier one, ignoring case.
            parameters[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
        }
        return new NameAndParameters(name, parameters);
    }

    public float Float(string parameter, float fallback, string what)
    {
        if (!Parameters.TryGetValue(parameter, out var text)) return fallback;
        // The invariant culture keeps "0.5" readable on systems with a decimal comma; NaN and
        // infinity are refused.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        throw new InputAssetException($"{what} '{Name}': parameter '{parameter}' is not a number: '{text}'");
    }

    /// <summary>Rejects parameters the named item does not take, so a typo is not silently ignored.</summary>
    public void OnlyAllow(string what, params string[] allowed)
    {
        // With no allowed names, any parameter is an error.
        foreach (var key in Parameters.Keys)
            if (!allowed.Contains(key, StringComparer.OrdinalIgnoreCase))
                throw new InputAssetException($"{what} '{Name}' has no parameter '{key}'");
    }
}
