using System.Collections;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Scenes;

namespace Sideways.Game.Scenes;

/// <summary>Scene 0 until the showroom exists: the game's name and "Press Enter to drive".</summary>
public sealed class TitleScene : Scene
{
    public override IEnumerable Build()
    {
        new SceneObject("Title").AddComponent<TitleScreen>();
        yield break;
    }
}

public sealed class TitleScreen : Component
{
    public const string Prompt = "Press Enter to drive";

    protected override void OnStart() => Log.Info($"Title screen: Sideways — {Prompt}");
}
