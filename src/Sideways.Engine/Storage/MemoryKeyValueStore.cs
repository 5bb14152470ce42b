/*
 * Backs the key-value store with a PrefTable and no file. Reads and writes take _gate and check
 * for disposal before they touch the table, so calls from several threads run one at a time. The
 * setters wrap their value in a PrefValue and meet in Set, while the getters leave the check of
 * the kind to the table.
 */
namespace Sideways.Engine.Storage;

/// <summary>A store that keeps everything in memory and forgets it on dispose; for tests that do not test durability.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Lock _gate = new();
    private readonly PrefTable _table = new();
    private bool _disposed;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _table.GetInt(key, defaultValue); }
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _table.GetFloat(key, defaultValue); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _table.GetString(key, defaultValue); }
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        // Rejected here because the table would hand a stored null back from GetString, which
        // promises a non-null text.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); return _table.Has(key); }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); _table.Remove(key); }
    }

    public void DeleteAll()
    {
        lock (_gate) { ThrowIfDisposed(); _table.Clear(); }
    }

    public void Save()
    {
        // There is nothing to write, but saving after disposal still throws, as the other
        // operations do.
        lock (_gate) ThrowIfDisposed();
    }

    public void Dispose()
    {
        // Has no disposal check, so a second call is harmless.
        lock (_gate) { _disposed = true; _table.Clear(); }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { ThrowIfDisposed(); _table.Set(key, value); }
    }

    /// <summary>
    /// Call it with _gate held, so that Dispose cannot run between the check and the use of the
    /// table.
    /// </summary>
    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
