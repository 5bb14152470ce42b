using System.Globalization;
using Microsoft.Data.Sqlite;
using Sideways.Engine.Logging;
using static Sideways.Engine.Storage.StoreFailure;

namespace Sideways.Engine.Storage;

/// <summary>One open prefs.db with its prepared statements.</summary>
internal sealed class PrefsDatabase : IDisposable
{
    private const string Schema = "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, kind INTEGER, value)";

    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;

    private PrefsDatabase(SqliteConnection connection)
    {
        Connection = connection;
        // Each statement runs in autocommit mode, which makes it its own transaction, committed before it returns.
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value", Value = DBNull.Value });
        _upsertKey.Value = "";
        _upsertKind.Value = 0;
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteKey.Value = "";
        _delete.Prepare();

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();
    }

    public SqliteConnection Connection { get; }

    /// <summary>
    /// How many backups the file has had taken (SQLite's user_version, raised just before each one). A file whose
    /// generation is below its newest good backup's lost changes that the backup holds.
    /// </summary>
    public long Generation
    {
        get => ReadGeneration(Connection);
        set => Scalar(Connection, null, "PRAGMA user_version = " + value.ToString(CultureInfo.InvariantCulture));
    }

    internal static long ReadGeneration(SqliteConnection connection) =>
        Convert.ToInt64(Scalar(connection, null, "PRAGMA user_version"), CultureInfo.InvariantCulture);

    /// <summary>Opens or creates the file, checks it and loads every readable row into <paramref name="into"/>.</summary>
    public static PrefsDatabase Open(string path, PrefTable into, int busySeconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        CheckHeader(path);
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate, busySeconds);
        try
        {
            connection.Open();
            // SQLite quietly opens a file it may not write read-only; the first change would fail, so fail here.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("the file or its folder cannot be written (opened read-only)", SQLitePCL.raw.SQLITE_READONLY);
            Check(connection);

            string mode = Convert.ToString(Scalar(connection, null, "PRAGMA journal_mode=WAL"), CultureInfo.InvariantCulture) ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"The preference file {path} could not switch to WAL and stays in journal mode \"{mode}\".");
            Scalar(connection, null, "PRAGMA synchronous=FULL");

