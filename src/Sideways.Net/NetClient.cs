using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Layers;
using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>Construction-time choices of a <see cref="NetClient"/>.</summary>
public sealed record NetClientOptions
{
    /// <summary>Must equal the server's version, or the connection is refused as a mismatch.</summary>
    public string AppVersion { get; init; } = "1.0";
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>How long a connection attempt may take before it is reported as <c>ConnectFailed</c>.</summary>
    public int ConnectTimeoutMs { get; init; } = 5000;
    /// <summary>Optional layer between LiteNetLib and the socket (fault injection in tests).</summary>
    public PacketLayerBase? PacketLayer { get; init; }
}

/// <summary>
/// The game's connection to the relay. LiteNetLib's threads receive and queue; nothing is reported and no
/// state changes until the game calls <see cref="Dispatch"/> on its main thread. Use one thread only.
/// </summary>
public sealed partial class NetClient : INetEventListener, IDisposable
{
    private const int MaxQueuedRequests = 16;

    private readonly NetTransport _net;
    private readonly WireWriter _writer = new(512);
    private readonly WireReader _reader = new();
    private readonly string _key;
    private readonly Dictionary<int, NetView> _views = new();
    private readonly PendingDeliveries _pending = new();
    private readonly HashSet<int> _ignoredViews = new();
    private readonly List<int> _flushViews = new();
    private readonly HashSet<string> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private readonly List<(NetPeer Peer, string Region)> _candidates = new();
    private readonly List<object?> _streamBuffer = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Queue<(MessageKind Kind, Func<bool> Run)> _requests = new();
    private readonly Queue<Action> _localEvents = new();
    private NetPeer? _server;
    private ClientState _stateBeforeJoin = ClientState.Connected;
    private double _nextStreamTime;
    private int _nextViewId;
    private bool _sentSomething;
    private bool _fallingBack;
    private bool _disposed;

    public NetClient(NetClientOptions? options = null)
    {
        Options = options ?? new NetClientOptions();
        _key = ProtocolInfo.ConnectionKey(Options.AppVersion);
        const int retryMs = 250;
        _net = new NetTransport(this, Options.PacketLayer)
        {
            DisconnectTimeout = Options.DisconnectTimeoutMs,
            UpdateTime = 5,
            ReconnectDelay = retryMs,
            MaxConnectAttempts = Math.Max(1, Options.ConnectTimeoutMs / retryMs),
        };
        LocalPlayer = new NetPlayer(0, "", new PropertyTable(), isLocal: true);
    }

    public NetClientOptions Options { get; }
    /// <summary>The game's main callbacks object; null reports nothing to it.</summary>
    public INetCallbacks? Callbacks { get; set; }

    /// <summary>Further callback targets (scene components register while enabled). Safe to change from inside a callback.</summary>
    public void AddCallbackTarget(INetCallbacks target)
    {
        if (!_targets.Contains(target)) _targets = [.. _targets, target];
    }

    public void RemoveCallbackTarget(INetCallbacks target) => _targets = _targets.Where(t => t != target).ToArray();

