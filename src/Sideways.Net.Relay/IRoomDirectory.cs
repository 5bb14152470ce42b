using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>
/// The region's record of rooms and game servers, as a master sees it. A relay given one is a master: it keeps no
/// rooms itself, answers room requests with a game server and a join token, and lists the directory's rooms.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>The game server a room request goes to, or why it cannot go anywhere.</summary>
    Task<RoomPlacement> PlaceAsync(RoomRequest request);

    /// <summary>Every room of the region the directory knows, hidden and closed ones included.</summary>
    Task<IReadOnlyList<RoomInfo>> ListRoomsAsync();
}

/// <summary>A create, join, join-or-create or join-random request as the master received it.</summary>
public sealed record RoomRequest(MessageKind Kind, string Room, PropertyTable Expected, byte MaxPlayers);

/// <summary>Where a request goes: the room's name (join random picks one), the server's id and its "host:port".</summary>
public sealed record RoomPlacement(FailureCode Failure, string Message, string Room = "", string ServerId = "", string Address = "")
{
    public static RoomPlacement Fail(FailureCode code, string message) => new(code, message);
}
