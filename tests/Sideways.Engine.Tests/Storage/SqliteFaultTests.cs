/*
 * Puts the SQLite store through read-only files, a lock held elsewhere and an unreadable file, and
 * checks what it serves, reports, retries and finally writes. A test usually writes a save,
 * applies a fault, changes values, lifts the fault and reopens the folder with a fresh store to
 * see what reached the file. Retry timing runs on _now, which the tests move by hand, so back-off
 * needs no real waiting.
 */
using Microsoft.Data.Sqlite;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

/// <summary>Faults of the machine, not of the file: the save stays where it is and nothing in it is lost.</summary>
public sealed class SqliteFaultTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private TimeSpan _now = TimeSpan.FromSeconds(100);

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string DbPath => _folder.File(SqliteKeyValueStore.FileName);

    /// <summary>
    /// The lambda reads the field at each call, so moving _now after opening still changes the time
    /// this store sees.
    /// </summary>
    private SqliteKeyValueStore OpenStore() => new(_folder.Path, () => _now);

    private void WriteSave()
    {
        using var store = new SqliteKeyValueStore(_folder.Path);
        store.SetInt("Currency", 12345);
        store.SetString("Car", "Sparrow");
    }

    /// <summary>
    /// The folder is listed anew at each access, so an empty result tells of the moment of the
    /// check.
    /// </summary>
    private IEnumerable<string> MovedAside => Directory.GetFileSystemEntries(_folder.Path, "prefs.db.corrupt-*");

    public static TheoryData<string> Faults => ["read-only file", "read-only folder", "write lock held by another process"];

    [UnwritableTheory]
    [MemberData(nameof(Faults))]
    public void A_save_that_cannot_be_written_is_read_left_in_place_and_written_once_the_fault_clears(string fault)
    {
        WriteSave();
        // Kept to show later that a change made during the fault leaves the file's bytes
        // untouched.
        byte[] before = File.ReadAllBytes(DbPath);
        // The fault is in place before the store opens, so the store has to read the save and
        // notice the problem from the start.
        var clear = Apply(fault);
        var store = OpenStore();
        try
        {
            Assert.Equal(12345, store.GetInt("Currency"));
            Assert.Equal("Sparrow", store.GetString("Car"));
            Assert.False(store.IsPersistent);
            Assert.True(store.WillRetry);
            Assert.Equal(fault.StartsWith("write lock", StringComparison.Ordinal) ? "the save file is in use by another program" : "the save folder cannot be written to", store.SaveProblem);
            Assert.Contains(_log.Errors, e => e.Contains(DbPath, StringComparison.Ordinal) && e.Contains("read its 2 values", StringComparison.Ordinal));

            store.SetInt("Currency", 12400);
            Assert.Equal(12400, store.GetInt("Currency"));
            Assert.Equal(1, store.UnsavedChanges);
            Assert.Equal(before, File.ReadAllBytes(DbPath));
            Assert.Empty(MovedAside);
        }
        finally { clear.Dispose(); }

        // Makes a retry due, so the next change triggers a write that must also carry the waiting
        // 12400; hence zero unsaved changes afterwards.
        _now += SqliteKeyValueStore.FirstRetryDelay;
        store.SetInt("Laps", 3);
        Assert.True(store.SaveProblem is null, string.Join("\n", _log.Messages));
        Assert.Equal(0, store.UnsavedChanges);
        store.Dispose();

        using var reopened = new SqliteKeyValueStore(_folder.Path);
        Assert.Equal((12400, "Sparrow", 3), (reopened.GetInt("Currency"), reopened.GetString("Car"), reopened.GetInt("Laps")));
        Assert.Empty(MovedAside);
    }

    [Fact]
    public void Retries_back_off_and_a_save_retries_at_once()
    {
        WriteSave();
        var store = OpenStore();
        store.SetInt("Currency", 1);
        // Taken only after the store has opened and written once, so here the fault arrives in the
        // middle of a session.
        IDisposable? writeLock = HoldWriteLock();
        try
        {
            store.SetInt("Currency", 2); // fails after the busy wait: next try one second later
            Assert.Equal("the save file is in use by another program", store.SaveProblem);
            int attempts = store.WriteAttempts;

            // (seconds after the failure, whether that change tries to write)
            foreach (var (at, tries) in new[] { (0.5, false), (1.0, true), (2.5, false), (3.0, true), (6.5, false), (7.0, true) })
            {
                // The wait doubles after each failure: 1, 2, then 4 seconds, which puts the tries
                // at 1, 3 and 7. The times 0.5, 2.5 and 6.5 fall just before a try is due.
                _now = TimeSpan.FromSeconds(100 + at);
                // The last round stores 70, the value expected after reopening.
                store.SetInt("Tick", (int)(at * 10));
                Assert.True(tries == (store.WriteAttempts > attempts), $"at {at} s: {store.WriteAttempts - attempts} new attempts");
                attempts = store.WriteAttempts;
            }
            // The clock has not moved since the failure at 7 seconds, so a change would still
            // wait; an explicit save must not.
            store.Save();
            Assert.Equal(attempts + 1, store.WriteAttempts);
        }
        finally { writeLock.Dispose(); }

        store.Save();
        Assert.Null(store.SaveProblem);
        store.Dispose();
        using var reopened = new SqliteKeyValueStore(_folder.Path);
        Assert.Equal((2, 70, "Sparrow"), (reopened.GetInt("Currency"), reopened.GetInt("Tick"), reopened.GetString("Car")));
    }

    [Fact]
    public void A_removal_kept_while_failing_is_applied_on_top_of_the_file()
    {
        WriteSave();
        var store = OpenStore();
        using (HoldWriteLock())
        {
            // The order matters when these are applied to the file: the deletions must remove the
            // old save without taking the later "Fresh" with them.
            store.DeleteKey("Car");
            store.DeleteAll();
            store.SetInt("Fresh", 1);
        }
        store.Dispose(); // the last try, whatever the back-off
        using var reopened = new SqliteKeyValueStore(_folder.Path);
        Assert.False(reopened.HasKey("Currency"));
        Assert.False(reopened.HasKey("Car"));
        Assert.Equal(1, reopened.GetInt("Fresh"));
    }

    [Fact]
    public void Changes_still_unsaved_at_the_end_are_logged_and_the_file_keeps_what_it_had()
    {
        WriteSave();
        var store = OpenStore();
        using (HoldWriteLock())
        {
            store.SetInt("Currency", 99);
            // Disposed with the lock still held, so the final try fails too and the one waiting
            // change has to be logged as lost.
            store.Dispose();
        }
        Assert.Contains(_log.Errors, e => e.Contains("1 changes to the preferences could not be saved", StringComparison.Ordinal));
        using var reopened = new SqliteKeyValueStore(_folder.Path);
        Assert.Equal(12345, reopened.GetInt("Currency"));
    }

    [Fact]
    public void A_file_this_process_cannot_read_is_never_written_over()
    {
        if (Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux()) return; // root reads every file; the game-process fault tests cover the rest
        WriteSave();
        var mode = File.GetUnixFileMode(DbPath);
        File.SetUnixFileMode(DbPath, UnixFileMode.None);
        SqliteKeyValueStore store;
        try
        {
            // The saved values cannot be read here, so writing would replace data the store has
            // never seen. That is why it must not retry, unlike under the other faults.
            store = OpenStore();
            Assert.False(store.WillRetry);
            Assert.NotNull(store.SaveProblem);
            store.SetInt("Currency", 10037);
        }
        finally { File.SetUnixFileMode(DbPath, mode); }
        // Both the permissions and the clock would now allow a write, yet neither the earlier
        // change nor the next one may reach the file.
        _now += TimeSpan.FromMinutes(5);
        store.SetInt("Laps", 1);
        store.Dispose();
        using var reopened = new SqliteKeyValueStore(_folder.Path);
        Assert.Equal(12345, reopened.GetInt("Currency"));
        Assert.False(reopened.HasKey("Laps"));
        Assert.Empty(MovedAside);
    }

    /// <summary>
    /// The folder case makes the file unwritable as well. Names not listed get the write lock.
    /// </summary>
    private IDisposable Apply(string fault) => fault switch
    {
        "read-only file" => new Unwritable(DbPath),
        "read-only folder" => new Both(new Unwritable(DbPath), new Unwritable(_folder.Path)),
        _ => HoldWriteLock(),
    };

    /// <summary>Another process's write transaction on the file, as a second copy of the game would hold it.</summary>
    private IDisposable HoldWriteLock()
    {
        // Without pooling, disposing the connection really closes it and lets go of the file.
        var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        // A transaction that is not deferred takes the write lock at once instead of at its first
        // write.
        var transaction = connection.BeginTransaction(deferred: false);
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO prefs VALUES ('held', 0, 1) ON CONFLICT DO NOTHING";
            command.ExecuteNonQuery();
        }
        // The transaction goes first: it was not committed, so disposing it rolls the 'held' row
        // back before the connection closes.
        return new Both(transaction, connection);
    }

    /// <summary>
    /// Disposes its two parts in the order given, so callers pass first whatever depends on the
    /// other.
    /// </summary>
    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }
}
