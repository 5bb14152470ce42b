using Microsoft.Data.Sqlite;

namespace Sideways.Engine.Storage;

/// <summary>The file does not hold our table the way we wrote it, or SQLite cannot make sense of it.</summary>
internal sealed class CorruptPrefsException(string message) : Exception(message);

/// <summary>How the store sorts what went wrong: a damaged file, or a machine in the way.</summary>
internal static class StoreFailure
{
    /// <summary>The file itself is bad: SQLite says it is not a database or is malformed, or it does not hold our table.</summary>
    public static bool IsDamage(Exception e) => e is CorruptPrefsException
        || e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB;

    public static bool IsStoreError(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    public static string Reason(Exception e) => e.Message.TrimEnd('.');
}
