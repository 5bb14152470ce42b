/*
 * Checks how SqliteKeyValueStore protects a player's save: it takes backups on request and, when
 * it opens a damaged prefs.db, restores from them and describes the outcome in Recovery. The tests
 * share one pattern: write through a store, dispose it so the file is complete, harm the file on
 * disk, then open a new store on the same folder and inspect values, Recovery and the captured
 * log. Some tests go round the store with a plain SQLite connection to see or change what is
 * really in the file.
 */
using Microsoft.Data.Sqlite;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

public sealed class SqliteBackupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// folder and log, and files damaged by one are never seen by another.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string DbPath => _folder.File("prefs.db");

    /// <summary>
    /// Read from disk on every use, so the result changes as backups come and go. Sorting by name
    /// puts the oldest first, which makes the last entry the newest as long as the names sort by
    /// age.
    /// </summary>
    private string[] Backups => [.. Directory.GetFiles(_folder.Path, "prefs.db.backup-*").Order(StringComparer.Ordinal)];

    /// <summary>A save banked at 500 coins (with a backup), then 37 more coins and a car written without one.</summary>
    private void PlayAndBank()
    {
        using var store = new SqliteKeyValueStore(_folder.Path);
        // About 30,000 characters of filler spread the save over many database pages, so the
        // damage has real content to hit.
        for (int i = 0; i < 300; i++) store.SetString($"filler{i}", new string('f', 100));
        store.SetInt("Currency", 500);
        store.Backup();
        store.SetInt("Currency", 537);
        store.SetInt("NewCarOwned", 1);
    }

    private static void Damage(string path, string how) => SaveDamage.Apply(path, how);

    public static TheoryData<string> Damages => [.. SaveDamage.Kinds];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_is_restored_from_the_newest_backup_and_kept_aside(string damage)
    {
        PlayAndBank();
        Damage(DbPath, damage);

        // Declared outside the using block because the log check at the end needs the path of the
        // damaged copy after the store is closed.
        SaveRecovery recovery;
        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            Assert.True(store.IsPersistent);
            recovery = store.Recovery!;
            Assert.True(recovery.Restored);
            // 500 is the banked balance; the 37 coins earned after the backup are not put back
            // into the restored value.
            Assert.Equal(500, store.GetInt("Currency"));
            Assert.Equal(new string('f', 100), store.GetString("filler0"));
            // The copy set aside is a folder when the damage was a folder in the save's place, so
            // either form counts.
            Assert.True(File.Exists(recovery.DamagedCopy) || Directory.Exists(recovery.DamagedCopy));
            store.SetInt("after", 1);
        }
        // The restored values are in the file itself: the next normal run has them and nothing to recover.
        using (var next = new SqliteKeyValueStore(_folder.Path))
        {
            Assert.Null(next.Recovery);
            Assert.Equal(500, next.GetInt("Currency"));
            Assert.Equal(1, next.GetInt("after"));
        }
        Assert.Contains(_log.Errors, e => e.Contains("restored the backup", StringComparison.Ordinal) && e.Contains(recovery.DamagedCopy, StringComparison.Ordinal));
    }

    [Fact]
    public void What_a_truncated_file_still_holds_fills_in_what_the_backup_lacks_and_a_newer_balance_is_reported()
    {
        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            store.SetInt("Currency", 500);
            store.Backup();
            // The balance and the car are written before the filler here, the reverse of
            // PlayAndBank. The test relies on both still being readable in the half of the file
            // that survives.
            store.SetInt("Currency", 537);
            store.SetInt("NewCarOwned", 1);
            for (int i = 0; i < 300; i++) store.SetString($"filler{i}", new string('f', 100));
        }
        Damage(DbPath, "truncated to half");

        using var restored = new SqliteKeyValueStore(_folder.Path);
        var recovery = restored.Recovery!;
        // The backup is trusted over the damaged file; the coins it lacks are named so the player can be told.
        Assert.Equal(500, restored.GetInt("Currency"));
        Assert.Equal(537, recovery.DamagedInts["Currency"]);
        // The backup has no value for this key, so it comes from the damaged file. Currency exists
        // in both, and there the backup wins.
        Assert.Equal(1, restored.GetInt("NewCarOwned"));
        Assert.True(recovery.SalvagedValues >= 2, $"salvaged {recovery.SalvagedValues}");
    }

    [Fact]
    public void Without_a_backup_the_rows_sqlite_can_still_read_are_kept()
    {
        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            store.SetInt("Currency", 537);
            for (int i = 0; i < 300; i++) store.SetString($"filler{i}", new string('f', 100));
        }
        Damage(DbPath, "truncated to half");

        using var store2 = new SqliteKeyValueStore(_folder.Path);
        var recovery = store2.Recovery!;
        Assert.False(recovery.Restored);
        Assert.Equal(537, store2.GetInt("Currency"));
        // The save held 301 values. The upper bound of 300 proves that the truncation did lose
        // something, the lower bound that more than the balance was saved.
        Assert.InRange(recovery.SalvagedValues, 2, 300);
        Assert.Contains(_log.Errors, e => e.Contains("no backup could be used", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_newest_backup_is_passed_over_for_the_next_good_one()
    {
        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            store.SetInt("Currency", 100);
            store.Backup();
            store.SetInt("Currency", 200);
            store.Backup();
        }
        // The newest backup keeps a valid header and breaks only further in, so the store cannot
        // judge a backup by its first bytes. With it rejected, the balance falls back from 200 to
        // 100.
        Damage(Backups[^1], "bytes after the header");
        Damage(DbPath, "random bytes");

        using var restored = new SqliteKeyValueStore(_folder.Path);
        Assert.Equal(100, restored.GetInt("Currency"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(Backups[^1], StringComparison.Ordinal));
    }

    [UnwritableFact]
    public void A_damaged_save_in_a_folder_that_cannot_be_written_plays_on_from_the_backup_and_is_left_as_it_is()
    {
        PlayAndBank();
        Damage(DbPath, SaveDamage.RandomBytes);
        byte[] damaged = File.ReadAllBytes(DbPath);
        // The store is disposed before the folder becomes writable again, since stacked usings end
        // in reverse order. Closing is therefore covered too, and the bytes compared afterwards
        // show that nothing was written to the damaged save.
        using (new Unwritable(_folder.Path))
        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            Assert.Equal(500, store.GetInt("Currency"));
            Assert.NotNull(store.SaveProblem);
        }
        Assert.Equal(damaged, File.ReadAllBytes(DbPath));
    }

    /// <summary>
    /// A crash leaves the last commits in the write-ahead log; damage to it makes SQLite drop them without a word, so
    /// the file reads well but is behind the backup taken after the last bank.
    /// </summary>
    [Fact]
    public void A_save_that_lost_its_last_commits_with_a_damaged_log_is_restored_from_the_newer_backup()
    {
        string crashed = _folder.File("crashed");
        Directory.CreateDirectory(crashed);
        string live = _folder.File("live");
        using (var store = new SqliteKeyValueStore(live))
        {
            store.SetInt("Currency", 100);
            store.Backup();
            for (int i = 0; i < 50; i++) store.SetString($"filler{i}", new string('f', 500));
            store.SetInt("Currency", 500);
            // The files are copied while the store is still open. Closing it would let SQLite
            // merge the log into the main file and delete it, and there would be no log left to
            // damage.
            store.Backup();
            // What the disk holds if the game is killed now; the shared-memory index does not outlive a reboot.
            foreach (string file in Directory.GetFiles(live).Where(f => !f.EndsWith("-shm", StringComparison.Ordinal)))
                File.Copy(file, Path.Combine(crashed, Path.GetFileName(file)));
        }
        string wal = Path.Combine(crashed, "prefs.db-wal");
        long length = new FileInfo(wal).Length;
        using (var file = new FileStream(wal, FileMode.Open))
        {
            // Overwrites 4,000 bytes starting 12,000 before the end. SQLite's log checksums build
            // on one another, so the commits before that point stay valid and everything from it
            // on is dropped. The log must be longer than 12,000 bytes for this, which the filler
            // provides.
            file.Position = length - 12_000;
            file.Write(SaveDamage.Bytes(4_000, seed: 9));
        }

        using (var store = new SqliteKeyValueStore(crashed))
        {
            Assert.True(store.Recovery is { Restored: true }, "the file behind its backup was not restored");
            Assert.Equal(500, store.GetInt("Currency"));
        }
        // Restored once: the new file is level with its backup and opens as it is.
        using (var again = new SqliteKeyValueStore(crashed))
        {
            Assert.Null(again.Recovery);
            Assert.Equal(500, again.GetInt("Currency"));
        }
    }

    [Fact]
    public void The_newest_three_backups_are_kept_and_an_unchanged_save_is_not_copied_again()
    {
        using var store = new SqliteKeyValueStore(_folder.Path);
        for (int i = 1; i <= 5; i++)
        {
            store.SetInt("Currency", i);
            store.Backup();
        }
        string[] kept = Backups;
        // Nothing has changed since the last backup, so this call must neither add a file nor push
        // out an old one; comparing the names would reveal both.
        store.Backup();
        Assert.Equal(kept, Backups);
        Assert.Equal(3, kept.Length);
        int[] balances = [.. kept.Select(path =>
        {
            // Pooling is off so that the file is really released when the connection is disposed,
            // and read-only mode keeps the check from altering the backup.
            using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM prefs WHERE key = 'Currency'";
            // SQLite integers arrive as a boxed long, which has to be unboxed as long before it
            // can be narrowed to int.
            return (int)(long)command.ExecuteScalar()!;
        })];
        Assert.Equal([3, 4, 5], balances);
        // A backup is one file that opens on its own.
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.db.backup-*-*"));
    }

    [Fact]
    public void No_backup_is_taken_while_changes_do_not_reach_the_file()
    {
        // A plain file stands where the store expects its folder, so it cannot create a database
        // there. Setting a value and asking for a backup must still not throw, and no backup may
        // appear.
        string notAFolder = _folder.File("plain-file");
        File.WriteAllText(notAFolder, "x");
        using var store = new SqliteKeyValueStore(notAFolder);
        store.SetInt("Currency", 1);
        store.Backup();
        Assert.Empty(Directory.GetFiles(_folder.Path, "*backup*"));
    }

    /// <summary>
    /// One addition of each sort: a column in the store's own table, a table it does not know, and
    /// an index on its table.
    /// </summary>
    public static TheoryData<string> NewerSchemas => [
        "ALTER TABLE prefs ADD COLUMN changed INTEGER DEFAULT 0",
        "CREATE TABLE achievements(name TEXT PRIMARY KEY, at INTEGER)",
        "CREATE INDEX prefs_by_kind ON prefs(kind)",
    ];

    [Theory]
    [MemberData(nameof(NewerSchemas))]
    public void A_save_from_a_newer_version_is_read_written_and_keeps_what_it_added(string addition)
    {
        using (var store = new SqliteKeyValueStore(_folder.Path)) store.SetInt("Currency", 800);
        // The change is made behind the store's back between two sessions, so the next store finds
        // a schema it did not create.
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = addition;
            command.ExecuteNonQuery();
        }
        string schemaBefore = Schema();

        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.Null(store.Recovery);
            Assert.Equal(800, store.GetInt("Currency"));
            store.SetInt("Currency", 900);
        }
        using (var store = new SqliteKeyValueStore(_folder.Path)) Assert.Equal(900, store.GetInt("Currency"));
        // An equal schema after two more sessions shows that the store neither dropped the
        // addition nor rebuilt its table. The check after it shows that the unfamiliar schema was
        // not taken for damage and set aside.
        Assert.Equal(schemaBefore, Schema());
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "prefs.db.corrupt-*"));
    }

    /// <summary>
    /// Joins the SQL of all schema objects into one string, ordered by name so that two readings
    /// compare equal whatever order SQLite stores them in. Indexes SQLite makes by itself have no
    /// SQL and are left out.
    /// </summary>
    private string Schema()
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT group_concat(sql, ';') FROM (SELECT sql FROM sqlite_schema WHERE sql IS NOT NULL ORDER BY name)";
        return (string)command.ExecuteScalar()!;
    }
}
