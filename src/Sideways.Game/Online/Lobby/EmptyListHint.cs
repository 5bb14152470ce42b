using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Online.Lobby;

/// <summary>Shows its label only while the list under <see cref="content"/> has no lines.</summary>
public sealed class EmptyListHint : Component, IFrameCallback
{
    public Transform? content;
    public Text? label;

    public void OnFrame()
    {
        if (label is null || content is null) return;
        bool empty = !content.Children.Any(c => c.SceneObject.IsAlive);
        label.Color = label.Color with { A = empty ? 1f : 0f };
    }
}
