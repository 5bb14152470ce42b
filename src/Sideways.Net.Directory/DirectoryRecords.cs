namespace Sideways.Net.Directory;

/// <summary>One room as its game server reports it; listed properties travel in the relay's wire format.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomEntry(
    [property: Id(0)] string Name,
    [property: Id(1)] string ServerId,
    [property: Id(2)] bool IsOpen,
    [property: Id(3)] bool IsVisible,
    [property: Id(4)] int PlayerCount,
    [property: Id(5)] int MaxPlayers,
    [property: Id(6)] byte[] ListedProperties);

/// <summary>Everything a game server says about itself each time it reports: the directory keeps no other state of it.</summary>
[GenerateSerializer, Immutable]
public sealed record ServerReport(
    [property: Id(0)] string ServerId,
    [property: Id(1)] string Address,
    [property: Id(2)] int Players,
    [property: Id(3)] bool Draining,
    [property: Id(4)] RoomEntry[] Rooms);

/// <summary>A live game server as the directory sees it.</summary>
[GenerateSerializer, Immutable]
public sealed record ServerEntry(
    [property: Id(0)] string ServerId,
    [property: Id(1)] string Address,
    [property: Id(2)] int Players,
    [property: Id(3)] int Rooms,
    [property: Id(4)] bool Draining);

/// <summary>A master's room request: <see cref="Kind"/> is the relay's request kind, expected properties in wire format.</summary>
[GenerateSerializer, Immutable]
public sealed record PlaceRequest(
    [property: Id(0)] byte Kind,
    [property: Id(1)] string Room,
    [property: Id(2)] byte[] Expected,
    [property: Id(3)] byte MaxPlayers);

/// <summary>Where a request goes, or the failure code and message (code 0 = placed).</summary>
[GenerateSerializer, Immutable]
public sealed record PlaceAnswer(
    [property: Id(0)] short Failure,
    [property: Id(1)] string Message,
    [property: Id(2)] string Room,
    [property: Id(3)] string ServerId,
    [property: Id(4)] string Address);
