namespace Sideways.Net.Directory;

/// <summary>
/// A master's room request: <see cref="Kind"/> is the relay's request kind, expected properties in wire format.
/// <see cref="Client"/> names the player's connection on its master, so the directory can meter each one's reservations.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record PlaceRequest(
    [property: Id(0)] byte Kind,
    [property: Id(1)] string Room,
    [property: Id(2)] byte[] Expected,
    [property: Id(3)] byte MaxPlayers,
    [property: Id(4)] string Client = "");
