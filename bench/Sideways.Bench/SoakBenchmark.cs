/*
 * Plays the game for a long time in child processes and judges from their logs whether memory,
 * frame cost or object count grows. Run calls Offline, then Online, and adds up their misses. Each
 * starts processes through Game, whose output callbacks collect samples and error lines while the
 * caller waits, and then hands the finished game to Judge. Online also runs a relay server, whose
 * memory a timer reads from /proc and whose error output counts as a miss. A game must have exited
 * before it is judged, since its exit code is part of the verdict.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Sideways.Bench;

/// <summary>
/// Long headless play in real game processes: offline, the demo driver in the day city; online, two headless clients
/// with demo drivers in one room on a relay server. Each game logs memory and frame time every minute of game time
/// (<c>--sample-every</c>); the server's memory is read from outside. Passes when nothing grows beyond the first
/// minutes and no error line is logged. <c>--soak-minutes N</c> shortens or lengthens the run (default 30).
/// </summary>
public sealed partial class SoakBenchmark : IBenchmark
{
    private const double DefaultMinutes = 30;
    // Minutes a run may settle (caches filling, the first collections) before its memory counts as the baseline.
    private const int WarmupMinutes = 3;
    // Growth allowed from the baseline to the last minute: relative, plus a little absolute slack for small heaps.
    private const double GrowthRatio = 1.10;
    /// <summary>
    /// Added on top of the ratio, so a 20 MB baseline may reach 30 MB and a 100 MB one 118 MB.
    /// </summary>
    private const double GrowthSlackMB = 8;
    /// <summary>
    /// Applied to the medians of processor time per frame, not to single samples.
    /// </summary>
    private const double FrameTimeRatio = 1.25;

    public string Name => "soak";
    public string Description => "30 min headless play offline and online (2 clients + server): memory and frame time each minute, no growth, no errors";

    public int Run(string[] args)
    {
        double minutes = DefaultMinutes;
        int at = Array.IndexOf(args, "--soak-minutes");
        // Without the flag the first test is false and the default stays. A missing or unparsable
        // value, or one below 1 or above 600, ends the run before any process starts.
        if (at >= 0 && (at + 1 >= args.Length || !double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) || minutes < 1 || minutes > 600))
        {
            Console.WriteLine("  --soak-minutes expects a number of minutes from 1 to 600");
            return 1;
        }
        // The online part runs even after offline misses, so one run reports both.
        int missed = Offline(minutes);
        missed += Online(minutes);
        return missed == 0 ? 0 : 1;
    }

    private static int Offline(double minutes)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"-- offline: {minutes:F0} min of game time, level 1, demo driver"));
        string work = WorkFolder("offline");
        try
        {
            var game = Game.Start(Seconds(minutes).Concat(["--headless", "--level", "1", "--demo-driver", "--data-dir", Path.Combine(work, "data")]), "offline");
            var clock = Stopwatch.StartNew();
            // The limit is wall time, while the soak length is game time: 30 minutes of play may
            // take up to 65.
            game.WaitForExit(TimeSpan.FromMinutes(minutes * 2 + 5));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  exit {game.ExitCode} after {clock.Elapsed.TotalSeconds:F0} s of wall time"));
            return Judge("offline", game);
        }
        finally { Directory.Delete(work, recursive: true); }
    }

    private static int Online(double minutes)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"-- online: {minutes:F0} min, relay server + 2 headless clients with demo drivers"));
        string help = Game.Help();
        // The help text decides whether the online part can run; a skip returns 0 and so does not
        // fail the benchmark.
        if (!help.Contains("--online", StringComparison.Ordinal))
        {
            Console.WriteLine("  skipped: this build of the game has no --online (the headless online player); the offline soak still ran");
            return 0;
        }
        string server = Path.Combine(AppContext.BaseDirectory, "Sideways.Server.dll");
        if (!File.Exists(server))
        {
            Console.WriteLine($"  skipped: {server} is missing");
            return 0;
        }
        string work = WorkFolder("online");
        int port = FreeUdpPort();
        var relay = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { server, "--port", port.ToString(CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var relayErrors = new List<string>();
        // The output is redirected and must be read, or the relay could block on a full pipe; its
        // text is not needed.
        relay.OutputDataReceived += (_, _) => { };
        // Runs on a pool thread, hence the lock. The null that marks the end of the stream is
        // filtered out, so it is not counted as an error line.
        relay.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) lock (relayErrors) relayErrors.Add(e.Data); };
        relay.BeginOutputReadLine();
        relay.BeginErrorReadLine();
        var relayMemory = new List<double>();
        // The first reading is taken at once and the next ones a minute apart, so an index in the
        // list is roughly the minutes since the start. Where /proc gives no figure nothing is
        // added, and the server's growth is not judged.
        using var sampling = new Timer(_ => { if (RssMB(relay.Id) is { } mb) lock (relayMemory) relayMemory.Add(mb); }, null, TimeSpan.Zero, TimeSpan.FromMinutes(1));
        try
        {
            string room = "soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            // One race as long as the soak; the process cap leaves room for the lobby and the final ranking.
            string raceSeconds = (minutes * 60).ToString("F0", CultureInfo.InvariantCulture);
            // For 30 minutes the race lasts 1800 seconds and the process cap is 1920.
            string capSeconds = (minutes * 60 + 120).ToString("F0", CultureInfo.InvariantCulture);
            // ToList starts both clients now. Left lazy, the second would start only after the
            // first had been waited for, and the room expects two players. Each client gets its
            // own data folder.
            var clients = new[] { "Soak A", "Soak B" }.Select((name, i) => Game.Start(
            [
                "--seconds", capSeconds, "--sample-every", "60", "--race-seconds", raceSeconds,
                "--headless", "--online", "--nickname", name, "--room", room, "--players", "2",
                "--server", $"127.0.0.1:{port}", "--level", "1", "--demo-driver",
                "--data-dir", Path.Combine(work, "data" + i.ToString(CultureInfo.InvariantCulture)),
            ], name)).ToList();
            int missed = 0;
            // Waiting in turn loses nothing: the second client's callbacks go on collecting while
            // the first is awaited.
            foreach (var client in clients)
            {
                client.WaitForExit(TimeSpan.FromMinutes(minutes * 2 + 5));
                Console.WriteLine($"  {client.Label}: exit {client.ExitCode}");
                missed += Judge(client.Label, client);
            }
            // The timer is still active here, so the list is read under its lock.
            lock (relayMemory)
            {
                Console.WriteLine("  server rss MB by minute: " + string.Join(" ", relayMemory.Select(m => m.ToString("F0", CultureInfo.InvariantCulture))));
                // Needs at least five readings, then compares the one at index 3 with the last;
                // peaks in between are not considered.
                if (relayMemory.Count > WarmupMinutes + 1 && !WithinGrowth(relayMemory[WarmupMinutes], relayMemory[^1]))
                {
                    Console.WriteLine("  MISSED: the server's memory grew");
                    missed++;
                }
            }
            lock (relayErrors)
            {
                Console.WriteLine($"  server error lines: {relayErrors.Count}");
                foreach (string line in relayErrors.Take(5)) Console.WriteLine("    " + line);
                if (relayErrors.Count > 0) missed++;
            }
            return missed;
        }
        finally
        {
            // The relay is stopped from here rather than left to end by itself, also when
            // something above throws, and before the work folder is removed.
            if (!relay.HasExited)
            {
                relay.Kill();
                relay.WaitForExit();
            }
            relay.Dispose();
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Prints a run's samples and checks them; 0 when it passes, 1 when it misses.</summary>
    private static int Judge(string label, Game game)
    {
        var samples = game.Samples;
        Console.WriteLine("  minute   live MB   rss MB   ms/frame   cpu ms/frame   longest ms   objects");
        foreach (var s in samples)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {s.Minute,6:F0} {s.LiveMB,9:F1} {s.RssMB,8:F1} {s.MsPerFrame,10:F3} {s.CpuMsPerFrame,14:F3} {s.LongestMs,12:F1} {s.Objects,9}"));
        // Each check below adds one, so a run can return up to five; the callers add the counts
        // and only zero passes.
        int missed = 0;
        if (game.ExitCode != 0)
        {
            Console.WriteLine($"  MISSED ({label}): the game exited {game.ExitCode}");
            missed++;
        }
        if (game.Errors.Count > 0)
        {
            Console.WriteLine($"  MISSED ({label}): {game.Errors.Count} error lines, first: {game.Errors[0]}");
            missed++;
        }
        // Four samples or fewer leave no span to compare after the warm-up, so only the exit code
        // and the error lines count.
        if (samples.Count <= WarmupMinutes + 1)
        {
            Console.WriteLine($"  ({label}: too short to judge growth; it needs more than {WarmupMinutes + 1} minutes)");
            return missed;
        }
        var baseline = samples[WarmupMinutes];
        var last = samples[^1];
        // Frame cost depends on what the car is doing: compare medians of a few minutes, in processor time, which the
        // other processes of a busy machine disturb less than wall time.
        double early = Median(samples.Skip(WarmupMinutes).Take(5).Select(s => s.CpuMsPerFrame));
        double late = Median(samples.TakeLast(5).Select(s => s.CpuMsPerFrame));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label}: minute {baseline.Minute:F0} -> {last.Minute:F0}: live {baseline.LiveMB:F1} -> {last.LiveMB:F1} MB (x{last.LiveMB / baseline.LiveMB:F3}), " +
            $"rss {baseline.RssMB:F1} -> {last.RssMB:F1} MB (x{last.RssMB / baseline.RssMB:F3}), cpu ms/frame (median of 5 min) {early:F3} -> {late:F3} (x{late / early:F3}), objects {baseline.Objects} -> {last.Objects}"));
        // Live memory is judged by its highest sample after the warm-up, resident memory only by
        // the last one.
        if (!WithinGrowth(baseline.LiveMB, samples.Skip(WarmupMinutes).Max(s => s.LiveMB)) || !WithinGrowth(baseline.RssMB, last.RssMB))
        {
            Console.WriteLine($"  MISSED ({label}): memory grew beyond x{GrowthRatio} + {GrowthSlackMB} MB after minute {WarmupMinutes}");
            missed++;
        }
        // An early median of 4.0 ms allows up to 5.0 ms late.
        if (late > early * FrameTimeRatio)
        {
            Console.WriteLine($"  MISSED ({label}): frames got slower than x{FrameTimeRatio}");
            missed++;
        }
        // The fixed 10 gives small scenes some room: from 200 objects, 230 still passes and 231
        // misses.
        if (last.Objects > baseline.Objects * GrowthRatio + 10)
        {
            Console.WriteLine($"  MISSED ({label}): live objects grew");
            missed++;
        }
        return missed;
    }

    private static double Median(IEnumerable<double> values)
    {
        // An even count averages the two middle values, so 1, 2, 4, 9 gives 3; an empty sequence
        // gives 0.
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static bool WithinGrowth(double baseline, double now) => now <= baseline * GrowthRatio + GrowthSlackMB;

    /// <summary>
    /// Turns 2.5 minutes into 150 seconds. The 60-second sample interval is what lets Judge use
    /// list positions as minutes.
    /// </summary>
    private static string[] Seconds(double minutes) =>
        ["--seconds", (minutes * 60).ToString("F0", CultureInfo.InvariantCulture), "--sample-every", "60"];

    private static string WorkFolder(string name)
    {
        // The process id keeps two benchmark runs at the same time out of each other's folders.
        string folder = Path.Combine(Path.GetTempPath(), $"sideways-soak-{name}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system choose an unused port; the socket closes on return so
        // that the relay can bind it.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    private static double? RssMB(int pid)
    {
        try
        {
            // The status file gives the figure in kB, so a line with 204800 yields 200 MB. A
            // process that is gone, or a system without /proc, ends in the catch and gives null.
            foreach (string line in File.ReadLines($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return null;
    }

    /// <summary>
    /// Minute is game time taken from the log line, not wall time.
    /// </summary>
    private sealed record Sample(double Minute, double LiveMB, double RssMB, double MsPerFrame, double CpuMsPerFrame, double LongestMs, int Objects);

    /// <summary>
    /// Must match the game's sample line in field names and order. A line that differs is ignored
    /// without a message, and the run then looks too short to judge.
    /// </summary>
    [GeneratedRegex(@"\] sample t=(?<t>[\d.]+) frames=\d+ msPerFrame=(?<ms>[\d.]+) cpuMsPerFrame=(?<cpu>[\d.]+) longestFrameMs=(?<long>[\d.]+) liveMB=(?<live>[\d.]+) rssMB=(?<rss>[\d.]+) objects=(?<obj>\d+)")]
    private static partial Regex SampleLine();

    /// <summary>One game process, its sample lines and its error lines.</summary>
    private sealed class Game
    {
        private readonly Process _process;
        /// <summary>
        /// This list and the error list are filled by output callbacks on other threads, so each is
        /// touched only under its own lock.
        /// </summary>
        private readonly List<Sample> _samples = [];
        private readonly List<string> _errors = [];

        private Game(Process process, string label)
        {
            _process = process;
            Label = label;
        }

        public string Label { get; }
        /// <summary>
        /// Throws while the process is still running, so WaitForExit has to come first.
        /// </summary>
        public int ExitCode => _process.ExitCode;
        /// <summary>
        /// Returns a copy made under the lock, so callers can enumerate it while lines still
        /// arrive; a new call is needed to see later samples.
        /// </summary>
        public IReadOnlyList<Sample> Samples { get { lock (_samples) return _samples.ToList(); } }
        public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToList(); } }

        private static string Dll => Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll");

        public static string Help()
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { Dll, "--help" }, RedirectStandardOutput = true, RedirectStandardError = true })!;
            // Both streams are joined so that an option is found whichever one the help is printed
            // to.
            string text = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return text;
        }

        public static Game Start(IEnumerable<string> args, string label)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Dll);
            foreach (string a in args) start.ArgumentList.Add(a);
            var game = new Game(Process.Start(start)!, label);
            // The handlers are attached before reading begins, so no early line is missed; both
            // streams go through the same parser.
            game._process.OutputDataReceived += (_, e) => game.Take(e.Data);
            game._process.ErrorDataReceived += (_, e) => game.Take(e.Data);
            game._process.BeginOutputReadLine();
            game._process.BeginErrorReadLine();
            return game;
        }

        public void WaitForExit(TimeSpan timeout)
        {
            // The second wait, without a timeout, returns only once the redirected output has been
            // read to its end; without it the last samples could be missing when Judge looks.
            if (_process.WaitForExit(timeout)) { _process.WaitForExit(); return; }
            Console.WriteLine($"  {Label}: still running after {timeout.TotalMinutes:F0} min; killed");
            // A killed game ends with a nonzero exit code, which Judge counts as a miss.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        private void Take(string? line)
        {
            if (string.IsNullOrEmpty(line)) return;
            // Only lines with this marker count as errors, from either stream; such a line is
            // still tested as a sample below.
            if (line.Contains("[Error]", StringComparison.Ordinal)) lock (_errors) _errors.Add(line);
            var m = SampleLine().Match(line);
            if (!m.Success) return;
            double D(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
            // The log gives time in seconds, so t=180 is stored as minute 3.
            lock (_samples) _samples.Add(new Sample(D("t") / 60, D("live"), D("rss"), D("ms"), D("cpu"), D("long"), int.Parse(m.Groups["obj"].Value, CultureInfo.InvariantCulture)));
        }
    }
}
