using Microsoft.Data.Sqlite;
using Sideways.Engine.Tests.Faults;
using Sideways.Engine.Tests.Storage;

namespace Sideways.Game.Tests.Faults;

/// <summary>
/// The real game process against the faults of a player's machine. Whatever happens, a save holding 12,345 coins is
/// never replaced by a fresh one, the game never crashes, and a run whose progress was not saved says so. The faults
/// are classes of their own so their game runs go side by side.
/// </summary>
public abstract class SaveFaultRuns : IDisposable
{
    protected const int Balance = 12345;
    protected string Root { get; } = Directory.CreateTempSubdirectory("sideways-faults-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    protected string Report => Path.Combine(Root, "report.json");

    /// <summary>A short free ride in the day city: the demo driver earns coins and quitting banks them.</summary>
    protected Task<GameRun> PlayAsync(string dataDir) =>
        GameProcess.RunAsync(["--headless", "--level", "1", "--demo-driver", "--seconds", "20", "--data-dir", dataDir, "--report", Report]);

    protected static void AssertNotSavedButPlayedOn(GameRun run, string? cause)
    {
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains($"On screen: Progress is not being saved: {cause}", run.Output);
        Assert.Contains("Progress of this run was not saved", run.Errors);
    }

    protected static void AssertNothingMovedAside(string dataDir) =>
        Assert.Empty(Directory.GetFileSystemEntries(dataDir, "prefs.db.corrupt-*"));
}

/// <summary>A full disk, a read-only folder and a save another process holds.</summary>
public sealed class SaveFaultTests : SaveFaultRuns
{
    [TmpfsFact]
    public async Task A_full_disk_keeps_the_save_and_the_next_run_after_freeing_space_continues_from_it()
    {
        using var disk = new Tmpfs(kilobytes: 1024);
        GameProcess.WriteSave(disk.Path, Balance);
        await GameProcess.RunAsync(["--headless", "--frames", "1", "--data-dir", disk.Path]); // the log file exists, as after any earlier run
        disk.Fill();

        var run = await PlayAsync(disk.Path);
        AssertNotSavedButPlayedOn(run, "the disk is full");
        // The run played on with the balance it read.
        Assert.True(GameProcess.Report(Report).GetProperty("currency").GetInt32() >= Balance, run.ToString());

        disk.Free();
        // Read before the second run, because that run banks more coins and an exact comparison
        // would no longer hold.
        Assert.Equal(Balance, GameProcess.SavedCurrency(disk.Path));
        AssertNothingMovedAside(disk.Path);

        var next = await PlayAsync(disk.Path);
        Assert.True(next.ExitCode == 0, next.ToString());
        int saved = (int)GameProcess.SavedCurrency(disk.Path)!;
        Assert.True(saved >= Balance, $"saved {saved}");
        // After a clean exit the balance the game reported and the one on disk must be the same
        // number.
        Assert.Equal(saved, GameProcess.Report(Report).GetProperty("currency").GetInt32());
    }

    [Fact]
    public async Task Writes_to_a_device_that_is_always_full_keep_the_save_and_the_log_never_crashes_the_game()
    {
        if (!File.Exists("/dev/full")) return;
        string data = Path.Combine(Root, "data");
        GameProcess.WriteSave(data, Balance);
        // The store's write-ahead log and the game's log both land on a device that refuses every write.
        File.CreateSymbolicLink(Path.Combine(data, "prefs.db-wal"), "/dev/full");
        File.CreateSymbolicLink(Path.Combine(data, "sideways.log"), "/dev/full");

        var run = await PlayAsync(data);
        // SQLite will not follow a linked write-ahead log, so it reports the file as one it cannot open.
        AssertNotSavedButPlayedOn(run, null);
        Assert.True(GameProcess.Report(Report).GetProperty("currency").GetInt32() >= Balance, run.ToString());

        File.Delete(Path.Combine(data, "prefs.db-wal"));
        Assert.Equal(Balance, GameProcess.SavedCurrency(data));
        AssertNothingMovedAside(data);
    }

    [ReadOnlyFolderFact]
    public async Task A_read_only_data_folder_keeps_the_save_and_plays_on_with_its_balance()
    {
        string data = Path.Combine(Root, "data");
        GameProcess.WriteSave(data, Balance);
        using (MakeReadOnly(data))
        {
            var run = await PlayAsync(data);
            AssertNotSavedButPlayedOn(run, "the save folder cannot be written to");
            Assert.True(GameProcess.Report(Report).GetProperty("currency").GetInt32() >= Balance, run.ToString());
        }
        Assert.Equal(Balance, GameProcess.SavedCurrency(data));
        AssertNothingMovedAside(data);
    }

