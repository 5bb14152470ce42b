using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>What goes out: messages, cache replays to joiners and the limit on what a peer may leave unread.</summary>
public sealed partial class RelayServer
{
    /// <summary>Sends a room's cache to a joiner outside the server's lock; what the room sends meanwhile waits behind it.</summary>
    private void Replay(RelayPeer p, byte[][] entries)
    {
        try
        {
            for (var i = 0; i < entries.Length; i++)
            {
                if (p.Kicked || p.Net.ConnectionState != ConnectionState.Connected) break;
                p.Net.Send(entries[i], 0, entries[i].Length, ProtocolInfo.Channel, DeliveryMethod.ReliableOrdered);
                if (i % 32 == 31 && CheckBacklog(p)) break;
            }
        }
        catch (Exception e)
        {
            NetLog.Error($"Replaying the cache to {p} failed: {e.Message}");
        }
        finally
        {
            p.EndReplay();
            CheckBacklog(p);
            Interlocked.Decrement(ref _replaysRunning);
            Flush();
        }
    }

    /// <summary>Kicks a peer whose backlog passed the limit; true if it did.</summary>
    private bool CheckBacklog(RelayPeer p)
    {
        var backlog = p.Backlog;
        if (backlog <= Settings.MaxQueuedPacketsPerPeer) return false;
        List<(RelayPeer, byte[][])>? replays;
        lock (_gate)
        {
            Kick(p, $"not reading: {backlog} reliable packets waiting (limit {Settings.MaxQueuedPacketsPerPeer})");
            replays = EndEvent();
        }
        AfterEvent(replays);
        return true;
    }

    /// <summary>Replays still sending; tests wait for none.</summary>
    public int ReplaysRunning => Volatile.Read(ref _replaysRunning);

    private void Flush()
    {
        if (_threaded) _net.TriggerUpdate();
    }

    private WireWriter Begin(MessageKind kind)
    {
        _writer.Reset().WriteKind(kind);
        return _writer;
    }

    private void Send(RelayPeer p, WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Send(p, w.Buffer, w.Length, method);

    private void Send(RelayPeer p, byte[] message) => Send(p, message, message.Length, DeliveryMethod.ReliableOrdered);

    private void Send(RelayPeer p, byte[] data, int length, DeliveryMethod method)
    {
        if (p.Kicked) return;
        p.Send(data, length, method);
        if (method != DeliveryMethod.ReliableOrdered) return;
        var backlog = p.Backlog;
        if (backlog > Settings.MaxQueuedPacketsPerPeer)
            Kick(p, $"not reading: {backlog} reliable packets waiting (limit {Settings.MaxQueuedPacketsPerPeer})");
    }

    private void SendToRoom(Room room, WireWriter w, RelayPeer? except = null, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var other in room.PlayerList)
            if (other != except) Send(other, w, method);
    }

    private void SendFailure(RelayPeer p, MessageKind request, FailureCode code, string message)
    {
        if (_failureLog.Take(out var held))
            NetLog.Info($"{request} from {p} failed: {code}, {message}" + (held > 0 ? $" ({held} other failures not logged)" : ""));
        var w = Begin(MessageKind.RequestFailed);
        w.WriteByte((byte)request);
        w.WriteShort((short)code);
        w.WriteString(message);
        Send(p, w);
    }

    private void PushStats()
    {
        var w = Begin(MessageKind.ServerStats);
        w.WriteCount(ReportedPlayers);
        w.WriteCount(ReportedRooms);
        foreach (var p in _peers) Send(p, w);
    }
}
