/*
 * Polls the line and the room's player list every frame, so host changes and readiness show up
 * without any event.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Online.Lobby;

/// <summary>Dresses a player line: a green ready mark, and who is the host and who is you.</summary>
public sealed class PlayerLineLook : Component, IFrameCallback
{
    private static readonly Color4 NotReady = new(0.22f, 0.24f, 0.31f, 1f);
    private static readonly Color4 ReadyColor = new(0.2f, 0.55f, 0.3f, 1f);

    public KX_UI_PlayerListLine? line;
    public Image? badge;
    public Text? role;
    public Image? pill;
    public Text? readyText;

    public void OnFrame()
    {
        if (line is null) return;
        if (pill is not null) pill.Color = line.isPlayerReady ? ReadyColor : NotReady;
        var client = Online.NetworkSession.Of(Host)?.Client;
        // The line knows its player only by nickname, and the first match counts. Without a
        // session or a match both flags stay false and the role is empty.
        var player = client?.PlayerList.FirstOrDefault(p => p.NickName == line.playerName);
        bool host = player is { IsMasterClient: true }, you = player is { IsLocal: true };
        if (role is not null) role.Value = host && you ? "HOST · YOU" : host ? "HOST" : you ? "YOU" : "";
        // Changes only the alpha, so the badge keeps its gold and is merely faded for other
        // players.
        if (badge is not null) badge.Color = badge.Color with { A = you ? 1f : 0.25f };
    }
}
