using System.Globalization;
using Sideways.Game.Replays.Model;

namespace Sideways.Game.Replays.Storage;

/// <summary>Replay file names: what a player sees in a folder says when, which level and which car.</summary>
public static class ReplayFileNames
{
    public static string For(ReplayHeader header) =>
        string.Join("_", header.StartedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture),
            header.Kind.ToString().ToLowerInvariant(), Safe(header.LevelId), Safe(header.CarName), Safe(header.GameVersion)) + ReplayFormat.FileExtension;

    /// <summary>The name of an exported copy: "sideways", the game version, level, car, kind and start time.</summary>
    public static string ForExport(ReplayHeader header) =>
        string.Join("_", "sideways", Safe(header.GameVersion), Safe(header.LevelId), Safe(header.CarName), header.Kind.ToString().ToLowerInvariant(),
            header.StartedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)) + ReplayFormat.FileExtension;

    /// <summary>True for the names the library gives its own recordings (anything else in its folder was dropped in).</summary>
    public static bool IsOwn(string fileName) => OwnName.IsMatch(fileName);

    private static readonly System.Text.RegularExpressions.Regex OwnName =
        new(@"^\d{8}-\d{6}_(run|clip)_.+\.swreplay$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public static string Safe(string text)
    {
        var chars = text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '-').ToArray();
        string s = new string(chars).Trim('-', '.');
        return s.Length == 0 ? "unknown" : s.Length > 40 ? s[..40] : s;
    }
}
