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

    /// <summary>Counts a replaying peer's backlog (off the server's lock); true once the peer is kicked.</summary>
    private bool CheckBacklog(RelayPeer p)
    {
        var backlog = p.Backlog;
        List<(RelayPeer, byte[][])>? replays;
        lock (_gate)
        {
            Account(p, backlog);
            replays = EndEvent();
        }
        AfterEvent(replays);
        return p.Kicked;
    }

    // ---- the send budget ----
    // Every reliable packet waiting for a peer (for the send window, an acknowledgement or the end of a replay) is
    // memory the server holds for it. Each peer has its own limit, and all of them share one budget: past it, the
    // peers with the most waiting (the slowest readers) are dropped until the total is well under it again.

    /// <summary>What one waiting packet costs, about: a fragment of a large message is a full datagram.</summary>
    public const int EstimatedPacketBytes = 1200;
    // Below this many packets waiting a peer is never dropped for the budget, however many peers share it.
    private const int FairShareFloor = 64;

    private long _queuedPackets;
    private long _nextBudgetCount;
    // A kicked peer's queue stays in memory until the transport lets the peer go, up to its disconnect timeout; it
    // counts against the budget until then, or a stream of readers kicked one after another would hold far more.
    private readonly Queue<(long Until, int Packets)> _lingering = new();
    private long _lingeringPackets;

    /// <summary>Reliable packets waiting over all peers, as last counted, with those of peers kicked but not yet let go.</summary>
    public long QueuedPackets { get { lock (_gate) return _queuedPackets + Lingering(); } }

    private void Linger(int packets)
    {
        if (packets <= 0) return;
        var hold = (Settings.DisconnectTimeoutMs + 1000) * Stopwatch.Frequency / 1000;
        _lingering.Enqueue((_clock.ElapsedTicks + hold, packets));
        _lingeringPackets += packets;
    }

    private long Lingering()
    {
        var now = _clock.ElapsedTicks;
        while (_lingering.TryPeek(out var oldest) && oldest.Until < now)
        {
            _lingering.Dequeue();
            _lingeringPackets -= oldest.Packets;
        }
        return _lingeringPackets;
    }

    private long BudgetPackets => Math.Max(FairShareFloor, Settings.MaxQueuedBytes / EstimatedPacketBytes);

    /// <summary>Takes a peer's backlog after a send into the total; kicks past the peer's limit or the shared budget.</summary>
    private void Account(RelayPeer p, int backlog)
    {
        if (p.Kicked) return;
        _queuedPackets += backlog - p.CountedBacklog;
        p.CountedBacklog = backlog;
        if (backlog > Settings.MaxQueuedPacketsPerPeer)
        {
            Kick(p, $"not reading: {backlog} reliable packets waiting (limit {Settings.MaxQueuedPacketsPerPeer})", unread: true);
            return;
        }
        if (_queuedPackets + _lingeringPackets > BudgetPackets) EnforceBudget();
    }

    /// <summary>Counts every peer afresh (acknowledgements shrink backlogs unseen) and drops the slowest while over budget.</summary>
    private void EnforceBudget()
    {
        var now = _clock.ElapsedTicks;
        if (now < _nextBudgetCount) return;
        _nextBudgetCount = now + Stopwatch.Frequency / 50;
        long total = 0;
        foreach (var peer in _peers)
        {
            peer.CountedBacklog = peer.Kicked ? 0 : peer.Backlog;
            total += peer.CountedBacklog;
        }
        _queuedPackets = total;
        var lingering = Lingering();
        var budget = BudgetPackets;
        if (total + lingering <= budget) return;
        // Kicked peers free nothing at once, but stop growing; enough go that the rest fits beside what lingers.
        var room = Math.Max(0, budget * 3 / 4 - lingering);
        var fairShare = Math.Max(FairShareFloor, budget / Math.Max(1, _peers.Count));
        foreach (var peer in _peers.Where(x => !x.Kicked).OrderByDescending(x => x.CountedBacklog).ToList())
        {
            if (total <= room || peer.CountedBacklog <= fairShare) break;
            total -= peer.CountedBacklog;
            Kick(peer, $"reading too slowly: {peer.CountedBacklog} reliable packets waiting while the server's send budget " +
                $"({Settings.MaxQueuedBytes / (1024 * 1024)} MB) is spent", unread: true);
        }
        _queuedPackets = total;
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
        Account(p, p.Backlog);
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
