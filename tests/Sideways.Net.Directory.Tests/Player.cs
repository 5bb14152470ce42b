/*
 * Wraps a NetClient and collects what it reports, so that a test can assert on fields instead of
 * writing its own callbacks. The constructor passes the instance itself as the callback target and
 * then starts connecting. Tests call Pump in their wait loops, since it calls Dispatch on each
 * client handed to it.
 */
using System.Net;
using Sideways.Net.Protocol;

namespace Sideways.Net.Directory.Tests;

/// <summary>A client with what its callbacks reported.</summary>
public sealed class Player : INetCallbacks, IDisposable
{
    public Player(string name, IPEndPoint master)
    {
        Client = new NetClient(new NetClientOptions { AppVersion = ProtocolInfo.GameVersion }) { NickName = name, Callbacks = this };
        Assert.True(Client.ConnectTo(master));
    }

    public NetClient Client { get; }
    public int ConnectedCallbacks;
    public DisconnectCause? Disconnected;
    public readonly Dictionary<string, RoomInfo> Rooms = new(StringComparer.Ordinal);
    public readonly List<string> Failures = new();

    public void OnConnectedToServer() => ConnectedCallbacks++;
    public void OnDisconnected(DisconnectCause cause) => Disconnected = cause;
    public void OnCreateRoomFailed(FailureCode code, string message) => Failures.Add($"create: {code} {message}");
    public void OnJoinRoomFailed(FailureCode code, string message) => Failures.Add($"join: {code} {message}");

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // Entries are applied on top of what is already held: a removed room loses its key, and
        // any other entry replaces the one of that name.
        foreach (var room in rooms)
            if (room.RemovedFromList) Rooms.Remove(room.Name);
            else Rooms[room.Name] = room;
    }

    public void Dispose() => Client.Dispose();

    public static void Pump(IEnumerable<Player> players)
    {
        foreach (var p in players) p.Client.Dispatch();
    }
}
