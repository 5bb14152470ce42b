using System.Globalization;
using System.Text;

namespace Sideways.Services.Web;

/// <summary>Remote text on its way into a log line: control characters escaped and the length bounded.</summary>
public static class RemoteText
{
    public const int MaxLogged = 300;

    public static string Printable(string remote)
    {
        var text = new StringBuilder(Math.Min(remote.Length, MaxLogged) + 8);
        foreach (char c in remote)
        {
            if (text.Length >= MaxLogged) { text.Append('…'); break; }
            if (char.IsControl(c)) text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.ToString();
    }
}
