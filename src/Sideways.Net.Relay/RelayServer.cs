using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using Sideways.Net.Protocol;

namespace Sideways.Net.Relay;

/// <summary>
/// The room relay. Either started with <see cref="Start"/> and driven by <see cref="Step"/> from the
/// caller's thread (tests), or with <see cref="StartOnThread"/>, where LiteNetLib's threads deliver
/// events directly and every handler runs under one lock.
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

    public RelayServer(RelaySettings? settings = null, PacketLayerBase? packetLayer = null)
    {
        Settings = settings ?? new RelaySettings();
        _expectedKey = ProtocolInfo.ConnectionKey(Settings.AppVersion);
        _net = new NetTransport(this, packetLayer)
        {
            DisconnectTimeout = Settings.DisconnectTimeoutMs,
            UpdateTime = 5,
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
        _lastStepTicks = _lastStatsTicks = _clock.ElapsedTicks;
        NetLog.Info($"Relay listening on {address}:{Port} (region {Settings.Region})");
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
            lock (_gate) PushStats();
            _net.TriggerUpdate();
        }, null, Settings.StatsInterval, Settings.StatsInterval);
        NetLog.Info($"Relay listening on {address}:{Port} (region {Settings.Region})");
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
            PushStats();
        }
    }

    /// <summary>Tells every client the server is going away, then closes the socket.</summary>
    public void Stop()
    {
        if (!_net.IsRunning) return;
        _statsTimer?.Dispose();
        lock (_gate)
        {
            NetLog.Info($"Relay shutting down ({_peers.Count} players, {_rooms.Count} rooms)");
            _net.DisconnectAll(DisconnectData.Encode(DisconnectCause.ServerShutdown, "The server is shutting down."));
            if (!_threaded) _net.ManualUpdate(0);
        }
        _net.Stop(true);
        lock (_gate)
        {
            _rooms.Clear();
            _roomOrder.Clear();
            _lobby.Clear();
            _peers.Clear();
        }
    }

    public void Dispose() => Stop();

    // ---- LiteNetLib events ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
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
                var cause = hello.Key.StartsWith(ProtocolInfo.ApplicationId + "/", StringComparison.Ordinal)
                    ? DisconnectCause.VersionMismatch : DisconnectCause.Refused;
                Refuse(request, cause, $"client '{hello.Key}' does not match server '{_expectedKey}'");
                return;
            }
            if (!ProtocolInfo.IsValidNickname(hello.NickName))
            {
                Refuse(request, DisconnectCause.Refused, "nickname must be 1-32 printable characters");
                return;
            }
            if (hello.CustomProperties.Count > Settings.MaxCustomProperties || !ValidKeys(hello.CustomProperties))
            {
                Refuse(request, DisconnectCause.Refused, $"at most {Settings.MaxCustomProperties} valid custom properties");
                return;
            }
            if (_peers.Count >= Settings.MaxPlayers)
            {
                Refuse(request, DisconnectCause.ServerFull, $"server is full ({Settings.MaxPlayers} players)");
                return;
            }
            var peer = request.Accept();
            var relayPeer = new RelayPeer(peer, hello.NickName, hello.CustomProperties, Settings);
            peer.Tag = relayPeer;
            _peers.Add(relayPeer);
            NetLog.Info($"Player {relayPeer} connected");
            // LiteNetLib may report the connection from inside Accept, before the tag is set.
            if (peer.ConnectionState == ConnectionState.Connected) Welcome(relayPeer);
        }
    }

    private void Welcome(RelayPeer p)
    {
        if (p.Welcomed) return;
        p.Welcomed = true;
        var w = Begin(MessageKind.Welcome);
        w.WriteCount(_peers.Count);
        w.WriteCount(_rooms.Count);
        w.WriteString(Settings.Region);
        Send(p, w);
    }

    private static void Refuse(ConnectionRequest request, DisconnectCause cause, string reason)
    {
        NetLog.Warning($"Refused {request.RemoteEndPoint}: {cause}, {reason}");
        request.Reject(DisconnectData.Encode(cause, reason));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        lock (_gate)
        {
            if (peer.Tag is RelayPeer p) Welcome(p);
        }
        Flush();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (peer.Tag is not RelayPeer p) return;
            peer.Tag = null;
            if (p.Room is not null) LeaveRoom(p, inactive: false);
            _lobby.Remove(p);
            _peers.Remove(p);
            NetLog.Info($"Player {p} disconnected ({info.Reason})");
        }
        Flush();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        NetLog.Warning($"Relay socket error {socketError} from {endPoint}");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        Interlocked.Increment(ref _messagesIn);
        lock (_gate)
        {
            if (peer.Tag is not RelayPeer p || p.Kicked) return;
            var length = reader.AvailableBytes;
            if (length > Settings.MaxMessageBytes)
            {
                Kick(p, $"oversized message ({length} bytes, limit {Settings.MaxMessageBytes})");
                return;
            }
            if (!p.TakeMessageToken())
            {
                Kick(p, $"flooding (more than {Settings.MaxMessagesPerSecond} messages per second)");
                return;
            }
            _reader.Reset(reader.RawData, reader.Position, length);
            _method = method;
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
                NetLog.Error($"Relay failed on {kind} from {p}: {e}");
                Kick(p, "internal server error");
            }
        }
        Flush();
    }

    private void Flush()
    {
        if (_threaded) _net.TriggerUpdate();
    }

    private void Kick(RelayPeer p, string reason)
    {
        if (p.Kicked) return;
        p.Kicked = true;
        NetLog.Warning($"Disconnecting {p}: {reason}");
        p.Net.Disconnect(DisconnectData.Encode(DisconnectCause.Kicked, reason));
    }

    // ---- sending ----

    private WireWriter Begin(MessageKind kind)
    {
        _writer.Reset().WriteKind(kind);
        return _writer;
    }

    private static void Send(RelayPeer p, WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        p.Net.Send(w.Buffer, 0, w.Length, ProtocolInfo.Channel, method);

    private static void Send(RelayPeer p, byte[] message) =>
        p.Net.Send(message, 0, message.Length, ProtocolInfo.Channel, DeliveryMethod.ReliableOrdered);

    private static void SendToRoom(Room room, WireWriter w, RelayPeer? except = null, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var other in room.PlayerList)
            if (other != except) Send(other, w, method);
    }

    private void SendFailure(RelayPeer p, MessageKind request, FailureCode code, string message)
    {
        NetLog.Info($"{request} from {p} failed: {code}, {message}");
        var w = Begin(MessageKind.RequestFailed);
        w.WriteByte((byte)request);
        w.WriteShort((short)code);
        w.WriteString(message);
        Send(p, w);
    }

    private void PushStats()
    {
        var w = Begin(MessageKind.ServerStats);
        w.WriteCount(_peers.Count);
        w.WriteCount(_rooms.Count);
        foreach (var p in _peers) Send(p, w);
    }

    /// <summary>Players, rooms and total messages received, read together.</summary>
    public (int Players, int Rooms, long Messages) Snapshot()
    {
        lock (_gate) return (_peers.Count, _rooms.Count, MessagesReceived);
    }

    private bool ValidKeys(PropertyTable table)
    {
        foreach (var key in table.Keys)
            if (key.Length is 0 or > ProtocolInfo.MaxPropertyKeyLength) return false;
        return true;
    }
}
