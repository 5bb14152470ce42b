/*
 * Plays several game processes against one server process and judges the run from two sources: the
 * lines the processes print and the JSON report each game leaves in a temporary folder. Run starts
 * the server, then the first player, then the rest, and follows the journey by waiting for printed
 * phrases. Halfway it kills the server and starts it again on the same port. Once the games have
 * exited or a wait has timed out, it reads the reports, compares the rankings race by race and
 * turns the result into the exit code. Child wraps each process and collects its output, which the
 * waits, the counts and the failure messages depend on.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Sideways.Bench;

/// <summary>
/// Four headless players on one dedicated server play a long journey in one room on a bad network (20 % loss each way,
/// 100-250 ms delay), and the server is killed and started again on the same port halfway. Figures: how many races
/// each player saw end, whether their rankings agree, whether every wallet holds exactly what was banked, and how long
/// the players took to race again after the restart, against the time a race takes before it.
/// </summary>
public sealed class JourneyBenchmark : IBenchmark
{
    public string Name => "journey";
    public string Description => "4 players x 20 races on 20 % loss / 100-250 ms, one server kill and restart midway: nobody stranded, rankings agree";

    public int Run(string[] args)
    {
        int races = Option(args, "--journey-races", 20), players = Option(args, "--journey-players", 4), seed = Option(args, "--journey-seed", 11);
        string folder = Directory.CreateTempSubdirectory("sideways-journey-bench-").FullName;
        int port = FreeUdpPort();
        var clock = Stopwatch.StartNew();
        var server = new Child("server", StartServer(port));
        var games = new List<Child>();
        var names = new[] { "Ayla", "Bora", "Cemal", "Deniz", "Emre", "Feray" }.Take(players).ToArray();
        // Seconds on the shared clock; -1 means the moment was never reached, which is how a
        // timeout shows up in the result below.
        double restartAt = -1, backAt = -1, firstRaceAt = -1, secondRaceAt = -1;
        try
        {
            server.WaitFor("listening on", TimeSpan.FromSeconds(30));
            games.Add(new Child(names[0], StartGame(folder, names[0], port, races, seed, players)));
            // The other players start only after the first one is in the room.
            games[0].WaitFor("Joined room", TimeSpan.FromSeconds(60));
            foreach (var name in names.Skip(1)) games.Add(new Child(name, StartGame(folder, name, port, races, seed, players)));

            // Halfway, in the middle of a race: kill -9 and the same server again on the same port.
            int half = Math.Max(2, races / 2);
            games[0].WaitFor("race 2 starts", TimeSpan.FromMinutes(5));
            firstRaceAt = clock.Elapsed.TotalSeconds;
            games[0].WaitFor("race 3 starts", TimeSpan.FromMinutes(5));
            secondRaceAt = clock.Elapsed.TotalSeconds;
            // With 20 races half is 10, with 3 it is 2. If that line has already been printed, the
            // wait returns at once, because WaitFor searches all output so far.
            games[0].WaitFor($"race {half} starts", TimeSpan.FromMinutes(30));
            // Five seconds into a race set to 12 seconds, so the kill lands while the cars are
            // driving.
            Thread.Sleep(5000);
            server.Kill();
            restartAt = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"  server killed at {restartAt:F0} s, during race {half}");
            Thread.Sleep(2000);
            // A new Child begins with no lines, so the next wait cannot be satisfied by the first
            // server's "listening on". Reusing the variable also makes the finally block stop the
            // server that is now running.
            server = new Child("server", StartServer(port));
            server.WaitFor("listening on", TimeSpan.FromSeconds(30));
            // The interrupted race is announced again after the restart, so its number alone
            // proves nothing; only growth in the count does. If four players have announced it
            // once, before is 4 and the loop waits for 8.
            int before = games.Sum(g => g.Count($"race {half} starts"));
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromMinutes(3) && games.Sum(g => g.Count($"race {half} starts")) < before + players) Thread.Sleep(200);
            // The loop can also end on its three minute limit, so the count is checked again;
            // backAt then stays -1 and the run fails.
            if (games.Sum(g => g.Count($"race {half} starts")) >= before + players) backAt = clock.Elapsed.TotalSeconds;

            foreach (var g in games) g.WaitExit(TimeSpan.FromMinutes(45));
        }
        catch (TimeoutException e)
        {
            // A timeout does not end the run here: the reports that exist are still read and the
            // figures printed.
            Console.WriteLine("  timed out: " + e.Message);
        }
        finally
        {
            foreach (var g in games) g.Kill();
            server.Kill();
        }

        int failures = 0;
        // Race number to the distinct ranking texts reported for it. Equal texts collapse into one
        // entry, so three players agreeing and one differing leaves two entries, and that race
        // counts once as disagreeing.
        var byRace = new Dictionary<int, HashSet<string>>();
        foreach (var g in games)
        {
            string report = Path.Combine(folder, g.Name + ".json");
            if (g.ExitCode != 0 || !File.Exists(report))
            {
                failures++;
                Console.WriteLine($"  {g.Name}: exit {g.ExitCode}; {g.Tail()}");
                continue;
            }
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var online = json.RootElement.GetProperty("online");
            int ended = 0, ranked = 0;
            foreach (var race in online.GetProperty("journey").GetProperty("races").EnumerateArray())
            {
                ended++;
                // A race without a ranking array counts as ended but not as ranked, and adds
                // nothing to the comparison.
                if (race.GetProperty("finalRanking").ValueKind != JsonValueKind.Array) continue;
                ranked++;
                int n = race.GetProperty("race").GetInt32();
                byRace.TryAdd(n, []);
                byRace[n].Add(race.GetProperty("finalRanking").GetRawText());
            }
            int steps = online.GetProperty("journey").GetProperty("steps").GetArrayLength();
            Console.WriteLine($"  {g.Name}: {ended} races ended, {ranked} with a final ranking, {online.GetProperty("bankedCoins").GetInt32()} coins banked, {steps} steps");
        }
        int disagreeing = byRace.Count(r => r.Value.Count > 1);
        // A race is missing only when no player reported a ranking for it.
        int missing = Enumerable.Range(1, races).Count(n => !byRace.ContainsKey(n));
        // Measured from start to start, so it includes whatever passes between two races.
        double raceSeconds = secondRaceAt - firstRaceAt;
        Console.WriteLine($"  races ranked: {byRace.Count} of {races}; rankings that differ between players: {disagreeing}; players stranded or failed: {failures}");
        if (backAt > 0)
            Console.WriteLine($"  back racing {backAt - restartAt:F1} s after the kill; a race took {raceSeconds:F1} s before it (ratio {(backAt - restartAt) / raceSeconds:F2})");
        else Console.WriteLine("  the players did not race again after the restart");
        Console.WriteLine($"  wall time {clock.Elapsed.TotalMinutes:F1} min");
        try { Directory.Delete(folder, true); } catch (IOException) { }
        // Only these four conditions decide the result; the coins, steps and times are printed for
        // the reader.
        return failures == 0 && disagreeing == 0 && missing == 0 && backAt > 0 ? 0 : 1;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // NumberStyles.None accepts digits only, so "-5", "+5" and " 5" give the fallback, as do
        // 0, a missing value and a number too large for an int.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 lets the system pick a free port; the probe is disposed on return, so
        // the server can bind it.
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static Process StartServer(int port)
    {
        // Both streams must be redirected, because Child starts reading them as soon as it is
        // built.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Sideways.Server.dll"), "--port", port.ToString(CultureInfo.InvariantCulture),
                     "--app-version", Sideways.Game.Common.Components.KX_Version.version, "--role", "relay" })
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static Process StartGame(string folder, string name, int port, int races, int seed, int players)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll"), "--headless", "--online", "--nickname", name, "--room", "Journey",
                     "--players", players.ToString(CultureInfo.InvariantCulture), "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
                     "--demo-driver", "--race-seconds", "12", "--seconds", "3600", "--journey", races.ToString(CultureInfo.InvariantCulture),
                     "--seed", seed.ToString(CultureInfo.InvariantCulture), "--net-loss", "0.2", "--net-delay", "100-250",
                     "--report", Path.Combine(folder, name + ".json"), "--data-dir", Path.Combine(folder, name),
                 })
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private sealed class Child
    {
        private readonly Process _process;
        /// <summary>
        /// The output handlers add lines on other threads while Run polls and counts them, hence a
        /// concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        public Child(string name, Process process)
        {
            Name = name;
            _process = process;
            // Null data marks the end of the stream. Reading continuously also keeps the process
            // from blocking on a full pipe.
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Name { get; }
        /// <summary>
        /// A process still running reports -1, which Run treats as a failure.
        /// </summary>
        public int ExitCode => _process.HasExited ? _process.ExitCode : -1;
        public int Count(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        /// <summary>
        /// "rror" matches both "Error" and "error".
        /// </summary>
        public string Tail() => string.Join(" / ", _lines.Where(l => l.Contains("Journey", StringComparison.Ordinal) || l.Contains("rror", StringComparison.Ordinal)).TakeLast(4));

        public void WaitFor(string text, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (Count(text) == 0)
            {
                // A process that has exited ends the wait early instead of using up the whole
                // timeout.
                if (clock.Elapsed > timeout || _process.HasExited) throw new TimeoutException($"{Name} did not print '{text}'");
                Thread.Sleep(100);
            }
        }

        public void WaitExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout)) throw new TimeoutException($"{Name} did not finish its journey");
            // The overload with a timeout can return before the redirected output has been fully
            // handled; this one waits for the rest.
            _process.WaitForExit();
        }

        public void Kill()
        {
            // Run calls this for games that have already finished too, so an ended process must be
            // accepted.
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
    }
}
