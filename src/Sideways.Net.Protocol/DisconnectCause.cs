namespace Sideways.Net.Protocol;

/// <summary>Why a client is not connected. The lobby shows these names as they are.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    ClientQuit = 1,
    Timeout = 2,
    ServerShutdown = 3,
    ServerFull = 4,
    VersionMismatch = 5,
    Refused = 6,
    Kicked = 7,
    ConnectFailed = 8,
    /// <summary>The game server holding the client's room stopped answering (it crashed or was removed).</summary>
    GameServerLost = 9,
}

/// <summary>Why a request (create, join, set properties …) failed; sent with a readable message.</summary>
public enum FailureCode : short
{
    None = 0,
    InvalidRequest = 1,
    NotAllowed = 2,
    RoomNotFound = 3,
    RoomFull = 4,
    RoomClosed = 5,
    RoomNameTaken = 6,
    NoMatchFound = 7,
    InvalidName = 8,
    TooManyRooms = 9,
    TooManyProperties = 10,
    AlreadyInRoom = 11,
    NotInRoom = 12,
}
