namespace Sideways.Net.Protocol;

/// <summary>
/// Custom properties of a player or a room: text keys, typed values. A change set merges into the
/// table key by key; a null value removes the key.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }
    public PropertyTable(IDictionary<string, object?> source) : base(source, StringComparer.Ordinal) { }

    /// <summary>Merges <paramref name="changes"/> in; returns whether anything differs afterwards.</summary>
    public bool Merge(IReadOnlyDictionary<string, object?> changes)
    {
        var changed = false;
        foreach (var (key, value) in changes)
        {
            if (value is null) changed |= Remove(key);
            else if (!TryGetValue(key, out var old) || !WireValues.AreEqual(old, value))
            {
                this[key] = value;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>How many keys the table would hold after merging <paramref name="changes"/>.</summary>
    public int CountAfterMerge(IReadOnlyDictionary<string, object?> changes)
    {
        var count = Count;
        foreach (var (key, value) in changes)
        {
            var has = ContainsKey(key);
            if (value is null && has) count--;
            else if (value is not null && !has) count++;
        }
        return count;
    }

    /// <summary>
    /// The change set that turns this table into <paramref name="replacement"/>: its differing values, and a null for
    /// every key it lacks. A null value in the replacement counts as absent.
    /// </summary>
    public PropertyTable ChangesTo(IReadOnlyDictionary<string, object?> replacement)
    {
        var changes = new PropertyTable();
        foreach (var (key, value) in replacement)
            if (value is not null && (!TryGetValue(key, out var old) || !WireValues.AreEqual(old, value))) changes[key] = value;
        foreach (var key in Keys)
            if (!replacement.TryGetValue(key, out var value) || value is null) changes[key] = null;
        return changes;
    }

    public PropertyTable Clone() => new(this);
}