            // IMMEDIATE takes the write lock, so a file we could read but not write fails here and not at the first change.
            using var transaction = connection.BeginTransaction(deferred: false);
            Scalar(connection, transaction, Schema);
            Load(connection, transaction, into, path);
            transaction.Commit();
            return new PrefsDatabase(connection);
        }
        catch
        {
            into.Clear();
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Loads the file without writing anything next to it. In place only when its WAL files are already there
    /// (another process has it open): SQLite would otherwise create them with the file's own permissions, and
    /// read-only leftovers would keep the save unwritable after the fault is gone. Else from a copy in the temp folder.
    /// </summary>
    public static void Read(string path, PrefTable into)
    {
        CheckHeader(path);
        if (File.Exists(path + "-wal") && File.Exists(path + "-shm"))
        {
            try
            {
                ReadFrom(path, into, SqliteOpenMode.ReadOnly);
                return;
            }
            catch (Exception e) when (!IsDamage(e) && IsStoreError(e))
            {
                Log.Info($"Reading {path} in place failed ({Reason(e)}); reading a copy.");
            }
        }
        string copy = Path.Combine(Path.GetTempPath(), "sideways-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        try
        {
            string copied = Path.Combine(copy, SqliteKeyValueStore.FileName);
            CopyFile(path, copied);
            if (File.Exists(path + "-wal")) CopyFile(path + "-wal", copied + "-wal");
            ReadFrom(copied, into, SqliteOpenMode.ReadWrite);
        }
        finally
        {
            try { Directory.Delete(copy, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Copies as many bytes as the file says it holds: a device in its place (a link to /dev/zero) never ends.</summary>
    private static void CopyFile(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var target = new FileStream(to, FileMode.CreateNew, FileAccess.Write);
        long left = source.CanSeek ? source.Length : 0;
        var buffer = new byte[81920];
        while (left > 0)
        {
            int read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0) break;
            target.Write(buffer, 0, read);
            left -= read;
        }
    }

    private static void ReadFrom(string path, PrefTable into, SqliteOpenMode mode)
    {
        using var connection = Connect(path, mode, SqliteKeyValueStore.OpenBusySeconds);
        try
        {
            connection.Open();
            Check(connection);
            if (Scalar(connection, null, "SELECT 1 FROM sqlite_schema WHERE name = 'prefs'") is null) return;
            using var transaction = connection.BeginTransaction(deferred: true);
            Load(connection, transaction, into, path);
        }
        catch
        {
            into.Clear();
            throw;
        }
    }

    internal static SqliteConnection Connect(string path, SqliteOpenMode mode, int busySeconds) =>
        new(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // No pool: disposing must release the file, so it can be moved aside or deleted at once.
            Pooling = false,
            // Busy waits on another process block the caller; keep them short.
            DefaultTimeout = busySeconds,
        }.ToString());

    private static void Check(SqliteConnection connection)
    {
        // Check before anything writes: switching to WAL rewrites the header of whatever file this is.
        string check = Convert.ToString(Scalar(connection, null, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok") throw new CorruptPrefsException($"integrity check: {check}");
        CheckSchema(connection);
    }

    public void Upsert(string key, PrefValue value)
    {
        _upsertKey.Value = key;
        _upsertKind.Value = (int)value.Kind;
        _upsertValue.Value = value.Kind switch
        {
            ValueKind.Int => value.Int,
            // SQLite cannot hold a NaN; a float row with no value reads back as one.
            ValueKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.Text!,
        };
        _upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        _deleteKey.Value = key;
        _delete.ExecuteNonQuery();
    }

    public void DeleteAll() => _deleteAll.ExecuteNonQuery();

    /// <summary>Applies changes kept while the file could not be written, in one transaction.</summary>
    public void Apply(bool clearFirst, IReadOnlyDictionary<string, PrefValue?> changes)
    {
        using var transaction = Connection.BeginTransaction(deferred: false);
        _upsert.Transaction = transaction;
        _delete.Transaction = transaction;
        _deleteAll.Transaction = transaction;
        try
        {
            if (clearFirst) _deleteAll.ExecuteNonQuery();
            foreach (var (key, value) in changes)
            {
                if (value is { } v) Upsert(key, v);
                else Delete(key);
            }
            transaction.Commit();
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
            _deleteAll.Transaction = null;
        }
    }

    /// <summary>Makes the file hold exactly <paramref name="table"/>, in one transaction.</summary>
    public void ReplaceAll(PrefTable table)
    {
        using var transaction = Connection.BeginTransaction(deferred: false);
        _upsert.Transaction = transaction;
        _deleteAll.Transaction = transaction;
        try
        {
            _deleteAll.ExecuteNonQuery();
            foreach (var (key, value) in table.Entries) Upsert(key, value);
            transaction.Commit();
        }
        finally
        {
            _upsert.Transaction = null;
            _deleteAll.Transaction = null;
        }
    }

    public void Dispose()
    {
        try
        {
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            Connection.Dispose();
        }
        catch (SqliteException e)
        {
            Log.Error($"Closing the preference file {Connection.DataSource} failed: {Reason(e)}");
        }
    }

    /// <summary>
    /// Rejects a file that is not SQLite at all before SQLite opens it: SQLite would remove its -wal and -shm
    /// files on closing, and they may hold the last changes of a file whose header alone was damaged.
    /// </summary>
    internal static void CheckHeader(string path)
    {
        if (Directory.Exists(path)) throw new CorruptPrefsException("it is a folder");
        if (!File.Exists(path)) return;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0) return; // SQLite's own empty database
        Span<byte> header = stackalloc byte[16];
        int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (read < header.Length || !header.SequenceEqual("SQLite format 3\0"u8))
            throw new CorruptPrefsException("it is not an SQLite database");
    }

    /// <summary>
    /// Accepts a prefs table with our key, kind and value columns, whatever a newer version added beside them (columns,
    /// tables, indexes), or a file without tables (the table is created then).
    /// </summary>
    internal static void CheckSchema(SqliteConnection connection)
    {
        string? type = (string?)Scalar(connection, null, "SELECT type FROM sqlite_schema WHERE name = 'prefs' COLLATE NOCASE");
        if (type == null)
        {
            long others = (long)Scalar(connection, null,
                @"SELECT count(*) FROM sqlite_schema WHERE type IN ('table', 'view') AND name NOT LIKE 'sqlite\_%' ESCAPE '\'")!;
            if (others > 0) throw new CorruptPrefsException("it holds other tables and no prefs table");
            return;
        }
        if (type != "table") throw new CorruptPrefsException($"prefs is a {type}, not a table");

        var columns = new List<string>();
        using (var command = Command(connection, null, "PRAGMA table_info(prefs)"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) columns.Add(reader.GetString(1));
        }
        string[] missing = [.. OurColumns.Where(c => !columns.Contains(c, StringComparer.OrdinalIgnoreCase))];
        if (missing.Length > 0)
            throw new CorruptPrefsException($"the prefs table has the columns ({string.Join(", ", columns)}), without {string.Join(" and ", missing)}");
    }

    private static readonly string[] OurColumns = ["key", "kind", "value"];

    private const string SelectRows = "SELECT key, typeof(key), kind, typeof(kind), value, typeof(value) FROM prefs";

    internal static void Load(SqliteConnection connection, SqliteTransaction? transaction, PrefTable into, string path)
    {
        into.Clear();
        var skipped = new List<string>();
        using var command = Command(connection, transaction, SelectRows);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (ReadRow(reader, 0) is ({ } key, { } value)) into.Set(key, value);
            else skipped.Add(reader.IsDBNull(0) ? "(no key)" : reader.GetValue(0).ToString() ?? "");
        }
        if (skipped.Count > 0)
            Log.Warning($"The preference file {path} has {skipped.Count} unreadable values, read as absent: {string.Join(", ", skipped.Take(10))}{(skipped.Count > 10 ? ", …" : "")}");
    }

    /// <summary>One row of <see cref="SelectRows"/> starting at column <paramref name="at"/>; a null value when it is not one we wrote.</summary>
    private static (string? Key, PrefValue? Value) ReadRow(SqliteDataReader reader, int at)
    {
        if (reader.GetString(at + 1) != "text" || reader.GetString(at + 3) != "integer") return (null, null);
        string key = reader.GetString(at);
        long kind = reader.GetInt64(at + 2);
        int v = at + 4;
        PrefValue? value = (kind, reader.GetString(at + 5)) switch
        {
            ((long)ValueKind.Int, "integer") when reader.GetInt64(v) is >= int.MinValue and <= int.MaxValue => PrefValue.Of((int)reader.GetInt64(v)),
            ((long)ValueKind.Float, "real") => PrefValue.Of((float)reader.GetDouble(v)),
            ((long)ValueKind.Float, "integer") => PrefValue.Of((float)reader.GetInt64(v)),
            ((long)ValueKind.Float, "null") => PrefValue.Of(float.NaN),
            ((long)ValueKind.Text, "text") => PrefValue.Of(reader.GetString(v)),
            _ => null,
        };
        return (key, value);
    }

    /// <summary>
    /// Reads what SQLite can still read of a damaged file, row by row: a damaged stretch of the table is stepped over
    /// with a growing jump in row ids, and the rows beyond it are read on. Works on a copy in the temp folder, so the
    /// file kept for the player is never touched. Nothing at all when the file is not SQLite or its schema is gone.
    /// </summary>
    public static PrefTable Salvage(string path)
    {
        var into = new PrefTable();
        try
        {
            if (!File.Exists(path)) return into;
            CheckHeader(path);
        }
        catch (Exception e) when (IsDamage(e) || IsStoreError(e))
        {
            return into;
        }
        string copy = Path.Combine(Path.GetTempPath(), "sideways-salvage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        try
        {
            string copied = Path.Combine(copy, SqliteKeyValueStore.FileName);
            CopyFile(path, copied);
            if (File.Exists(path + "-wal")) CopyFile(path + "-wal", copied + "-wal");
            using var connection = Connect(copied, SqliteOpenMode.ReadWrite, busySeconds: 1);
            connection.Open();
            // Lets SQLite read a file shorter than its header says (a truncated save) instead of refusing it whole.
            Scalar(connection, null, "PRAGMA writable_schema=ON");
            long after = long.MinValue, jump = 0;
            for (int attempt = 0; attempt < 128; attempt++)
            {
                try
                {
                    using var command = Command(connection, null, $"SELECT rowid, {SelectRows[7..]} WHERE rowid > $after ORDER BY rowid");
                    command.Parameters.AddWithValue("$after", after);
                    using var reader = command.ExecuteReader();
                    while (reader.Read())
                    {
                        after = reader.GetInt64(0);
                        jump = 0;
                        if (ReadRow(reader, 1) is ({ } key, { } value)) into.Set(key, value);
                    }
                    break;
                }
                catch (SqliteException)
                {
                    jump = jump == 0 ? 1 : jump * 2;
                    if (jump > 1L << 32) break;
                    after = (after == long.MinValue ? 0 : after) + jump;
                }
            }
        }
        catch (Exception e) when (IsStoreError(e) || IsDamage(e))
        {
            Log.Warning($"Reading what is left of {path} stopped: {Reason(e)}");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(copy, recursive: true); }
            catch (IOException) { }
        }
        return into;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    internal static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = Command(connection, transaction, sql);
        return command.ExecuteScalar();
    }
}
