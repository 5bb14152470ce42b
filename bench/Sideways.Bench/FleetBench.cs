/*
 * Measures how much more relay traffic three game server processes deliver than one, with all
 * processes on one machine. Run raises the load step by step through Saturate, and RunPhase builds
 * a fresh region for each step: Child wraps a server process, Generator a load process that
 * executes GeneratorMain. Parent and generator talk over standard streams in a fixed order:
 * "ready", "go", then a "result" line. Inside a generator, FleetClient objects go from master to
 * game server to room, stepped by threads that share the switches of one ClientLoad. The exit code
 * depends on the throughput ratio and the directory's added latency.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Bench;

/// <summary>
/// A region as processes: a master and one game server, then a master and three, under the same load (rooms × 4
/// clients streaming car-sized updates at 20 Hz, every client through the master's redirect). Each game server is
/// pinned to a core of its own when taskset exists, so the figure is the fleet's scaling rather than idle cores.
/// Also: the latency the directory adds to a room request, and the time from the master to the room.
/// </summary>
public sealed class FleetBench : IBenchmark
{
    /// <summary>
    /// Also the player limit each client asks for, and the divisor that maps a client index to its
    /// room: index 7 is in room 1, and 4, a multiple of PerRoom, is that room's creator.
    /// </summary>
    private const int PerRoom = 4;
    /// <summary>
    /// With four clients, a room sends 80 updates a second and each should reach three others: 240
    /// deliveries. The default 300 rooms thus offer about 72,000 a second per generator.
    /// </summary>
    private const int Hz = 20;
    // A car's update to the relay at its largest (the score changing; docs/network.md).
    private static readonly int UpdateBytes = BenchMessages.ValueStream(new Sideways.Net.Protocol.WireWriter(), 2001, [0f, 0f, new byte[Sideways.Game.Online.Components.CarStateCodec.Size]]).Length;
    private const int GeneratorThreads = 6;
    /// <summary>
    /// Both the parent and the generators sleep for these two spans after "go". That is what lines
    /// the parent's CPU readings up with the generators' counting window, so the two sides must
    /// keep the same values.
    /// </summary>
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(5);

    public string Name => "fleet";
    public string Description => "a master with 1 vs 3 game server processes, offered load raised until each saturates: rooms x 4 clients at 20 Hz; directory latency; master-to-room time";

    public int Run(string[] args)
    {
        var rooms = Option(args, "--fleet-rooms", 300); // per generator
        var generators = Option(args, "--fleet-generators", 1);
        NetLog.Sink = (level, message) => { if (level == NetLogSeverity.Error) Console.Error.WriteLine($"[{level}] {message}"); };
        try
        {
            // The offered load rises (more generator processes) until a fleet delivers under 95 % of it: only then is
            // what it delivers the servers' limit rather than the load's.
            int most = Option(args, "--fleet-most-generators", 12);
            Console.WriteLine(F($"  load: {generators}, {generators * 2}, {generators * 4}, ... up to {most} generator processes x {rooms} rooms x {PerRoom} clients, {UpdateBytes} B updates at {Hz} Hz; load {Bench.LoadAverage()}"));
            PhaseResult Saturate(int servers)
            {
                PhaseResult? best = null;
                // Doubles the load each time. With the defaults the steps are 1, 2, 4 and 8
                // generators; 16 would pass the limit of 12.
                for (int g = generators; g <= most; g *= 2)
                {
                    // The directory probe runs only with several servers, so the latency figures
                    // later come from the three-server result.
                    var r = RunPhase(servers, rooms, g, probe: servers > 1);
                    // At 72,000/s offered, a fleet that delivers less than 68,400/s counts as
                    // saturated.
                    bool saturated = r.Delivered < 0.95 * r.Offered;
                    Console.WriteLine(F($"  {servers} game server{(servers > 1 ? "s" : " ")}, {g,2} generators: delivered {r.Delivered,8:F0}/s of {r.Offered:F0}/s offered ({r.Delivered / r.Offered:P0}), stream latency median {r.MedianMs:F2} ms{(saturated ? ": saturated" : "")}; cores used: game server{(servers > 1 ? "s" : "")} {string.Join(" / ", r.ServerCores.Select(c => c.ToString("F2", CultureInfo.InvariantCulture)))}, generators {r.GeneratorCores:F1}"));
                    // Keeps the step with the highest delivery, which need not be the last one: an
                    // overloaded server can deliver less than it did under a lighter load.
                    if (best is null || r.Delivered > best.Delivered) best = r;
                    if (saturated) return best;
                }
                Console.WriteLine(F($"  {servers} game server(s) never saturated up to {most} generators: the figure is the load's limit"));
                return best!;
            }
            var one = Saturate(1);
            Console.WriteLine(F($"  1 game server : best delivered {one.Delivered,8:F0}/s; master to room median {one.ToRoomMedianMs:F1} ms, p95 {one.ToRoomP95Ms:F1} ms"));
            var three = Saturate(3);
            Console.WriteLine(F($"  3 game servers: best delivered {three.Delivered,8:F0}/s; master to room median {three.ToRoomMedianMs:F1} ms, p95 {three.ToRoomP95Ms:F1} ms"));
            var ratio = three.Delivered / one.Delivered;
            Console.WriteLine(F($"  directory path: a room request through the directory {three.DirectoryMs:F3} ms median vs one the master answers itself {three.LocalMs:F3} ms"));
            Console.WriteLine(F($"aggregate throughput, 3 game servers / 1: {ratio:F2}x (target >= 2.5x)"));
            Console.WriteLine(F($"added median latency of the directory path: {three.DirectoryMs - three.LocalMs:F3} ms (target < 1 ms)"));
            Console.WriteLine(F($"master to room: median {three.ToRoomMedianMs:F1} ms, p95 {three.ToRoomP95Ms:F1} ms"));
            // A latency that could not be measured is NaN, which makes the comparison false and
            // the bench fail.
            return ratio >= 2.5 && three.DirectoryMs - three.LocalMs < 1.0 ? 0 : 1;
        }
        finally
        {
            NetLog.Sink = null;
        }
    }

    /// <summary>
    /// Falls back without a message when the option is absent, has no value after it or is not a
    /// whole number.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied. The
    /// generator's result line relies on this, because the parent parses it with a decimal point.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Offered and Delivered are updates per second over all generators, ServerCores follows the
    /// order of the game servers, and DirectoryMs and LocalMs are NaN when the phase ran no probe.
    /// </summary>
    private sealed record PhaseResult(double Offered, double Delivered, double MedianMs, double ToRoomMedianMs, double ToRoomP95Ms, double DirectoryMs, double LocalMs,
        double[] ServerCores, double GeneratorCores);

    /// <summary>
    /// Runs one load step from process start to shutdown. The servers must be ready before the
    /// generators start, and all generators must be ready before the first "go". Everything is
    /// stopped on the way out, so no step inherits rooms or connections from the one before.
    /// </summary>
    private static PhaseResult RunPhase(int gameServers, int rooms, int generators, bool probe)
    {
        // A region's two keys, as a deployment has them: one signs join tokens, the other directory calls.
        var keys = new FleetKeys(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        // Chosen up front because the master and each game server are given the same gateway port
        // on their command lines.
        var gateway = FreeTcpPort().ToString(CultureInfo.InvariantCulture);
        // The bench's clients present version "1.0". Every generator is on 127.0.0.1, so the per-address limits a
        // region keeps against one abuser are raised as for any load test from one machine; the directory probe
        // sends its requests back to back on one connection.
        string[] common = ["--app-version", "1.0", "--max-connections-per-address", "100000",
            "--connection-requests-per-address", "100000", "--room-requests-per-address", "100000",
            "--room-requests-per-connection", "1000", "--room-reservations-per-address", "100000",
            "--templates", "*", "--max-players-per-room", "4", "--max-rooms", "100000", "--max-players", "100000"];
        // Pinning starts at 8 cores. With 16, the game servers take cores 15, 14 and 13 and the
        // generators share 0 to 12; the master is left unpinned. Below 8 nothing is pinned.
        var cores = Environment.ProcessorCount;
        using var master = new Child("master", keys, null, [.. common, "--role", "master", "--port", "0", "--gateway-port", gateway, "--silo-port", FreeTcpPort().ToString(CultureInfo.InvariantCulture)]);
        // The master is started with port 0, so the system picks the port and it can only be
        // learnt from the log line.
        var masterPort = master.WaitForPort(@"Sideways relay listening on [\d.]+:(\d+)");
        // ToList matters here: the query is lazy, and enumerating it again would start a second
        // set of processes.
        var games = Enumerable.Range(1, gameServers).Select(i => new Child($"g{i}", keys, cores >= 8 ? (cores - i).ToString(CultureInfo.InvariantCulture) : null,
            [.. common, "--role", "game", "--port", "0", "--gateway-port", gateway, "--server-id", $"g{i}"])).ToList();
        // Declared before the try so that the finally block can stop the generators already
        // running when a later one fails to start.
        var loads = new List<Generator>();
        try
        {
            // Waits for readiness only. The port found is not used, since the clients learn it
            // from the master's redirect.
            foreach (var g in games) g.WaitForPort(@"Sideways game server \S+ ready on [\d.]+:(\d+)");
            var target = new IPEndPoint(IPAddress.Loopback, masterPort);
            // Several generator processes: one process's sockets and threads cannot offer what three game servers carry.
            // Kept off the game servers' cores, so the servers compete with the rest of the machine, not with their own load.
            var generatorCores = cores >= 8 ? $"0-{cores - 4}" : null;
            // Gives each generator its own range of rooms. With 300 rooms, the second starts at
            // room 300 and client 1200, so room names never overlap.
            for (var i = 0; i < generators; i++) loads.Add(new Generator(masterPort, rooms, i * rooms, generatorCores));
            // All generators must have their clients in rooms before any is told to go; otherwise
            // their measuring windows would not overlap and the sums would mix different loads.
            foreach (var load in loads) load.WaitForReady();
            foreach (var load in loads) load.Go();
            // What each process burnt in the generators' measuring window says who is the limit: a saturated game server
            // near one core is the server's; one well under it is waiting on the load.
            Thread.Sleep(Warmup);
            // CPU time is cumulative, so it is read before and after the window and subtracted.
            var serversBefore = games.Select(g => g.CpuSeconds).ToArray();
            double generatorsBefore = loads.Sum(l => l.CpuSeconds);
            var window = Stopwatch.StartNew();
            Thread.Sleep(Measure);
            double seconds = window.Elapsed.TotalSeconds;
            // CPU seconds per elapsed second are cores in use: 4.5 s burnt in a 5 s window is
            // 0.90.
            var serverCores = games.Select((g, i) => (g.CpuSeconds - serversBefore[i]) / seconds).ToArray();
            double generatorsUsed = (loads.Sum(l => l.CpuSeconds) - generatorsBefore) / seconds;
            // Blocks until each generator has printed its result, which it does after disposing
            // its clients. The probe below therefore runs without the streaming load.
            var results = loads.Select(l => l.Result()).ToList();
            var (directoryMs, localMs) = probe ? ProbeDirectory(target) : (double.NaN, double.NaN);
            // Room times are pooled over all generators before the percentiles are taken, and
            // sorted because Pct expects ascending values.
            var toRoom = results.SelectMany(r => r.ToRoom).Order().ToArray();
            // The stream latency is a median of the generators' medians, as each generator reports
            // just its own median and not its samples.
            return new PhaseResult(results.Sum(r => r.Offered), results.Sum(r => r.Delivered), Median(results.Select(r => r.MedianMs)),
                Pct(toRoom, 0.5), Pct(toRoom, 0.95), directoryMs, localMs, serverCores, generatorsUsed);
        }
        catch
        {
            // What the servers said is what explains a phase that failed.
            master.WriteLog(Console.Error);
            foreach (var g in games) g.WriteLog(Console.Error);
            throw;
        }
        finally
        {
            foreach (var load in loads) load.Dispose();
            foreach (var g in games) g.Dispose();
        }
    }

    /// <summary>
    /// Takes the upper middle value for an even count (the third of four) and needs at least one
    /// value.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The generator process: its rooms' clients, a line "ready", then on "go" the measurement, then one result line.</summary>
    public static int GeneratorMain(string[] args)
    {
        var masterPort = Option(args, "--master-port", 0);
        var rooms = Option(args, "--rooms", 100);
        var firstRoom = Option(args, "--first-room", 0);
        // Errors go to standard error because standard output carries the lines the parent parses.
        NetLog.Sink = (level, message) => { if (level == NetLogSeverity.Error) Console.Error.WriteLine($"[{level}] {message}"); };
        var target = new IPEndPoint(IPAddress.Loopback, masterPort);
        var shared = new ClientLoad();
        // Indices are unique across generators. A slice of four starting at a multiple of PerRoom
        // is one room, so a room's clients all live in the same process.
        var clients = Enumerable.Range(0, rooms * PerRoom).Select(i => new FleetClient(firstRoom * PerRoom + i, shared)).ToList();
        var threads = Enumerable.Range(0, GeneratorThreads).Select(t =>
        {
            // Splits the clients by index modulo the thread count, so no two generator threads
            // step the same client.
            var slice = clients.Where(c => c.Index % GeneratorThreads == t).ToList();
            return new Thread(() => shared.Generate(slice)) { IsBackground = true, Name = $"fleet-gen-{t}" };
        }).ToList();
        // Creators first, joiners once their room exists.
        foreach (var c in clients.Where(c => c.Index % PerRoom == 0)) c.Connect(target);
        // The threads have to run before the wait below: the clients' network managers work in
        // manual mode and move only when stepped. Joiners not yet connected just return false from
        // Step.
        foreach (var th in threads) th.Start();
        WaitFor(() => clients.Where(c => c.Index % PerRoom == 0).All(c => c.Ready), clients, "creators in their rooms");
        foreach (var c in clients.Where(c => c.Index % PerRoom != 0)) c.Connect(target);
        WaitFor(() => clients.All(c => c.Ready), clients, "every client in its room");
        Console.WriteLine("ready");
        Console.Out.Flush();
        // Anything but "go", including the end of input when the parent is gone, ends the process
        // with exit code 1.
        if (Console.ReadLine() != "go") return 1;
        shared.Streaming = true;
        Thread.Sleep(Warmup);
        foreach (var c in clients) c.ResetCounters();
        shared.Measuring = true;
        var window = Stopwatch.StartNew();
        Thread.Sleep(Measure);
        // Counting stops before the elapsed time is read, while the clients go on streaming until
        // Stop, so the load does not drop inside the window.
        shared.Measuring = false;
        var seconds = window.Elapsed.TotalSeconds;
        shared.Stop = true;
        // The threads must have ended before the clients are disposed and their latency lists
        // read, because Step uses both.
        foreach (var th in threads) th.Join();
        foreach (var c in clients) c.Dispose();
        var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
        // Each update sent is due at the three other clients of its room. 120,000 sent in 5 s
        // means 360,000 deliveries, or 72,000 a second.
        var offered = clients.Sum(c => c.Sent) * (PerRoom - 1) / seconds;
        var delivered = clients.Sum(c => c.Received) / seconds;
        // Fields are split by spaces and the room times by commas. Generator.Result reads them by
        // position, so both ends must change together.
        Console.WriteLine(F($"result {offered:F1} {delivered:F1} {Pct(latencies, 0.5):F3} {string.Join(',', clients.Select(c => c.ToRoomMs.ToString("F1", CultureInfo.InvariantCulture)))}"));
        return 0;
    }

    private sealed record GeneratorResult(double Offered, double Delivered, double MedianMs, double[] ToRoom);

    /// <summary>
    /// The parent's handle on one load process: starts it, collects its output lines and waits for
    /// the ones that mark its progress. Call WaitForReady, Go and Result in that order.
    /// </summary>
    private sealed class Generator : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the process's output callback on another thread while the waiting code reads
        /// it, hence a concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        public Generator(int masterPort, int rooms, int firstRoom, string? cores)
        {
            // When cores are given, the command becomes taskset -c with the core list, followed by
            // dotnet and the same arguments.
            var info = cores is null ? new ProcessStartInfo("dotnet") : new ProcessStartInfo("taskset") { ArgumentList = { "-c", cores, "dotnet" } };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Sideways.Bench.dll"), "--fleet-generator", "--master-port", masterPort.ToString(CultureInfo.InvariantCulture),
                "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--first-room", firstRoom.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            info.RedirectStandardInput = info.RedirectStandardOutput = info.RedirectStandardError = true;
            // Redirecting the streams requires starting the process without the shell.
            info.UseShellExecute = false;
            _process = Process.Start(info) ?? throw new InvalidOperationException("a load generator did not start");
            // Subscribed before reading begins so no early line is missed. Data is null at the end
            // of the stream.
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"  generator: {e.Data}"); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// The limit covers the generator's own two waits of up to 60 s each, for creators and for
        /// all clients.
        /// </summary>
        public void WaitForReady() => WaitForLine(l => l == "ready", TimeSpan.FromSeconds(120));

        public double CpuSeconds => ProcessCpu(_process);

        public void Go()
        {
            _process.StandardInput.WriteLine("go");
            _process.StandardInput.Flush();
        }

        public GeneratorResult Result()
        {
            var line = WaitForLine(l => l.StartsWith("result ", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
            var parts = line.Split(' ');
            double D(string t) => double.Parse(t, CultureInfo.InvariantCulture);
            return new GeneratorResult(D(parts[1]), D(parts[2]), D(parts[3]), parts[4].Split(',').Select(D).ToArray());
        }

        /// <summary>
        /// Searches all lines received so far and removes none, so a line that came before the call
        /// is still found. The search comes before the exit check, so a generator that has ended
        /// with its answer already queued does not count as failed.
        /// </summary>
        private string WaitForLine(Func<string, bool> match, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                var found = _lines.FirstOrDefault(match);
                if (found is not null) return found;
                if (_process.HasExited) throw new InvalidOperationException($"a load generator exited with {_process.ExitCode}");
                Thread.Sleep(20);
            }
            throw new TimeoutException("a load generator did not answer in time");
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }

    /// <summary>
    /// Refresh drops the cached process data, without which a second reading could repeat the
    /// first. A process that has ended can raise InvalidOperationException, which gives 0. Under
    /// taskset the figure is still dotnet's, since taskset replaces itself with the command it
    /// starts.
    /// </summary>
    private static double ProcessCpu(Process process)
    {
        try
        {
            process.Refresh();
            return process.TotalProcessorTime.TotalSeconds;
        }
        catch (InvalidOperationException) { return 0; }
    }

    /// <summary>
    /// Expects ascending values and picks the one at index p times the length, capped at the last:
    /// for 1200 values and 0.95 that is index 1140. An empty array gives NaN.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Only polls; the generator threads do the work that makes the condition true. After 60 s it
    /// throws, naming how many clients got ready.
    /// </summary>
    private static void WaitFor(Func<bool> condition, List<FleetClient> clients, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{what}: only {clients.Count(c => c.Ready)} of {clients.Count} ready");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Median round trips of two requests that differ only in the directory: a join of a room that does not exist (the
    /// master asks the directory) and one with an invalid name (the master refuses it itself).
    /// </summary>
    private static (double Directory, double Local) ProbeDirectory(IPEndPoint master)
    {
        var listener = new EventBasedNetListener();
        var answers = new ConcurrentQueue<long>();
        // Set by the receive handler, which runs inside PollEvents on this same thread, so a plain
        // local is enough.
        var welcomed = false;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // Peeks at the first byte, the message kind, without moving the reader; nothing else
            // in the message is needed.
            var kind = (MessageKind)reader.RawData[reader.Position];
            if (kind == MessageKind.Welcome) welcomed = true;
            else if (kind == MessageKind.RequestFailed) answers.Enqueue(Stopwatch.GetTimestamp());
        };
        // UpdateTime 1 makes the library's own thread run each millisecond, so its default
        // interval does not swamp a difference of less than that.
        var net = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, UpdateTime = 1 };
        net.Start();
        try
        {
            var peer = net.Connect(master, new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), "probe", new PropertyTable()).Encode());
            var clock = Stopwatch.StartNew();
            while (!welcomed && clock.Elapsed < TimeSpan.FromSeconds(10)) { net.PollEvents(); Thread.Sleep(1); }
            var directory = new List<double>();
            var local = new List<double>();
            var w = new WireWriter();
            // The two kinds alternate, 200 of each, so that a change in the machine's load touches
            // both alike.
            for (var i = 0; i < 400; i++)
            {
                var viaDirectory = i % 2 == 0;
                w.Reset().WriteKind(MessageKind.JoinRoom);
                w.WriteString(viaDirectory ? $"missing {i}" : "");
                var sent = Stopwatch.GetTimestamp();
                peer.Send(w.Buffer, 0, w.Length, ProtocolInfo.Channel, DeliveryMethod.ReliableOrdered);
                // Wakes the network thread to send at once, which keeps the wait for its next tick
                // out of the round trip.
                net.TriggerUpdate();
                // Stays 0 when no answer arrives within two seconds; such a request adds no
                // sample.
                long answered = 0;
                var wait = Stopwatch.StartNew();
                while (!answers.TryDequeue(out answered) && wait.Elapsed < TimeSpan.FromSeconds(2)) net.PollEvents();
                if (answered == 0) continue;
                (viaDirectory ? directory : local).Add((answered - sent) * 1000.0 / Stopwatch.Frequency);
            }
            // Drops the first 20 samples of each kind as warm-up, leaving up to 180 for the
            // median.
            return (Pct(directory.Skip(20).Order().ToArray(), 0.5), Pct(local.Skip(20).Order().ToArray(), 0.5));
        }
        finally
        {
            net.Stop();
        }
    }


    /// <summary>One player: connects to the master, follows its redirect, joins its room and streams one car.</summary>
    private sealed class FleetClient(int index, ClientLoad shared) : INetEventListener, ISteppedClient, IDisposable
    {
        /// <summary>
        /// Built once on joining the room and sent again for each update; after that only the
        /// timestamp bytes change.
        /// </summary>
        private readonly byte[] _message = new byte[UpdateBytes];
        private readonly WireReader _reader = new();
        private NetManager? _manager;
        private NetPeer? _peer;
        private long _connectedAt;
        private long _nextSend = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(Stopwatch.Frequency / Hz);
        /// <summary>
        /// Messages handled in the current Step, reset each time, which tells the generator loop
        /// whether this client was busy. The public Received is the count for the measuring window.
        /// </summary>
        private int _received;
        private bool _onGameServer;
        // Where the timestamp goes: after the stream's header, whose varints' sizes follow the view id and the length.
        private int _payloadOffset;

        public int Index { get; } = index;
        private string Room => $"bench-{Index / PerRoom}";
        /// <summary>
        /// Set on a generator thread and polled by the main thread, so it must be volatile.
        /// </summary>
        public volatile bool Ready;
        public long Sent;
        public long Received;
        public double ToRoomMs;
        public readonly List<double> Latencies = new();

        /// <summary>
        /// Created on first use by Connect. Until then _manager is null, which is how Step
        /// recognises a client that has not started.
        /// </summary>
        private NetManager Manager => _manager ??= CreateManager();

        private NetManager CreateManager()
        {
            var m = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 30_000 };
            // Manual mode starts no threads for the manager, which matters with 1200 clients in a
            // process by default. Port 0 lets the system choose one for each.
            m.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            return m;
        }

        public void ResetCounters()
        {
            Sent = 0;
            Received = 0;
        }

        public void Connect(IPEndPoint master)
        {
            _connectedAt = Stopwatch.GetTimestamp();
            _peer = Manager.Connect(master, new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), $"bench{Index}", new PropertyTable()).Encode());
        }

        /// <summary>
        /// Advances this client's network by one turn, sends an update if one is due, and returns
        /// whether anything was sent or received.
        /// </summary>
        public bool Step(float elapsedMs)
        {
            if (_manager is null) return false;
            _received = 0;
            // ManualUpdate moves the packets and timers; PollEvents then calls the handlers for
            // what arrived. In the other order each message would wait for the next Step.
            _manager.ManualUpdate(elapsedMs);
            _manager.PollEvents();
            var now = Stopwatch.GetTimestamp();
            var sent = false;
            if (shared.Streaming && Ready && now >= _nextSend && _peer is { ConnectionState: ConnectionState.Connected })
            {
                _nextSend += Stopwatch.Frequency / Hz;
                // Stops a delayed client from sending its whole backlog. If 100 ms was due and it
                // is now 300 ms, the next due time becomes 300 instead of 150: one extra update
                // follows, then the 50 ms pace resumes.
                if (_nextSend < now) _nextSend = now;
                BitConverter.TryWriteBytes(_message.AsSpan(_payloadOffset), now);
                // Sequenced delivery does not resend lost updates, so a loss shows up as fewer
                // deliveries instead of as delay.
                _peer.Send(_message, 0, _message.Length, ProtocolInfo.Channel, DeliveryMethod.Sequenced);
                // Pushes the queued update out now; otherwise it would wait for the next Step and
                // that wait would count as latency.
                _manager.ManualUpdate(0);
                if (shared.Measuring) Sent++;
                sent = true;
            }
            return sent || _received > 0;
        }

        /// <summary>
        /// Drives the client from message to message: Welcome asks for the room, RoomRedirect moves
        /// it to a game server, RoomJoined creates its car and allows streaming, and
        /// ViewStreamReceived is measured. Runs inside PollEvents, on the thread that steps the
        /// client.
        /// </summary>
        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            _received++;
            var data = reader.RawData;
            _reader.Reset(data, reader.Position, reader.AvailableBytes);
            switch (_reader.ReadKind())
            {
                case MessageKind.Welcome:
                {
                    // All four clients send the same request. The room goes to whoever asks first,
                    // which is why GeneratorMain connects the creators ahead of the joiners.
                    var w = BenchMessages.JoinOrCreateRoom(new WireWriter(), Room, PerRoom);
                    peer.Send(w.Buffer, 0, w.Length, ProtocolInfo.Channel, DeliveryMethod.ReliableOrdered);
                    break;
                }
                case MessageKind.RoomRedirect:
                {
                    // Fields must be read in the order they were written, so the two unused ones
                    // are read and dropped to reach the address.
                    _reader.ReadByte();
                    _reader.ReadString();
                    var address = _reader.ReadString();
                    var token = _reader.ReadString();
                    // Only the port after the last colon is used ("host:7001" gives 7001); the
                    // host is replaced by loopback because every process is on this machine.
                    var port = int.Parse(address[(address.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
                    peer.Disconnect();
                    _onGameServer = true;
                    // The same manager opens the second connection, now with the token from the
                    // redirect. _connectedAt is left alone, so ToRoomMs spans both connections.
                    _peer = Manager.Connect(new IPEndPoint(IPAddress.Loopback, port),
                        new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), $"bench{Index}", new PropertyTable(), token).Encode());
                    break;
                }
                case MessageKind.RequestFailed:
                {
                    var request = (MessageKind)_reader.ReadByte();
                    var code = (FailureCode)_reader.ReadShort();
                    var why = _reader.ReadString();
                    // Only reported here. A client refused before it joined never becomes ready,
                    // so WaitFor ends the generator with a timeout.
                    Console.Error.WriteLine($"bench{Index}: {request} failed on the {(_onGameServer ? "game server" : "master")}: {code}, {why}");
                    break;
                }
                case MessageKind.RoomJoined:
                {
                    _reader.ReadBool();
                    var actor = _reader.ReadCount();
                    var viewId = ProtocolInfo.ViewBlockStart(actor);
                    var w = BenchMessages.InstantiateCar(new WireWriter(), viewId);
                    // Sent before Ready is set, so the car's creation goes out ahead of the first
                    // update for its view.
                    peer.Send(w.Buffer, 0, w.Length, ProtocolInfo.Channel, DeliveryMethod.ReliableOrdered);
                    _payloadOffset = BenchMessages.ByteStreamHeader(w.Reset(), viewId, UpdateBytes);
                    // The eight timestamp bytes must fit between the header and the end of the
                    // message; otherwise writing or reading them would fail later, in the middle
                    // of the stream.
                    if (_payloadOffset + sizeof(long) > UpdateBytes) throw new InvalidOperationException($"a {UpdateBytes} B update has no room for its timestamp after a {_payloadOffset} B header");
                    w.Span.CopyTo(_message);
                    ToRoomMs = (Stopwatch.GetTimestamp() - _connectedAt) * 1000.0 / Stopwatch.Frequency;
                    // Set last, because Step may send as soon as it is true and needs the message
                    // and its payload offset complete.
                    Ready = true;
                    break;
                }
                case MessageKind.ViewStreamReceived:
                {
                    BenchMessages.SkipReceivedByteStreamHeader(_reader);
                    // Updates that arrive during warm-up or after the window are dropped here, so
                    // they count in neither the throughput nor the latency.
                    if (!shared.Measuring) break;
                    Received++;
                    // Subtracting the two timestamps is valid because sender and receiver share a
                    // room and therefore a process and its clock.
                    Latencies.Add((Stopwatch.GetTimestamp() - BitConverter.ToInt64(data, _reader.AbsolutePosition)) * 1000.0 / Stopwatch.Frequency);
                    break;
                }
            }
        }

        void INetEventListener.OnPeerConnected(NetPeer peer) { }
        /// <summary>
        /// Leaving the master after the redirect ends up here too, so a disconnect is not treated
        /// as an error.
        /// </summary>
        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void Dispose() => _manager?.Stop();
    }

    /// <summary>
    /// One pair is made per phase and handed to the master and all its game servers through their
    /// environment.
    /// </summary>
    private sealed record FleetKeys(string Join, string Fleet);

    /// <summary>A server process, optionally pinned to one core.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Holds standard output and standard error together, in order of arrival; WaitForPort
        /// searches it and WriteLog prints its end.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly string _name;

        public Child(string name, FleetKeys keys, string? core, string[] args)
        {
            _name = name;
            var dll = Path.Combine(AppContext.BaseDirectory, "Sideways.Server.dll");
            var info = core is null ? new ProcessStartInfo("dotnet") : new ProcessStartInfo("taskset") { ArgumentList = { "-c", core, "dotnet" } };
            info.ArgumentList.Add(dll);
            foreach (var a in args) info.ArgumentList.Add(a);
            // Both streams are redirected and read continuously, since a pipe nobody reads fills
            // up and blocks the server.
            info.RedirectStandardOutput = info.RedirectStandardError = true;
            info.UseShellExecute = false;
            info.Environment["SIDEWAYS_JOIN_KEY"] = keys.Join;
            info.Environment["SIDEWAYS_FLEET_KEY"] = keys.Fleet;
            _process = Process.Start(info) ?? throw new InvalidOperationException($"{name} did not start");
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public double CpuSeconds => ProcessCpu(_process);

        /// <summary>
        /// Returns the number captured by the pattern's first group. An early exit of the process
        /// ends the wait at once, and either failure throws with the last 20 log lines.
        /// </summary>
        public int WaitForPort(string pattern)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                foreach (var line in _lines)
                {
                    var m = System.Text.RegularExpressions.Regex.Match(line, pattern);
                    if (m.Success) return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                }
                if (_process.HasExited) break;
                Thread.Sleep(20);
            }
            throw new TimeoutException($"{_name} did not start: {string.Join('\n', _lines.TakeLast(20))}");
        }

        public void WriteLog(TextWriter to, int lines = 30)
        {
            to.WriteLine($"  {_name}'s last lines:");
            foreach (var line in _lines.TakeLast(lines)) to.WriteLine($"    {line}");
        }

        public void Dispose()
        {
            // Kills the whole process tree, then waits up to five seconds so the process is
            // normally gone before the next phase starts.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is released on return
    /// so that a server can bind the number.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
