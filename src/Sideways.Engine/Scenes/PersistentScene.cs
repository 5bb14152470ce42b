/*
 * Counts as loaded from construction and builds nothing, so it needs no load of its own.
 */
using System.Collections;

namespace Sideways.Engine.Scenes;

/// <summary>Holds objects kept across loads.</summary>
internal sealed class PersistentScene : Scene
{
    public PersistentScene()
    {
        Name = "KeptAcrossLoads";
        IsLoaded = true;
    }

    public override IEnumerable Build() { yield break; }
}
