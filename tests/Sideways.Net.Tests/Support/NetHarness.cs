/*
 * Runs a relay and its clients inside one test, driven from the test thread. NetHarness starts the
 * server, hands out TestClient and RawPeer objects and keeps them in lists, so that each Pump
 * steps the server, dispatches the clients and polls the raw peers. Tests act on a client and then
 * call WaitFor, which pumps until a condition holds or the deadline passes. What a client hears
 * lands in its Recorder, whose log and typed lists the tests assert on. Disposal stops clients and
 * raw peers before the server.
 */
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Net.Tests.Support;

/// <summary>Captures network log lines for every test in the process (the hook is global).</summary>
public static class LogCapture
{
    /// <summary>
    /// Filled by whichever thread logs, hence the concurrent queue. It is never emptied, so lines
    /// of earlier tests stay in it.
    /// </summary>
    private static readonly ConcurrentQueue<string> Lines = new();

    /// <summary>
    /// A module initializer runs before other code of this assembly, so the sink is in place for
    /// the first test without anyone calling this.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => NetLog.Sink = (level, message) => Lines.Enqueue($"{level}: {message}");

    /// <summary>
    /// Searches the lines of the whole process, so a match may stem from another test. Look for
    /// text that no other test produces.
    /// </summary>
    public static bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
}

/// <summary>A real relay on a loopback port and real clients, pumped from the test thread.</summary>
public sealed class NetHarness : IDisposable
{
    // Only a failing wait runs to it: generous, so a loaded machine is not taken for a broken protocol.
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly List<TestClient> _clients = new();
    private readonly List<RawPeer> _raw = new();

    public NetHarness(RelaySettings? settings = null, PacketLayerBase? serverLayer = null)
    {
        Server = new RelayServer(settings, serverLayer);
        // Port 0 lets the system pick a free port, so several harnesses can run side by side.
        // EndPoint is useful only after this.
        Assert.True(Server.Start(0, IPAddress.Loopback));
    }

    public RelayServer Server { get; }
    public IPEndPoint EndPoint => Server.LoopbackEndPoint;

    /// <summary>
    /// Returns the client unconnected, for tests that expect a refusal; Connected would wait for
    /// success and fail.
    /// </summary>
    public TestClient NewClient(string nick, NetClientOptions? options = null)
    {
        var client = new TestClient(nick, options);
        // Listed before it connects, because Pump serves the clients in this list and a connection
        // cannot complete without being pumped.
        _clients.Add(client);
        return client;
    }

    /// <summary>A client connected and ready.</summary>
    public TestClient Connected(string nick, NetClientOptions? options = null)
    {
        var c = NewClient(nick, options);
        Assert.True(c.Net.ConnectTo(EndPoint));
        WaitFor(() => c.Net.State == ClientState.Connected, $"{nick} connected");
        return c;
    }

    /// <summary>
    /// Connects with the key for version "1.0" unless given another, and returns once the
    /// connection stands. The peer is in no room: a test that needs it in one must send the
    /// JoinRoom message itself.
    /// </summary>
    public RawPeer Raw(string? key = null, string nick = "raw")
    {
        var raw = new RawPeer();
        _raw.Add(raw);
        raw.Connect(EndPoint, new ConnectRequest(key ?? ProtocolInfo.ConnectionKey("1.0"), nick, new PropertyTable()).Encode());
        WaitFor(() => raw.IsConnected, "raw peer connected");
        return raw;
    }

    /// <summary>
    /// One call does not promise a full round trip, since the packets cross real sockets. Wait for
    /// a result with WaitFor and do not count pumps.
    /// </summary>
    public void Pump()
    {
        Server.Step();
        foreach (var c in _clients) c.Net.Dispatch();
        foreach (var r in _raw) r.Poll();
    }

