using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>The server's view of one connected client.</summary>
internal sealed class RelayPeer(NetPeer net, string nickName, PropertyTable properties, RelaySettings settings)
{
    public readonly NetPeer Net = net;
    public readonly IPAddress Address = net.Address;
    /// <summary>The name the player asked for; <see cref="NickName"/> may carry a suffix that keeps it unique in a room.</summary>
    public string RequestedName = nickName;
    public string NickName = nickName;
    public readonly PropertyTable Properties = properties;
    public Room? Room;
    public int Actor;
    public bool InLobby;
    public volatile bool Kicked;
    public bool Welcomed;
    /// <summary>On a game server: the only room this peer's join token lets it create or join.</summary>
    public string? AdmittedRoom;
    /// <summary>This peer's backlog as the server's send budget last counted it.</summary>
    public int CountedBacklog;
    /// <summary>On a master: a room request is waiting for the directory's answer.</summary>
    public bool Routing;

    /// <summary>Room requests this connection may send a master (each reserves a name in the directory).</summary>
    public readonly RateBucket RoomRequests = new(settings.RoomRequestBurst, settings.RoomRequestsPerSecond);

    private double _tokens = settings.MessageBurst;
    private long _lastRefill = Stopwatch.GetTimestamp();

    // While a room's cache is replayed to this peer off the server's lock, everything else sent to it waits here,
    // so it still arrives after the cache.
    private readonly Lock _sendGate = new();
    private List<(byte[] Data, DeliveryMethod Method)>? _held;

    /// <summary>Token bucket: false once the peer sends faster than its allowance.</summary>
    public bool TakeMessageToken()
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = (now - _lastRefill) / (double)Stopwatch.Frequency;
        _lastRefill = now;
        _tokens = Math.Min(settings.MessageBurst, _tokens + seconds * settings.MaxMessagesPerSecond);
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    public void Send(byte[] data, int length, DeliveryMethod method)
    {
        lock (_sendGate)
        {
            if (_held is { } held)
            {
                held.Add((data.AsSpan(0, length).ToArray(), method));
                return;
            }
            Net.Send(data, 0, length, ProtocolInfo.Channel, method);
        }
    }

    /// <summary>Reliable packets not yet acknowledged or not yet sent, including those waiting for a replay.</summary>
    public int Backlog
    {
        get
        {
            lock (_sendGate) return Net.GetPacketsCountInReliableQueue(ProtocolInfo.Channel, true) + (_held?.Count ?? 0);
        }
    }

    /// <summary>
    /// Starts holding other traffic for a replay of <paramref name="entries"/>; false when a replay is already
    /// running, in which case the entries queue behind what that one holds.
    /// </summary>
    public bool BeginReplay(byte[][] entries)
    {
        lock (_sendGate)
        {
            if (_held is { } held)
            {
                foreach (var entry in entries) held.Add((entry, DeliveryMethod.ReliableOrdered));
                return false;
            }
            _held = new List<(byte[], DeliveryMethod)>();
            return true;
        }
    }

    /// <summary>Sends what waited during the replay (nothing once the peer is kicked) and stops holding.</summary>
    public void EndReplay()
    {
        lock (_sendGate)
        {
            if (_held is not { } held) return;
            _held = null;
            if (Kicked || Net.ConnectionState != ConnectionState.Connected) return;
            foreach (var (data, method) in held) Net.Send(data, 0, data.Length, ProtocolInfo.Channel, method);
        }
    }

    public PlayerInfo Info => new(Actor, NickName, Properties);
    public override string ToString() => $"'{NickName}' ({Net.Address}:{Net.Port})";
}
