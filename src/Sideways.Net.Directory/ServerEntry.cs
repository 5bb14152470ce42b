namespace Sideways.Net.Directory;

/// <summary>A live game server as the directory sees it.</summary>
[GenerateSerializer, Immutable]
public sealed record ServerEntry(
    [property: Id(0)] string ServerId,
    [property: Id(1)] string Address,
    [property: Id(2)] int Players,
    [property: Id(3)] int Rooms,
    [property: Id(4)] bool Draining);
