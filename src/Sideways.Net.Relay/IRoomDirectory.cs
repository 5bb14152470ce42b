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
