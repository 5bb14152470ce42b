using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>
/// The room relay. Either started with <see cref="Start"/> and driven by <see cref="Step"/> from the
/// caller's thread (tests), or with <see cref="StartOnThread"/>, where LiteNetLib's threads deliver
/// events directly and every handler runs under one lock. A room's cache is replayed to a joiner outside
/// that lock, so one big replay does not hold up the other rooms.
/// </summary>
public sealed partial class RelayServer : INetEventListener, IDisposable
{
    private readonly Lock _gate = new();
    private readonly NetTransport _net;
    private readonly WireWriter _writer = new(1024);
    private readonly WireReader _reader = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<Room> _roomOrder = new();
    private readonly HashSet<RelayPeer> _lobby = new();
    private readonly List<RelayPeer> _peers = new();
    private readonly string _expectedKey;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastStepTicks;
    private long _lastStatsTicks;
    private bool _threaded;
    private Timer? _statsTimer;
    private long _messagesIn;
    private DeliveryMethod _method;
    private readonly WireWriter _measure = new(1024);
    private readonly WireReader _argReader = new();
    private byte[]? _fullRoomList;
    private readonly List<(RelayPeer Peer, string Reason, bool Unread)> _pendingKicks = new();
    private readonly List<(RelayPeer Peer, byte[][] Entries)> _pendingReplays = new();
    private readonly Dictionary<IPAddress, int> _connections = new();
    // Back-off after a kick, by the connection's own address and port: players behind the same router are not its.
    private readonly Dictionary<IPEndPoint, KickRecord> _kicks = new();
    // Connection requests each address may make; a kick costs its address several.
    private readonly Dictionary<IPAddress, RateBucket> _connectRequests = new();
    private readonly LogBudget _refusalLog = new(20, 2);
    private readonly LogBudget _failureLog = new(50, 20);
    private readonly LogBudget _warningLog = new(50, 20);
    private int _replaysRunning;

    public RelayServer(RelaySettings? settings = null, PacketLayerBase? packetLayer = null)
    {
        Settings = settings ?? new RelaySettings();
        _expectedKey = ProtocolInfo.ConnectionKey(Settings.AppVersion);
        // The caller's packet layer, if there is one, is wrapped by the layer whose marker Receive
        // tests for. Statistics must be enabled for BytesReceived and BytesSent to count.
        _net = new NetTransport(this, new EmptyMessageLayer(packetLayer))
        {
            DisconnectTimeout = Settings.DisconnectTimeoutMs,
            UpdateTime = 5,
            EnableStatistics = true,
        };
    }

    public RelaySettings Settings { get; }
    public bool IsRunning => _net.IsRunning;
    public int Port => _net.LocalPort;

    /// <summary>Where a client on this machine reaches the server.</summary>
    public IPEndPoint LoopbackEndPoint => new(IPAddress.Loopback, Port);

    public int PlayerCount { get { lock (_gate) return _peers.Count; } }
    public int RoomCount { get { lock (_gate) return _rooms.Count; } }
    /// <summary>Messages received since the start.</summary>
    public long MessagesReceived => Interlocked.Read(ref _messagesIn);
    public long BytesReceived => _net.Statistics.BytesReceived;
    public long BytesSent => _net.Statistics.BytesSent;

    /// <summary>A draining game server takes no new rooms; the rooms it has run on until their players leave.</summary>
    public bool Draining { get; set; }

    /// <summary>Players in a room, or −1 when there is no such room.</summary>
    public int PlayersInRoom(string name)
    {
        lock (_gate) return _rooms.TryGetValue(name, out var room) ? room.Players.Count : -1;
    }

    /// <summary>Starts listening in manual mode; call <see cref="Step"/> regularly. Port 0 picks a free one.</summary>
    public bool Start(int port = 0, IPAddress? bindAddress = null)
    {
        var address = bindAddress ?? IPAddress.Any;
        if (!_net.StartInManualMode(address, IPAddress.IPv6Any, port))
        {
            NetLog.Error($"Relay could not listen on {address}:{port}");
            return false;
        }
        // Both marks start here, so the first Step does not count the time between construction
        // and start as elapsed network time.
        _lastStepTicks = _lastStatsTicks = _clock.ElapsedTicks;
        StartDirectoryPolling();
        NetLog.Info(Settings.IsGameServer
            ? $"Game server {Settings.ServerId} ready on {address}:{Port} (region {Settings.Region})"
            : $"Relay listening on {address}:{Port} (region {Settings.Region})");
        return true;
    }

