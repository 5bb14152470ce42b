namespace Sideways.Engine.Storage;

/// <summary>The kind column of the prefs table; the numbers are on disk, never renumber them.</summary>
internal enum ValueKind
{
    Int = 0,
    Float = 1,
    Text = 2,
}
