namespace Sideways.Net.Directory;

/// <summary>
/// One region's directory, keyed by the region code: its live game servers and their rooms. Game servers report
/// their whole state every few hundred milliseconds, so a fresh activation (after its silo went) is whole again
/// within one report interval and nothing needs storing.
/// </summary>
public interface IRegionGrain : IGrainWithStringKey
{
    Task Report(ServerReport report);
    /// <summary>A game server that stops on purpose leaves at once instead of after the timeout.</summary>
    Task Unregister(string serverId);
    Task<PlaceAnswer> Place(PlaceRequest request);
    Task<RoomEntry[]> ListRooms();
    Task<ServerEntry[]> ListServers();
}
