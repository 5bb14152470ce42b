using System.Collections;

namespace Sideways.Engine.Scenes;

/// <summary>A scene with nothing in it: what a host has before the first load.</summary>
public sealed class EmptyScene : Scene
{
    public EmptyScene(string name = "Untitled")
    {
        Name = name;
        IsLoaded = true;
    }

    public override IEnumerable Build() { yield break; }
}
