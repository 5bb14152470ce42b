using System.Globalization;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>Outside text on its way into a log line.</summary>
public static class LogText
{
    /// <summary>Text for the log: characters that could fake or hide log content are escaped.</summary>
    public static string Printable(string text)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, 200));
        foreach (var rune in text.EnumerateRunes())
        {
            if (b.Length >= 200) { b.Append('…'); break; }
            if (ProtocolInfo.IsPrintable(rune.ToString(), 2) || rune.Value == ' ') b.Append(rune.ToString());
            else b.Append(CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}");
        }
        return b.ToString();
    }
}
