using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Sideways.Engine.Storage;

namespace Sideways.Game.Tests.Online;

/// <summary>
/// The real thing end to end: the dedicated server process and two headless game processes that play through the lobby,
/// race a short online race with the demo driver and report the final ranking.
/// </summary>
public class TwoProcessRaceTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(240);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_game_processes_race_on_the_server_and_agree_on_the_final_ranking(bool badNetwork)
    {
        string folder = Directory.CreateTempSubdirectory("sideways-two-").FullName;
        using var server = StartServer();
        var games = new List<Child>();
        try
        {
            int port = await server.Port();
            string[] names = ["Ayla", "Bora"];
            // The host first, so the second player finds the room listed and joins it (two players making the same
            // room at once is the lobby's business, tested there).
            games.Add(Game(folder, names[0], port, badNetwork));
            await games[0].Printed("Joined room 'Duel'");
            games.Add(Game(folder, names[1], port, badNetwork));
            foreach (var game in games)
            {
                try { await game.Exited(); }
                catch (Exception) when (games.Count > 1)
                {
                    // Say what the other player saw too: a lone host waiting for a guest shows nothing of why.
                    var other = games.First(g => g != game);
                    throw new Xunit.Sdk.XunitException($"{game.Name} failed; {other.Name} said: {other.Output}");
                }
            }

            var reports = games.Select(g => g.Report()).ToList();
            var rankings = reports.Select(r => r.Ranking).ToList();
            Assert.Equal(rankings[0], rankings[1]);
            Assert.Equal(names.Order(), rankings[0].Select(e => e.Nickname).Order());
            Assert.True(rankings[0].Zip(rankings[0].Skip(1)).All(p => p.First.Points >= p.Second.Points), "the ranking is in place order");
            Assert.Equal(reports.Select(r => r.Room).Distinct(), ["Duel"]);
            Assert.Equal([1, 2], reports.Select(r => r.Actor).Order());
            foreach (var (game, report) in games.Zip(reports))
            {
                using var store = new SqliteKeyValueStore(game.DataDir);
                int start = new Sideways.Game.Common.Components.KX_Settings().startCurrency;
                Assert.Equal(start + report.BankedCoins, store.GetInt("Currency", start));
            }
            Assert.True(reports.Sum(r => r.BankedCoins) > 0, "the demo drivers earned coins");
        }
        finally
        {
            foreach (var game in games) game.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Two_game_processes_race_on_a_game_server_of_a_fleet_that_is_not_the_first()
    {
        string folder = Directory.CreateTempSubdirectory("sideways-fleet-").FullName;
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var gateway = FreeTcpPort();
        var servers = new List<Child> { StartServer(key, "--role", "master", "--gateway-port", gateway, "--silo-port", FreeTcpPort()) };
        var games = new List<Child>();
        using var occupant = new Sideways.Net.NetClient(new Sideways.Net.NetClientOptions { AppVersion = Sideways.Game.Common.Components.KX_Version.version }) { NickName = "Occupant" };
        try
        {
            int port = await servers[0].Port();
            servers.Add(StartServer(key, "--role", "game", "--server-id", "g1", "--gateway-port", gateway));
            servers.Add(StartServer(key, "--role", "game", "--server-id", "g2", "--gateway-port", gateway));
            await servers[1].Printed("Sideways game server g1 ready on");
            await servers[2].Printed("Sideways game server g2 ready on");
            // A room on g1 makes g2 the least loaded, so the race's room goes to the second game server.
            Assert.True(occupant.ConnectTo(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port)));
            var clock = Stopwatch.StartNew();
            while (occupant.State != Sideways.Net.ClientState.Connected && clock.Elapsed < TimeSpan.FromSeconds(20)) { occupant.Dispatch(); await Task.Delay(5); }
            Assert.True(occupant.CreateRoom("Occupied"));
            await servers[1].Printed("Room 'Occupied' created", occupant.Dispatch);

            string[] names = ["Ayla", "Bora"];
            games.AddRange(names.Select(name => Game(folder, name, port, badNetwork: false)));
            foreach (var game in games) await game.Exited();

            var reports = games.Select(g => g.Report()).ToList();
            Assert.Equal(reports[0].Ranking, reports[1].Ranking);
            Assert.Equal(names.Order(), reports[0].Ranking.Select(e => e.Nickname).Order());
            Assert.Equal([1, 2], reports.Select(r => r.Actor).Order());
            await servers[2].Printed("Room 'Duel' created");
            Assert.DoesNotContain("Room 'Duel' created", servers[1].AllOutput);
        }
        finally
        {
            foreach (var game in games) game.Dispose();
            foreach (var server in servers) server.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Four_players_journey_through_five_races_in_one_room_and_nobody_is_stranded()
    {
        const int races = 5, seed = 23;
        string folder = Directory.CreateTempSubdirectory("sideways-journey-").FullName;
        using var server = StartServer();
        var games = new List<Child>();
        try
        {
            int port = await server.Port();
            string[] names = ["Ayla", "Bora", "Cemal", "Deniz"];
            string[] journey = ["--players", "4", "--journey", races.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", "900"];
            games.Add(Game(folder, names[0], port, badNetwork: false, "Tour", journey));
            await games[0].Printed("Joined room 'Tour'");
            games.AddRange(names.Skip(1).Select(n => Game(folder, n, port, badNetwork: false, "Tour", journey)));
            // The first player to fail fails the test at once, with what everyone saw.
            var clock = Stopwatch.StartNew();
            while (!games.All(g => g.HasExited) && !games.Any(g => g.HasExited && g.ExitCode != 0) && clock.Elapsed < TimeSpan.FromMinutes(12)) await Task.Delay(200);
            foreach (var game in games.OrderBy(g => g.HasExited && g.ExitCode == 0))
            {
                try { await game.Exited(TimeSpan.FromSeconds(1)); }
                catch (Exception) { throw new Xunit.Sdk.XunitException($"{game.Name} failed (seed {seed}); everyone said:\n" + string.Join("\n--\n", games.Select(g => g.Name + ": " + g.Output))); }
            }
            var byRace = new Dictionary<int, List<(string Player, string Ranking)>>();
            foreach (var game in games)
            {
                using var json = JsonDocument.Parse(File.ReadAllText(game.ReportPath));
                var online = json.RootElement.GetProperty("online");
                foreach (var race in online.GetProperty("journey").GetProperty("races").EnumerateArray())
                {
                    if (race.GetProperty("finalRanking").ValueKind != JsonValueKind.Array) continue;
                    int number = race.GetProperty("race").GetInt32();
                    byRace.TryAdd(number, []);
                    byRace[number].Add((game.Name, race.GetProperty("finalRanking").GetRawText()));
                }
                using var store = new SqliteKeyValueStore(game.DataDir);
                int start = new Sideways.Game.Common.Components.KX_Settings().startCurrency;
                Assert.Equal(start + online.GetProperty("bankedCoins").GetInt32(), store.GetInt("Currency", start));
            }
            Assert.Equal(Enumerable.Range(1, races), byRace.Keys.Order());
            foreach (var (race, rankings) in byRace)
                Assert.True(rankings.Select(r => r.Ranking).Distinct().Count() == 1, $"race {race}: the rankings differ: " + string.Join("; ", rankings));
        }
        finally
        {
            foreach (var game in games) game.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string FreeTcpPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
    }

    private sealed record Entry(string Nickname, int Points);

    private sealed record OnlineReport(string Room, int Actor, int BankedCoins, List<Entry> Ranking);

    private sealed class Child(Process process, string name, string dataDir, string reportPath) : IDisposable
    {
        private readonly ConcurrentQueue<string> _lines = new();
        public string DataDir => dataDir;
        public string ReportPath => reportPath;
        public bool HasExited => process.HasExited;
        public int ExitCode => process.ExitCode;

        public void Capture()
        {
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Name => name;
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

        public async Task Exited(TimeSpan? deadline = null)
        {
            using var timeout = new CancellationTokenSource(deadline ?? Deadline);
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { Assert.Fail($"{name} did not finish its race in time: {Output}"); }
            Assert.True(process.ExitCode == 0, $"{name} exited with {process.ExitCode}: {Output}");
        }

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

    private static Child StartServer(string? joinKey = null, params string[] fleetArgs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Sideways.Server.dll"), "--port", "0", "--app-version", Sideways.Game.Common.Components.KX_Version.version }.Concat(fleetArgs))
            start.ArgumentList.Add(a);
        if (joinKey is not null) start.Environment["SIDEWAYS_JOIN_KEY"] = joinKey;
        if (joinKey is not null) start.Environment["SIDEWAYS_FLEET_KEY"] = joinKey;
        var child = new Child(Process.Start(start)!, fleetArgs.Length > 0 ? string.Join(' ', fleetArgs.Take(2)) : "server", "", "");
        child.Capture();
        return child;
    }

    private static Child Game(string folder, string name, int port, bool badNetwork, string room = "Duel", params string[] extra)
    {
        string data = Path.Combine(folder, name), report = Path.Combine(folder, name + ".json");
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Sideways.Game.dll"), "--headless", "--online", "--nickname", name, "--room", room,
            "--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--demo-driver", "--race-seconds", "12",
            "--report", report, "--data-dir", data,
        };
        // A journey brings its own player count and length.
        if (!extra.Contains("--players")) args.AddRange(["--players", "2"]);
        if (!extra.Contains("--seconds")) args.AddRange(["--seconds", "120"]);
        args.AddRange(extra);
        if (badNetwork) args.AddRange(["--net-loss", "0.2", "--net-delay", "100-250"]);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var child = new Child(Process.Start(start)!, name, data, report);
        child.Capture();
        return child;
    }
}