    /// <summary>Pumps until <paramref name="condition"/> holds; fails the test at the deadline, saying what each client heard.</summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        try { Deadline.Until(condition, what, timeout ?? DefaultTimeout, Pump); }
        catch (Xunit.Sdk.FailException e)
        {
            // Adds a line for each client to the message, such as "Bob (InRoom): connected; joined
            // room". Exceptions other than the failed wait pass through unchanged.
            Assert.Fail(e.Message + string.Concat(_clients.Select(c => $"\n{c.Nick} ({c.Net.State}): {string.Join("; ", c.Events.Log)}")));
        }
    }

    /// <summary>Creates a room with <paramref name="creator"/> and joins the others in order.</summary>
    public void Room(string name, TestClient creator, params TestClient[] others) => Room(name, new RoomOptions(), creator, others);

    public void Room(string name, RoomOptions options, TestClient creator, params TestClient[] others)
    {
        Assert.True(creator.Net.CreateRoom(name, options));
        WaitFor(() => creator.Net.InRoom, $"{creator.Nick} created {name}");
        // One at a time, so actor numbers follow the argument order: the creator is 1, the first
        // of the others 2, and so on.
        foreach (var other in others)
        {
            Assert.True(other.Net.JoinRoom(name));
            WaitFor(() => other.Net.InRoom, $"{other.Nick} joined {name}");
        }
        var count = others.Length + 1;
        // A joiner being in the room does not mean that earlier members have heard of it. With two
        // others, this waits until all three see a count of 3.
        WaitFor(() => creator.Net.CurrentRoom!.PlayerCount == count && others.All(o => o.Net.CurrentRoom!.PlayerCount == count), "everyone sees everyone");
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Net.Dispose();
        foreach (var r in _raw) r.Dispose();
        Server.Dispose();
    }
}

public sealed class TestClient
{
    public TestClient(string nick, NetClientOptions? options)
    {
        Nick = nick;
        // The Events initializer runs before this constructor body, so the recorder is attached
        // before the client can connect and misses no callback.
        Net = new NetClient(options) { NickName = nick, Callbacks = Events };
    }

    public string Nick { get; }
    public NetClient Net { get; }
    public Recorder Events { get; } = new();
}

/// <summary>Records callbacks as readable lines plus the typed payloads tests look at.</summary>
public sealed class Recorder : INetCallbacks
{
    public readonly List<string> Log = new();
    public readonly List<RoomInfo> RoomUpdates = new();
    /// <summary>
    /// Calls, instantiations, destroys, streams and levels go to their typed lists alone. They do
    /// not appear in Log, nor in the message of a failed wait.
    /// </summary>
    public readonly List<(string Method, object?[] Args, int Sender, int ViewId)> Calls = new();
    public readonly List<NetInstantiation> Instantiations = new();
    public readonly List<int> Destroyed = new();
    public readonly List<(int ViewId, int Sender, object?[] Values)> Streams = new();
    public readonly List<LevelRequest> Levels = new();
    /// <summary>
    /// Shared by the create, join, random join and general request failures, in the order they
    /// arrive.
    /// </summary>
    public readonly List<(FailureCode Code, string Message)> Failures = new();
    public DisconnectCause? Disconnected;

    /// <summary>
    /// Matches a whole line anywhere in the log, which is never cleared. A line left by an earlier
    /// step satisfies it at once, so a repeated event has to be counted or looked for behind a
    /// known index.
    /// </summary>
    public bool Has(string line) => Log.Contains(line);

