using System.Collections;
using Sideways.Engine.Core;
using Sideways.Engine.Scenes;

namespace Sideways.Game.Scenes;

/// <summary>A level that has no streets yet: an empty ground.</summary>
public sealed class PlaceholderLevelScene(string title) : Scene
{
    public override IEnumerable Build()
    {
        new SceneObject(title);
        yield break;
    }
}
