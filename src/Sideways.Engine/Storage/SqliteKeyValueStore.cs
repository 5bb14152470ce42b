using System.Globalization;
using Microsoft.Data.Sqlite;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Storage;

/// <summary>
/// The saved state in SQLite: the table <c>prefs(key TEXT PRIMARY KEY, kind INTEGER, value)</c> in
/// <c>prefs.db</c>, in WAL mode with synchronous FULL, so a change survives a crash or a power loss once the
/// setter has returned. Reads are served from a copy loaded at open.
/// A file that cannot be used is moved aside (never deleted) and a fresh one is started; a write that fails is
/// logged and retried with the whole state on the next change; if no file can be used at all, the store keeps
/// working in memory and the log says so.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string FileName = "prefs.db";

    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly Lock _gate = new();
    private readonly PrefTable _cache = new();
    private PrefsDatabase? _db;
    // Set after a failed write: the file no longer matches the cache, so the next write stores the whole cache.
    private bool _needsResync;
    private bool _disposed;

    /// <summary>Opens (or creates) <c>prefs.db</c> inside <paramref name="folder"/>, creating the folder if needed.</summary>
    public SqliteKeyValueStore(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = Path.GetFullPath(folder);
        DatabasePath = Path.Combine(Folder, FileName);
        _db = OpenOrRecover();
    }

    /// <summary>Opens the store in the folder <see cref="DataPaths.Resolve(string?)"/> picks for a <c>--data-dir</c> value (or null).</summary>
    public static SqliteKeyValueStore Open(string? dataDir) => new(DataPaths.Resolve(dataDir));

    public string Folder { get; }
    public string DatabasePath { get; }

    /// <summary>False when no database file could be used: changes then last only until the process ends.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _db != null; }
    }

    internal SqliteConnection? Connection => _db?.Connection;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _cache.GetInt(key, defaultValue); }
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _cache.GetFloat(key, defaultValue); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _cache.GetString(key, defaultValue); }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _cache.Has(key); }
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Remove(key);
            WriteThrough(Change.Delete, key, default);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Clear();
            WriteThrough(Change.DeleteAll, null, default);
        }
    }

    /// <summary>Every change is already committed; this only retries a write that failed earlier.</summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_needsResync) WriteThrough(Change.None, null, default);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _db?.Dispose();
            _db = null;
        }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Set(key, value);
            WriteThrough(Change.Upsert, key, value);
        }
    }

    private enum Change { None, Upsert, Delete, DeleteAll }

    private void WriteThrough(Change change, string? key, PrefValue value)
    {
        if (_db == null) return;
        // On Linux a removed file stays writable through the open handle, so writes would vanish without an error.
        if (!File.Exists(DatabasePath))
        {
            RecreateRemovedFile();
            return;
        }
        try
        {
            if (_needsResync)
            {
                _db.ReplaceAll(_cache);
                _needsResync = false;
                Log.Info($"Preferences saved to {DatabasePath} again.");
                return;
            }
            switch (change)
            {
                case Change.Upsert: _db.Upsert(key!, value); break;
                case Change.Delete: _db.Delete(key!); break;
                case Change.DeleteAll: _db.DeleteAll(); break;
            }
        }
        catch (Exception e) when (IsStoreError(e))
        {
            _needsResync = true;
            string what = change switch
            {
                Change.Upsert => $"the preference \"{key}\"",
                Change.Delete => $"the removal of the preference \"{key}\"",
                Change.DeleteAll => "the removal of all preferences",
                _ => "the preferences",
            };
            Log.Error($"Could not save {what} to {DatabasePath}: {e.Message}. The game keeps it in memory and retries on the next change.");
        }
    }

    private void RecreateRemovedFile()
    {
        Log.Error($"The preference file {DatabasePath} was removed while the game was running; writing a new one with the {_cache.Count} values in memory.");
        _db!.Dispose();
        _db = null;
        try
        {
            _db = PrefsDatabase.Open(DatabasePath, new PrefTable());
            _db.ReplaceAll(_cache);
            _needsResync = false;
        }
        catch (Exception e) when (IsStoreError(e) || e is CorruptPrefsException)
        {
            _db?.Dispose();
            _db = null;
            Log.Error($"Cannot write a new preference file {DatabasePath}: {e.Message}. Preferences will not be saved this session.");
        }
    }

    private PrefsDatabase? OpenOrRecover()
    {
        try
        {
            return PrefsDatabase.Open(DatabasePath, _cache);
        }
        catch (SqliteException e) when (IsPassingTrouble(e))
        {
            _cache.Clear();
            Log.Error($"Cannot open the preference file {DatabasePath}: {e.Message}. The file is left as it is; preferences will not be saved this session.");
            return null;
        }
        catch (Exception e) when (IsStoreError(e) || e is CorruptPrefsException)
        {
            _cache.Clear();
            if (File.Exists(DatabasePath) || Directory.Exists(DatabasePath))
            {
                string? aside = MoveAside(e.Message);
                if (aside == null) return null;
                Log.Error($"The preference file {DatabasePath} is unreadable ({e.Message}); moved it to {aside} and started a fresh one.");
            }
            try
            {
                return PrefsDatabase.Open(DatabasePath, _cache);
            }
            catch (Exception e2) when (IsStoreError(e2) || e2 is CorruptPrefsException)
            {
                _cache.Clear();
                Log.Error($"Cannot create the preference file {DatabasePath}: {e2.Message}. Preferences will not be saved this session.");
                return null;
            }
        }
    }

    /// <summary>Renames the file and its WAL companions to <c>prefs.db.corrupt-&lt;UTC time&gt;</c>; null (logged) when that fails.</summary>
    private string? MoveAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{DatabasePath}.corrupt-{stamp}";
        for (int n = 1; Taken(aside); n++) aside = $"{DatabasePath}.corrupt-{stamp}-{n}";
        try
        {
            MovePath(DatabasePath, aside);
            // The companions follow the same naming, so the moved file still opens with its log.
            foreach (string suffix in CompanionSuffixes)
                if (File.Exists(DatabasePath + suffix)) File.Move(DatabasePath + suffix, aside + suffix);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preference file {DatabasePath} is unreadable ({reason}) and could not be moved to {aside}: {e.Message}. It is left as it is; preferences will not be saved this session.");
            return null;
        }

        static bool Taken(string path) =>
            File.Exists(path) || Directory.Exists(path) || CompanionSuffixes.Any(s => File.Exists(path + s));

        static void MovePath(string from, string to)
        {
            if (Directory.Exists(from)) Directory.Move(from, to);
            else File.Move(from, to);
        }
    }

    // Errors that say nothing about the file itself: another process holds it, or the disk or memory is short.
    private static bool IsPassingTrouble(SqliteException e) => e.SqliteErrorCode is
        SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED or SQLitePCL.raw.SQLITE_NOMEM
        or SQLitePCL.raw.SQLITE_INTERRUPT or SQLitePCL.raw.SQLITE_FULL;

    private static bool IsStoreError(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>The file does not hold our table the way we wrote it.</summary>
    private sealed class CorruptPrefsException(string message) : Exception(message);

    /// <summary>One open prefs.db with its prepared statements.</summary>
    private sealed class PrefsDatabase : IDisposable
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

        /// <summary>Opens or creates the file, checks it and loads every readable row into <paramref name="into"/>.</summary>
        public static PrefsDatabase Open(string path, PrefTable into)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            CheckHeader(path);
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // No pool: disposing must release the file, so it can be moved aside or deleted at once.
                Pooling = false,
                // Busy waits on another process block the caller; keep them short.
                DefaultTimeout = 5,
            }.ToString());
            try
            {
                connection.Open();
                // Check before anything writes: switching to WAL rewrites the header of whatever file this is.
                string check = Convert.ToString(Scalar(connection, null, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
                if (check != "ok") throw new CorruptPrefsException($"integrity check: {check}");
                CheckSchema(connection);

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
                Log.Error($"Closing the preference file {Connection.DataSource} failed: {e.Message}");
            }
        }

        /// <summary>
        /// Rejects a file that is not SQLite at all before SQLite opens it: SQLite would remove its -wal and -shm
        /// files on closing, and they may hold the last changes of a file whose header alone was damaged.
        /// </summary>
        private static void CheckHeader(string path)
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

        /// <summary>Accepts the prefs table as we write it, or a file without tables (the table is created then).</summary>
        private static void CheckSchema(SqliteConnection connection)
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
                while (reader.Read())
                {
                    string column = $"{reader.GetString(1)} {reader.GetString(2)}".Trim();
                    columns.Add(reader.GetInt64(5) != 0 ? column + " PRIMARY KEY" : column);
                }
            }
            string found = string.Join(", ", columns);
            if (!found.Equals("key TEXT PRIMARY KEY, kind INTEGER, value", StringComparison.OrdinalIgnoreCase))
                throw new CorruptPrefsException($"the prefs table has the columns ({found}), not (key TEXT PRIMARY KEY, kind INTEGER, value)");
        }

        private static void Load(SqliteConnection connection, SqliteTransaction transaction, PrefTable into, string path)
        {
            into.Clear();
            var skipped = new List<string>();
            using var command = Command(connection, transaction,
                "SELECT key, typeof(key), kind, typeof(kind), value, typeof(value) FROM prefs");
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetString(1) != "text" || reader.GetString(3) != "integer")
                {
                    skipped.Add(reader.IsDBNull(0) ? "(no key)" : reader.GetValue(0).ToString() ?? "");
                    continue;
                }
                string key = reader.GetString(0);
                long kind = reader.GetInt64(2);
                string storage = reader.GetString(5);
                PrefValue? value = (kind, storage) switch
                {
                    ((long)ValueKind.Int, "integer") when reader.GetInt64(4) is >= int.MinValue and <= int.MaxValue
                        => PrefValue.Of((int)reader.GetInt64(4)),
                    ((long)ValueKind.Float, "real") => PrefValue.Of((float)reader.GetDouble(4)),
                    ((long)ValueKind.Float, "integer") => PrefValue.Of((float)reader.GetInt64(4)),
                    ((long)ValueKind.Float, "null") => PrefValue.Of(float.NaN),
                    ((long)ValueKind.Text, "text") => PrefValue.Of(reader.GetString(4)),
                    _ => null,
                };
                if (value is { } v) into.Set(key, v);
                else skipped.Add(key);
            }
            if (skipped.Count > 0)
                Log.Warning($"The preference file {path} has {skipped.Count} unreadable values, read as absent: {string.Join(", ", skipped.Take(10))}{(skipped.Count > 10 ? ", …" : "")}");
        }

        private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = transaction;
            return command;
        }

        private static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql)
        {
            using var command = Command(connection, transaction, sql);
            return command.ExecuteScalar();
        }
    }
}
