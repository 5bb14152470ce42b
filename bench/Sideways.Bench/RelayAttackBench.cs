using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using Sideways.Net.Protocol;

namespace Sideways.Bench;

/// <summary>
/// The dedicated server in its own process under two amplification attacks from a peer that never reads
/// (it drops every datagram the server sends it): JoinLobby spam against 50 rooms with big listed
/// properties, and join/leave spam against a room with a big cache. Meanwhile an honest pair in another
/// room pings each other at 20 Hz. Baseline: the same pair on the same server before the attack.
/// Every client binds its own loopback address, as players on other machines would.
/// </summary>
public sealed class RelayAttackBench : IBenchmark
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan Attack = TimeSpan.FromSeconds(8);
    private const int ListedRooms = 50;
    private const int ListedBytes = 15_000;
    private const int CachedCalls = 600;
    private const int CachedCallBytes = 15_000;
    private const int AttackRate = 280;
    /// <summary>Non-reading peers on as many addresses: each stays under its own backlog limit, together they would not.</summary>
    private const int ManyAttackers = 64;
    /// <summary>Peak resident memory allowed under any attack: the send budget's 96 MB plus the process itself.</summary>
    private const double RssTargetMb = 250;

    public string Name => "relay-attack";
    public string Description => "server memory, log lines and another room's round trip under amplification attacks and junk datagrams";

    /// <summary>Set to another build's Sideways.Server.dll to measure it first, in the same run (the figures before a change).</summary>
    private const string BaselineVariable = "SIDEWAYS_BENCH_BASELINE_SERVER";

    public int Run(string[] args)
    {
        var ours = Path.Combine(AppContext.BaseDirectory, "Sideways.Server.dll");
        var baseline = Environment.GetEnvironmentVariable(BaselineVariable);
        if (baseline is { Length: > 0 } && !File.Exists(baseline))
        {
            Console.Error.WriteLine($"{BaselineVariable} names no file: {baseline}");
            baseline = null;
        }
        (string Name, Func<int, string> Attack)[] attacks =
        [
            ("lobby list", port => LobbyAttack(port, reenter: false)),
            ("lobby re-entry", port => LobbyAttack(port, reenter: true)),
            ("cache replay", CacheAttack),
            ("many readers", port => LobbyAttack(port, reenter: true, attackers: ManyAttackers)),
            ("many cache joiners", port => CacheAttack(port, ManyAttackers)),
            ("junk datagrams", JunkAttack),
            ("connection flood", ConnectionFlood),
            ("kicked flooder reconnecting", ReconnectingFlooder),
        ];
        // SIDEWAYS_BENCH_ATTACKS="cache replay,junk datagrams" runs only those.
        var only = Environment.GetEnvironmentVariable("SIDEWAYS_BENCH_ATTACKS")?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var ok = true;
        foreach (var (name, attack) in attacks)
        {
            if (only is { Length: > 0 } && !only.Contains(name)) continue;
            if (baseline is { Length: > 0 }) RunAttack(name, attack, baseline, "baseline");
            ok &= RunAttack(name, attack, ours, "this build");
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Taking a FormattableString lets the numbers be formatted with the invariant culture,
    /// whatever the machine's locale.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static bool RunAttack(string name, Func<int, string> attack, string dll, string label)
    {
        using var server = new ServerProcess(dll);
        using var pair = new PingPair(server.Port);
        Thread.Sleep(500);
        pair.Reset();
        Thread.Sleep(Quiet);
        var normal = pair.Take();
        var rssBefore = server.RssMb();
        var linesBefore = server.OutLines + server.ErrLines;

        using var sampler = new RssSampler(server);
        var setup = attack(server.Port);
        var peak = Math.Max(sampler.Stop(), server.PeakRssMb());
        var underAttack = pair.Take();
        var lines = server.OutLines + server.ErrLines - linesBefore;

        Console.WriteLine(F($"{name} ({label}): {setup}"));
        var rssAfter = server.RssMb();
        Console.WriteLine(F($"  server RSS {rssBefore:F0} MB before, peak {peak:F0} MB during the attack (target ≤ {RssTargetMb:F0} MB), {rssAfter:F0} MB after; {lines} log lines meanwhile"));
        Console.WriteLine(F($"  other room's round trip: normal median {normal.Median:F2} ms / worst {normal.Worst:F2} ms ({normal.Count} pings); under attack median {underAttack.Median:F2} ms / worst {underAttack.Worst:F2} ms ({underAttack.Count} pings, {underAttack.Lost} unanswered)"));
        var met = peak <= RssTargetMb && underAttack.Median - normal.Median <= 1.0 && underAttack.Worst < 50 && underAttack.Lost == 0;
        Console.WriteLine(met ? "  targets met" : "  targets missed");
        return met;
    }

    // ---- the two attacks; each returns a line describing what the server accepted ----

    private static string LobbyAttack(int port, bool reenter, int attackers = 1)
    {
        var holders = new List<BenchPeer>();
        var accepted = 0;
        var smallest = ListedBytes;
        try
        {
            for (var i = 0; i < ListedRooms; i++)
            {
                var holder = new BenchPeer(Address(1, i + 1), port, $"Holder{i}");
                holders.Add(holder);
                holder.WaitReady();
                // Text values are at most 4 KB each: four of them make one room's listing. A server that refuses
                // that much gets the largest listing it takes, so the attack is as strong as the limits allow.
                var listedBytes = 0;
                foreach (var size in new[] { ListedBytes, 900, 400 })
                {
                    var properties = new PropertyTable();
                    for (var k = 0; k < 4; k++) properties[$"blob{k}"] = new string('x', size / 4);
                    var options = new RoomOptions { CustomRoomProperties = properties, CustomRoomPropertiesForLobby = [.. properties.Keys] };
                    holder.Send(Message(w => { w.WriteKind(MessageKind.CreateRoom); w.WriteString($"Listed {i}"); options.Write(w); }));
                    if (holder.WaitFor(MessageKind.RoomJoined, MessageKind.RequestFailed) != MessageKind.RoomJoined) continue;
                    listedBytes = size;
                    break;
                }
                if (listedBytes == ListedBytes) accepted++;
                smallest = Math.Min(smallest, listedBytes);
            }
            var join = Message(w => w.WriteKind(MessageKind.JoinLobby));
            var leave = Message(w => w.WriteKind(MessageKind.LeaveLobby));
            using var many = new Attackers(port, attackers);
            var sent = Spam(many.Peers, i => reenter && i % 2 == 1 ? leave : join);
            return F($"{accepted} of {ListedRooms} rooms listed {ListedBytes} B each, the rest {smallest} B; {sent} {(reenter ? "alternating JoinLobby and LeaveLobby" : "JoinLobby")} requests at {PerPeerRate(many.Peers.Count)}/s each from {many.Peers.Count} peer(s) on their own addresses that never read");
        }
        finally
        {
            foreach (var h in holders) h.Dispose();
        }
    }

    private static string CacheAttack(int port) => CacheAttack(port, 1);

    private static string CacheAttack(int port, int attackers)
    {
        using var master = new BenchPeer(Address(1, 1), port, "Master");
        master.WaitReady();
        master.Send(Message(w => { w.WriteKind(MessageKind.CreateRoom); w.WriteString("Big cache"); new RoomOptions().Write(w); }));
        master.WaitFor(MessageKind.RoomJoined);
        var blob = new byte[CachedCallBytes];
        for (var i = 0; i < CachedCalls; i++)
        {
            master.Send(Message(w =>
            {
                w.WriteKind(MessageKind.RemoteCall);
                w.WriteCount(1);
                w.WriteString("Chat");
                w.WriteByte(0);
                w.WriteBool(true);
                w.WriteValueList([blob]);
            }));
            if (i % 200 == 199) Thread.Sleep(1000); // stay inside the flood allowance
        }
        var refused = master.CountUntilQuiet(MessageKind.RequestFailed);
        var join = Message(w => { w.WriteKind(MessageKind.JoinRoom); w.WriteString("Big cache"); });
        var leave = Message(w => { w.WriteKind(MessageKind.LeaveRoom); w.WriteBool(false); });
        using var many = new Attackers(port, attackers);
        var sent = Spam(many.Peers, i => i % 2 == 0 ? join : leave);
        return F($"{CachedCalls - refused} of {CachedCalls} buffered calls of {CachedCallBytes} B kept in the cache; {sent / 2} join/leave pairs, {PerPeerRate(many.Peers.Count)}/s each from {many.Peers.Count} peer(s) on their own addresses that never read");
    }

    /// <summary>Random datagrams from a socket that never connected, as fast as loopback takes them.</summary>
    private static string JunkAttack(int port)
    {
        const int datagrams = 500_000;
        using var udp = new UdpClient(new IPEndPoint(Address(2, 1), 0));
        var target = new IPEndPoint(IPAddress.Loopback, port);
        // The fixed seed repeats the same lengths and bytes on each run, which keeps results
        // comparable.
        var random = new Random(7);
        var junk = new byte[64];
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < datagrams; i++)
        {
            // Next excludes its upper bound, hence the + 1: lengths run from 1 to 64. The whole
            // buffer is refilled, but only this many bytes are sent.
            var length = random.Next(1, junk.Length + 1);
            random.NextBytes(junk);
            udp.Send(junk, length, target);
            // About 60,000 a second, so loopback's buffers do not simply drop them.
            if (i % 600 == 599) Thread.Sleep(10);
        }
        // Gives the server time to work through what is queued before RunAttack reads memory. The
        // printed time includes this half second.
        Thread.Sleep(500);
        return F($"{datagrams} random datagrams of 1-64 B in {clock.Elapsed.TotalSeconds:F1} s from an address that never connected");
    }

    /// <summary>One address asks for many connections within a second.</summary>
    private static string ConnectionFlood(int port)
    {
        const int attempts = 400;
        var peers = new List<QuickPeer>();
        try
        {
            // All the requests are launched before the clock starts, so the 3 s are spent waiting
            // for answers.
            for (var i = 0; i < attempts; i++) peers.Add(new QuickPeer(Address(2, 1), port));
            var clock = Stopwatch.StartNew();
            // Ends early once no peer is pending. Peers without an answer after 3 s appear in
            // neither the let-in nor the refused count.
            while (clock.Elapsed < TimeSpan.FromSeconds(3) && peers.Any(p => p.State == QuickPeer.Outcome.Pending))
            {
                // These peers have no threads, so an answer is noticed only when its peer is
                // polled.
                foreach (var p in peers) p.Poll();
                Thread.Sleep(1);
            }
            return F($"{attempts} connection requests from one address: {peers.Count(p => p.State == QuickPeer.Outcome.Welcomed)} let in, {peers.Count(p => p.State == QuickPeer.Outcome.Refused)} refused");
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    /// <summary>A peer floods until it is kicked, then connects again at once, for the whole attack.</summary>
    private static string ReconnectingFlooder(int port)
    {
        var clock = Stopwatch.StartNew();
        var (welcomed, kicked, refused) = (0, 0, 0);
        var flood = Message(w => w.WriteKind(MessageKind.LeaveLobby));
        while (clock.Elapsed < Attack)
        {
            // Disposed at the end of each pass, including through continue, so one connection from
            // this address is closed before the next is opened.
            using var peer = new QuickPeer(Address(2, 1), port);
            while (peer.State == QuickPeer.Outcome.Pending && clock.Elapsed < Attack)
            {
                peer.Poll();
                Thread.Sleep(1);
            }
            if (peer.State == QuickPeer.Outcome.Refused) refused++;
            // Covers a refusal and a wait cut off by the deadline; the latter is counted nowhere.
            if (peer.State != QuickPeer.Outcome.Welcomed) continue;
            welcomed++;
            while (peer.State == QuickPeer.Outcome.Welcomed && clock.Elapsed < Attack)
            {
                // Sends in bursts of 100 between polls; the inner loop ends when a poll reports
                // the disconnection.
                for (var i = 0; i < 100; i++) peer.Send(flood);
                peer.Poll();
                Thread.Sleep(1);
            }
            if (peer.State == QuickPeer.Outcome.Kicked) kicked++;
        }
        return F($"in {Attack.TotalSeconds:F0} s one address got in {welcomed} times, was kicked {kicked} times and refused {refused} times");
    }

    /// <summary>Sends <see cref="AttackRate"/> messages a second in all, each peer in turn; message i of a peer is message(i).</summary>
    private static int Spam(IReadOnlyList<BenchPeer> attackers, Func<int, byte[]> message)
    {
        var clock = Stopwatch.StartNew();
        var sent = 0;
        var rate = PerPeerRate(attackers.Count) * attackers.Count;
        while (clock.Elapsed < Attack)
        {
            var due = (int)(clock.Elapsed.TotalSeconds * rate);
            while (sent < due)
            {
                attackers[sent % attackers.Count].Send(message(sent / attackers.Count), DeliveryMethod.Unreliable);
                sent++;
            }
            Thread.Sleep(1);
        }
        return sent;
    }

    /// <summary>One peer at the full rate; many at a quarter of it each, well inside the flood limit so none is kicked for that.</summary>
    private static int PerPeerRate(int peers) => peers == 1 ? AttackRate : AttackRate / 4;

    /// <summary>Peers on addresses of their own (127.0.2.x) that stop reading once welcomed.</summary>
    private sealed class Attackers : IDisposable
    {
        public Attackers(int port, int count)
        {
            for (var i = 0; i < count; i++) Peers.Add(new BenchPeer(Address(2, i + 1), port, $"Attacker{i}"));
            foreach (var peer in Peers)
            {
                peer.WaitReady();
                peer.DropInbound = true;
            }
        }

        public List<BenchPeer> Peers { get; } = new();

        public void Dispose()
        {
            foreach (var peer in Peers) peer.Dispose();
        }
    }

    /// <summary>
    /// Builds a loopback address from two numbers that must each fit a byte. Group 1 holds rooms,
    /// group 2 makes the load and group 3 is the ping pair, so limits per address hit only the
    /// intended client.
    /// </summary>
    private static IPAddress Address(int group, int host) => new([127, 0, (byte)group, (byte)host]);

    private static byte[] Message(Action<WireWriter> write) => BenchMessages.Message(write);

    // ---- pieces ----

    /// <summary>Sideways.Server started as a child process on a free port; its output is drained and counted.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly TaskCompletionSource<int> _port = new();
        private int _out, _err;
        private readonly TextWriter? _log;

        public ServerProcess(string dll)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The attacks are aimed at one relay holding its own rooms; a build with roles is asked for exactly that.
            foreach (var a in new[] { dll, "--port", "0", "--app-version", "1.0" }.Concat(HasRoles(dll) ? ["--role", "relay"] : Array.Empty<string>())) info.ArgumentList.Add(a);
            _process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
            // SIDEWAYS_BENCH_SERVER_LOG=path keeps what the server printed, for looking into a figure.
            var keep = Environment.GetEnvironmentVariable("SIDEWAYS_BENCH_SERVER_LOG");
            var log = keep is { Length: > 0 } ? TextWriter.Synchronized(new StreamWriter(keep, append: true) { AutoFlush = true }) : null;
            _log = log;
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                log?.WriteLine(e.Data);
                Interlocked.Increment(ref _out);
                const string marker = "listening on 0.0.0.0:";
                var at = e.Data.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0) _port.TrySetResult(int.Parse(e.Data[(at + marker.Length)..].Split(' ')[0], CultureInfo.InvariantCulture));
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                log?.WriteLine(e.Data);
                Interlocked.Increment(ref _err);
            };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            if (!_port.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the server did not report its port");
            Port = _port.Task.Result;
        }

        /// <summary>
        /// Looks for the option in the help text, so a server that does not list it is never passed
        /// it.
        /// </summary>
        private static bool HasRoles(string dll)
        {
            using var help = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { dll, "--help" }, RedirectStandardOutput = true, RedirectStandardError = true })!;
            // Read to the end before waiting: a child blocked on a full output pipe would never
            // exit.
            var text = help.StandardOutput.ReadToEnd();
            help.WaitForExit();
            return text.Contains("--role", StringComparison.Ordinal);
        }

        public int Port { get; }
        /// <summary>
        /// Written on output handler threads and read from the benchmark's thread, hence
        /// Interlocked there and Volatile here.
        /// </summary>
        public int OutLines => Volatile.Read(ref _out);
        public int ErrLines => Volatile.Read(ref _err);

        public double RssMb() => StatusKb("VmRSS:") / 1024.0;
        public double PeakRssMb() => StatusKb("VmHWM:") / 1024.0;

        /// <summary>
        /// Reads one field, in kB, from Linux's process status: "VmRSS: 153600 kB" gives 153600,
        /// shown as 150 MB. If the file cannot be read or lacks the field the result is 0, which
        /// cannot raise a peak taken with Math.Max.
        /// </summary>
        private long StatusKb(string field)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                    if (line.StartsWith(field, StringComparison.Ordinal))
                        return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
            return 0;
        }

        public void Dispose()
        {
            try { _process.Kill(); } catch (InvalidOperationException) { }
            _process.WaitForExit(5000);
            _process.Dispose();
            _log?.Dispose();
        }
    }

    /// <summary>Samples the server's resident memory every 50 ms while an attack runs.</summary>
    private sealed class RssSampler : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        /// <summary>
        /// Written only by the sampling thread and read after Join, so it needs no lock.
        /// </summary>
        private double _peak;

        public RssSampler(ServerProcess server)
        {
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    _peak = Math.Max(_peak, server.RssMb());
                    Thread.Sleep(50);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        /// <summary>
        /// Can be called twice, as RunAttack does through its using: joining a finished thread
        /// returns at once and the peak is unchanged.
        /// </summary>
        public double Stop()
        {
            _stop = true;
            _thread.Join();
            return _peak;
        }

        public void Dispose() => Stop();
    }

    /// <summary>Two players in a room of their own: A calls B, B answers at once; A records the round trip.</summary>
    private sealed class PingPair : IDisposable
    {
        private readonly BenchPeer _a, _b;
        private readonly Thread _pinger;
        /// <summary>
        /// Guards _rtts and _outstanding, which the pinging thread, the network callbacks and the
        /// measuring thread all touch.
        /// </summary>
        private readonly Lock _gate = new();
        private readonly List<double> _rtts = new();
        /// <summary>
        /// Ping number to the timestamp of its sending; an entry leaves when its answer arrives, so
        /// what remains is unanswered.
        /// </summary>
        private readonly Dictionary<int, long> _outstanding = new();
        private volatile bool _stop;
        private int _seq;

        public PingPair(int port)
        {
            _a = new BenchPeer(Address(3, 1), port, "Pinger");
            _b = new BenchPeer(Address(3, 2), port, "Echo");
            _a.WaitReady();
            _b.WaitReady();
            _a.Send(Message(w => { w.WriteKind(MessageKind.CreateRoom); w.WriteString("Pair"); new RoomOptions().Write(w); }));
            // The room must exist before the second player asks to join it by name.
            _a.WaitFor(MessageKind.RoomJoined);
            _b.Send(Message(w => { w.WriteKind(MessageKind.JoinRoom); w.WriteString("Pair"); }));
            _b.WaitFor(MessageKind.RoomJoined);
            // Both handlers are set before the pinging thread starts, so no ping arrives without
            // one. The echo returns the same number, which lets the sender match it.
            _b.OnCall = (r) =>
            {
                var n = (int)r.ReadValueList()[0]!;
                _b.Send(Call(n));
            };
            _a.OnCall = (r) =>
            {
                var n = (int)r.ReadValueList()[0]!;
                // Taken before the lock, so waiting for the lock does not lengthen the round trip.
                var now = Stopwatch.GetTimestamp();
                // Remove fails for a ping already cleared by Reset or Take, so a late answer from
                // one window is not recorded in the next.
                lock (_gate)
                    if (_outstanding.Remove(n, out var sent)) _rtts.Add((now - sent) * 1000.0 / Stopwatch.Frequency);
            };
            _pinger = new Thread(() =>
            {
                var next = Stopwatch.GetTimestamp();
                while (!_stop)
                {
                    var n = ++_seq;
                    // Stored before sending, because the answer can arrive on another thread
                    // before Send returns.
                    lock (_gate) _outstanding[n] = Stopwatch.GetTimestamp();
                    _a.Send(Call(n));
                    // Steps from the previous target time instead of from now, so oversleeping
                    // does not add up. When it is behind, the wait is not positive and the next
                    // ping goes out at once.
                    next += Stopwatch.Frequency / 20;
                    var wait = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                    if (wait > 0) Thread.Sleep((int)wait);
                }
            }) { IsBackground = true };
            _pinger.Start();
        }

        private static byte[] Call(int n) => Message(w =>
        {
            w.WriteKind(MessageKind.RemoteCall);
            w.WriteCount(1);
            w.WriteString("Ping");
            w.WriteByte(1);
            w.WriteBool(false);
            w.WriteValueList([n]);
        });

        public void Reset()
        {
            lock (_gate)
            {
                _rtts.Clear();
                _outstanding.Clear();
            }
        }

        /// <summary>Round trips since the last call; pings older than a second count as lost.</summary>
        public (double Median, double Worst, int Count, int Lost) Take()
        {
            // Gives the last pings a second to be answered. Pinging goes on meanwhile, but those
            // newer pings are younger than the cutoff and are not counted as lost.
            Thread.Sleep(1000);
            lock (_gate)
            {
                var sorted = _rtts.Order().ToArray();
                var cutoff = Stopwatch.GetTimestamp() - Stopwatch.Frequency;
                var lost = _outstanding.Count(kv => kv.Value < cutoff);
                _rtts.Clear();
                _outstanding.Clear();
                // The middle element is the upper one for an even count: 100 values give index 50.
                // With no answers the times are NaN, which RunAttack's comparisons treat as a
                // miss.
                return sorted.Length == 0 ? (double.NaN, double.NaN, 0, lost) : (sorted[sorted.Length / 2], sorted[^1], sorted.Length, lost);
            }
        }

        public void Dispose()
        {
            _stop = true;
            // The pinging thread sends through _a, so it must have ended before _a is stopped.
            _pinger.Join();
            _a.Dispose();
            _b.Dispose();
        }
    }

    /// <summary>A bare client on its own loopback address, with LiteNetLib's threads and events as they arrive.</summary>
    private sealed class BenchPeer : INetEventListener, IDisposable
    {
        private readonly NetManager _net;
        private readonly DropLayer _layer = new();
        private readonly NetPeer _peer;
        private readonly ManualResetEventSlim _ready = new();
        private readonly Lock _gate = new();
        /// <summary>
        /// Kinds received and not yet consumed by WaitFor, oldest first; calls handed to OnCall are
        /// not added.
        /// </summary>
        private readonly List<MessageKind> _kinds = new();
        /// <summary>
        /// Reused for each message, so OnCall must finish reading before it returns.
        /// </summary>
        private readonly WireReader _reader = new();
        private long _lastKindTicks = Stopwatch.GetTimestamp();

        public BenchPeer(IPAddress bind, int port, string nick)
        {
            // UnsyncedEvents raises callbacks directly on LiteNetLib's threads, so nobody has to
            // poll. The 60 s timeout keeps a peer that drops its inbound traffic from giving up
            // the connection during the load.
            _net = new NetManager(this, _layer) { AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = true, DisconnectTimeout = 60_000, UpdateTime = 5 };
            if (!_net.Start(bind, IPAddress.IPv6Any, 0)) throw new InvalidOperationException($"cannot bind {bind}");
            _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), nick, new PropertyTable()).Encode());
        }

        public bool DropInbound { set => _layer.Drop = value; }
        /// <summary>
        /// Runs on a network thread, with the reader standing at the call's value list.
        /// </summary>
        public Action<WireReader>? OnCall;

        public void WaitReady()
        {
            if (!_ready.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no welcome from the server");
        }

        public void Send(byte[] message, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        {
            _peer.Send(message, 0, message.Length, ProtocolInfo.Channel, method);
            // Wakes LiteNetLib's update thread at once; otherwise a message could wait for the
            // next 5 ms tick and inflate the round trips.
            _net.TriggerUpdate();
        }

        /// <summary>
        /// Returns the first recorded message of one of these kinds, or throws after 10 s. It
        /// discards that message and those before it: with Welcome, RoomJoined recorded, waiting
        /// for RoomJoined empties the list, so waits must follow the order of arrival.
        /// </summary>
        public MessageKind WaitFor(params MessageKind[] kinds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                lock (_gate)
                {
                    var index = _kinds.FindIndex(kinds.Contains);
                    if (index >= 0)
                    {
                        var kind = _kinds[index];
                        _kinds.RemoveRange(0, index + 1);
                        return kind;
                    }
                }
                Thread.Sleep(1);
            }
            throw new TimeoutException($"no {string.Join(" or ", kinds)}");
        }

        /// <summary>How many messages of a kind arrived, once nothing has come for half a second.</summary>
        public int CountUntilQuiet(MessageKind kind)
        {
            while ((Stopwatch.GetTimestamp() - Interlocked.Read(ref _lastKindTicks)) < Stopwatch.Frequency / 2) Thread.Sleep(10);
            // Counts without removing; messages an earlier WaitFor consumed are no longer here.
            lock (_gate) return _kinds.Count(k => k == kind);
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            _reader.Reset(reader.RawData, reader.Position, reader.AvailableBytes);
            var kind = _reader.ReadKind();
            // Updated for each message, calls included, since CountUntilQuiet waits for silence of
            // every kind.
            Interlocked.Exchange(ref _lastKindTicks, Stopwatch.GetTimestamp());
            if (kind == MessageKind.Welcome) _ready.Set();
            if (kind == MessageKind.RemoteCallReceived && OnCall is { } onCall)
            {
                // Skips the two counts and the string that come before the values, leaving the
                // reader where OnCall expects it.
                _reader.ReadCount();
                _reader.ReadCount();
                _reader.ReadString();
                onCall(_reader);
                // Keeps answered calls out of _kinds, which would otherwise grow with each ping.
                return;
            }
            lock (_gate) _kinds.Add(kind);
        }

        void INetEventListener.OnPeerConnected(NetPeer peer) { }
        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void Dispose() => _net.Stop();
    }

    /// <summary>A bare client in manual mode (no threads of its own), for attacks that need hundreds of them.</summary>
    private sealed class QuickPeer : INetEventListener, IDisposable
    {
        /// <summary>
        /// Pending is the default value and so the starting state. From there a peer becomes
        /// Welcomed or Refused, and only a welcomed one can become Kicked.
        /// </summary>
        public enum Outcome { Pending, Welcomed, Refused, Kicked }

        private readonly NetManager _net;
        private readonly NetPeer _peer;

        public QuickPeer(IPAddress bind, int port)
        {
            _net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false };
            // Manual mode starts no threads, which makes hundreds of peers affordable but means
            // nothing moves unless Poll or Send is called.
            if (!_net.StartInManualMode(bind, IPAddress.IPv6Any, 0)) throw new InvalidOperationException($"cannot bind {bind}");
            _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), "Flood", new PropertyTable()).Encode());
            _net.ManualUpdate(0);
        }

        public Outcome State { get; private set; }

        public void Poll()
        {
            // Reports one millisecond as elapsed, in step with the callers' Sleep(1). Both calls
            // are needed: this one drives timers and sending, PollEvents the delivery of events.
            _net.ManualUpdate(1);
            _net.PollEvents();
        }

        public void Send(byte[] message)
        {
            _peer.Send(message, 0, message.Length, ProtocolInfo.Channel, DeliveryMethod.Unreliable);
            // Pushes the message out now, with no time counted as passed, instead of leaving it
            // for the next Poll.
            _net.ManualUpdate(0);
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            // Peeks at the first byte, which holds the message kind; the length test keeps an
            // empty message from being read past its end.
            if (reader.AvailableBytes > 0 && reader.RawData[reader.Position] == (byte)MessageKind.Welcome) State = Outcome.Welcomed;
        }

        /// <summary>
        /// One event has two meanings: after a welcome the server ended the session, before it the
        /// connection was never let in, for whatever reason.
        /// </summary>
        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) =>
            State = State == Outcome.Welcomed ? Outcome.Kicked : Outcome.Refused;

        void INetEventListener.OnPeerConnected(NetPeer peer) { }
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void Dispose() => _net.Stop();
    }

    /// <summary>Once set, drops every datagram that arrives: the peer neither reads nor acknowledges.</summary>
    private sealed class DropLayer() : PacketLayerBase(0)
    {
        /// <summary>
        /// Volatile because the benchmark's thread sets it while LiteNetLib's threads read it.
        /// </summary>
        public volatile bool Drop;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            // A zero length leaves LiteNetLib nothing to process, so no acknowledgement goes back
            // to the server.
            if (Drop) length = 0;
        }

        /// <summary>
        /// Outgoing datagrams pass unchanged, so a peer that drops its inbound traffic can still
        /// send.
        /// </summary>
        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
    }
}
