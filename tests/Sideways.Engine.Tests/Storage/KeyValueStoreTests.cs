/*
 * Checks the behaviour the memory and SQLite stores share, such as defaults, one kind per key and
 * deletion, then what concerns SQLite alone: exact round trips, the file's layout and use after
 * disposal. The round-trip tests close one store and open a second on the same folder, so the
 * values read must have come through the file. xUnit builds a new instance for each case, which
 * gives each its own temp folder.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Sideways.Engine.Storage;

namespace Sideways.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Stores => ["memory", "sqlite"];

    /// <summary>
    /// Two "sqlite" stores opened in one test share the test's folder and therefore its file.
    /// </summary>
    private IKeyValueStore Open(string kind) => kind == "memory" ? new MemoryKeyValueStore() : new SqliteKeyValueStore(_folder.Path);

    [Theory]
    [MemberData(nameof(Stores))]
    public void Absent_keys_read_as_the_callers_default(string kind)
    {
        using var store = Open(kind);
        Assert.False(store.HasKey("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal(-2.5f, store.GetFloat("missing", -2.5f));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        Assert.False(store.HasKey("missing"), "reading with a default must not store it");
    }

    // Each script runs against key "k" after "other" was set to 1; ops: i:N set int, f:N set float, s:T set text,
    // del delete "k", all delete everything. Expected reads use the defaults -1, -1 and "def"; null means absent.
    public static TheoryData<string, int, float, string, bool, bool> Scripts => new()
    {
        { "i:5", 5, -1f, "def", true, true },
        { "f:2.5", -1, 2.5f, "def", true, true },
        { "s:hello", -1, -1f, "hello", true, true },
        { "s:", -1, -1f, "", true, true },
        { "i:5 s:x", -1, -1f, "x", true, true },
        { "s:x f:1.5", -1, 1.5f, "def", true, true },
        { "f:1.5 i:3", 3, -1f, "def", true, true },
        { "i:1 i:2", 2, -1f, "def", true, true },
        { "i:5 del", -1, -1f, "def", false, true },
        { "del", -1, -1f, "def", false, true },
        { "i:5 all", -1, -1f, "def", false, false },
        { "all i:9", 9, -1f, "def", true, false },
        { "s:x del f:4", -1, 4f, "def", true, true },
    };

    /// <summary>
    /// Each script runs on both stores, and a read of the wrong kind must give its default: after
    /// "s:x f:1.5" the float reads 1.5, the text "def" and the int -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_key_holds_one_kind_and_deletes_reach_the_file(string script, int expectInt, float expectFloat, string expectText, bool expectKey, bool expectOther)
    {
        foreach (string kind in new[] { "memory", "sqlite" })
        {
            using (var store = Open(kind))
            {
                // Both kinds start empty, and the extra key then tells the deletions apart: "del"
                // must leave it, "all" must remove it.
                store.DeleteAll();
                store.SetInt("other", 1);
                foreach (string op in script.Split(' '))
                {
                    // The limit of two parts keeps any later colon inside the text, and "s:" still
                    // yields an empty text to store. An unknown op throws, so a mistyped script
                    // cannot pass unnoticed.
                    switch (op.Split(':', 2))
                    {
                        case ["i", var n]: store.SetInt("k", int.Parse(n, CultureInfo.InvariantCulture)); break;
                        case ["f", var n]: store.SetFloat("k", float.Parse(n, CultureInfo.InvariantCulture)); break;
                        case ["s", var t]: store.SetString("k", t); break;
                        case ["del"]: store.DeleteKey("k"); break;
                        case ["all"]: store.DeleteAll(); break;
                        default: throw new ArgumentException(op);
                    }
                }
                Check(store, $"{kind} store");
            }
            if (kind == "sqlite")
            {
                // The first store is disposed by now, so this one has to find the script's
                // outcome, deletions included, in the file.
                using var reopened = Open(kind);
                Check(reopened, "sqlite store after reopening");
            }
        }

        void Check(IKeyValueStore store, string what)
        {
            Assert.True(expectInt == store.GetInt("k", -1), $"{what}: int");
            Assert.True(expectFloat == store.GetFloat("k", -1f), $"{what}: float");
            Assert.True(expectText == store.GetString("k", "def"), $"{what}: text");
            Assert.True(expectKey == store.HasKey("k"), $"{what}: HasKey(k)");
            Assert.True(expectOther == store.HasKey("other"), $"{what}: HasKey(other)");
        }
    }

    /// <summary>
    /// Quotes and SQL in the text would upset a statement built by joining strings, and an embedded
    /// nul would cut short text that is read only up to its terminator.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "plain", "value" },
        { "", "empty key" },
        { "unicode ключ 🚗", "naïve ✓ 日本" },
        { "quote's \"key\"", "'); DROP TABLE prefs; --" },
        { "nul\0inside", "a\0b" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Any_text_round_trips_as_key_and_value(string key, string value)
    {
        using (var store = new SqliteKeyValueStore(_folder.Path)) store.SetString(key, value);
        using var reopened = new SqliteKeyValueStore(_folder.Path);
        Assert.Equal(value, reopened.GetString(key, "absent"));
        // Only the first row writes "plain"; in the others, finding it would mean two different
        // keys were treated as one.
        Assert.True(reopened.HasKey("plain") == (key == "plain"), "keys must not collide");
    }

    /// <summary>
    /// Negative zero differs from zero only in its sign bit, and 16777217 has no exact float, so
    /// that literal is already 16777216 before it is stored.
    /// </summary>
    public static TheoryData<float> Floats => [1.1f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, 16777217f];

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        using (var store = new SqliteKeyValueStore(_folder.Path)) store.SetFloat("f", value);
        using var reopened = new SqliteKeyValueStore(_folder.Path);
        // The default matches none of the tested values, so a lost key cannot look like a
        // successful read.
        float read = reopened.GetFloat("f", 42f);
        // NaN has many bit patterns, so only being NaN is required. The rest compare as bits
        // because -0f == 0f would hide a lost sign.
        if (float.IsNaN(value)) Assert.True(float.IsNaN(read), $"read {read}");
        else Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void Int_extremes_round_trip(int value)
    {
        using (var store = new SqliteKeyValueStore(_folder.Path)) store.SetInt("i", value);
        using var reopened = new SqliteKeyValueStore(_folder.Path);
        // The default of 42 separates a stored 0 from a missing key.
        Assert.Equal(value, reopened.GetInt("i", 42));
    }

    [Fact]
    public void The_file_is_one_prefs_table_in_WAL_with_full_sync()
    {
        using (var store = new SqliteKeyValueStore(_folder.Path))
        {
            store.SetInt("a", 1);
            // The synchronous setting belongs to a connection, not to the file, so it has to be
            // asked of the store's own connection.
            using var command = store.Connection!.CreateCommand();
            command.CommandText = "PRAGMA synchronous";
            Assert.Equal(2L, command.ExecuteScalar()); // FULL
        }

        using var raw = new SqliteConnection($"Data Source={_folder.File("prefs.db")};Pooling=False;Mode=ReadOnly");
        raw.Open();
        using var schema = raw.CreateCommand();
        // Joining the SQL of all tables means an extra table changes the result and fails the
        // comparison.
        schema.CommandText = "SELECT group_concat(sql, ';') FROM sqlite_schema WHERE type = 'table'";
        Assert.Equal("CREATE TABLE prefs(key TEXT PRIMARY KEY, kind INTEGER, value)", schema.ExecuteScalar());
        // WAL mode is recorded in the file itself, so a separate connection can see it.
        using var mode = raw.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", mode.ExecuteScalar());
    }

    [Fact]
    public void A_disposed_store_refuses_use()
    {
        var store = new SqliteKeyValueStore(_folder.Path);
        store.Dispose();
        // A second Dispose must do nothing, not throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }
}
