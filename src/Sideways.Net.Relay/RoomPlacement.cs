using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>Where a request goes: the room's name (join random picks one), the server's id and its "host:port".</summary>
public sealed record RoomPlacement(FailureCode Failure, string Message, string Room = "", string ServerId = "", string Address = "")
{
    public static RoomPlacement Fail(FailureCode code, string message) => new(code, message);
}
