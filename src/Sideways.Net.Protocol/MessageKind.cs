namespace Sideways.Net.Protocol;

/// <summary>First byte of every message. Requests go client to server, notices server to client.</summary>
public enum MessageKind : byte
{
    // Requests.
    JoinLobby = 10,
    LeaveLobby = 11,
    CreateRoom = 12,
    JoinRoom = 13,
    JoinOrCreateRoom = 14,
    JoinRandomRoom = 15,
    LeaveRoom = 16,
    SetNickname = 17,
    SetPlayerProperties = 18,
    SetRoomProperties = 19,
    SetRoomFlags = 20,
    Instantiate = 21,
    Destroy = 22,
    RemoteCall = 23,
    ViewStream = 24,
    LoadLevel = 25,
    /// <summary>The whole table becomes the one sent; reported to the room as a change set with removed keys as nulls.</summary>
    ReplacePlayerProperties = 26,
    ReplaceRoomProperties = 27,
    /// <summary>Master only: the named actor leaves the room and may not rejoin it for a while.</summary>
    RemovePlayer = 28,

    // Notices.
    Welcome = 100,
    ServerStats = 101,
    LobbyJoined = 102,
    LobbyLeft = 103,
    RoomList = 104,
    RequestFailed = 105,
    RoomJoined = 106,
    RoomLeft = 107,
    PlayerEntered = 108,
    PlayerLeft = 109,
    PlayerPropertiesChanged = 110,
    RoomPropertiesChanged = 111,
    RoomFlagsChanged = 112,
    MasterChanged = 113,
    Instantiated = 114,
    Destroyed = 115,
    RemoteCallReceived = 116,
    ViewStreamReceived = 117,
    LevelLoad = 118,
    NicknameChanged = 119,
    /// <summary>
    /// The master's answer to a room request in a fleet: the request kind, the room, the game server holding it
    /// ("host:port") and a join token for that server. The client connects there and repeats the request.
    /// </summary>
    RoomRedirect = 120,
    /// <summary>Sent to a player the room's master removed, just before its RoomLeft: the room's name.</summary>
    RemovedFromRoom = 121,
}
