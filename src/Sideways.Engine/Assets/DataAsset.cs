namespace Sideways.Engine.Assets;

/// <summary>A data object loaded by name (settings, car lists). Built-in values may be overridden by data/NAME.json.</summary>
public abstract class DataAsset
{
    private bool _unloaded;

    public string Name { get; internal set; } = "";

    /// <summary>False once unloaded; the next load by name builds it again.</summary>
    public bool IsAlive => !_unloaded;

    public void Unload() => _unloaded = true;

    /// <summary>
    /// Called once a data file's values are in: each field outside its sound range goes back to its value in
    /// <paramref name="builtIn"/> and is reported through <paramref name="refuse"/> (field, reason).
    /// </summary>
    public virtual void KeepInRange(DataAsset builtIn, Action<string, string> refuse) { }
}
