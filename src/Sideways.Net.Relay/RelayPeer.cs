using System.Diagnostics;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>The server's view of one connected client.</summary>
internal sealed class RelayPeer(NetPeer net, string nickName, PropertyTable properties, RelaySettings settings)
{
    public readonly NetPeer Net = net;
    public string NickName = nickName;
    public readonly PropertyTable Properties = properties;
    public Room? Room;
    public int Actor;
    public bool InLobby;
    public bool Kicked;
    public bool Welcomed;

    private double _tokens = settings.MessageBurst;
    private long _lastRefill = Stopwatch.GetTimestamp();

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

    public PlayerInfo Info => new(Actor, NickName, Properties);
    public override string ToString() => $"'{NickName}' ({Net.Address}:{Net.Port})";
}
