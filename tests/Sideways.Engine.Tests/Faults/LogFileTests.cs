using Sideways.Engine.Logging;

namespace Sideways.Engine.Tests.Faults;

// The log file is process-wide: these tests run alone, or other tests' lines would land in their file.
[CollectionDefinition(nameof(LogFileTests), DisableParallelization = true)]
public sealed class LogFileCollection;

[Collection(nameof(LogFileTests))]
public sealed class LogFileTests : IDisposable
{
    public void Dispose() => Log.CloseFile();

    [Fact]
    public void Lines_the_file_cannot_take_are_dropped_and_counted()
    {
        // Linux refuses every write to this device for lack of space. Where it does not exist the
        // test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;
        Log.OpenFile("/dev/full");
        using var capture = new LogCapture();
        for (int i = 0; i < 3; i++) Log.Error($"line {i}");
        Assert.True(Log.DroppedFileLines >= 3);
        // Lines lost to the file still reach the capture.
        Assert.Equal(3, capture.Entries.Count);
    }

    /// <summary>The padding moves where the disk's last free bytes fall among the lines written while it is full.</summary>
    public static TheoryData<int> Paddings() => [.. Enumerable.Range(0, 16).Select(i => i * 16)];

    [TmpfsTheory, MemberData(nameof(Paddings))]
    public void After_a_full_disk_the_log_says_once_how_many_lines_it_lost(int padding)
    {
        using var disk = new Tmpfs(64);
        string path = Path.Combine(disk.Path, "sideways.log");
        Log.OpenFile(path);
        Log.Info(new string('p', padding) + " before");
        disk.Fill();
        for (int i = 0; i < 50; i++) Log.Info("while full " + new string('x', 200));
        long dropped = Log.DroppedFileLines; // the file's last page still took a few
        Assert.True(dropped > 10, $"{dropped} lines dropped");
        disk.Free();
        Log.Info("after one");
        Log.Info("after two");
        Log.CloseFile();

        // Other tests may log into the same file meanwhile: check the order of these lines, not their positions.
        var lines = File.ReadAllLines(path).ToList();
        int note = lines.FindIndex(l => l.Contains("log lines could not be written", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.True(lines.FindIndex(l => l.EndsWith("before", StringComparison.Ordinal)) < note);
        Assert.True(note < lines.FindIndex(l => l.EndsWith("after one", StringComparison.Ordinal)));
        Assert.True(lines.FindIndex(l => l.EndsWith("after one", StringComparison.Ordinal)) < lines.FindIndex(l => l.EndsWith("after two", StringComparison.Ordinal)));
        long reported = long.Parse(lines[note].Split("] ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(reported >= dropped, $"the note reports {reported} of {dropped} dropped lines");
    }
}
