/*
 * Compares two relay servers, the program's own and a minimal forwarding one, by driving each with
 * the same 400 simulated clients over loopback inside one process. Run repeats a fixed-rate phase
 * for both, combines the rounds and then ramps the rate; each phase goes through RunPhase, which
 * builds a fresh server and fresh clients. Generator threads step the clients, while the calling
 * thread only flips the flags of a shared ClientLoad to start streaming, open and close the
 * measuring window and stop. A client writes its send time into the message, and the receiving
 * client subtracts it from the same process clock to get the latency. Clients must be connected
 * before the threads start, and their results are read only after the threads have been joined.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Bench;

/// <summary>
/// 100 rooms × 4 clients streaming the game's car updates at 20 Hz, through our relay and through a bare LiteNetLib
/// relay that forwards each message to the other three peers of its room. Same load generator, same run. Then the
/// offered load is ramped until delivery drops, with the server's CPU read from the operating system (the threads of
/// this process other than the load generator's), for the maximum delivered messages per second per server core.
/// </summary>
public sealed class NetRelayBench : IBenchmark
{
    private const int Rooms = 100;
    private const int PerRoom = 4;
    private const int Hz = 20;
    /// <summary>
    /// With 400 clients these steps offer 8,000 to 256,000 messages per second, and three times as
    /// many deliveries.
    /// </summary>
    private static readonly int[] RampHz = [20, 40, 80, 160, 320, 640];
    private const double Saturated = 0.95;
    // The game's own car update at its largest (the score changing): sent as is through both relays.
    private static readonly int UpdateBytes = CarUpdate().Length;
    private const int GeneratorThreads = 4;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(4);
    /// <summary>
    /// An odd count gives Median a true middle value: with three runs it takes the second.
    /// </summary>
    private const int Rounds = 3;

    public string Name => "net";
    public string Description => "relay vs bare LiteNetLib relay: 100 rooms x 4 clients, the game's car update at 20 Hz; bytes per car update";

    /// <summary>
    /// The exit code rests on the fixed-rate rounds alone: 0 needs at least 80 % of the bare
    /// throughput and less than 1 ms of added median latency. If a phase records no latency its
    /// median is NaN, and a NaN that reaches the difference fails the comparison, giving 1. The
    /// ramp is only reported.
    /// </summary>
    public int Run(string[] args)
    {
        // The sink is process-wide, so the finally block clears it even when a phase throws. Info
        // messages are dropped to keep them out of the results; others go to the error stream.
        NetLog.Sink = (level, message) => { if (level != NetLogSeverity.Info) Console.Error.WriteLine($"[{level}] {message}"); };
        try
        {
            // Alternate the two so warm-up and machine drift hit both alike.
            // A first, unreported pair warms the JIT, the thread pool and the sockets.
            RunPhase(relay: false, TimeSpan.FromSeconds(2));
            RunPhase(relay: true, TimeSpan.FromSeconds(2));
            var runs = new List<(bool Relay, PhaseResult Result)>();
            for (var round = 0; round < Rounds; round++)
                foreach (var relay in round % 2 == 0 ? new[] { false, true } : [true, false])
                {
                    var result = RunPhase(relay, Measure);
                    runs.Add((relay, result));
                    Console.WriteLine(F($"  run {runs.Count}: {(relay ? "relay" : "bare ")} median {result.MedianMs:F3} ms, delivered {result.DeliveredPerSecond:F0}/s"));
                }
            var bare = Combine(runs.Where(r => !r.Relay).Select(r => r.Result));
            var ours = Combine(runs.Where(r => r.Relay).Select(r => r.Result));
            Print("bare LiteNetLib relay", bare);
            Print("Sideways relay", ours);
            var ratio = ours.DeliveredPerSecond / bare.DeliveredPerSecond;
            var added = ours.MedianMs - bare.MedianMs;
            Console.WriteLine(F($"throughput ratio: {ratio:P1} of bare (target >= 80 %)"));
            Console.WriteLine(F($"added median latency: {added:F3} ms (target < 1 ms)"));
            PrintCarUpdateSize();
            var (bareCore, oursCore) = (Ramp(relay: false), Ramp(relay: true));
            // A player in a room of 4 receives 3 x 20 = 60 deliveries per second, so 600,000
            // deliveries per core would mean 10,000 players per core.
            Console.WriteLine(F($"max delivered per server core: bare {bareCore:F0}/s, relay {oursCore:F0}/s ({oursCore / bareCore:P0} of bare); players per core at {Hz} Hz in rooms of {PerRoom} (each takes {(PerRoom - 1) * Hz} deliveries/s): bare {bareCore / ((PerRoom - 1) * Hz):F0}, relay {oursCore / ((PerRoom - 1) * Hz):F0}"));
            return ratio >= 0.8 && added < 1.0 ? 0 : 1;
        }
        finally
        {
            NetLog.Sink = null;
        }
    }

    /// <summary>
    /// Formats with the invariant culture, so that decimal points and separators do not depend on
    /// the machine's settings.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The share divides by three times the sent rate because each message should reach the three
    /// other clients of its room.
    /// </summary>
    private static void Print(string name, PhaseResult r) =>
        Console.WriteLine(F($"{name,-22} sent {r.SentPerSecond,7:F0}/s, delivered {r.DeliveredPerSecond,7:F0}/s ({r.DeliveredPerSecond / (3 * r.SentPerSecond):P1} of 3 x sent), latency median {r.MedianMs:F3} ms, p99 {r.P99Ms:F3} ms"));

    /// <summary>A car update as the game's client sends it: the score (while it changes) and the car's state.</summary>
    private static byte[] CarUpdate()
    {
        return BenchMessages.ValueStream(new WireWriter(), 2001, [1250f, 8000f, new byte[Sideways.Game.Online.Components.CarStateCodec.Size]]).ToArray();
    }

    private static void PrintCarUpdateSize()
    {
        var upstream = UpdateBytes;
        var downstream = upstream + 1; // the relay adds the sender's actor number (one byte below 128)
        const int udpIp = 28;
        Console.WriteLine(F($"car update (score and state): message {upstream} B to the relay, {downstream} B from it; on the wire {upstream + NetConstants.ChanneledHeaderSize + udpIp} B / {downstream + NetConstants.ChanneledHeaderSize + udpIp} B with LiteNetLib's {NetConstants.ChanneledHeaderSize} B and UDP/IPv4's {udpIp} B"));
    }

    /// <summary>
    /// The core figures are CPU time divided by the length of the window: 8 CPU seconds over 4 s
    /// are 2 cores. Combine leaves them at 0, so only results straight from RunPhase carry them.
    /// </summary>
    private sealed record PhaseResult(double SentPerSecond, double DeliveredPerSecond, double MedianMs, double P99Ms, double ServerCores = 0, double GeneratorCores = 0);

    /// <summary>
    /// Throughputs are averaged over the runs; only the two latency figures are medians. The
    /// sequence must hold at least one result.
    /// </summary>
    private static PhaseResult Combine(IEnumerable<PhaseResult> results)
    {
        // Medians over runs: one run disturbed by other work on the machine should not decide the figure.
        var list = results.ToList();
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted[sorted.Length / 2];
        }
        return new PhaseResult(list.Average(r => r.SentPerSecond), list.Average(r => r.DeliveredPerSecond),
            Median(list.Select(r => r.MedianMs)), Median(list.Select(r => r.P99Ms)));
    }

    /// <summary>Raises the rate per client until less than 95 % of three times what was sent arrives; returns the best delivered per server core.</summary>
    private static double Ramp(bool relay)
    {
        double best = 0;
        foreach (var hz in RampHz)
        {
            var r = RunPhase(relay, TimeSpan.FromSeconds(3), hz);
            double share = r.DeliveredPerSecond / (3 * r.SentPerSecond);
            // Without a CPU reading the step counts as 0; dividing would give infinity, which
            // Math.Max would then keep as the best.
            double perCore = r.ServerCores > 0 ? r.DeliveredPerSecond / r.ServerCores : 0;
            Console.WriteLine(F($"  ramp {(relay ? "relay" : "bare ")} {hz,4} Hz: offered {Rooms * PerRoom * hz,7}/s, sent {r.SentPerSecond,7:F0}/s, delivered {r.DeliveredPerSecond,8:F0}/s ({share:P1}), server {r.ServerCores:F2} cores ({perCore:F0} delivered/s per core), load generator {r.GeneratorCores:F2} cores, p99 {r.P99Ms:F1} ms"));
            if (share < Saturated) break;
            best = Math.Max(best, perCore);
        }
        return best;
    }

    /// <summary>
    /// Runs one complete phase: start the server, connect the clients, wait until they are ready,
    /// stream through the warm-up, measure, stop and sum up. Nothing is carried over between phases
    /// except what the process itself has warmed up.
    /// </summary>
    private static PhaseResult RunPhase(bool relay, TimeSpan measure, int hz = Hz)
    {
        using var server = relay ? (IDisposable)new RelayHost() : new BareRelay();
        var port = server is RelayHost rh ? rh.Port : ((BareRelay)server).Port;
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var shared = new ClientLoad();
        var clients = Enumerable.Range(0, Rooms * PerRoom).Select(i => new BenchClient(i, relay, shared, hz)).ToList();
        var threads = new List<Thread>();
        for (var t = 0; t < GeneratorThreads; t++)
        {
            // Room-mates have consecutive indexes, so the remainder puts the four clients of a
            // room on four different threads, and each thread steps 100 clients.
            var slice = clients.Where(c => c.Index % GeneratorThreads == t).ToList();
            // The name prefix is what ThreadCpu.Split is given to tell the load generator's CPU
            // time from the server's, so the two strings must stay the same.
            var thread = new Thread(() => shared.Generate(slice)) { IsBackground = true, Name = $"bench-gen-{t}" };
            threads.Add(thread);
        }
        // Connecting happens before any generator thread runs, so a client's manager is not used
        // by two threads at once.
        foreach (var c in clients) c.Connect(target);
        foreach (var th in threads) th.Start();

        var clock = Stopwatch.StartNew();
        while (clients.Any(c => !c.Ready))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"only {clients.Count(c => c.Ready)} of {clients.Count} clients got ready");
            Thread.Sleep(10);
        }
        shared.Streaming = true;
        Thread.Sleep(Warmup);
        // Counters change only while Measuring is set, which it is not yet, so the reset does not
        // race with the generator threads.
        foreach (var c in clients) c.ResetCounters();
        var cpuBefore = ThreadCpu.Read();
        shared.Measuring = true;
        var window = Stopwatch.StartNew();
        Thread.Sleep(measure);
        shared.Measuring = false;
        // The rates use the time that really passed, since Sleep can last longer than asked.
        var seconds = window.Elapsed.TotalSeconds;
        // The second CPU reading is taken while the generator threads are still alive and
        // streaming, so their time can still be read and the wind-down stays out of it.
        var (serverCpu, generatorCpu) = ThreadCpu.Split(cpuBefore, ThreadCpu.Read(), "bench-gen-");
        shared.Streaming = false;
        shared.Stop = true;
        // Joining comes first because the threads still step the managers and append to the
        // unsynchronised latency lists; after it, disposing and reading are free of races.
        foreach (var th in threads) th.Join();
        foreach (var c in clients) c.Dispose();

        var latencies = clients.SelectMany(c => c.Latencies).ToArray();
        Array.Sort(latencies);
        // Picks a value from the sorted array by rank: with 200 latencies, 0.5 gives index 100.
        // The Min keeps the index inside the array, and an empty array gives NaN.
        double Pct(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
        return new PhaseResult(clients.Sum(c => c.Sent) / seconds, clients.Sum(c => c.Received) / seconds, Pct(0.5), Pct(0.99), serverCpu / seconds, generatorCpu / seconds);
    }


    /// <summary>One simulated player: a manual-mode LiteNetLib manager stepped by a generator thread.</summary>
    private sealed class BenchClient : INetEventListener, ISteppedClient, IDisposable
    {
        private readonly NetManager _net;
        private readonly bool _relay;
        private readonly ClientLoad _shared;
        private readonly byte[] _message;
        /// <summary>
        /// Where the send time is written into the message: after the stream header for the relay,
        /// at the very start for the bare one.
        /// </summary>
        private readonly int _payloadOffset;
        private readonly WireReader _reader = new();
        private NetPeer? _peer;
        private long _nextSend;
        /// <summary>
        /// Messages seen in the current step, whatever their kind; unlike Received, it also counts
        /// outside the measuring window.
        /// </summary>
        private int _received;

        private readonly long _interval;

        public BenchClient(int index, bool relay, ClientLoad shared, int hz)
        {
            // The interval is in Stopwatch ticks: at 10,000,000 ticks per second, 20 Hz gives
            // 500,000.
            _interval = Stopwatch.Frequency / hz;
            Index = index;
            _relay = relay;
            _shared = shared;
            _net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 30_000 };
            // Manual mode starts no threads of its own, so network work and callbacks happen
            // inside Step, on the generator thread. Port 0 lets the system choose a free port.
            _net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            if (relay)
            {
                // [kind][view id][count 1][byte array tag][length][payload]: the game's update size in all.
                _payloadOffset = 6;
                _message = new byte[UpdateBytes];
            }
            else
            {
                _payloadOffset = 0;
                _message = new byte[UpdateBytes];
            }
            _nextSend = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(_interval);
        }

        public int Index { get; }
        private int Room => Index / PerRoom;
        /// <summary>
        /// Set on a generator thread and polled by the thread in RunPhase, hence volatile.
        /// </summary>
        public volatile bool Ready;
        public long Sent;
        public long Received;
        public readonly List<double> Latencies = new();

        public void ResetCounters()
        {
            Sent = 0;
            Received = 0;
        }

        public void Connect(IPEndPoint target)
        {
            if (_relay)
                _peer = _net.Connect(target, new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), $"bench{Index}", new PropertyTable()).Encode());
            else
            {
                // The bare relay takes the room number from these four bytes in its connection
                // request handler; it has no join message.
                var data = new byte[4];
                BitConverter.TryWriteBytes(data, Room);
                _peer = _net.Connect(target, data);
            }
        }

        /// <summary>
        /// Handles arrivals first, then sends at most one message. The result tells the caller
        /// whether the step did any work.
        /// </summary>
        public bool Step(float elapsedMs)
        {
            _received = 0;
            _net.ManualUpdate(elapsedMs);
            _net.PollEvents();
            var now = Stopwatch.GetTimestamp();
            var sent = false;
            if (_shared.Streaming && Ready && now >= _nextSend && _peer is { ConnectionState: ConnectionState.Connected })
            {
                _nextSend += _interval;
                // A slightly late send keeps the rhythm, but a client more than one interval
                // behind does not send the whole backlog. With 50 ms intervals, a send due at 100
                // and made at 230 moves the due time to 150, then up to 230.
                if (_nextSend < now) _nextSend = now;
                BitConverter.TryWriteBytes(_message.AsSpan(_payloadOffset), now);
                _peer.Send(_message, 0, _message.Length, ProtocolInfo.Channel, DeliveryMethod.Sequenced);
                // Pushes the queued message out at once; otherwise it would wait for the next step
                // and that wait would count as latency. The elapsed time is 0 because this step's
                // time was already passed in above.
                _net.ManualUpdate(0);
                if (_shared.Measuring) Sent++;
                sent = true;
            }
            return sent || _received > 0;
        }

        void INetEventListener.OnPeerConnected(NetPeer peer)
        {
            // For the bare relay a connection is enough; a relay client becomes ready only once it
            // has joined its room.
            if (!_relay) Ready = true;
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            _received++;
            var data = reader.RawData;
            var offset = reader.Position;
            var length = reader.AvailableBytes;
            if (!_relay)
            {
                Record(BitConverter.ToInt64(data, offset));
                return;
            }
            _reader.Reset(data, offset, length);
            // The relay handshake runs through these cases: Welcome is answered by joining the
            // shared room, RoomJoined by creating the car and preparing the stream message. After
            // that, received view streams are timed. Other kinds are ignored.
            switch (_reader.ReadKind())
            {
                case MessageKind.Welcome:
                {
                    var w = BenchMessages.JoinOrCreateRoom(new WireWriter(), $"bench-{Room}", PerRoom);
                    peer.Send(w.Buffer, 0, w.Length, ProtocolInfo.Channel, DeliveryMethod.ReliableOrdered);
                    break;
                }
                case MessageKind.RoomJoined:
                {
                    // Read only to move past it to the actor number, from which the view id is
                    // derived.
                    _reader.ReadBool();
                    var actor = _reader.ReadCount();
                    var viewId = ProtocolInfo.ViewBlockStart(actor);
                    var w = BenchMessages.InstantiateCar(new WireWriter(), viewId);
                    peer.Send(w.Buffer, 0, w.Length, ProtocolInfo.Channel, DeliveryMethod.ReliableOrdered);
                    int payloadOffset = BenchMessages.ByteStreamHeader(w.Reset(), viewId, UpdateBytes);
                    // The constructor fixed the offset before the view id was known. If the real
                    // header had another length, the send time would land in the wrong place, so
                    // the client stops here.
                    if (payloadOffset != _payloadOffset) throw new InvalidOperationException($"stream header is {payloadOffset} bytes");
                    w.Span.CopyTo(_message);
                    Ready = true;
                    break;
                }
                case MessageKind.ViewStreamReceived:
                {
                    BenchMessages.SkipReceivedByteStreamHeader(_reader);
                    // The position indexes the raw buffer directly, so the message's own offset
                    // must not be added again.
                    Record(BitConverter.ToInt64(data, _reader.AbsolutePosition));
                    break;
                }
            }
        }

        /// <summary>
        /// Counts a delivery by its arrival, so a message sent just before the window opens still
        /// counts. The time includes the wait until the receiving client is stepped; 5,000 ticks at
        /// 10,000,000 per second are 0.5 ms.
        /// </summary>
        private void Record(long sentTicks)
        {
            if (!_shared.Measuring) return;
            Received++;
            Latencies.Add((Stopwatch.GetTimestamp() - sentTicks) * 1000.0 / Stopwatch.Frequency);
        }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void Dispose() => _net.Stop();
    }

    private sealed class RelayHost : IDisposable
    {
        // Every simulated player connects from 127.0.0.1.
        private readonly RelayServer _server = new(new RelaySettings { MaxRooms = Rooms * 2, MaxPlayersPerRoom = PerRoom, MaxPlayers = Rooms * PerRoom * 2, MaxConnectionsPerAddress = Rooms * PerRoom * 2 });

        public RelayHost()
        {
            // Port 0 asks for a free port, so Port is meaningful only after this start has
            // succeeded.
            if (!_server.StartOnThread(0, IPAddress.Loopback)) throw new InvalidOperationException("relay did not start");
        }

        public int Port => _server.Port;
        public void Dispose() => _server.Dispose();
    }

    /// <summary>The baseline: forwards every message to the other peers of its room and nothing else.</summary>
    private sealed class BareRelay : INetEventListener, IDisposable
    {
        /// <summary>
        /// With UnsyncedEvents the callbacks run on the network library's threads, so this lock
        /// guards the room lists and the peers' tags.
        /// </summary>
        private readonly Lock _gate = new();
        private readonly NetManager _net;
        /// <summary>
        /// Indexed by the room number the client sent, which must be from 0 to 99. Peers are added
        /// and not removed, as a relay lasts for one phase.
        /// </summary>
        private readonly List<NetPeer>[] _rooms = Enumerable.Range(0, Rooms).Select(_ => new List<NetPeer>()).ToArray();

        public BareRelay()
        {
            _net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = true, UpdateTime = 5, DisconnectTimeout = 30_000 };
            if (!_net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0)) throw new InvalidOperationException("bare relay did not start");
        }

        public int Port => _net.LocalPort;

        void INetEventListener.OnConnectionRequest(ConnectionRequest request)
        {
            lock (_gate)
            {
                var room = request.Data.GetInt();
                var peer = request.Accept();
                // Tag and list entry are set under the lock that OnNetworkReceive also takes, so a
                // first message cannot find the peer without its room.
                peer.Tag = room;
                _rooms[room].Add(peer);
            }
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            lock (_gate)
            {
                foreach (var other in _rooms[(int)peer.Tag!])
                    if (other != peer) other.Send(reader.RawData, reader.Position, reader.AvailableBytes, channel, method);
            }
            // Wakes the update thread so that the forwarded messages need not wait for the 5 ms
            // update interval. The lists are no longer needed here, so the lock is already
            // released.
            _net.TriggerUpdate();
        }

        void INetEventListener.OnPeerConnected(NetPeer peer) { }
        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void Dispose() => _net.Stop();
    }
}
