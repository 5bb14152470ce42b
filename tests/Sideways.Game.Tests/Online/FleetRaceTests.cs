/*
 * Starts a master and two game servers as processes, puts a room on g1 with a client inside the
 * test, then lets two headless games meet through the master's port. The race must land on g2,
 * which its output shows, and both games must report one ranking. The order matters: g1 needs its
 * room before the games ask for theirs.
 */
using System.Diagnostics;
using static Sideways.Game.Tests.Online.GameProcesses;

namespace Sideways.Game.Tests.Online;

/// <summary>Two headless game processes race on a fleet of a master and two game servers, each its own process.</summary>
public class FleetRaceTests
{
    [Fact]
    public async Task Two_game_processes_race_on_a_game_server_of_a_fleet_that_is_not_the_first()
    {
        string folder = Directory.CreateTempSubdirectory("sideways-fleet-").FullName;
        // One random 32-byte key goes to all three servers, which StartServer sets as both the
        // join key and the fleet key.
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
            // No frame loop runs this client, so the test dispatches it by hand until it is
            // connected.
            var clock = Stopwatch.StartNew();
            while (occupant.State != Sideways.Net.ClientState.Connected && clock.Elapsed < TimeSpan.FromSeconds(20)) { occupant.Dispatch(); await Task.Delay(5); }
            Assert.True(occupant.CreateRoom("Occupied"));
            // Dispatch is passed as the pump, so the occupant is served while g1's output is
            // polled.
            await servers[1].Printed("Room 'Occupied' created", occupant.Dispatch);

            string[] names = ["Ayla", "Bora"];
            games.AddRange(names.Select(name => StartGame(folder, name, port, badNetwork: false)));
            foreach (var game in games) await game.Exited();

            var reports = games.Select(g => g.Report()).ToList();
            Assert.Equal(reports[0].Ranking, reports[1].Ranking);
            Assert.Equal(names.Order(), reports[0].Ranking.Select(e => e.Nickname).Order());
            // Numbers 1 and 2 without a repeat fit two players in one room, whichever joined
            // first.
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
}
