/*
 * Tests the on-disk cache of generated samples in a temporary folder of its own. Counting wraps
 * the maker function and records its calls, which shows whether LoadOrMake read the file or made
 * the sound again. The tests cover reuse by a later cache object, damaged files, a different build
 * or channel count, and a folder that cannot be written.
 */
using Sideways.Engine.Logging;
using Sideways.Game.Content.Audio;

namespace Sideways.Game.Tests.Audio;

public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here; the folder does not exist until a cache or a test creates it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sideways-sound-cache-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Fixed, so that two cache objects in one test count as the same build.
    /// </summary>
    private static readonly Guid Build = new("0a5e1d1e-0000-4000-8000-000000000001");
    /// <summary>
    /// Six values make three stereo frames, with both signs and values near the ends of the 16-bit
    /// range.
    /// </summary>
    private static readonly short[] Frames = [1, -2, 300, -400, 32767, -32767];

    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so every
    /// test has a fresh folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Returns a copy, so a caller that changed the array could not alter the expected values.
    /// </summary>
    private static Func<short[]> Counting(List<int> calls) => () => { calls.Add(1); return (short[])Frames.Clone(); };

    [Fact]
    public void A_sound_is_made_once_then_read_back_by_a_later_start()
    {
        var calls = new List<int>();
        // Two separate cache objects share nothing but the folder, so a single maker call proves
        // the second one read the file.
        Assert.Equal(Frames, new SoundCache(_folder, Build).LoadOrMake("Crash Heavy", 2, Counting(calls)));
        Assert.Equal(Frames, new SoundCache(_folder, Build).LoadOrMake("Crash Heavy", 2, Counting(calls)));
        Assert.Single(calls);
        Assert.Single(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Pairs the reason the warning must contain with a way to spoil a stored file. Flipping bits
    /// in the last byte keeps the length, so the hash has to catch it, while cutting two bytes
    /// removes one 16-bit sample.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "hash mismatch", path => { var b = File.ReadAllBytes(path); b[^1] ^= 0x55; File.WriteAllBytes(path, b); } },
        { "wrong length", path => { var b = File.ReadAllBytes(path); File.WriteAllBytes(path, b[..^2]); } },
        { "too short", path => File.WriteAllBytes(path, [1, 2, 3]) },
        { "not a sound cache file", path => { var b = File.ReadAllBytes(path); b[0] = 0; File.WriteAllBytes(path, b); } },
        { "another format version", path => { var b = File.ReadAllBytes(path); b[4] = 99; File.WriteAllBytes(path, b); } },
        { "wrong sample rate", path => { var b = File.ReadAllBytes(path); b[28] ^= 0x11; File.WriteAllBytes(path, b); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_logged_made_again_and_rewritten(string why, Action<string> damage)
    {
        var cache = new SoundCache(_folder, Build);
        cache.Store("Unlock", 2, Frames);
        damage(cache.PathOf("Unlock"));
        var calls = new List<int>();
        using var log = new LogCapture();
        Assert.Equal(Frames, cache.LoadOrMake("Unlock", 2, Counting(calls)));
        Assert.Single(calls);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(why));
        // Reading the file directly, with no maker to fall back on, proves that a valid file
        // replaced the damaged one.
        Assert.Equal(Frames, cache.TryLoad("Unlock", 2));
    }

    [Fact]
    public void Another_build_or_channel_count_does_not_read_the_file()
    {
        new SoundCache(_folder, Build).Store("Gear Shift", 2, Frames);
        // A file from another build is a plain miss that returns null, so stale sounds are not
        // played after the generator changes.
        Assert.Null(new SoundCache(_folder, Guid.NewGuid()).TryLoad("Gear Shift", 2));
        Assert.Null(new SoundCache(_folder, Build).TryLoad("Gear Shift", 1));
    }

    [Fact]
    public void An_unwritable_folder_costs_only_the_cache()
    {
        // A plain file stands where the cache folder should be, so creating the folder fails
        // whatever the user's permissions are.
        string blocked = Path.Combine(_folder, "file");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(blocked, "not a folder");
        var calls = new List<int>();
        using var log = new LogCapture();
        // The caller still gets its samples; the failed write shows only as a warning.
        Assert.Equal(Frames, new SoundCache(blocked, Build).LoadOrMake("UI Click", 2, Counting(calls)));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not written"));
    }
}
