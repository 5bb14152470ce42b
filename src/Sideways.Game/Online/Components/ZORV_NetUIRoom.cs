using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Game.Online.Components;

/// <summary>One line of the demo room browser: the room's name and players; its button joins the room.</summary>
public sealed class ZORV_NetUIRoom : Component
{
    public string roomNameString = "";
    public Text? roomName;
    public Text? maxPlayers;

    public void Check(string name, string players)
    {
        roomNameString = name;
        if (roomName is not null) roomName.Value = name;
        if (maxPlayers is not null) maxPlayers.Value = players;
    }

    public void JoinRoom() => ZORV_NetManager.Instance?.JoinSelectedRoom(this);
}
