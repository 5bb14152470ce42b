/*
 * Starts servers and games through dotnet, keeps what they print and lets tests wait on it.
 * StartServer and StartGame return a Child that is already capturing, so Port and Printed can poll
 * its line queue while process callbacks fill it. Exited waits for a clean end, after which Report
 * can read the JSON a game wrote. Disposing a Child kills a process that still runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Sideways.Game.Tests.Online;

/// <summary>
/// The dedicated server and headless game processes of the end-to-end tests, each started from the test's own build,
/// with what they print kept for the failure messages.
/// </summary>
internal static class GameProcesses
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(240);

    /// <summary>
    /// Listening on port 0 makes the system assign a free port. The probe closes on return, so the
    /// server can bind that number itself.
    /// </summary>
    public static string FreeTcpPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
    }

    public sealed record Entry(string Nickname, int Points);

    public sealed record OnlineReport(string Room, int Actor, int BankedCoins, List<Entry> Ranking);

    /// <summary>
    /// Servers are given an empty data folder and report path, so DataDir, ReportPath and Report
    /// are meaningful for games only.
    /// </summary>
    public sealed class Child(Process process, string name, string dataDir, string reportPath) : IDisposable
    {
        /// <summary>
        /// Callbacks of both output streams add lines while a test reads them, hence the concurrent
        /// queue; each read works on a snapshot.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();
        public string DataDir => dataDir;
        public string ReportPath => reportPath;
        public bool HasExited => process.HasExited;
        public int ExitCode => process.ExitCode;

        /// <summary>
        /// Called once, right after the start. The handlers are attached before reading begins so
        /// that no line is missed, and draining both pipes keeps the child from blocking on a full
        /// one. A null Data marks the end of a stream.
        /// </summary>
        public void Capture()
        {
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Name => name;
        /// <summary>
        /// The last 60 lines keep a failure message readable; checks that a text was not printed
        /// need AllOutput.
        /// </summary>
        public string Output => string.Join('\n', _lines.TakeLast(60));
        public string AllOutput => string.Join('\n', _lines);

        public async Task<int> Port()
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                var listening = _lines.Select(l => Regex.Match(l, @"listening on [\d.]+:(\d+)")).FirstOrDefault(m => m.Success);
                if (listening is not null) return int.Parse(listening.Groups[1].Value, CultureInfo.InvariantCulture);
                Assert.False(process.HasExited, "the server stopped: " + Output);
                await Task.Delay(20);
            }
            Assert.Fail("the server did not say where it listens: " + Output);
            return 0;
        }

        /// <summary>
        /// Searches every line so far, so text printed before the call counts too. The lines are
        /// checked before HasExited, which lets a process pass that printed the text and then
        /// ended.
        /// </summary>
        public async Task Printed(string text, Action? pump = null)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                pump?.Invoke();
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return;
                Assert.False(process.HasExited, $"{name} stopped: " + Output);
                await Task.Delay(20);
            }
            Assert.Fail($"{name} did not print '{text}': " + Output);
        }

        /// <summary>
        /// A timeout and a nonzero exit code both fail the test. The token ends only the wait; the
        /// process runs on until Dispose.
        /// </summary>
        public async Task Exited(TimeSpan? deadline = null)
        {
            using var timeout = new CancellationTokenSource(deadline ?? Deadline);
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { Assert.Fail($"{name} did not finish its race in time: {Output}"); }
            Assert.True(process.ExitCode == 0, $"{name} exited with {process.ExitCode}: {Output}");
        }

        /// <summary>
        /// Call it after Exited, when the report is complete. Points are read as a double and cut
        /// to a whole number, so 1250.7 becomes 1250.
        /// </summary>
        public OnlineReport Report()
        {
            using var json = JsonDocument.Parse(File.ReadAllText(reportPath));
            var online = json.RootElement.GetProperty("online");
            Assert.Equal(name, online.GetProperty("nickname").GetString());
            var ranking = online.GetProperty("finalRanking").EnumerateArray()
                .Select(e => new Entry(e.GetProperty("nickname").GetString()!, (int)e.GetProperty("points").GetDouble())).ToList();
            return new OnlineReport(online.GetProperty("room").GetString()!, online.GetProperty("actor").GetInt32(), online.GetProperty("bankedCoins").GetInt32(), ranking);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    public static Child StartServer(string? joinKey = null, params string[] fleetArgs) => StartServer(joinKey, [], fleetArgs);

    /// <summary>The dedicated server; <paramref name="settings"/> are flags of its own (shorter waits for a test).</summary>
    public static Child StartServer(string? joinKey, string[] settings, params string[] fleetArgs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Sideways.Server.dll"), "--port", "0", "--app-version", Sideways.Game.Common.Components.KX_Version.version }.Concat(settings).Concat(fleetArgs))
            start.ArgumentList.Add(a);
        if (joinKey is not null) start.Environment["SIDEWAYS_JOIN_KEY"] = joinKey;
        if (joinKey is not null) start.Environment["SIDEWAYS_FLEET_KEY"] = joinKey;
        // The name used in failure messages is the first two fleet arguments, such as "--role
        // master".
        var child = new Child(Process.Start(start)!, fleetArgs.Length > 0 ? string.Join(' ', fleetArgs.Take(2)) : "server", "", "");
        child.Capture();
        return child;
    }

    /// <summary>
    /// The player's name picks the paths: "Ayla" gets the data folder Ayla and the report
    /// Ayla.json, so names must differ within one folder.
    /// </summary>
    public static Child StartGame(string folder, string name, int port, bool badNetwork, string room = "Duel", params string[] extra)
    {
        string data = Path.Combine(folder, name), report = Path.Combine(folder, name + ".json");
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll"), "--headless", "--online", "--nickname", name, "--room", room,
            "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--demo-driver",
            "--report", report, "--data-dir", data,
        };
        // A journey brings its own player count and length.
        if (!extra.Contains("--players")) args.AddRange(["--players", "2"]);
        // A default is added only when extra lacks its flag, so no flag is given twice.
        if (!extra.Contains("--seconds")) args.AddRange(["--seconds", "120"]);
        if (!extra.Contains("--race-seconds")) args.AddRange(["--race-seconds", "12"]);
        args.AddRange(extra);
        if (badNetwork) args.AddRange(["--net-loss", "0.2", "--net-delay", "100-250"]);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var child = new Child(Process.Start(start)!, name, data, report);
        child.Capture();
        return child;
    }
}
