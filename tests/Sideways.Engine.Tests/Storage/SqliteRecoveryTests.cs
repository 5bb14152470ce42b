/*
 * Checks how SqliteKeyValueStore copes with a preference file it cannot use, a file with bad rows,
 * a failed write, a file deleted under it and a folder it cannot use. Tests put prefs.db into a
 * chosen state, open a store on the folder, then judge it by its answers, the files left behind
 * and the captured log. What reached the disk is checked by opening a second store after the first
 * is disposed, since the first could answer from memory.
 */
using Microsoft.Data.Sqlite;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

public sealed class SqliteRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the cases share
    /// neither folder nor log.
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
    /// Keeps only errors whose text contains this test's folder path, so an error about some other
    /// folder can neither satisfy nor fail an assertion.
    /// </summary>
    private IEnumerable<string> ErrorsAboutThisFolder => _log.Errors.Where(e => e.Contains(_folder.Path, StringComparison.Ordinal));

    private void CreateDatabase(params string[] statements)
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled one
        // could still hold it when the store opens.
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        foreach (string sql in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    private void WriteGoodStore(int rows)
    {
        // Disposed before the caller touches the file, so the damage is done to a closed database.
        using var store = new SqliteKeyValueStore(_folder.Path);
        for (int i = 0; i < rows; i++) store.SetString($"key{i}", new string('v', 200));
    }

    public static TheoryData<string> UnusableFiles => ["garbage", "garbage with companions", "wrong columns", "only other tables", "prefs is a view", "damaged page", "a directory"];

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_moved_aside_intact_and_a_fresh_store_works(string damage)
    {
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(DbPath, RandomBytes(4096, seed: 1));
                break;
            case "garbage with companions":
                File.WriteAllBytes(DbPath, RandomBytes(4096, seed: 2));
                File.WriteAllBytes(DbPath + "-wal", RandomBytes(1000, seed: 3));
                File.WriteAllBytes(DbPath + "-shm", RandomBytes(1000, seed: 4));
                break;
            case "wrong columns":
                // The table has the right name but not the key, kind and value columns that the
                // usable cases have.
                CreateDatabase("CREATE TABLE prefs(name TEXT, data BLOB)", "INSERT INTO prefs VALUES ('a', x'00')");
                break;
            case "only other tables":
                CreateDatabase("CREATE TABLE scores(player TEXT, points INTEGER)", "INSERT INTO scores VALUES ('a', 1)");
                break;
            case "prefs is a view":
                // The view offers the right column names, so a check of names alone would accept
                // it.
                CreateDatabase("CREATE TABLE t(key TEXT PRIMARY KEY, kind INTEGER, value)", "CREATE VIEW prefs AS SELECT * FROM t");
                break;
            case "damaged page":
                WriteGoodStore(rows: 200);
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    // Overwrites bytes 12,288 to 16,383. The first three blocks of 4096 bytes,
                    // with the SQLite header, stay intact, so the file still looks like a
                    // database. 200 values of 200 characters make 40,000 bytes, enough to reach
                    // past this block.
                    file.Position = 4096 * 3;
                    file.Write(RandomBytes(4096, seed: 5));
                }
                break;
            case "a directory":
                Directory.CreateDirectory(Path.Combine(DbPath, "inside"));
                break;
        }
        // Must come before the store opens, because opening moves the files this reads.
        var before = Snapshot();

        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            Assert.True(store.IsPersistent);
            // A damaged page leaves the other rows readable, and those are kept.
            if (damage != "damaged page") Assert.False(store.HasKey("key0"));
            store.SetInt("fresh", 1);
        }
        using (var reopened = new SqliteKeyValueStore(_folder.Path))
            Assert.Equal(1, reopened.GetInt("fresh"));

        // The pattern also matches companions, which carry their suffix after the new name, so
        // they are filtered out. Exactly one entry must remain, which also shows that the
        // reopening above moved nothing more.
        string aside = Assert.Single(Directory.GetFileSystemEntries(_folder.Path, "prefs.db.corrupt-*"), p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}T\d{6}Z$", aside);
        // Companions must follow the main file under the same new name: "garbage with companions"
        // checks three entries here, "a directory" only one.
        foreach (var (suffix, content) in before)
        {
            if (content == null) Assert.True(Directory.Exists(aside + suffix));
            else Assert.Equal(content, File.ReadAllBytes(aside + suffix));
        }
        // The space after DbPath matters: the new path itself starts with DbPath, so without it
        // the message could pass while naming only the new path.
        Assert.Contains(ErrorsAboutThisFolder, e => e.Contains(DbPath + " ", StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllBytes(DbPath, RandomBytes(4096, seed: 6));
        new SqliteKeyValueStore(_folder.Path).Dispose();
        // Replaces the fresh store left by the previous round. The time in the new name has a
        // resolution of one second, so rounds this close together usually compete for the same
        // name.
        File.WriteAllBytes(DbPath, RandomBytes(4096, seed: 7));
        new SqliteKeyValueStore(_folder.Path).Dispose();
        File.WriteAllBytes(DbPath, RandomBytes(4096, seed: 8));
        new SqliteKeyValueStore(_folder.Path).Dispose();

        var contents = Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*").Select(File.ReadAllBytes).ToList();
        Assert.Equal(3, contents.Count);
        // Compares contents, not names: each seed gives back its own bytes, so a file overwritten
        // by a later round would be missed here.
        foreach (int seed in new[] { 6, 7, 8 }) Assert.Contains(RandomBytes(4096, seed), contents);
    }

    public static TheoryData<string> UsableFiles => ["empty file", "extra table beside prefs", "unreadable rows"];

    [Theory]
    [MemberData(nameof(UsableFiles))]
    public void A_usable_file_is_kept(string content)
    {
        switch (content)
        {
            case "empty file":
                // SQLite treats a file of zero bytes as a valid empty database.
                File.WriteAllBytes(DbPath, []);
                break;
            case "extra table beside prefs":
                CreateDatabase("CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER, value)", "CREATE TABLE notes(x)",
                    "INSERT INTO prefs VALUES ('good', 0, 5)");
                break;
            case "unreadable rows":
                // The value column has no declared type, so SQLite stores text, blobs and large
                // integers as given. 5000000000 exceeds the int maximum of 2147483647, and SQLite
                // allows NULL in a primary key that is not an INTEGER one.
                CreateDatabase("CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER, value)",
                    "INSERT INTO prefs VALUES ('good', 0, 5)",
                    "INSERT INTO prefs VALUES ('unknown kind', 9, 5)",
                    "INSERT INTO prefs VALUES ('int as text', 0, 'five')",
                    "INSERT INTO prefs VALUES ('int too big', 0, 5000000000)",
                    "INSERT INTO prefs VALUES ('text as blob', 2, x'00')",
                    "INSERT INTO prefs VALUES (NULL, 0, 1)");
                break;
        }

        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            Assert.True(store.IsPersistent);
            if (content != "empty file") Assert.Equal(5, store.GetInt("good"));
            // These keys exist only in "unreadable rows"; in the other cases the checks hold
            // because the keys were never written.
            Assert.False(store.HasKey("unknown kind"));
            Assert.False(store.HasKey("int as text"));
            Assert.Equal(-1, store.GetInt("int too big", -1));
            store.SetInt("new", 2);
        }
        using (var reopened = new SqliteKeyValueStore(_folder.Path)) Assert.Equal(2, reopened.GetInt("new"));

        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "prefs.db.corrupt-*"));
        Assert.Empty(ErrorsAboutThisFolder);
        if (content == "unreadable rows")
            Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(DbPath, StringComparison.Ordinal) && e.Message.Contains("int as text", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_is_logged_kept_in_memory_and_saved_once_the_disk_has_room()
    {
        // Needs about 25 pages of 4096 bytes, so it cannot fit into space left in existing pages.
        string big = new('x', 100_000);
        var now = TimeSpan.Zero;
        // The lambda reads the variable itself, so changing now later moves the store's clock
        // without waiting.
        using (var store = new SqliteKeyValueStore(_folder.Path, () => now))
        {
            store.SetInt("before", 1);
            using (var command = store.Connection!.CreateCommand())
            {
                // SQLite does not lower the limit below the pages already in use, so asking for 1
                // gives the current size.
                command.CommandText = "PRAGMA max_page_count = 1"; // caps the file at its current size, as a full disk would
                command.ExecuteScalar();
            }

            store.SetString("big", big);
            Assert.Equal(big, store.GetString("big"));
            Assert.Equal("the disk is full", store.SaveProblem);
            Assert.Contains(ErrorsAboutThisFolder, e => e.Contains("\"big\"", StringComparison.Ordinal) && e.Contains(DbPath, StringComparison.Ordinal));

            // The cap belonged to the connection that failed; the retry opens a new one, as after freeing disk space.
            now += SqliteKeyValueStore.FirstRetryDelay;
            // This small write comes exactly one retry delay after the failure, and must carry
            // "big" to disk along with its own value.
            store.SetInt("after", 2);
            Assert.True(store.IsPersistent);
        }
        using var reopened = new SqliteKeyValueStore(_folder.Path);
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.Equal(big, reopened.GetString("big"));
        Assert.Equal(2, reopened.GetInt("after"));
    }

    [Fact]
    public void A_file_removed_while_running_is_written_again_with_everything_in_memory()
    {
        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            store.SetInt("a", 1);
            store.SetString("b", "two");
            // On Unix a connection can go on writing to a deleted file without an error, so the
            // store has to notice the loss itself.
            foreach (string file in Directory.GetFiles(_folder.Path)) File.Delete(file);

            store.SetFloat("c", 3f);
            Assert.True(File.Exists(DbPath));
            Assert.Contains(ErrorsAboutThisFolder, e => e.Contains("removed", StringComparison.Ordinal));
        }
        using var reopened = new SqliteKeyValueStore(_folder.Path);
        // "a" and "b" were written only before the deletion, so finding them shows the new file
        // was filled from memory.
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal("two", reopened.GetString("b"));
        Assert.Equal(3f, reopened.GetFloat("c"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_gives_a_working_store_in_memory()
    {
        // A plain file in the folder's place blocks creation whatever the user's rights. It lies
        // inside the test folder, so errors naming it pass the folder filter.
        string notAFolder = _folder.File("plain-file");
        File.WriteAllText(notAFolder, "keep me");

        using (var store = new SqliteKeyValueStore(notAFolder))
        {
            Assert.False(store.IsPersistent);
            Assert.NotNull(store.SaveProblem);
            store.SetInt("a", 1);
            Assert.Equal(1, store.GetInt("a"));
            store.Save();
            // Save must not throw, and the change stays counted because it reached no file.
            Assert.Equal(1, store.UnsavedChanges);
        }
        Assert.Equal("keep me", File.ReadAllText(notAFolder));
        Assert.Contains(ErrorsAboutThisFolder, e => e.Contains("Cannot create the preference file", StringComparison.Ordinal));
        Assert.Contains(ErrorsAboutThisFolder, e => e.Contains("1 changes to the preferences could not be saved", StringComparison.Ordinal));
    }

    private Dictionary<string, byte[]?> Snapshot()
    {
        // Maps each suffix to its bytes, or to null for a directory; a suffix with nothing on disk
        // is left out.
        var files = new Dictionary<string, byte[]?>();
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            if (File.Exists(DbPath + suffix)) files[suffix] = File.ReadAllBytes(DbPath + suffix);
            else if (Directory.Exists(DbPath + suffix)) files[suffix] = null;
        }
        return files;
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        // A fixed seed gives the same bytes on each call, so a test can rebuild the expected
        // content instead of keeping it.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
