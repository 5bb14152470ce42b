/*
 * Accepts LiteNetLib connections, decides who may enter, and passes each player's messages on to
 * be handled. OnConnectionRequest creates a RelayPeer and ties it to the NetPeer through Tag,
 * where later events look it up. Receive applies the size and rate limits before Handle acts on a
 * message. The collections, reader and writer are shared under _gate, so code running there only
 * queues kicks and cache replays. EndEvent then carries out the kicks while still locked and
 * returns the replays, which the receive, connect and disconnect handlers pass to AfterEvent once
 * the lock is released.
 */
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
    /// <summary>
    /// Guards the plain collections, the shared reader and writers, and the kick records below. The
    /// same thread may enter it again, so a LiteNetLib event raised from inside a locked call does
    /// not deadlock.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly NetTransport _net;
    /// <summary>
    /// Holds one outgoing message at a time: Begin resets it, so a message must be sent before the
    /// next Begin.
    /// </summary>
    private readonly WireWriter _writer = new(1024);
    private readonly WireReader _reader = new();
    /// <summary>
    /// Names compare ordinally, so "Arena" and "arena" are two different rooms.
    /// </summary>
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<Room> _roomOrder = new();
    private readonly HashSet<RelayPeer> _lobby = new();
    private readonly List<RelayPeer> _peers = new();
    private readonly string _expectedKey;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Like every time taken from _clock, this is in stopwatch ticks, Stopwatch.Frequency to the
    /// second. These are not TimeSpan ticks, so settings are converted through TotalSeconds.
    /// </summary>
    private long _lastStepTicks;
    private long _lastStatsTicks;
    /// <summary>
    /// Chooses between the two modes: when set, Step does nothing, replays go to the thread pool
    /// and Flush wakes LiteNetLib's thread.
    /// </summary>
    private bool _threaded;
    private Timer? _statsTimer;
    /// <summary>
    /// Incremented before the lock is taken, hence the Interlocked access. It also counts messages
    /// that are then dropped because their sender is already kicked.
    /// </summary>
    private long _messagesIn;
    /// <summary>
    /// Delivery method of the message being handled; Receive sets it before calling Handle, and it
    /// holds only for that call.
    /// </summary>
    private DeliveryMethod _method;
    /// <summary>
    /// Separate from _writer so that WireSize can measure a table without overwriting a message
    /// under construction.
    /// </summary>
    private readonly WireWriter _measure = new(1024);
    private readonly WireReader _argReader = new();
    private byte[]? _fullRoomList;
    /// <summary>
    /// Filled by Kick and emptied by EndEvent. A locked path that can send or kick must therefore
    /// end with EndEvent, or the disconnect waits for the next event.
    /// </summary>
    private readonly List<(RelayPeer Peer, string Reason)> _pendingKicks = new();
    private readonly List<(RelayPeer Peer, byte[][] Entries)> _pendingReplays = new();
    /// <summary>
    /// Open connections per address. An entry is removed when its count would reach zero, so the
    /// table does not collect addresses that have left.
    /// </summary>
    private readonly Dictionary<IPAddress, int> _connections = new();
    private readonly Dictionary<IPAddress, KickRecord> _kicks = new();
    /// <summary>
    /// Each kind of log line has its own budget, so a flood of refusals cannot use up the lines
    /// meant for failures or warnings.
    /// </summary>
    private readonly LogBudget _refusalLog = new(20, 2);
    private readonly LogBudget _failureLog = new(50, 20);
    private readonly LogBudget _warningLog = new(50, 20);
    /// <summary>
    /// Changed by pool threads without the lock, so it is touched only through Interlocked and
    /// Volatile.
    /// </summary>
    private int _replaysRunning;

    /// <summary>
    /// Kick history of one address, kept after the connection is gone so that reconnecting does not
    /// reset the penalty. Both times are _clock ticks.
    /// </summary>
    private sealed class KickRecord
    {
        public int Count;
        public long LastKick;
        public long RefusedUntil;
    }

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
        // Must be set before the start: LiteNetLib then raises events on its own threads instead
        // of queueing them for PollEvents, which is not called in this mode.
        _net.UnsyncedEvents = true;
        if (!_net.Start(address, IPAddress.IPv6Any, port))
        {
            NetLog.Error($"Relay could not listen on {address}:{port}");
            return false;
        }
        // Takes over the periodic work that Step does in manual mode.
        _statsTimer = new Timer(_ =>
        {
            lock (_gate)
            {
                PushStats();
                ForgetOldKicks();
                // Needed because PushStats sends to everyone, and a send can queue a kick for a
                // peer whose backlog is over the limit.
                EndEvent();
            }
            // Sends what was just queued without waiting for the next update tick; it runs after
            // the lock is released.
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
        // In threaded mode LiteNetLib drives itself, so a stray call has no effect.
        if (_threaded || !_net.IsRunning) return;
        var now = _clock.ElapsedTicks;
        var elapsedMs = (float)((now - _lastStepTicks) * 1000.0 / Stopwatch.Frequency);
        _lastStepTicks = now;
        // Advances timeouts and resends by the real time since the last step and takes in what has
        // arrived; PollEvents then runs the handlers.
        _net.ManualUpdate(elapsedMs);
        _net.PollEvents();
        // A second pass with zero elapsed time sends the handlers' replies within this step
        // without moving the timers on again.
        _net.ManualUpdate(0);
        if (now - _lastStatsTicks > Settings.StatsInterval.TotalSeconds * Stopwatch.Frequency)
        {
            _lastStatsTicks = now;
            lock (_gate)
            {
                PushStats();
                ForgetOldKicks();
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

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
            var address = request.RemoteEndPoint.Address;
            // The address checks come first because they need no parsing, so a refused address
            // costs little however often it retries.
            if (_kicks.TryGetValue(address, out var kicked) && kicked.RefusedUntil > _clock.ElapsedTicks)
            {
                var left = (kicked.RefusedUntil - _clock.ElapsedTicks) / (double)Stopwatch.Frequency;
                Refuse(request, DisconnectCause.Refused, string.Create(CultureInfo.InvariantCulture,
                    $"this address was disconnected {kicked.Count} time(s) recently and is refused for {RefusalSeconds(kicked.Count):0.###} s ({Math.Ceiling(left):F0} s left)"), quiet: true);
                return;
            }
            // An address without an entry counts as zero. With the default limit of 8, the ninth
            // simultaneous connection is refused.
            if (_connections.GetValueOrDefault(address) >= Settings.MaxConnectionsPerAddress)
            {
                Refuse(request, DisconnectCause.Refused, $"at most {Settings.MaxConnectionsPerAddress} connections from one address", quiet: true);
                return;
            }
            ConnectRequest hello;
            try
            {
                var data = request.Data;
                hello = ConnectRequest.Read(_reader.Reset(data.RawData, data.Position, data.AvailableBytes));
            }
            catch (WireFormatException e)
            {
                Refuse(request, DisconnectCause.Refused, $"malformed connection request ({e.Message})");
                return;
            }
            if (hello.Key != _expectedKey)
            {
                // A key with this application's prefix but a different remainder is reported as a
                // version mismatch, so the client can tell an outdated version from a plain
                // refusal.
                var cause = hello.Key.StartsWith(ProtocolInfo.ApplicationId + "/", StringComparison.Ordinal)
                    ? DisconnectCause.VersionMismatch : DisconnectCause.Refused;
                Refuse(request, cause, $"client '{Printable(hello.Key)}' does not match server '{_expectedKey}'");
                return;
            }
            if (!ProtocolInfo.IsValidNickname(hello.NickName))
            {
                Refuse(request, DisconnectCause.Refused, "nickname must be 1-32 visible characters");
                return;
            }
            if (hello.CustomProperties.Count > Settings.MaxCustomProperties || !ValidKeys(hello.CustomProperties))
            {
                Refuse(request, DisconnectCause.Refused, $"at most {Settings.MaxCustomProperties} valid custom properties");
                return;
            }
            // Measuring encodes the whole table, so it comes after the cheaper checks on count and
            // keys.
            if (WireSize(hello.CustomProperties) > Settings.MaxPropertyBytes)
            {
                Refuse(request, DisconnectCause.Refused, $"custom properties larger than {Settings.MaxPropertyBytes} bytes");
                return;
            }
            if (_peers.Count >= Settings.MaxPlayers)
            {
                Refuse(request, DisconnectCause.ServerFull, $"server is full ({Settings.MaxPlayers} players)");
                return;
            }
            string? admitted = null;
            // Only a game server asks for admission. Elsewhere admitted stays null and the player
            // is not tied to a room.
            if (Settings.IsGameServer && !Admit(hello, out admitted, out var problem))
            {
                Refuse(request, DisconnectCause.Refused, problem, quiet: true);
                return;
            }
            var peer = request.Accept();
            var relayPeer = new RelayPeer(peer, hello.NickName, hello.CustomProperties, Settings) { AdmittedRoom = admitted };
            // Links the network peer to the player. The other handlers ignore a peer without this
            // tag.
            peer.Tag = relayPeer;
            _peers.Add(relayPeer);
            _connections[address] = _connections.GetValueOrDefault(address) + 1;
            NetLog.Info($"Player {relayPeer} connected");
            // LiteNetLib may report the connection from inside Accept, before the tag is set.
            if (peer.ConnectionState == ConnectionState.Connected) Welcome(relayPeer);
        }
    }

    private void Welcome(RelayPeer p)
    {
        // Both OnConnectionRequest and OnPeerConnected may get here, in either order; the flag
        // makes sure the client gets one welcome.
        if (p.Welcomed) return;
        p.Welcomed = true;
        var w = Begin(MessageKind.Welcome);
        w.WriteCount(ReportedPlayers);
        w.WriteCount(ReportedRooms);
        w.WriteString(Settings.Region);
        Send(p, w);
    }

    private void Refuse(ConnectionRequest request, DisconnectCause cause, string reason, bool quiet = false)
    {
        // Refusals of a flooding address come by the thousand: those lines are rationed.
        if (!quiet) NetLog.Warning($"Refused {request.RemoteEndPoint}: {cause}, {reason}");
        else if (_refusalLog.Take(out var held))
            NetLog.Warning($"Refused {request.RemoteEndPoint}: {cause}, {reason}" + (held > 0 ? $" ({held} similar refusals not logged)" : ""));
        request.Reject(DisconnectData.Encode(cause, reason));
    }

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
            // Clearing the tag makes this cleanup run once per player, and anything that still
            // arrives from the peer is ignored.
            if (peer.Tag is not RelayPeer p) return;
            peer.Tag = null;
            if (p.Room is not null) LeaveRoom(p, inactive: false);
            _lobby.Remove(p);
            _peers.Remove(p);
            // Undoes the count taken on accept. Without this an address would reach its connection
            // limit for good after enough reconnects.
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
            // Cleared before disconnecting: if a disconnect raises its event at once, the nested
            // EndEvent finds an empty list and does not repeat these kicks.
            _pendingKicks.Clear();
            foreach (var (p, reason) in kicks)
            {
                p.Net.Disconnect(DisconnectData.Encode(DisconnectCause.Kicked, reason));
                RememberKick(p.Address);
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

    /// <summary>Sends a room's cache to a joiner outside the server's lock; what the room sends meanwhile waits behind it.</summary>
    private void Replay(RelayPeer p, byte[][] entries)
    {
        try
        {
            for (var i = 0; i < entries.Length; i++)
            {
                // Without the lock the peer can be kicked or drop out between two entries, so this
                // is checked each time.
                if (p.Kicked || p.Net.ConnectionState != ConnectionState.Connected) break;
                p.Net.Send(entries[i], 0, entries[i].Length, ProtocolInfo.Channel, DeliveryMethod.ReliableOrdered);
                // Checks after every 32nd entry: a replay of 100 entries checks at i = 31, 63 and
                // 95, and the finally block makes the last check.
                if (i % 32 == 31 && CheckBacklog(p)) break;
            }
        }
        catch (Exception e)
        {
            NetLog.Error($"Replaying the cache to {p} failed: {e.Message}");
        }
        finally
        {
            // Runs even when the loop stops early or throws, because messages held back during the
            // replay would otherwise stay held. The backlog is checked afterwards, since releasing
            // them can add to it.
            p.EndReplay();
            CheckBacklog(p);
            Interlocked.Decrement(ref _replaysRunning);
            Flush();
        }
    }

    /// <summary>Kicks a peer whose backlog passed the limit; true if it did.</summary>
    private bool CheckBacklog(RelayPeer p)
    {
        // Read without the lock, which is taken only when the limit is passed. Callers must not
        // hold the lock, because AfterEvent may run replays.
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
        // In manual mode nothing is needed here: the second ManualUpdate in Step does the sending.
        if (_threaded) _net.TriggerUpdate();
    }

    /// <summary>
    /// Needs _gate held. It marks the peer and queues the disconnect; the first reason is kept and
    /// later kicks of the same peer are ignored.
    /// </summary>
    private void Kick(RelayPeer p, string reason)
    {
        if (p.Kicked) return;
        p.Kicked = true;
        NetLog.Warning($"Disconnecting {p}: {reason}");
        _pendingKicks.Add((p, reason));
    }

    private void RememberKick(IPAddress address)
    {
        var now = _clock.ElapsedTicks;
        if (!_kicks.TryGetValue(address, out var record))
        {
            // Sweeps out expired records before a new address is added to a table this large.
            if (_kicks.Count >= 65_536) ForgetOldKicks();
            _kicks[address] = record = new KickRecord();
        }
        // After a quiet spell longer than KickMemory the count restarts, so this kick is treated
        // as the first.
        if (now - record.LastKick > Settings.KickMemory.TotalSeconds * Stopwatch.Frequency) record.Count = 0;
        record.Count++;
        record.LastKick = now;
        // With the defaults, kicks 1, 2 and 3 refuse the address for 2, 4 and 8 s. The ninth gives
        // 512 s, and the tenth would give 1024 s but is capped at 600 s.
        record.RefusedUntil = now + (long)(RefusalSeconds(record.Count) * Stopwatch.Frequency);
    }

    /// <summary>Doubles with each kick, up to the maximum.</summary>
    private double RefusalSeconds(int kicks) =>
        Math.Min(Settings.KickRefusal.TotalSeconds * Math.Pow(2, Math.Min(30, kicks - 1)), Settings.MaxKickRefusal.TotalSeconds);

    private void ForgetOldKicks()
    {
        var now = _clock.ElapsedTicks;
        var memory = (long)(Settings.KickMemory.TotalSeconds * Stopwatch.Frequency);
        // Both conditions matter: a refusal set longer than KickMemory must still run out before
        // its record goes.
        foreach (var (address, record) in _kicks.ToList())
            if (record.RefusedUntil < now && now - record.LastKick > memory) _kicks.Remove(address);
    }

    // ---- sending ----

    private WireWriter Begin(MessageKind kind)
    {
        _writer.Reset().WriteKind(kind);
        return _writer;
    }

    private void Send(RelayPeer p, WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Send(p, w.Buffer, w.Length, method);

    private void Send(RelayPeer p, byte[] message) => Send(p, message, message.Length, DeliveryMethod.ReliableOrdered);

    private void Send(RelayPeer p, byte[] data, int length, DeliveryMethod method)
    {
        // Between the kick and the disconnect, further messages to the peer are dropped, which
        // also stops its backlog from growing through this path.
        if (p.Kicked) return;
        p.Send(data, length, method);
        // The backlog limit is checked only after ReliableOrdered sends; other delivery methods
        // return here.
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
        // Only the log line is rationed; the client gets its RequestFailed answer every time. The
        // count reports how many lines were dropped before this one.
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
        // Encoded once and sent to every connected player, in a room or not. A backlog kick here
        // only queues, so the list does not change during the loop.
        foreach (var p in _peers) Send(p, w);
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

    /// <summary>Text for the log: characters that could fake or hide log content are escaped.</summary>
    private static string Printable(string text)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, 200));
        foreach (var rune in text.EnumerateRunes())
        {
            // The limit is tested before each append, so an escape can overrun it: at 199
            // characters a six-character escape gives 205, and the next rune adds the ellipsis and
            // ends the loop.
            if (b.Length >= 200) { b.Append('…'); break; }
            if (ProtocolInfo.IsPrintable(rune.ToString(), 2) || rune.Value == ' ') b.Append(rune.ToString());
            else b.Append(CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}");
        }
        return b.ToString();
    }

    private bool ValidKeys(PropertyTable table)
    {
        // An empty table passes; one empty or overlong key rejects the whole table.
        foreach (var key in table.Keys)
            if (key.Length is 0 or > ProtocolInfo.MaxPropertyKeyLength) return false;
        return true;
    }
}
