using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Saving;
using Sideways.Game.Garage.Components;
using Sideways.Game.Online.Lobby;

namespace Sideways.Game.Garage.Screens;

/// <summary>
/// Says what the showroom's main button and the level cards lead to: the selected car's button goes on to the levels,
/// another owned car's selects it first; a level card starts the drive, or opens the lobby when online play is on.
/// </summary>
public sealed class DriveButtonLabel : Component, IFrameCallback
{
    public const string DriveText = "DRIVE  >  CHOOSE LEVEL";
    public const string SelectText = "SELECT AND DRIVE";
    public const string StartHint = "Click a level (or press ENTER) to start driving";
    public const string LobbyHint = "Click a level (or press ENTER) to open the online lobby";

    public KX_MainMenuManager? manager;
    public Text? buttonText;
    public Text? levelHint;

    public void OnFrame()
    {
        if (manager is null) return;
        bool chosen = Host.Store.GetInt(KX_MainMenuManager.SelectedCarKey, 0) == manager.selectedPlayerCarIndex;
        if (buttonText is not null) buttonText.Value = chosen ? DriveText : SelectText;
        if (levelHint is not null) levelHint.Value = KeyValueHelper.GetBool(Host.Store, KX_MainMenuManager.MultiplayerKey, false) ? LobbyHint : StartHint;
    }
}
