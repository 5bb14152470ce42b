using Sideways.Engine.Core;
using Sideways.Game.Scripts;
using Sideways.Vehicles.Saving;

namespace Sideways.Game.Scenes.Menu;

/// <summary>Back from an online race the menu opens on the lobby, still connected, instead of the showroom.</summary>
public sealed class OnlineMenuReopener : Component, IFrameCallback
{
    /// <summary>Set to 1 to open the lobby once the menu starts (for screenshots).</summary>
    public const string ShowVariable = "SIDEWAYS_SHOW_LOBBY";

    public KX_MainMenuManager? manager;
    private bool _checked;

    public void OnFrame()
    {
        if (_checked || manager is not { MenuStarted: true }) return;
        _checked = true;
        bool online = KeyValueHelper.GetBool(Host.Store, KX_MainMenuManager.MultiplayerKey, false) && Online.NetworkSession.Of(Host)?.Client.IsConnected == true;
        if (online || Environment.GetEnvironmentVariable(ShowVariable) == "1") manager.OpenMenu(manager.onlineMenu);
    }
}
