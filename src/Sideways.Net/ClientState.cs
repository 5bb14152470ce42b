namespace Sideways.Net;

/// <summary>Where the client stands with the server. The lobby shows these names as they are.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    Connected,
    JoiningLobby,
    InLobby,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}

/// <summary>Who receives a remote call. The sender receives All calls too, in the room's order.</summary>
public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
    MasterClient = 2,
}
