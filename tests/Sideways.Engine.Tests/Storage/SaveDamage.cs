namespace Sideways.Engine.Tests.Storage;

/// <summary>The ways a save file is found damaged on a player's machine, made to a file in place.</summary>
public static class SaveDamage
{
    public const string TruncatedToHalf = "truncated to half";
    public const string BytesAfterTheHeader = "bytes after the header";
    public const string RandomBytes = "random bytes";
    public const string AFolder = "a folder";

    public static readonly string[] Kinds = [TruncatedToHalf, BytesAfterTheHeader, RandomBytes, AFolder];

    public static void Apply(string path, string kind)
    {
        long length = new FileInfo(path).Length;
        switch (kind)
        {
            case TruncatedToHalf:
                using (var file = new FileStream(path, FileMode.Open)) file.SetLength(length / 2);
                break;
            case BytesAfterTheHeader:
                // The 16-byte magic and the rest of SQLite's header survive; the schema page after it does not.
                using (var file = new FileStream(path, FileMode.Open))
                {
                    file.Position = 100;
                    file.Write(Bytes(4000, seed: 3));
                }
                break;
            case RandomBytes:
                File.WriteAllBytes(path, Bytes((int)Math.Max(length, 4096), seed: 4));
                break;
            case AFolder:
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            default:
                throw new ArgumentException($"unknown damage \"{kind}\"", nameof(kind));
        }
        // A save that was closed cleanly has no write-ahead log left; one that was not would be damaged with it.
        foreach (string suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Delete(path + suffix);
    }

    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
