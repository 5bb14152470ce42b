using System.Globalization;
using Microsoft.Data.Sqlite;
using Sideways.Engine.Logging;
using static Sideways.Engine.Storage.StoreFailure;

namespace Sideways.Engine.Storage;

/// <summary>
/// The saved state in SQLite: the table <c>prefs(key TEXT PRIMARY KEY, kind INTEGER, value)</c> in
/// <c>prefs.db</c>, in WAL mode with synchronous FULL, so a change survives a crash or a power loss once the
/// setter has returned. Reads are served from a copy loaded at open.
/// Only a file that is damaged (not a database, malformed, or not our table) is moved aside, never deleted, and the
/// newest good backup (<see cref="Backup"/>) put in its place, with what SQLite can still read of the damaged file
/// filling in what the backup lacks; <see cref="Recovery"/> says what was done. Any other trouble (a full disk, a read-only folder, a lock held by another process, a file
/// that cannot be read) leaves the file where it is: the store plays on with what it could read, keeps the changes
/// in memory, retries with a growing delay, and reports the cause in <see cref="SaveProblem"/> and the log.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string FileName = "prefs.db";

    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    // Waits for another process's lock block the caller, the game's frame: longer at open than when writing.
    internal const int OpenBusySeconds = 3;
    private const int WriteBusySeconds = 1;
    internal static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    internal static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(30);

    private readonly Lock _gate = new();
    private readonly PrefTable _cache = new();
    // Changes the file has not got yet, by key (null: removed); applied on top of the file once it can be written.
    private readonly Dictionary<string, PrefValue?> _pending = new(StringComparer.Ordinal);
    private bool _pendingClear;
    private PrefsDatabase? _db;
    // False when the file exists but could not be read: writing into it would replace a save this session never saw.
    private bool _mayWrite = true;
    private string? _problem;
    private string? _lastCause;
    private TimeSpan _retryDelay = FirstRetryDelay;
    private TimeSpan _nextRetry;
    private readonly Func<TimeSpan> _clock;
    private bool _disposed;
    // A session's first backup is always taken; later ones only after a change reached the file.
    private bool _changedSinceBackup = true;
    // The file's generation as this session last knew it (see PrefsDatabase.Generation).
    private long _generation;

    /// <summary>Opens (or creates) <c>prefs.db</c> inside <paramref name="folder"/>, creating the folder if needed.</summary>
    public SqliteKeyValueStore(string folder) : this(folder, static () => TimeSpan.FromMilliseconds(Environment.TickCount64))
    {
    }

    /// <param name="clock">The time retries are scheduled by; tests pass their own to step through the back-off.</param>
    internal SqliteKeyValueStore(string folder, Func<TimeSpan> clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _clock = clock;
        Folder = Path.GetFullPath(folder);
        DatabasePath = Path.Combine(Folder, FileName);
        Open();
    }

    /// <summary>Opens the store in the folder <see cref="DataPaths.Resolve"/> picks for the game's folder name and a <c>--data-dir</c> value (or null).</summary>
    public static SqliteKeyValueStore Open(string folderName, string? dataDir) => new(DataPaths.Resolve(folderName, dataDir));

    public string Folder { get; }
    public string DatabasePath { get; }

    /// <summary>True while every change reaches the file.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _problem == null; }
    }

    public string? SaveProblem
    {
        get { lock (_gate) return _problem; }
    }

    /// <summary>False when the file was there but could not be read: this session never writes to it.</summary>
    public bool WillRetry
    {
        get { lock (_gate) return _mayWrite; }
    }

    /// <summary>Changes made this session that the file does not hold yet.</summary>
    public int UnsavedChanges
    {
        get { lock (_gate) return _pending.Count + (_pendingClear ? 1 : 0); }
    }

    /// <summary>Times the store has tried to write kept changes.</summary>
    internal int WriteAttempts { get; private set; }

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
            WriteThrough(key, null);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.Clear();
            WriteThrough(null, null);
        }
    }

    /// <summary>Every change is already committed while saving works; otherwise this retries at once, whatever the back-off.</summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_problem != null) Retry(now: true);
        }
    }

    /// <summary>What was done at open about a damaged file; null when the file opened as it was.</summary>
    public SaveRecovery? Recovery { get; private set; }

    /// <summary>
    /// Keeps a verified copy of the file beside it (the newest three stay), when the file has changed since the last
    /// one. Nothing while changes are not reaching the file: a copy of it would be out of date. A backup that cannot be
    /// taken or fails its check is logged and the older ones are kept.
    /// </summary>
    public void Backup()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_problem != null || _db == null || !_changedSinceBackup) return;
            try
            {
                string path = SaveBackups.Take(_db.Connection, DatabasePath, DateTime.UtcNow);
                _generation = _db.Generation;
                _changedSinceBackup = false;
                Log.Info($"Backup of the preferences kept as {path}.");
            }
            catch (Exception e) when (IsStoreError(e) || IsDamage(e))
            {
                Log.Warning($"Could not keep a backup of {DatabasePath}: {Reason(e)}. The older backups are kept.");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_problem != null) Retry(now: true);
            int unsaved = _pending.Count + (_pendingClear ? 1 : 0);
            if (unsaved > 0)
                Log.Error($"{unsaved} changes to the preferences could not be saved to {DatabasePath} ({_problem}); the file keeps what it had.");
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
            WriteThrough(key, value);
        }
    }

    /// <summary>Writes one change (a null key: remove everything; a null value: remove the key), or keeps it for later.</summary>
    private void WriteThrough(string? key, PrefValue? value)
    {
        if (_problem != null || _db == null)
        {
            Keep(key, value);
            Retry(now: false);
            return;
        }
        // On Linux a removed file stays writable through the open handle, so writes would vanish without an error.
        if (!File.Exists(DatabasePath))
        {
            Log.Error($"The preference file {DatabasePath} was removed while the game was running; writing a new one with the {_cache.Count} values in memory.");
            DropConnection();
            Keep(key, value);
            _problem = "the save file was removed";
            _retryDelay = FirstRetryDelay;
            Retry(now: true);
            return;
        }
        try
        {
            if (key == null) _db.DeleteAll();
            else if (value is { } v) _db.Upsert(key, v);
            else _db.Delete(key);
            _changedSinceBackup = true;
        }
        catch (Exception e) when (IsStoreError(e))
        {
            Keep(key, value);
            DropConnection();
            string what = key == null ? "the removal of all preferences" : value is null ? $"the removal of the preference \"{key}\"" : $"the preference \"{key}\"";
            StartFailing(e, $"Could not save {what} to {DatabasePath}: {Reason(e)}. Progress is kept in memory and the game keeps trying to save it.");
        }
    }

    private void Keep(string? key, PrefValue? value)
    {
        if (key == null)
        {
            _pending.Clear();
            _pendingClear = true;
        }
        else _pending[key] = value;
    }

    private void StartFailing(Exception cause, string logLine)
    {
        _problem = Describe(cause);
        _lastCause = cause.Message;
        _nextRetry = _clock() + FirstRetryDelay;
        _retryDelay = FirstRetryDelay * 2;
        Log.Error(logLine);
    }

    /// <summary>Tries to bring the file up to date with the changes kept in memory; on failure waits longer before the next try.</summary>
    private void Retry(bool now)
    {
        if (!_mayWrite) return;
        var time = _clock();
        if (!now && time < _nextRetry) return;
        int waiting = _pending.Count + (_pendingClear ? 1 : 0);
        WriteAttempts++;
        try
        {
            // A missing file (never created, or removed) gets everything; an existing one only what it has not got yet.
            bool missing = !File.Exists(DatabasePath);
            _db ??= PrefsDatabase.Open(DatabasePath, new PrefTable(), WriteBusySeconds);
            if (missing)
            {
                _db.ReplaceAll(_cache);
                // A file written anew holds everything in memory: it is not behind the backups of this session.
                _db.Generation = _generation;
            }
            else _db.Apply(_pendingClear, _pending);
            _pending.Clear();
            _pendingClear = false;
            _changedSinceBackup = true;
            _problem = null;
            _lastCause = null;
            Log.Info($"Preferences saved to {DatabasePath} again ({waiting} changes were waiting).");
        }
        catch (Exception e) when (IsStoreError(e) || IsDamage(e))
        {
            DropConnection();
            var wait = _retryDelay;
            _nextRetry = time + wait;
            _retryDelay = TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, LongestRetryDelay.Ticks));
            if (e.Message != _lastCause)
            {
                _lastCause = e.Message;
                _problem = Describe(e);
                Log.Error($"Still cannot save the preferences to {DatabasePath}: {Reason(e)}. {waiting} changes are kept in memory; the next try is at the first change after {wait.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture)} s.");
            }
        }
    }

    private void DropConnection()
    {
        _db?.Dispose();
        _db = null;
    }

    private void Open()
    {
        try
        {
            _db = PrefsDatabase.Open(DatabasePath, _cache, OpenBusySeconds);
            _generation = _db.Generation;
            // A file that reads well but is behind its newest backup lost its last changes (a damaged write-ahead log
            // drops every commit after the damage): the backup holds more than it does.
            if (SaveBackups.NewestGood(DatabasePath) is { } newest && newest.Generation > _generation)
                throw new CorruptPrefsException($"it is older than its backup {Path.GetFileName(newest.Path)} (generation {_generation} of {newest.Generation}); its last changes were lost");
            return;
        }
        catch (Exception e) when (IsDamage(e))
        {
            DropConnection();
            _cache.Clear();
            string? aside = MoveAside(Reason(e));
            if (aside == null)
            {
                _mayWrite = false;
                _problem = "the save file is damaged and could not be moved aside";
                // Nothing can be written, but the session can still play on from what the last backup holds.
                if (SaveBackups.NewestGood(DatabasePath) is { } backup)
                {
                    foreach (var (key, value) in backup.Values.Entries) _cache.Set(key, value);
                    Log.Error($"Playing on from the backup {backup.Path} ({backup.Values.Count} values) in memory; the damaged file is left as it is.");
                }
                return;
            }
            Recover(aside, Reason(e));
        }
        catch (Exception e) when (IsStoreError(e))
        {
            _cache.Clear();
            OpenForReading(e);
        }
    }

    /// <summary>
    /// The damaged file is kept at <paramref name="aside"/>: put the newest good backup in its place and fill in what
    /// that lacks from the rows SQLite can still read in the damaged file; without a good backup, start from those rows.
    /// </summary>
    private void Recover(string aside, string reason)
    {
        var salvaged = PrefsDatabase.Salvage(aside);
        var backup = SaveBackups.NewestGood(DatabasePath);
        var restored = backup?.Values ?? new PrefTable();
        var filled = new PrefTable();
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in salvaged.Entries)
        {
            // The backup was checked whole; the damaged file only fills in what it lacks.
            if (!restored.Has(key)) filled.Set(key, value);
            if (value.Kind == ValueKind.Int) ints[key] = value.Int;
        }
        Recovery = new SaveRecovery(aside, backup?.TakenUtc, filled.Count, ints);
        // The new file is level with the backup it came from, or the next start would find it behind and restore again.
        _generation = backup?.Generation ?? 0;

        try
        {
            _db = PrefsDatabase.Open(DatabasePath, _cache, OpenBusySeconds);
            foreach (var (key, value) in restored.Entries) _cache.Set(key, value);
            foreach (var (key, value) in filled.Entries) _cache.Set(key, value);
            _db.ReplaceAll(_cache);
            _db.Generation = _generation;
        }
        catch (Exception e) when (IsStoreError(e) || IsDamage(e))
        {
            DropConnection();
            _cache.Clear();
            foreach (var (key, value) in restored.Entries) _cache.Set(key, value);
            foreach (var (key, value) in filled.Entries) _cache.Set(key, value);
            // A file that is missing gets everything in memory once it can be made.
            StartFailing(e, $"Cannot create the preference file {DatabasePath}: {Reason(e)}. Progress is kept in memory and the game keeps trying to save it.");
        }
        if (backup is { } used)
            Log.Error($"The preference file {DatabasePath} is damaged ({reason}); moved it to {aside} and restored the backup {used.Path} " +
                      $"({used.Values.Count} values), with {filled.Count} more read from the damaged file.");
        else
            Log.Error($"The preference file {DatabasePath} is damaged ({reason}) and no backup could be used; moved it to {aside} and started a fresh one " +
                      $"with the {filled.Count} values still readable in it.");
    }

    /// <summary>The file could not be opened for writing: read what it holds, leave it in place, and write later.</summary>
    private void OpenForReading(Exception cause)
    {
        if (!File.Exists(DatabasePath))
        {
            StartFailing(cause, $"Cannot create the preference file {DatabasePath}: {Reason(cause)}. Progress is kept in memory and the game keeps trying to save it.");
            return;
        }
        try
        {
            PrefsDatabase.Read(DatabasePath, _cache);
            StartFailing(cause, $"Cannot open the preference file {DatabasePath} for writing ({Reason(cause)}); read its {_cache.Count} values and left it in place. Progress is kept in memory and the game keeps trying to save it.");
        }
        catch (Exception e) when (IsStoreError(e) || IsDamage(e))
        {
            _cache.Clear();
            _mayWrite = false;
            _problem = "the save file cannot be read";
            Log.Error($"Cannot read the preference file {DatabasePath} ({Reason(cause)}; reading: {Reason(e)}). It is left untouched and this session's progress will not be saved.");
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
            Log.Error($"The preference file {DatabasePath} is damaged ({reason}) and could not be moved to {aside}: {Reason(e)}. It is left as it is; this session's progress will not be saved.");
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


    /// <summary>The cause in the player's words, for the line on screen; the log has the details.</summary>
    private string Describe(Exception e)
    {
        int code = e is SqliteException s ? s.SqliteErrorCode & 0xFF : -1;
        if (code is SQLitePCL.raw.SQLITE_FULL || ((code == SQLitePCL.raw.SQLITE_IOERR || e is IOException) && DiskIsFull())) return "the disk is full";
        return code switch
        {
            SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED => "the save file is in use by another program",
            SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_PERM or SQLitePCL.raw.SQLITE_AUTH
                => "the save folder cannot be written to",
            SQLitePCL.raw.SQLITE_IOERR => "the disk reported an error",
            _ when e is UnauthorizedAccessException or IOException => "the save folder cannot be written to",
            _ => e.Message,
        };
    }

    private bool DiskIsFull()
    {
        try
        {
            string? folder = Folder;
            while (folder != null && !Directory.Exists(folder)) folder = Path.GetDirectoryName(folder);
            return folder != null && new DriveInfo(folder).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
