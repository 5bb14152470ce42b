using Sideways.Engine.Core;
using Sideways.Vehicles.Saving;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Online.Lobby;

/// <summary>Back from an online race the menu opens on the lobby (still connected, or reconnecting) instead of the showroom.</summary>
public sealed class OnlineMenuReopener : Component, IFrameCallback
{
    public KX_MainMenuManager? manager;
    private bool _checked;

    public void OnFrame()
    {
        if (_checked || manager is not { MenuStarted: true }) return;
        _checked = true;
        var session = Online.NetworkSession.Of(Host);
        // A race that ended by a lost connection comes back here too: the lobby says what happened and reconnects.
        bool online = KeyValueHelper.GetBool(Host.Store, KX_MainMenuManager.MultiplayerKey, false)
            && session is not null && (session.Client.IsConnected || session.ReconnectWanted || session.Notice is not null);
        if (online) manager.OpenMenu(manager.onlineMenu);
    }
}
