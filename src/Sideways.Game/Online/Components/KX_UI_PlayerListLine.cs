/*
 * Fills one player line through Register, which stores the nickname that KickPlayer later hands to
 * the lobby manager, while SetPlayerReady changes the readiness alone.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Online.Components;

/// <summary>One line of the room's player list: nickname, readiness, and a kick button on the host's screen.</summary>
public sealed class KX_UI_PlayerListLine : Component
{
    public const string ReadyText = "Ready";
    public const string NotReadyText = "Not Ready";

    public Text? PlayerNameText;
    public Text? PlayerReadyText;
    public SceneObject? kickButton;
    public string playerName = "";
    public bool isPlayerReady;

    /// <summary>
    /// Hidden until Register has checked the master role and compared the nicknames.
    /// </summary>
    protected override void OnEnabled() => kickButton?.SetShown(false);

    public void Register(string nickName)
    {
        playerName = nickName;
        if (PlayerNameText is not null) PlayerNameText.Value = nickName;
        SetPlayerReady(false);
        var client = Online.NetworkSession.Of(Host)?.Client;
        // Without a session the client is null and the button stays hidden; the master's own line
        // gets none either, since the two names are equal.
        kickButton?.SetShown(client is { IsMasterClient: true } && nickName != client.NickName);
    }

    public void SetPlayerReady(bool ready)
    {
        isPlayerReady = ready;
        if (PlayerReadyText is not null) PlayerReadyText.Value = ready ? ReadyText : NotReadyText;
    }

    public void KickPlayer()
    {
        if (playerName.Length > 0) KX_NetLobbyManager.Instance?.KickPlayerPanel(playerName);
    }
}
