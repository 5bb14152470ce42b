namespace Sideways.Net.Directory;

/// <summary>Everything a game server says about itself each time it reports: the directory keeps no other state of it.</summary>
[GenerateSerializer, Immutable]
public sealed record ServerReport(
    [property: Id(0)] string ServerId,
    [property: Id(1)] string Address,
    [property: Id(2)] int Players,
    [property: Id(3)] bool Draining,
    [property: Id(4)] RoomEntry[] Rooms);
