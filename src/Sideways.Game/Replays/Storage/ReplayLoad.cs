using Sideways.Game.Replays.Model;

namespace Sideways.Game.Replays.Storage;

/// <summary>A replay read from a file, or why it was refused. <see cref="TornBytes"/>: the cut-off tail that was dropped.</summary>
public sealed record ReplayLoad(Replay? Replay, ReplayRefusal? Refusal, int TornBytes = 0)
{
    public bool Ok => Replay is not null;

    /// <summary>Reads a replay file; every way it can fail comes back as a refusal, never an exception.</summary>
    public static ReplayLoad From(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Refused(ReplayRefusalReason.Unreadable, $"There is no replay file {path}.");
            if (info.Length > ReplayFormat.MaxFileBytes)
                return Refused(ReplayRefusalReason.TooLarge, $"The replay {info.Name} is {info.Length / 1024} KiB, more than the {ReplayFormat.MaxFileBytes >> 20} MiB a replay can be.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Refused(ReplayRefusalReason.Unreadable, $"The replay {path} cannot be read: {e.Message}");
        }
        return From(bytes);
    }

    public static ReplayLoad From(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            var read = ReplayFormat.Read(bytes);
            return new ReplayLoad(read.Replay, null, read.TornBytes);
        }
        catch (ReplayRefusedException e)
        {
            return new ReplayLoad(null, e.Refusal);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException or IndexOutOfRangeException)
        {
            // The reader checks what it reads; this is a gap in those checks, and still only a bad file.
            return Refused(ReplayRefusalReason.Damaged, $"The replay file is damaged ({e.Message}).");
        }
    }

    private static ReplayLoad Refused(ReplayRefusalReason reason, string message) => new(null, new ReplayRefusal(reason, message));
}