    private INetCallbacks[] _targets = [];
    public ClientState State { get; private set; } = ClientState.Disconnected;
    public DisconnectCause LastDisconnectCause { get; private set; }

    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);
    /// <summary>Connected and not between lobby or room states.</summary>
    public bool IsConnectedAndReady => State is ClientState.Connected or ClientState.InLobby or ClientState.InRoom;
    public bool InLobby => State == ClientState.InLobby;
    public bool InRoom => State == ClientState.InRoom;

    public NetPlayer LocalPlayer { get; }
    public NetRoom? CurrentRoom { get; private set; }
    public bool IsMasterClient => CurrentRoom is { } room && room.MasterClientId == LocalPlayer.ActorNumber;
    /// <summary>Players of the room in actor order; empty outside a room.</summary>
    public IReadOnlyList<NetPlayer> PlayerList => CurrentRoom?.Players.Values.ToList() ?? [];
    /// <summary>The lobby's current room list.</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => _roomList.Values;

    /// <summary>Round trip to the server in milliseconds; 0 when not connected.</summary>
    public int RoundTripTime => _server?.ConnectionState == ConnectionState.Connected ? _server.RoundTripTime : 0;
    /// <summary>The server answered a ping on this connection, so <see cref="RoundTripTime"/> is a measurement (0 on loopback is real).</summary>
    public bool RoundTripMeasured { get; private set; }
    public int ServerPlayerCount { get; private set; }
    public int ServerRoomCount { get; private set; }
    /// <summary>Region of the server this client is connected to.</summary>
    public string Region { get; private set; } = "";

    public RegionSettings Regions { get; set; } = new();
    /// <summary>"" = best round trip. Mirrors <see cref="RegionSettings.FixedRegion"/>.</summary>
    public string FixedRegion
    {
        get => Regions.FixedRegion;
        set => Regions.FixedRegion = value ?? "";
    }

    /// <summary>The game's embedded server on this machine, used for every region without an address.</summary>
    public IPEndPoint? EmbeddedServerEndPoint { get; set; }

    /// <summary>
    /// Asked for a last server (region "local") when no configured server answers or none resolves; null, or a null
    /// answer, reports the failed connect instead.
    /// </summary>
    public Func<IPEndPoint?>? FallbackServer { get; set; }

    /// <summary>Report level loads of the master (and the room's current level on joining).</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Stream serializations per second for the views this client controls.</summary>
    public int SendRate { get; set; } = ProtocolInfo.DefaultSendRate;

    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            LocalPlayer.NickName = value;
            if (IsConnected && ProtocolInfo.IsValidNickname(value))
            {
                var w = Begin(MessageKind.SetNickname);
                w.WriteString(value);
                SendReliable(w);
            }
        }
    }

    // ---- templates and views ----

    /// <summary>Only registered template names are created when another client instantiates them.</summary>
    public void RegisterTemplate(string name) => _templates.Add(name);
    public bool IsTemplateRegistered(string name) => _templates.Contains(name);

    /// <summary>Registers a scene view (id 1..999, the same on every client, in scene order).</summary>
    public NetView RegisterSceneView(int viewId)
    {
        if (viewId is < 1 or >= ProtocolInfo.FirstInstantiatedViewId)
            throw new ArgumentOutOfRangeException(nameof(viewId), viewId, "Scene views use ids 1..999.");
        return AddView(viewId, 0);
    }

    public NetView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Calls and streams received for a view that is not registered yet, waiting in order.</summary>
    public int PendingFor(int viewId) => _pending.CountFor(viewId);
    /// <summary>Calls and streams waiting for any view, bounded in count and bytes; the excess is dropped with a warning.</summary>
    public int PendingTotal => _pending.Count;
    public long PendingBytes => _pending.Bytes;
    public IEnumerable<NetView> Views => _views.Values;

    /// <summary>Forgets a view locally (its object went away without a networked destroy).</summary>
    public void UnregisterView(int viewId)
    {
        _views.Remove(viewId);
        _pending.Remove(viewId);
    }

    /// <summary>Forgets every scene view at once (their scene is being replaced); calls for them wait for the next scene's.</summary>
    public void UnregisterSceneViews()
    {
        foreach (var id in _views.Keys.Where(id => id < ProtocolInfo.FirstInstantiatedViewId).ToList()) _views.Remove(id);
        _flushViews.RemoveAll(id => id < ProtocolInfo.FirstInstantiatedViewId);
    }

    private NetView AddView(int viewId, int owner)
    {
        var view = new NetView(this, viewId, owner);
        _views[viewId] = view;
        _ignoredViews.Remove(viewId);
        if (_pending.Has(viewId)) _flushViews.Add(viewId);
        return view;
    }

    // ---- connection ----

    /// <summary>Connects with the region settings: the fixed region, or the fastest of all configured servers.</summary>
    public bool ConnectUsingSettings()
    {
        var targets = new List<(IPEndPoint EndPoint, string Region)>();
        if (FixedRegion.Length > 0)
        {
            if (Regions.Resolve(FixedRegion, EmbeddedServerEndPoint) is { } ep) targets.Add((ep, FixedRegion));
        }
        else
        {
            foreach (var (region, _) in Regions.Servers)
                if (Regions.Resolve(region, null) is { } ep && targets.All(t => !t.EndPoint.Equals(ep))) targets.Add((ep, region));
            if (targets.Count == 0 && EmbeddedServerEndPoint is { } embedded) targets.Add((embedded, "local"));
        }
        return Connect(targets);
    }

    /// <summary>Connects to one server directly.</summary>
    public bool ConnectTo(IPEndPoint endPoint, string region = "local") => Connect([(endPoint, region)]);

    private bool Connect(List<(IPEndPoint EndPoint, string Region)> targets)
    {
        if (State != ClientState.Disconnected)
        {
            NetLog.Warning($"Connect ignored: client is {State}");
            return false;
        }
        if (!ProtocolInfo.IsValidNickname(NickName))
            return FailLocally(DisconnectCause.Refused, "Connect refused locally: the nickname must be 1-32 printable characters");
        var fellBack = false;
        if (targets.Count == 0 && FallbackServer?.Invoke() is { } fallback)
        {
            targets.Add((fallback, "local"));
            fellBack = true;
        }
        if (targets.Count == 0)
            return FailLocally(DisconnectCause.ConnectFailed, "No server to connect to: no region address and no embedded server");
        if (!_net.IsRunning && !_net.Start())
            return FailLocally(DisconnectCause.ConnectFailed, "Cannot open a network socket");
        State = ClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        _fallingBack = fellBack;
        StartConnecting(targets);
        if (_candidates.Count == 0)
        {
            State = ClientState.Disconnected;
            return FailLocally(DisconnectCause.ConnectFailed, "No connection attempt could start");
        }
        return true;
    }

    private void StartConnecting(List<(IPEndPoint EndPoint, string Region)> targets)
    {
        var data = new ConnectRequest(_key, NickName, LocalPlayer.CustomProperties.Clone()).Encode();
        foreach (var (endPoint, region) in targets)
        {
            NetLog.Info($"Connecting to {endPoint} (region {region})");
            if (_net.Connect(endPoint, data) is { } peer) _candidates.Add((peer, region));
        }
    }

    /// <summary>A connect that never left this machine: logged, and reported as a disconnection on the next dispatch.</summary>
    private bool FailLocally(DisconnectCause cause, string message)
    {
        NetLog.Error(message);
        LastDisconnectCause = cause;
        _localEvents.Enqueue(() => Raise(c => c.OnDisconnected(cause)));
        return false;
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        if (_server is null && _candidates.Count == 0) return;
        State = ClientState.Disconnecting;
        _requests.Clear();
        foreach (var (peer, _) in _candidates) peer.Disconnect();
        _server?.Disconnect();
    }

    /// <summary>Delivers everything received since the last call and sends view streams when due.</summary>
    public void Dispatch()
    {
        if (_disposed) return;
        while (_localEvents.TryDequeue(out var local)) local();
        FlushPendingViews();
        _net.PollEvents();
        FlushPendingViews();
        RunQueuedRequests();
        if (InRoom) SendStreamsIfDue();
        if (_sentSomething)
        {
            _sentSomething = false;
            _net.TriggerUpdate();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _server?.Disconnect();
        _net.Stop(true);
    }

    // ---- lobby and rooms ----

    /// <summary>Joins the lobby; already being in it is fine.</summary>
    public bool JoinLobby() => Request(MessageKind.JoinLobby, () =>
    {
        if (State == ClientState.InLobby) return true;
        if (State != ClientState.Connected) return Refuse(nameof(JoinLobby));
        State = ClientState.JoiningLobby;
        return SendReliable(Begin(MessageKind.JoinLobby));
    });

    public bool LeaveLobby() => Request(MessageKind.LeaveLobby, () =>
    {
        if (State != ClientState.InLobby) return Refuse(nameof(LeaveLobby));
        State = ClientState.Leaving;
        return SendReliable(Begin(MessageKind.LeaveLobby));
    });

    public bool CreateRoom(string name, RoomOptions? options = null) => RoomRequest(MessageKind.CreateRoom, name, options ?? new RoomOptions());
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => RoomRequest(MessageKind.JoinOrCreateRoom, name, options ?? new RoomOptions());
    public bool JoinRoom(string name) => RoomRequest(MessageKind.JoinRoom, name, null);

    /// <summary>Joins any listed open room with free seats whose properties include <paramref name="expected"/>.</summary>
    public bool JoinRandomRoom(PropertyTable? expected = null, byte maxPlayers = 0)
    {
        var wanted = expected?.Clone() ?? new PropertyTable();
        return Request(MessageKind.JoinRandomRoom, () =>
        {
            if (!BeginJoin(nameof(JoinRandomRoom))) return false;
            var w = Begin(MessageKind.JoinRandomRoom);
            w.WriteTable(wanted);
            w.WriteByte(maxPlayers);
            return SendReliable(w);
        });
    }

    private bool RoomRequest(MessageKind kind, string name, RoomOptions? options) => Request(kind, () =>
    {
        // A join clicked twice: the first one already put the client in this room, which is what the second asked.
        if (kind is MessageKind.JoinRoom or MessageKind.JoinOrCreateRoom && InRoom && CurrentRoom!.Name == name)
        {
            NetLog.Info($"{kind} '{name}': already in that room");
            return true;
        }
        if (!BeginJoin(kind.ToString())) return false;
        _lastRoomRequest = (kind, name ?? "", options);
        var w = Begin(kind);
        w.WriteString(name ?? "");
        options?.Write(w);
        return SendReliable(w);
    });

    private bool BeginJoin(string what)
    {
        if (State is not (ClientState.Connected or ClientState.InLobby)) return Refuse(what);
        _stateBeforeJoin = State;
        State = ClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room. The server keeps no seat for inactive players; the flag is reported to the others.</summary>
    public bool LeaveRoom(bool becomeInactive = true) => Request(MessageKind.LeaveRoom, () =>
    {
        if (State != ClientState.InRoom) return Refuse(nameof(LeaveRoom));
        State = ClientState.Leaving;
        var w = Begin(MessageKind.LeaveRoom);
        w.WriteBool(becomeInactive);
        return SendReliable(w);
    });

    /// <summary>Lobby and room requests waiting for the client to finish its current transition.</summary>
    public int QueuedRequests => _requests.Count;

    private bool IsBetweenStates => State is ClientState.Connecting or ClientState.JoiningLobby or ClientState.Joining or ClientState.Leaving;

    /// <summary>
    /// Runs a lobby or room request now, or, while the client is between states (or earlier requests wait), queues it to
    /// run in order once the client settles, so that "leave the lobby, then join a room" works as two calls.
    /// </summary>
    private bool Request(MessageKind kind, Func<bool> run)
    {
        if (!IsBetweenStates && _requests.Count == 0) return run();
        if (State is ClientState.Disconnected or ClientState.Disconnecting) return Refuse(kind.ToString());
        if (_requests.Count >= MaxQueuedRequests)
        {
            NetLog.Warning($"{kind} ignored: {MaxQueuedRequests} requests already wait for the client ({State})");
            return false;
        }
        _requests.Enqueue((kind, run));
        return true;
    }

    private void RunQueuedRequests()
    {
        while (_requests.Count > 0 && IsConnectedAndReady)
        {
            var (kind, run) = _requests.Dequeue();
            if (!run()) ReportQueuedFailure(kind);
        }
    }

    /// <summary>A queued request was accepted earlier, so its refusal goes where the lobby listens for failures.</summary>
    private void ReportQueuedFailure(MessageKind kind)
    {
        const FailureCode code = FailureCode.InvalidRequest;
        var message = $"{kind} could not run: the client is {State}";
        switch (kind)
        {
            case MessageKind.CreateRoom: Raise(c => c.OnCreateRoomFailed(code, message)); break;
            case MessageKind.JoinRoom or MessageKind.JoinOrCreateRoom: Raise(c => c.OnJoinRoomFailed(code, message)); break;
            case MessageKind.JoinRandomRoom: Raise(c => c.OnJoinRandomFailed(code, message)); break;
            default: Raise(c => c.OnRequestFailed(kind, code, message)); break;
        }
    }

    private bool Refuse(string what)
    {
        NetLog.Warning($"{what} ignored: client is {State}");
        return false;
    }

    /// <summary>Merges into the local player's properties; null values remove keys. In a room the server reports the change to all.</summary>
    public bool SetPlayerProperties(PropertyTable changes)
    {
        if (!CheckValues(changes)) return false;
        if (!InRoom) LocalPlayer.CustomProperties.Merge(changes);
        if (!IsConnected) return true;
        var w = Begin(MessageKind.SetPlayerProperties);
        w.WriteTable(changes);
        return SendReliable(w);
    }

    /// <summary>
    /// Replaces the local player's whole table. In a room the server reports it to all as a change set in which the
    /// removed keys are nulls; elsewhere the local table is replaced at once.
    /// </summary>
    public bool ReplacePlayerProperties(PropertyTable properties)
    {
        if (!CheckValues(properties)) return false;
        if (!InRoom) LocalPlayer.CustomProperties.Merge(LocalPlayer.CustomProperties.ChangesTo(properties));
        if (!IsConnected) return true;
        var w = Begin(MessageKind.ReplacePlayerProperties);
        w.WriteTable(properties);
        return SendReliable(w);
    }

    /// <summary>Replaces the room's whole table (the master-only keys stay the master's); applied when the server reports it back.</summary>
    public bool ReplaceRoomProperties(PropertyTable properties)
    {
        if (!InRoom) return Refuse(nameof(ReplaceRoomProperties));
        if (!CheckValues(properties)) return false;
        var w = Begin(MessageKind.ReplaceRoomProperties);
        w.WriteTable(properties);
        return SendReliable(w);
    }

    /// <summary>Merges into the room's properties; applied when the server reports it back.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom) return Refuse(nameof(SetRoomProperties));
        if (!CheckValues(changes)) return false;
        var w = Begin(MessageKind.SetRoomProperties);
        w.WriteTable(changes);
        return SendReliable(w);
    }

    /// <summary>Master only: opens or closes the room (a closed room leaves the lobby list).</summary>
    public bool SetRoomOpen(bool open) => SetRoomFlags(open, null);
    public bool SetRoomVisible(bool visible) => SetRoomFlags(null, visible);

    private bool SetRoomFlags(bool? open, bool? visible)
    {
        if (!InRoom) return Refuse("SetRoomFlags");
        var w = Begin(MessageKind.SetRoomFlags);
        w.WriteByte((byte)((open.HasValue ? 1 : 0) | (visible.HasValue ? 2 : 0)));
        w.WriteBool(open ?? false);
        w.WriteBool(visible ?? false);
        return SendReliable(w);
    }

    /// <summary>Master only: every client of the room loads this level; late joiners get it too.</summary>
    public bool LoadLevel(int buildIndex) => LoadLevel(LevelRequest.ByIndex(buildIndex));
    public bool LoadLevel(string sceneName) => LoadLevel(LevelRequest.ByName(sceneName));

    private bool LoadLevel(LevelRequest level)
    {
        if (!InRoom) return Refuse(nameof(LoadLevel));
        var w = Begin(MessageKind.LoadLevel);
        level.Write(w);
        return SendReliable(w);
    }

    // ---- objects, calls, streams ----

    /// <summary>
    /// Creates a networked object of a registered template. The view is registered here at once (the caller
    /// builds its object); the others receive <see cref="INetCallbacks.OnInstantiation"/>, late joiners too.
    /// </summary>
    public NetView? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!InRoom) { Refuse(nameof(Instantiate)); return null; }
        if (!_templates.Contains(template))
        {
            NetLog.Error($"Instantiate: template '{template}' is not registered");
            return null;
        }
        data ??= [];
        if (!data.All(v => WireValues.IsSupported(v)))
        {
            NetLog.Error($"Instantiate: data for '{template}' holds a type the network cannot carry");
            return null;
        }
        var blockStart = ProtocolInfo.ViewBlockStart(LocalPlayer.ActorNumber);
        var blockEnd = blockStart + ProtocolInfo.ViewIdsPerActor;
        if (_nextViewId < blockStart) _nextViewId = blockStart;
        while (_nextViewId < blockEnd && _views.ContainsKey(_nextViewId)) _nextViewId++;
        if (_nextViewId >= blockEnd)
        {
            NetLog.Error("Instantiate: this player has used all its view ids");
            return null;
        }
        var view = AddView(_nextViewId++, LocalPlayer.ActorNumber);
        var w = Begin(MessageKind.Instantiate);
        w.WriteCount(view.ViewId);
        w.WriteString(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteByte(group);
        w.WriteValueList(data);
        SendReliable(w);
        return view;
    }

    /// <summary>Destroys a networked object for everyone (own views; the master may destroy any).</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom) return Refuse(nameof(Destroy));
        if (_views.TryGetValue(viewId, out var view) && !view.IsMine && !IsMasterClient)
        {
            NetLog.Warning($"Destroy: {view} belongs to another player");
            return false;
        }
        _views.Remove(viewId);
        _pending.Remove(viewId);
        var w = Begin(MessageKind.Destroy);
        w.WriteCount(viewId);
        return SendReliable(w);
    }

    /// <summary>Calls <paramref name="method"/> on a view everywhere the target says. Buffered calls reach late joiners.</summary>
    public bool Rpc(int viewId, string method, RpcTarget target, bool buffered, params object?[] args)
    {
        if (!InRoom) return Refuse($"Rpc {method}");
        if (!args.All(v => WireValues.IsSupported(v)))
        {
            NetLog.Error($"Rpc {method}: an argument has a type the network cannot carry");
            return false;
        }
        var w = Begin(MessageKind.RemoteCall);
        w.WriteCount(viewId);
        w.WriteString(method);
        w.WriteByte((byte)target);
        w.WriteBool(buffered);
        w.WriteValueList(args);
        return SendReliable(w);
    }

    /// <summary>Serializes every view this client controls now, whatever the rate.</summary>
    public void SendStreamsNow()
    {
        if (!InRoom || _server is null) return;
        foreach (var view in _views.Values)
        {
            if (view.Observers.Count == 0 || !view.IsMine || view.Synchronization == ViewSynchronization.Off) continue;
            _streamBuffer.Clear();
            var stream = new ViewStream(_streamBuffer);
            try
            {
                foreach (var observer in view.Observers.ToArray()) observer.OnSerializeView(stream);
            }
            catch (Exception e)
            {
                NetLog.Error($"Serializing {view} failed: {e}");
                continue;
            }
            if (stream.Count == 0) continue;
            var w = Begin(MessageKind.ViewStream);
            w.WriteCount(view.ViewId);
            w.WriteValueList(_streamBuffer);
            var method = view.Synchronization == ViewSynchronization.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
            // The relay adds the sender's actor number in front.
            if (method == DeliveryMethod.Sequenced && w.Length + 5 > _server.GetMaxSinglePacketSize(method))
            {
                NetLog.Error($"Stream of {view} is {w.Length} bytes, too large for one datagram");
                continue;
            }
            _server.Send(w.Buffer, 0, w.Length, ProtocolInfo.Channel, method);
            _sentSomething = true;
        }
    }

    private void SendStreamsIfDue()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _nextStreamTime) return;
        var interval = 1.0 / Math.Clamp(SendRate, 1, 100);
        _nextStreamTime = Math.Max(_nextStreamTime + interval, now - interval);
        SendStreamsNow();
    }

    // ---- helpers ----

    private WireWriter Begin(MessageKind kind)
    {
        _writer.Reset().WriteKind(kind);
        return _writer;
    }

    private bool SendReliable(WireWriter w)
    {
        if (_server is null) return false;
        _server.Send(w.Buffer, 0, w.Length, ProtocolInfo.Channel, DeliveryMethod.ReliableOrdered);
        _sentSomething = true;
        return true;
    }

    private static bool CheckValues(PropertyTable table)
    {
        if (table.Values.All(v => WireValues.IsSupported(v))) return true;
        NetLog.Error("Properties hold a type the network cannot carry");
        return false;
    }
}
