using System.Globalization;
using Microsoft.Data.Sqlite;
using Sideways.Engine.Logging;
using static Sideways.Engine.Storage.StoreFailure;

namespace Sideways.Engine.Storage;

/// <summary>
/// Verified copies of <c>prefs.db</c> beside it, <c>prefs.db.backup-&lt;UTC time&gt;</c>: taken with SQLite's online
/// backup, made single-file, checked with <c>integrity_check</c> and only then put beside the older ones; the newest
/// <see cref="Kept"/> stay.
/// </summary>
internal static class SaveBackups
{
    public const int Kept = 3;
    private const string Marker = ".backup-";
    private const string StampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    /// <summary>The backups of <paramref name="databasePath"/>, newest first, with the time each was taken.</summary>
    public static IReadOnlyList<(string Path, DateTime TakenUtc)> List(string databasePath)
    {
        string? folder = Path.GetDirectoryName(databasePath);
        if (folder is null || !Directory.Exists(folder)) return [];
        string prefix = Path.GetFileName(databasePath) + Marker;
        var found = new List<(string, DateTime)>();
        foreach (string file in Directory.EnumerateFiles(folder, prefix + "*"))
        {
            if (DateTime.TryParseExact(Path.GetFileName(file)[prefix.Length..], StampFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var taken))
                found.Add((file, taken));
        }
        return [.. found.OrderByDescending(f => f.Item2)];
    }

    /// <summary>Copies what <paramref name="source"/> holds into a new backup, checks it and drops the oldest beyond <see cref="Kept"/>.</summary>
    /// <returns>The new backup's path.</returns>
    public static string Take(SqliteConnection source, string databasePath, DateTime nowUtc)
    {
        string temp = databasePath + Marker + "new";
        Remove(temp);
        Remove(temp + "-journal");
        // The file and the copy share the raised generation: a file found below it later has lost what the copy holds.
        long generation = PrefsDatabase.ReadGeneration(source) + 1;
        PrefsDatabase.Scalar(source, null, "PRAGMA user_version = " + generation.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (var target = PrefsDatabase.Connect(temp, SqliteOpenMode.ReadWriteCreate, busySeconds: 1))
            {
                target.Open();
                source.BackupDatabase(target);
                // The copy carries the store's WAL flag; a backup is one file that opens on its own.
                PrefsDatabase.Scalar(target, null, "PRAGMA journal_mode=DELETE");
                Verify(target);
            }
            var previous = List(databasePath);
            var stamp = nowUtc;
            // Two backups in the same millisecond (a test, a fast bank and exit) still keep their order.
            if (previous.Count > 0 && stamp <= previous[0].TakenUtc) stamp = previous[0].TakenUtc.AddMilliseconds(1);
            string final = databasePath + Marker + stamp.ToString(StampFormat, CultureInfo.InvariantCulture);
            File.Move(temp, final);
            foreach (var (old, _) in List(databasePath).Skip(Kept)) Remove(old);
            return final;
        }
        catch
        {
            Remove(temp);
            Remove(temp + "-journal");
            throw;
        }
    }

    /// <summary>The newest backup that passes a full check, with its values and generation; null when none does (each failure logged).</summary>
    public static (string Path, DateTime TakenUtc, PrefTable Values, long Generation)? NewestGood(string databasePath)
    {
        foreach (var (path, taken) in List(databasePath))
        {
            var values = new PrefTable();
            try
            {
                PrefsDatabase.CheckHeader(path);
                using var connection = PrefsDatabase.Connect(path, SqliteOpenMode.ReadOnly, busySeconds: 1);
                connection.Open();
                Verify(connection);
                PrefsDatabase.Load(connection, null, values, path);
                return (path, taken, values, PrefsDatabase.ReadGeneration(connection));
            }
            catch (Exception e) when (IsDamage(e) || IsStoreError(e))
            {
                Log.Warning($"The backup {path} cannot be used: {Reason(e)}");
            }
        }
        return null;
    }

    private static void Verify(SqliteConnection connection)
    {
        string check = Convert.ToString(PrefsDatabase.Scalar(connection, null, "PRAGMA integrity_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok") throw new CorruptPrefsException($"integrity check: {check}");
        PrefsDatabase.CheckSchema(connection);
        if (PrefsDatabase.Scalar(connection, null, "SELECT 1 FROM sqlite_schema WHERE name = 'prefs'") is null)
            throw new CorruptPrefsException("it holds no prefs table");
    }

    private static void Remove(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot remove {path}: {e.Message}");
        }
    }
}
