namespace Sideways.Game.Online;

/// <summary>
/// A race's recording cut into parts small enough for one network message each, and put back together on arrival.
/// Bounded: a recording over <see cref="MaxBytes"/> is not sent, and parts that promise more are refused.
/// </summary>
public static class ReplayTransfer
{
    /// <summary>Under the relay's message bound, with room for the call's name and numbers.</summary>
    public const int PartBytes = 12 * 1024;
    /// <summary>About ten minutes of driving; a race is far shorter.</summary>
    public const int MaxBytes = 640 * 1024;
    public const int MaxParts = (MaxBytes + PartBytes - 1) / PartBytes;

    public static IEnumerable<(int Part, int Parts, byte[] Data)> Split(byte[] replay)
    {
        if (replay.Length > MaxBytes) throw new ArgumentException($"a recording of {replay.Length} bytes is over the {MaxBytes} a race may send", nameof(replay));
        int parts = Math.Max(1, (replay.Length + PartBytes - 1) / PartBytes);
        for (int i = 0; i < parts; i++)
        {
            int start = i * PartBytes;
            yield return (i, parts, replay[start..Math.Min(replay.Length, start + PartBytes)]);
        }
    }

    /// <summary>One sender's recording as its parts arrive.</summary>
    public sealed class Assembly(int transfer, int parts)
    {
        private readonly byte[]?[] _parts = new byte[]?[parts];
        private int _received, _bytes;

        public int Transfer { get; } = transfer;
        public bool Complete => _received == _parts.Length;

        /// <summary>Takes a part; false (and nothing kept) for one that does not fit this transfer or its bounds.</summary>
        public bool Add(int part, int parts, byte[] data)
        {
            if (parts != _parts.Length || part < 0 || part >= parts || data.Length > PartBytes || _parts[part] is not null) return false;
            if (_bytes + data.Length > MaxBytes) return false;
            _parts[part] = data;
            _received++;
            _bytes += data.Length;
            return true;
        }

        public byte[] Bytes() => [.. _parts.SelectMany(p => p!)];
    }

    public static bool ValidHeader(int transfer, int parts) => transfer >= 0 && parts >= 1 && parts <= MaxParts;
}
