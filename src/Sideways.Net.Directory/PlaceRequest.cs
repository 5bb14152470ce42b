namespace Sideways.Net.Directory;

/// <summary>A master's room request: <see cref="Kind"/> is the relay's request kind, expected properties in wire format.</summary>
[GenerateSerializer, Immutable]
public sealed record PlaceRequest(
    [property: Id(0)] byte Kind,
    [property: Id(1)] string Room,
    [property: Id(2)] byte[] Expected,
    [property: Id(3)] byte MaxPlayers);
