/*
 * Checks who may call a region's directory and what a server may claim in a report. Two of the
 * tests talk to a live silo that the fixture shares across the class, so they take a random region
 * name to keep their directories apart. The signature test needs no silo: it stamps and checks
 * calls with FleetCalls directly, on a clock it moves by hand. Reports are first judged by
 * RegionGrain.Problem alone and then sent through a grain, to show that the grain applies the same
 * judgement.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Sideways.Net.Directory.Tests;

/// <summary>Only the region's processes may change the directory, and only with claims that can be true.</summary>
public class DirectoryAuthTests(SiloFixture silo) : IClassFixture<SiloFixture>
{
    /// <summary>
    /// The address is fixed, so a test can tell whether someone else's report has replaced it.
    /// </summary>
    private static ServerReport Report(string id, int players, params RoomEntry[] rooms) => new(id, "10.0.0.7:27016", players, false, rooms);
    /// <summary>
    /// One player of four by default. A report's player count has to cover the sum over its rooms,
    /// so each default room needs one more player there.
    /// </summary>
    private static RoomEntry Room(string name, int players = 1, int max = 4) => new(name, "", true, true, players, max, []);

    [Fact]
    public async Task A_client_without_the_fleet_key_or_with_another_changes_nothing()
    {
        var region = Guid.NewGuid().ToString("N");
        // The state that the forged calls below try to change: each aims at g1, or at the list
        // that holds it.
        await silo.Grains.GetGrain<IRegionGrain>(region).Report(Report("g1", 1, Room("Real")));

        // A bare client with no signing at all, and one signing with a key of its own.
        using var bare = new HostBuilder().UseOrleansClient(c => c.UseLocalhostClustering(silo.GatewayPort, "sideways", "sideways")).Build();
        using var stranger = DirectoryHosting.BuildClient(new DirectoryOptions { GatewayPort = silo.GatewayPort, FleetKey = RandomNumberGenerator.GetBytes(32) });
        foreach (var client in new[] { bare, stranger })
        {
            await client.StartAsync();
            var forged = client.Services.GetRequiredService<IGrainFactory>().GetGrain<IRegionGrain>(region);
            // If accepted, this would move g1 to another address and empty its room list; the next
            // two would add a server and remove g1. Only a failure is required, not its type.
            await Assert.ThrowsAnyAsync<Exception>(() => forged.Report(new ServerReport("g1", "127.0.0.1:9", 0, false, [])));
            await Assert.ThrowsAnyAsync<Exception>(() => forged.Report(Report("ghost", 0)));
            await Assert.ThrowsAnyAsync<Exception>(() => forged.Unregister("g1"));
            await Assert.ThrowsAnyAsync<Exception>(() => forged.Place(new PlaceRequest((byte)Protocol.MessageKind.CreateRoom, "Squat", [], 0)));
            // Reading is refused as well as writing.
            await Assert.ThrowsAnyAsync<Exception>(() => forged.ListRooms());
            await client.StopAsync();
        }

        var directory = silo.Grains.GetGrain<IRegionGrain>(region);
        var servers = await directory.ListServers();
        // Read through the fixture's own client, since a refused caller could not see the result.
        // One entry proves both that "ghost" was not added and that g1 was not removed.
        Assert.Equal(["g1"], servers.Select(s => s.ServerId));
        Assert.Equal("10.0.0.7:27016", servers[0].Address);
        Assert.Equal(["Real"], (await directory.ListRooms()).Select(r => r.Name));

        // A client of the region, with its key, is heard.
        using var member = DirectoryHosting.BuildClient(new DirectoryOptions { GatewayPort = silo.GatewayPort, FleetKey = silo.FleetKey });
        await member.StartAsync();
        await DirectoryHosting.Grains(member).GetGrain<IRegionGrain>(region).Report(Report("g2", 1, Room("Second")));
        // The counterpart to the refusals: a client built in the same way as the stranger, but
        // with the region's key, does get its report in.
        Assert.Equal(["Real", "Second"], (await directory.ListRooms()).Select(r => r.Name).Order());
        await member.StopAsync();
    }

    [Fact]
    public void A_signature_holds_once_for_its_own_call_and_its_own_time()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        // Sender and receivers share this clock, so a stamp ages only when the test says so.
        var clock = new ManualClock();
        var sender = new FleetCalls(key, clock);
        var receiver = new FleetCalls(key, clock);
        object?[] report = [Report("g1", 2, Room("A", 2))];
        var stamp = sender.Stamp("Report", "region/eu", report);

        // Null means accepted. This first check also makes the receiver remember the stamp, which
        // the "replayed" case below depends on.
        Assert.Null(receiver.Check(stamp, "Report", "region/eu", report));
        // The mismatch cases use a new receiver each, which has not seen the stamp; the first one
        // could answer "replayed" and hide the reason under test. The stamp covers method, grain
        // and arguments, so changing any one of them must break it.
        var cases = new (string What, FleetCalls Receiver, string? Stamp, string Method, string Grain, object?[] Arguments, string Problem)[]
        {
            ("the same call again", receiver, stamp, "Report", "region/eu", report, "replayed"),
            ("no stamp", receiver, null, "Report", "region/eu", report, "unsigned"),
            ("garbage", receiver, "1.2", "Report", "region/eu", report, "malformed"),
            ("other content", new FleetCalls(key, clock), stamp, "Report", "region/eu", [Report("g1", 2, Room("A", 2), Room("B"))], "does not match"),
            ("another method", new FleetCalls(key, clock), stamp, "Unregister", "region/eu", report, "does not match"),
            ("another region", new FleetCalls(key, clock), stamp, "Report", "region/us", report, "does not match"),
            ("another key", new FleetCalls(RandomNumberGenerator.GetBytes(32), clock), stamp, "Report", "region/eu", report, "does not match"),
        };
        foreach (var (what, checker, s, method, grain, arguments, problem) in cases)
            Assert.True(checker.Check(s, method, grain, arguments)?.Contains(problem) == true, $"{what}: {checker.Check(s, method, grain, arguments)}");

        // A receiver that never saw the stamp still refuses it once it is older than the window.
        var late = new FleetCalls(key, clock);
        // One second past the window. Key, call and content still match and this receiver has no
        // memory of the stamp, so age is the only reason left to refuse it.
        clock.Advance(FleetCalls.Window + TimeSpan.FromSeconds(1));
        Assert.Contains("too old", late.Check(stamp, "Report", "region/eu", report));
    }

    [Fact]
    public async Task A_report_claiming_what_cannot_be_is_refused_and_a_held_name_stays_with_its_server()
    {
        // Each report is meant to break one rule only. The room of 5 in 4 seats comes from a
        // server with 9 players, so the rule on players in rooms is not broken too, and 20,000
        // players do the same for the long room list. Null marks a report that must pass.
        var cases = new (string What, ServerReport Report, string? Problem)[]
        {
            ("sane", Report("g1", 3, Room("A", 2), Room("B", 1)), null),
            ("negative players", Report("ghost", -1000), "players"),
            ("more seated than on the server", Report("g1", 1, Room("A", 2)), "in rooms"),
            ("a room over its size", Report("g1", 9, Room("A", 5, 4)), "of 4"),
            ("a room of negative players", Report("g1", 0, Room("A", -1)), "players"),
            ("a room twice", Report("g1", 2, Room("A"), Room("A")), "twice"),
            ("a bad room name", Report("g1", 1, Room("")), "name"),
            ("a bad server id", Report("g 1", 0), "server id"),
            ("no port", Report("g1", 0) with { Address = "10.0.0.7" }, "host:port"),
            ("port 0", Report("g1", 0) with { Address = "10.0.0.7:0" }, "host:port"),
            ("too many rooms", Report("g1", 20_000, Enumerable.Range(0, RegionGrain.MaxRoomsPerServer + 1).Select(i => Room($"R{i}")).ToArray()), "rooms"),
        };
        foreach (var (what, report, problem) in cases)
        {
            var found = RegionGrain.Problem(report);
            Assert.True(problem is null ? found is null : found?.Contains(problem) == true, $"{what}: {found}");
        }

        var directory = silo.Grains.GetGrain<IRegionGrain>(Guid.NewGuid().ToString("N"));
        // The same negative count as in the table, now sent to a grain; the server list at the end
        // shows that "ghost" left no trace.
        await Assert.ThrowsAsync<DirectoryRefusedException>(() => directory.Report(Report("ghost", -1000, Room("Fake"))));
        await directory.Report(Report("g1", 1, Room("Duel")));
        // Two servers claim "Duel". The later report is not refused as a whole: g2 is registered
        // and "Own" is listed, but "Duel" stays with g1, which reported it first.
        await directory.Report(Report("g2", 2, Room("Duel"), Room("Own")));
        var rooms = await directory.ListRooms();
        Assert.Equal(["Duel", "Own"], rooms.Select(r => r.Name).Order());
        Assert.Equal("g1", rooms.Single(r => r.Name == "Duel").ServerId);
        Assert.Equal(["g1", "g2"], (await directory.ListServers()).Select(s => s.ServerId).Order());
    }
}
