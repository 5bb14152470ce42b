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
