using System.Globalization;
using Sideways.Game.Replays.Model;

namespace Sideways.Game.Replays.Storage;

/// <summary>Replay file names: what a player sees in a folder says when, which level and which car.</summary>
public static class ReplayFileNames
{
    public static string For(ReplayHeader header) =>
        string.Join("_", header.StartedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture),
            header.Kind.ToString().ToLowerInvariant(), Safe(header.LevelId), Safe(header.CarName), Safe(header.GameVersion)) + ReplayFormat.FileExtension;

    public static string Safe(string text)
    {
        var chars = text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '-').ToArray();
        string s = new string(chars).Trim('-', '.');
        return s.Length == 0 ? "unknown" : s.Length > 40 ? s[..40] : s;
    }
}
