using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>A create, join, join-or-create or join-random request as the master received it.</summary>
public sealed record RoomRequest(MessageKind Kind, string Room, PropertyTable Expected, byte MaxPlayers);
