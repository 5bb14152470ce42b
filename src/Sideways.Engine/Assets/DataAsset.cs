namespace Sideways.Engine.Assets;

/// <summary>A data object loaded by name (settings, car lists). Built-in values may be overridden by data/NAME.json.</summary>
public abstract class DataAsset
{
    private bool _unloaded;

    public string Name { get; internal set; } = "";

    /// <summary>False once unloaded; the next load by name builds it again.</summary>
    public bool IsAlive => !_unloaded;

    public void Unload() => _unloaded = true;
}
