using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>
/// A create, join, join-or-create or join-random request as the master received it. <see cref="Client"/> names the
/// requesting connection (master, address, connection), so the directory meters each one's reservations.
/// </summary>
public sealed record RoomRequest(MessageKind Kind, string Room, PropertyTable Expected, byte MaxPlayers, string Client = "");
