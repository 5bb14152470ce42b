/*
 * Keeps one tagged PrefValue per key, compared ordinally, so setting a key again replaces both its
 * value and its kind. It does no locking; the owning store guards it.
 */
namespace Sideways.Engine.Storage;

/// <summary>The typed key map both stores keep in memory; reads of another kind fall back to the default.</summary>
internal sealed class PrefTable
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;
    public IEnumerable<KeyValuePair<string, PrefValue>> Entries => _values;

    /// <summary>
    /// Nothing is converted: if the key holds the float 2, GetInt with default 7 returns 7, just as
    /// for a missing key.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == ValueKind.Text ? v.Text! : defaultValue;

    public void Set(string key, PrefValue value) => _values[key] = value;
    public bool Has(string key) => _values.ContainsKey(key);
    public bool Remove(string key) => _values.Remove(key);
    public void Clear() => _values.Clear();
}
