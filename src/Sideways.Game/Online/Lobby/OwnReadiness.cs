using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Online.Lobby;

/// <summary>Tells the local player whether the others see them as ready, with a tick in the Ready button.</summary>
public sealed class OwnReadiness : Component, IFrameCallback
{
    public Text? label;
    public SceneObject? tick;

    public void OnFrame()
    {
        var client = Online.NetworkSession.Of(Host)?.Client;
        bool ready = client is not null && client.LocalPlayer.CustomProperties.TryGetValue(KX_NetLobbyManager.ReadyKey, out var v) && v is true;
        if (label is not null) label.Value = ready ? "You are ready" : "Press Ready when set";
        if (tick is not null && tick.Shown != ready) tick.SetShown(ready);
    }
}
