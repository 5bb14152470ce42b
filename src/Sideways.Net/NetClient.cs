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
    private readonly NetTransport _net;
    private readonly WireWriter _writer = new(512);
    private readonly WireReader _reader = new();
    private readonly string _key;
    private readonly Queue<Action> _localEvents = new();
    private NetPeer? _server;
    private bool _sentSomething;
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

    // Every outgoing message is built in the one writer and sent on the one reliable channel.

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
}