    public void OnConnectedToServer() => Log.Add("connected");
    public void OnDisconnected(DisconnectCause cause) { Disconnected = cause; Log.Add($"disconnected {cause}"); }
    public void OnJoinedLobby() => Log.Add("joined lobby");
    public void OnLeftLobby() => Log.Add("left lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { RoomUpdates.AddRange(rooms); Log.Add($"room list {rooms.Count}"); }
    public void OnCreatedRoom() => Log.Add("created room");
    public void OnJoinedRoom() => Log.Add("joined room");
    public void OnCreateRoomFailed(FailureCode code, string message) { Failures.Add((code, message)); Log.Add($"create failed {code}"); }
    public void OnJoinRoomFailed(FailureCode code, string message) { Failures.Add((code, message)); Log.Add($"join failed {code}"); }
    public void OnJoinRandomFailed(FailureCode code, string message) { Failures.Add((code, message)); Log.Add($"join random failed {code}"); }
    public void OnLeftRoom() => Log.Add("left room");
    public void OnPlayerEntered(NetPlayer player) => Log.Add($"entered {player.ActorNumber} {player.NickName}");
    public void OnPlayerLeft(NetPlayer player) => Log.Add($"left {player.ActorNumber} {player.NickName}");
    public void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) =>
        Log.Add($"player props {player.ActorNumber} {string.Join(",", changed.Keys.Order(StringComparer.Ordinal))}");
    public void OnRoomPropertiesChanged(PropertyTable changed) => Log.Add($"room props {string.Join(",", changed.Keys.Order(StringComparer.Ordinal))}");
    public void OnRoomFlagsChanged(bool isOpen, bool isVisible) => Log.Add($"flags open={isOpen} visible={isVisible}");
    public void OnMasterClientChanged(NetPlayer newMaster) => Log.Add($"master {newMaster.ActorNumber}");
    public void OnRemoteCall(NetView view, string method, object?[] args, NetPlayer sender) => Calls.Add((method, args, sender.ActorNumber, view.ViewId));
    public void OnInstantiation(NetInstantiation instantiation) => Instantiations.Add(instantiation);
    public void OnDestroy(int viewId) => Destroyed.Add(viewId);
    public void OnViewStream(NetView view, ViewStream stream)
    {
        // Takes out as many values as the stream holds, in the order they were sent.
        var values = new object?[stream.Count];
        for (var i = 0; i < values.Length; i++) values[i] = stream.ReceiveNext();
        // A stream with no known sender is stored under 0.
        Streams.Add((view.ViewId, stream.Sender?.ActorNumber ?? 0, values));
    }
    public void OnLevelLoad(LevelRequest level) => Levels.Add(level);
    public void OnRequestFailed(MessageKind request, FailureCode code, string message) { Failures.Add((code, message)); Log.Add($"failed {request} {code}"); }
}

/// <summary>A bare LiteNetLib peer that speaks whatever bytes a test gives it.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private NetPeer? _peer;

    /// <param name="port">The local port to send from (0: any), so a test can come back from the same address and port.</param>
    public RawPeer(int port = 0)
    {
        _net = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false };
        _listener.PeerConnectedEvent += p => IsConnected = true;
        _listener.PeerDisconnectedEvent += (p, info) =>
        {
            IsConnected = false;
            WasDisconnected = true;
            if (info.AdditionalData is { AvailableBytes: > 0 } d &&
                DisconnectData.TryDecode(d.RawData.AsSpan(d.Position, d.AvailableBytes), out var cause, out var message))
            {
                Cause = cause;
                Reason = message;
            }
        };
        // The bytes are copied because AutoRecycle returns the reader to the pool once this
        // handler ends.
        _listener.NetworkReceiveEvent += (p, reader, channel, method) =>
            Received.Add(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes).ToArray());
        _net.Start(port);
    }

    public int LocalPort => _net.LocalPort;
    public bool IsConnected { get; private set; }
    public bool WasDisconnected { get; private set; }
    public DisconnectCause Cause { get; private set; }
    public string Reason { get; private set; } = "";
    public List<byte[]> Received { get; } = new();

    public void Connect(IPEndPoint endPoint, byte[] data) => _peer = _net.Connect(endPoint, data);

    public void Send(byte[] message, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        _peer!.Send(message, 0, message.Length, ProtocolInfo.Channel, method);
        // Wakes the network thread so that the message goes out now and not at its next tick.
        _net.TriggerUpdate();
    }

    public void Send(WireWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Send(w.ToArray(), method);

    /// <summary>
    /// The listener's handlers run inside this call, so IsConnected, Received and the rest change
    /// only when the harness pumps.
    /// </summary>
    public void Poll() => _net.PollEvents();

    public void Dispose() => _net.Stop();
}
