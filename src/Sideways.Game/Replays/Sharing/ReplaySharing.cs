using Sideways.Game.Replays.Model;
using Sideways.Game.Replays.Storage;

namespace Sideways.Game.Replays.Sharing;

/// <summary>Replays as files to pass on: a kept one copied out under a name that says what it is, and one taken in after its checks.</summary>
public static class ReplaySharing
{
    /// <summary>
    /// Copies a kept replay to <paramref name="target"/>: a file, or a folder (one that exists, or a path ending in a
    /// separator) that gets a name naming the game version, level and car. Returns the file written, or why not.
    /// </summary>
    public static (string? Path, string? Error) Export(ReplayEntry entry, string target)
    {
        var load = ReplayLoad.From(entry.Path);
        if (load.Replay is not { } replay) return (null, $"The replay {entry.FileName} cannot be exported: {load.Refusal}");
        bool folder = Directory.Exists(target) || target.EndsWith(Path.DirectorySeparatorChar) || target.EndsWith(Path.AltDirectorySeparatorChar);
        string path = folder ? System.IO.Path.Combine(target, ReplayFileNames.ForExport(replay.Header)) : target;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            // Written again from what was read: a run cut off by a crash goes out without its torn tail.
            File.WriteAllBytes(temp, ReplayFormat.ToBytes(replay));
            File.Move(temp, path, overwrite: true);
            return (path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException or ArgumentException) { }
            return (null, $"Cannot write the replay to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Takes a replay file into the library's imports once it reads whole and <paramref name="compatibility"/> accepts
    /// it (same game version, physics and content); otherwise returns the refusal and leaves the file alone.
    /// </summary>
    public static (ReplayEntry? Entry, ReplayRefusal? Refusal) Import(ReplayLibrary library, string file, Func<ReplayHeader, ReplayRefusal?> compatibility)
    {
        var load = ReplayLoad.From(file);
        if (load.Replay is not { } replay) return (null, load.Refusal);
        if (compatibility(replay.Header) is { } refusal) return (null, refusal);
        return library.Import(file);
    }
}
