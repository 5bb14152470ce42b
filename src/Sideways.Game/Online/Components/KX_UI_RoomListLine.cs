/*
 * Fills one room line through Initialize and, on a click, asks the lobby manager to join the room
 * whose name the line holds.
 */
using System.Globalization;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Online.Components;

/// <summary>One line of the lobby's room list: name, map, players and a join button that reads "Full" when it is.</summary>
public sealed class KX_UI_RoomListLine : Component
{
    public Text? RoomNameText;
    public Text? MapNameText;
    public Text? RoomPlayersText;
    public Button? JoinRoomButton;
    public string roomName = "";

    public void Initialize(string roomName, string mapName, byte currentPlayers, byte maxPlayers)
    {
        this.roomName = roomName;
        if (RoomNameText is not null) RoomNameText.Value = roomName;
        if (MapNameText is not null) MapNameText.Value = mapName;
        if (RoomPlayersText is not null)
            RoomPlayersText.Value = currentPlayers.ToString(CultureInfo.InvariantCulture) + " / " + maxPlayers.ToString(CultureInfo.InvariantCulture);
        if (JoinRoomButton is null) return;
        // With 3 of 4 players the button stays usable and reads "Join"; with 4 of 4 it locks and
        // reads "Full".
        bool free = currentPlayers < maxPlayers;
        JoinRoomButton.Interactable = free;
        if (JoinRoomButton.SceneObject.GetComponentInChildren<Text>() is { } label) label.Value = free ? "Join" : "Full";
    }

    /// <summary>
    /// The handler reads the field when clicked, not when it is added, so a later Initialize also
    /// changes which room is joined.
    /// </summary>
    protected override void OnStart() => JoinRoomButton?.Clicked.Add(() => KX_NetLobbyManager.Instance?.JoinListedRoom(roomName));
}
