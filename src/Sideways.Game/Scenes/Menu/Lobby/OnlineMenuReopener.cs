using Sideways.Engine.Core;
using Sideways.Game.Scripts;
using Sideways.Vehicles.Saving;

namespace Sideways.Game.Scenes.Menu;

/// <summary>Back from an online race the menu opens on the lobby, still connected, instead of the showroom.</summary>
public sealed class OnlineMenuReopener : Component, IFrameCallback
{
    public KX_MainMenuManager? manager;
    private bool _checked;

    public void OnFrame()
    {
        if (_checked || manager is not { MenuStarted: true }) return;
        _checked = true;
        bool online = KeyValueHelper.GetBool(Host.Store, KX_MainMenuManager.MultiplayerKey, false) && Online.NetworkSession.Of(Host)?.Client.IsConnected == true;
        if (online) manager.OpenMenu(manager.onlineMenu);
    }
}
