using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Sideways.Engine.Logging;

namespace Sideways.Game.Content.Audio;

/// <summary>
/// Synthesised sounds kept on disk as 16-bit frames, one file per sound, so later starts read them instead of
/// making them again. A file is used only when its format version, its key (the sound's name and the build that
/// made it, so a changed recipe never plays stale) and the hash of its frames all match; anything else is made
/// again and the file rewritten. A folder that cannot be written only costs the next start its time.
/// Layout, little-endian: magic, format version, 16-byte key, channels, sample rate, sample count, SHA-256 of the
/// frames, then the 16-bit frames.
/// </summary>
public sealed class SoundCache
{
    private const uint Magic = 0x4D435753; // "SWCM"
    public const int FormatVersion = 1;
    private const int HeaderBytes = 4 + 4 + 16 + 4 + 4 + 4 + 32;

    private readonly string _folder;
    private readonly byte[] _build;

    /// <param name="build">Identifies the code that makes the sounds; null takes this game build's module id.</param>
    public SoundCache(string folder, Guid? build = null)
    {
        _folder = folder;
        _build = (build ?? typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId).ToByteArray();
    }

    public string Folder => _folder;

    public string PathOf(string name) => Path.Combine(_folder, FileName(name));

    /// <summary>The frames of <paramref name="name"/> from disk, or made by <paramref name="make"/> and written.</summary>
    public short[] LoadOrMake(string name, int channels, Func<short[]> make, int sampleRate = Engine.Audio.AudioClip.DefaultSampleRate)
    {
        if (TryLoad(name, channels, sampleRate) is { } cached) return cached;
        var pcm = make();
        Store(name, channels, pcm, sampleRate);
        return pcm;
    }

    /// <summary>The cached frames, or null when there are none, or they are stale or damaged (logged).</summary>
    public short[]? TryLoad(string name, int channels, int sampleRate = Engine.Audio.AudioClip.DefaultSampleRate)
    {
        string path = PathOf(name);
        try
        {
            if (!File.Exists(path)) return null;
            using var file = File.OpenRead(path);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes || file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes)
                return Stale(path, "too short");
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return Stale(path, "not a sound cache file");
            if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion) return Stale(path, "another format version");
            if (!header.Slice(8, 16).SequenceEqual(Key(name))) return null; // made by another build: quietly replaced
            if (BinaryPrimitives.ReadInt32LittleEndian(header[24..]) != channels) return Stale(path, "wrong channel count");
            if (BinaryPrimitives.ReadInt32LittleEndian(header[28..]) != sampleRate) return Stale(path, "wrong sample rate");
            int count = BinaryPrimitives.ReadInt32LittleEndian(header[32..]);
            if (count < 0 || count % channels != 0 || file.Length != HeaderBytes + 2L * count) return Stale(path, "wrong length");
            var pcm = new short[count];
            var bytes = MemoryMarshal.AsBytes(pcm.AsSpan());
            if (file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length) return Stale(path, "truncated");
            if (!BitConverter.IsLittleEndian) return null;
            if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(header.Slice(36, 32))) return Stale(path, "hash mismatch");
            return pcm;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound cache {path} unreadable, making the sound again: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the frames beside the final file and moves them into place, so a reader never sees half a file.</summary>
    public void Store(string name, int channels, ReadOnlySpan<short> pcm, int sampleRate = Engine.Audio.AudioClip.DefaultSampleRate)
    {
        if (!BitConverter.IsLittleEndian) return;
        string path = PathOf(name);
        string temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var bytes = MemoryMarshal.AsBytes(pcm);
            var header = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
            Key(name).CopyTo(header.AsSpan(8));
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), channels);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(32), pcm.Length);
            SHA256.HashData(bytes).CopyTo(header.AsSpan(36));
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(header);
                file.Write(bytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sound cache {path} not written: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing left to do */ }
        }
    }

    private byte[] Key(string name)
    {
        var input = new byte[_build.Length + Encoding.UTF8.GetByteCount(name)];
        _build.CopyTo(input, 0);
        Encoding.UTF8.GetBytes(name, input.AsSpan(_build.Length));
        return SHA256.HashData(input)[..16];
    }

    private static short[]? Stale(string path, string why)
    {
        Log.Warning($"Sound cache {path} ignored ({why}); making the sound again.");
        return null;
    }

    private static string FileName(string name)
    {
        var safe = new StringBuilder(name.Length + 4);
        foreach (char c in name) safe.Append(char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-');
        return safe.Append(".pcm").ToString();
    }
}