    /// <summary>Starts listening with LiteNetLib's own threads; no stepping needed.</summary>
    public bool StartOnThread(int port = 0, IPAddress? bindAddress = null)
    {
        var address = bindAddress ?? IPAddress.Any;
        _threaded = true;
        _net.UnsyncedEvents = true;
        if (!_net.Start(address, IPAddress.IPv6Any, port))
        {
            NetLog.Error($"Relay could not listen on {address}:{port}");
            return false;
        }
        _statsTimer = new Timer(_ =>
        {
            lock (_gate)
            {
                PushStats();
                ForgetOldKicks();
                ForgetUsedTokens(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                EndEvent();
            }
            _net.TriggerUpdate();
        }, null, Settings.StatsInterval, Settings.StatsInterval);
        StartDirectoryPolling();
        NetLog.Info(Settings.IsGameServer
            ? $"Game server {Settings.ServerId} ready on {address}:{Port} (region {Settings.Region})"
            : $"Relay listening on {address}:{Port} (region {Settings.Region})");
        return true;
    }

    /// <summary>The game's own server: loopback only, a free port, its own threads. Null when it cannot listen.</summary>
    public static RelayServer? StartEmbedded(RelaySettings? settings = null)
    {
        var server = new RelayServer(settings);
        if (server.StartOnThread(0, IPAddress.Loopback)) return server;
        server.Dispose();
        return null;
    }

    /// <summary>Receives, handles and sends whatever is pending (manual mode only).</summary>
    public void Step()
    {
        if (_threaded || !_net.IsRunning) return;
        var now = _clock.ElapsedTicks;
        var elapsedMs = (float)((now - _lastStepTicks) * 1000.0 / Stopwatch.Frequency);
        _lastStepTicks = now;
        _net.ManualUpdate(elapsedMs);
        _net.PollEvents();
        _net.ManualUpdate(0);
        if (now - _lastStatsTicks > Settings.StatsInterval.TotalSeconds * Stopwatch.Frequency)
        {
            _lastStatsTicks = now;
            lock (_gate)
            {
                PushStats();
                ForgetOldKicks();
                ForgetUsedTokens(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                EndEvent();
            }
        }
    }

    /// <summary>Tells every client the server is going away, then closes the socket.</summary>
    public void Stop()
    {
        // Makes a second Stop, or Dispose after Stop or after a failed start, do nothing.
        if (!_net.IsRunning) return;
        _statsTimer?.Dispose();
        _directoryTimer?.Dispose();
        lock (_gate)
        {
            NetLog.Info($"Relay shutting down ({_peers.Count} players, {_rooms.Count} rooms)");
            _net.DisconnectAll(DisconnectData.Encode(DisconnectCause.ServerShutdown, "The server is shutting down."));
            // No thread sends in manual mode, so the shutdown notices are pushed out here before
            // the socket closes.
            if (!_threaded) _net.ManualUpdate(0);
        }
        // Called without the lock, because a handler on one of LiteNetLib's threads may be waiting
        // for it and has to finish before that thread can end.
        _net.Stop(true);
        // Cleared only after the network has stopped, when no new event can add to these
        // collections. The kick records are left as they are.
        lock (_gate)
        {
            _rooms.Clear();
            _roomOrder.Clear();
            _lobby.Clear();
            _peers.Clear();
            _connections.Clear();
        }
    }

    public void Dispose() => Stop();

    // ---- LiteNetLib events ----

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        List<(RelayPeer, byte[][])>? replays;
        lock (_gate)
        {
            if (peer.Tag is RelayPeer p) Welcome(p);
            replays = EndEvent();
        }
        AfterEvent(replays);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        List<(RelayPeer, byte[][])>? replays;
        lock (_gate)
        {
            if (peer.Tag is not RelayPeer p) return;
            peer.Tag = null;
            if (p.Room is not null) LeaveRoom(p, inactive: false);
            _lobby.Remove(p);
            _peers.Remove(p);
            _queuedPackets -= p.CountedBacklog;
            p.CountedBacklog = 0;
            if (_connections.TryGetValue(p.Address, out var count))
            {
                if (count <= 1) _connections.Remove(p.Address);
                else _connections[p.Address] = count - 1;
            }
            NetLog.Info($"Player {p} disconnected ({info.Reason})");
            replays = EndEvent();
        }
        AfterEvent(replays);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        NetLog.Warning($"Relay socket error {socketError} from {endPoint}");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        Interlocked.Increment(ref _messagesIn);
        List<(RelayPeer, byte[][])>? replays;
        lock (_gate)
        {
            // A kick takes effect at once through the flag, although the disconnect itself comes
            // later in EndEvent.
            if (peer.Tag is not RelayPeer p || p.Kicked) return;
            Receive(p, reader, method);
            replays = EndEvent();
        }
        AfterEvent(replays);
    }

    private void Receive(RelayPeer p, NetPacketReader reader, DeliveryMethod method)
    {
        var length = reader.AvailableBytes;
        if (length > Settings.MaxMessageBytes)
        {
            Kick(p, $"oversized message ({length} bytes, limit {Settings.MaxMessageBytes})");
            return;
        }
        // The token is taken before any parsing, so malformed messages count against the rate as
        // well.
        if (!p.TakeMessageToken())
        {
            Kick(p, $"flooding (more than {Settings.MaxMessagesPerSecond} messages per second)");
            return;
        }
        // A single byte equal to the layer's marker counts as empty too, just like a length of
        // zero.
        if (length == 0 || (length == 1 && reader.RawData[reader.Position] == EmptyMessageLayer.Marker))
        {
            Kick(p, "malformed message: empty");
            return;
        }
        _reader.Reset(reader.RawData, reader.Position, length);
        _method = method;
        // Declared outside the try so that the handlers below can name the message; it is still 0
        // if reading the kind itself fails.
        MessageKind kind = 0;
        try
        {
            kind = _reader.ReadKind();
            Handle(p, kind);
        }
        catch (WireFormatException e)
        {
            Kick(p, $"malformed {kind} message: {e.Message}");
        }
        catch (Exception e)
        {
            // An exception from a handler costs only this peer its connection; it does not reach
            // LiteNetLib's thread, which serves the others.
            NetLog.Error($"Relay failed on {kind} from {p}: {e}");
            Kick(p, "internal server error");
        }
    }

    /// <summary>Runs at the end of every locked event: the kicks it decided, and the replays to start once unlocked.</summary>
    private List<(RelayPeer, byte[][])>? EndEvent()
    {
        if (_pendingKicks.Count > 0)
        {
            // Disconnecting here, not where the kick was decided, keeps the loops over a room's players intact.
            var kicks = _pendingKicks.ToArray();
            _pendingKicks.Clear();
            foreach (var (p, reason, unread) in kicks)
            {
                if (unread) _net.DisconnectPeerForce(p.Net);
                else p.Net.Disconnect(DisconnectData.Encode(DisconnectCause.Kicked, reason));
                RememberKick(new IPEndPoint(p.Address, p.Net.Port));
            }
        }
        if (_pendingReplays.Count == 0) return null;
        var replays = _pendingReplays.ToList();
        _pendingReplays.Clear();
        return replays;
    }

    private void AfterEvent(List<(RelayPeer Peer, byte[][] Entries)>? replays)
    {
        if (replays is not null)
            foreach (var (p, entries) in replays)
            {
                // Counted before the work is queued, so ReplaysRunning does not read zero while a
                // replay is still waiting for a pool thread.
                Interlocked.Increment(ref _replaysRunning);
                // With the relay's own threads a replay runs on the pool, so the receive thread serves other rooms meanwhile.
                if (_threaded) ThreadPool.UnsafeQueueUserWorkItem(_ => Replay(p, entries), null);
                else Replay(p, entries);
            }
        Flush();
    }

    /// <summary>Players, rooms and total messages received, read together.</summary>
    public (int Players, int Rooms, long Messages) Snapshot()
    {
        // The player and room counts belong to the same moment. The message total grows outside
        // the lock and may already include a message whose handler is still waiting.
        lock (_gate) return (_peers.Count, _rooms.Count, MessagesReceived);
    }

    /// <summary>A warning a misbehaving peer can cause at will: rationed.</summary>
    private void Warn(string message)
    {
        if (_warningLog.Take(out var held)) NetLog.Warning(held > 0 ? $"{message} ({held} other warnings not logged)" : message);
    }

    private int WireSize(PropertyTable table)
    {
        // The size is found by encoding the table, so it matches what would go on the wire; needs
        // _gate because _measure is shared.
        _measure.Reset().WriteTable(table);
        return _measure.Length;
    }

    private static string Printable(string text) => LogText.Printable(text);

    private bool ValidKeys(PropertyTable table)
    {
        // An empty table passes; one empty or overlong key rejects the whole table.
        foreach (var key in table.Keys)
            if (key.Length is 0 or > ProtocolInfo.MaxPropertyKeyLength) return false;
        return true;
    }
}
