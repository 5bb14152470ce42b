using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Online.Lobby;

/// <summary>Where the host's start button is not shown, says what the race waits for.</summary>
public sealed class StartHint : Component, IFrameCallback
{
    public Text? label;
    public SceneObject? start;

    public void OnFrame()
    {
        if (label is null || start is null) return;
        var client = Online.NetworkSession.Of(Host)?.Client;
        label.Value = start.Shown ? "" : client is { IsMasterClient: true } ? "Starts once every\ndriver is ready" : "The host starts\nthe race";
    }
}