    [Fact]
    public async Task A_save_locked_by_another_process_is_read_and_left_alone()
    {
        string data = Path.Combine(Root, "data");
        GameProcess.WriteSave(data, Balance);
        using (var other = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Pooling=False"))
        {
            other.Open();
            using var transaction = other.BeginTransaction(System.Data.IsolationLevel.Serializable, deferred: false);
            using (var command = other.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = "INSERT INTO prefs VALUES ('other', 0, 1)";
                command.ExecuteNonQuery();
            }
            var run = await PlayAsync(data);
            AssertNotSavedButPlayedOn(run, "the save file is in use by another program");
            Assert.True(GameProcess.Report(Report).GetProperty("currency").GetInt32() >= Balance, run.ToString());
            transaction.Rollback();
        }
        Assert.Equal(Balance, GameProcess.SavedCurrency(data));
        AssertNothingMovedAside(data);
    }

    /// <summary>
    /// The folder and the save in it made read-only: a read-only tmpfs where root may mount one, else the immutable
    /// attribute (root) or permission bits (anyone else).
    /// </summary>
    private static IDisposable MakeReadOnly(string data)
    {
        if (Tmpfs.Unavailable is null)
        {
            var disk = new Tmpfs(kilobytes: 1024);
            foreach (string file in Directory.GetFiles(data)) File.Copy(file, Path.Combine(disk.Path, Path.GetFileName(file)));
            // The folder must be gone before a link can take its path, and the save is copied
            // first because the disk refuses writes once ReadOnly(true) is called.
            Directory.Delete(data, recursive: true);
            Directory.CreateSymbolicLink(data, disk.Path);
            disk.ReadOnly(true);
            return new Undo(() =>
            {
                disk.ReadOnly(false);
                // Deletes only the link. The files are then copied back into a real folder before
                // the disk is disposed, since the caller reads the save afterwards.
                File.Delete(data);
                Directory.CreateDirectory(data);
                foreach (string file in Directory.GetFiles(disk.Path)) File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
                disk.Dispose();
            });
        }
        var save = new Unwritable(Path.Combine(data, "prefs.db"));
        var folder = new Unwritable(data);
        return new Undo(() => { folder.Dispose(); save.Dispose(); });
    }

    public sealed class ReadOnlyFolderFactAttribute : FactAttribute
    {
        public ReadOnlyFolderFactAttribute()
        {
            // Unavailable is null when a method works and otherwise gives the reason, so the test
            // is skipped only if both methods are ruled out.
            if (Tmpfs.Unavailable is { } noMount && Unwritable.Unavailable is { } noAttribute) Skip = $"no way to make a folder read-only here: {noMount}; {noAttribute}";
        }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>A save damaged between runs: only it is moved aside, and the last bank's backup takes its place.</summary>
public sealed class DamagedSaveTests : SaveFaultRuns
{
    [Fact]
    public async Task Only_a_damaged_file_is_moved_aside_and_it_is_kept()
    {
        string data = Path.Combine(Root, "data");
        Directory.CreateDirectory(data);
        byte[] garbage = new byte[4096];
        new Random(1).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(data, "prefs.db"), garbage);

        var run = await PlayAsync(data);
        Assert.True(run.ExitCode == 0, run.ToString());
        string aside = Assert.Single(Directory.GetFiles(data, "prefs.db.corrupt-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.NotNull(GameProcess.SavedCurrency(data));
    }

    public static TheoryData<string> Damages => [.. SaveDamage.Kinds];

    /// <summary>
    /// A free ride banks its coins, which keeps a backup; the save is then damaged. The next start restores the
    /// banked balance and says so on screen, and the run after that is a normal one with that balance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_save_is_restored_from_the_last_bank_and_the_next_run_continues_from_it(string damage)
    {
        string data = Path.Combine(Root, "data");
        GameProcess.WriteSave(data, Balance);
        var played = await PlayAsync(data);
        Assert.True(played.ExitCode == 0, played.ToString());
        int banked = (int)GameProcess.SavedCurrency(data)!;
        Assert.True(banked > Balance, $"the free ride banked nothing ({banked})\n{played}");

        SaveDamage.Apply(Path.Combine(data, "prefs.db"), damage);
        var restored = await GameProcess.RunAsync(["--headless", "--frames", "10", "--data-dir", data, "--report", Report]);
        Assert.True(restored.ExitCode == 0, restored.ToString());
        Assert.Contains("On screen: Your save was damaged; restored from ", restored.Output);
        Assert.Equal(banked, GameProcess.Report(Report).GetProperty("currency").GetInt32());
        string aside = Assert.Single(Directory.GetFileSystemEntries(data, "prefs.db.corrupt-*"), p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal));
        Assert.True(File.Exists(aside) || Directory.Exists(aside));

        var next = await GameProcess.RunAsync(["--headless", "--frames", "10", "--data-dir", data, "--report", Report]);
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.DoesNotContain("damaged", next.Output, StringComparison.Ordinal);
        Assert.Equal(banked, GameProcess.Report(Report).GetProperty("currency").GetInt32());
        Assert.Equal(banked, GameProcess.SavedCurrency(data));
    }
}
