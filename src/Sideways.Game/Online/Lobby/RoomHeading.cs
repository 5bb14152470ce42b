/*
 * Rewrites both labels from the client's current room every frame, so joins and leaves show at
 * once.
 */
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Online.Lobby;

/// <summary>The player list's title: the room's name, its level and how full it is.</summary>
public sealed class RoomHeading : Component, IFrameCallback
{
    public Text? title;
    public Text? subtitle;

    public void OnFrame()
    {
        // Outside a room the labels keep their last text.
        if (Online.NetworkSession.Of(Host)?.Client.CurrentRoom is not { } room) return;
        if (title is not null) title.Value = room.Name.ToUpperInvariant();
        if (subtitle is null) return;
        // A missing or non-text level counts as empty and drops the separator too, leaving for
        // example "3 of 4 drivers".
        string scene = room.CustomProperties.TryGetValue(KX_NetLobbyManager.SceneKey, out var s) && s is string name ? name : "";
        subtitle.Value = (scene.Length > 0 ? scene + "   ·   " : "") +
            room.PlayerCount.ToString(CultureInfo.InvariantCulture) + " of " + room.MaxPlayers.ToString(CultureInfo.InvariantCulture) + " drivers";
    }
}
