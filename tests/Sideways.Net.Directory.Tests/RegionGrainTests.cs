/*
 * Checks how a region grain places rooms on servers, answers joins, forgets silent servers and
 * caps unreported rooms. The small builders turn plain arguments into reports and requests,
 * encoding property tables to bytes just as the requests carry them. A test first reports its
 * servers, since the region knows only what has been reported to it, then calls Place and compares
 * the server or failure in the answer. The silo and its manual clock are shared through the class
 * fixture, so isolation comes from a fresh region per test, and time moves only when a test
 * advances it.
 */
using Sideways.Net.Protocol;

namespace Sideways.Net.Directory.Tests;

public class RegionGrainTests(SiloFixture silo) : IClassFixture<SiloFixture>
{
    /// <summary>
    /// A missing table becomes an empty byte array, not an encoded empty table, so both forms of
    /// "no properties" stay distinct on the wire.
    /// </summary>
    private static RoomEntry Room(string name, int players = 1, int max = 4, bool open = true, bool visible = true, PropertyTable? listed = null) =>
        new(name, "", open, visible, players, max, listed is null ? [] : Encode(listed));

    private static byte[] Encode(PropertyTable table)
    {
        var w = new WireWriter(64);
        w.WriteTable(table);
        return w.ToArray();
    }

    /// <summary>
    /// The port is just the length of the id, enough for a well-formed address; the tests compare
    /// server ids and never look at it.
    /// </summary>
    private static ServerReport Report(string id, int players = 0, bool draining = false, params RoomEntry[] rooms) =>
        new(id, $"127.0.0.1:{id.Length}", players, draining, rooms);

    private static PlaceRequest Request(MessageKind kind, string room, PropertyTable? expected = null, byte maxPlayers = 0) =>
        new((byte)kind, room, expected is null ? [] : Encode(expected), maxPlayers);

    /// <summary>
    /// A new GUID as the key gives a grain with no servers or rooms, whatever earlier tests left in
    /// the shared silo.
    /// </summary>
    private IRegionGrain Region() => silo.Grains.GetGrain<IRegionGrain>(Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task New_rooms_go_to_the_least_loaded_live_server_and_never_to_a_draining_one()
    {
        var region = Region();
        // Server a starts two seats ahead of b and c. After four placements the three stand at 2
        // each, and ties then fall in the order a, b, c.
        await region.Report(Report("a", players: 2));
        await region.Report(Report("b"));
        await region.Report(Report("c"));
        await region.Report(Report("d", draining: true));
        var placed = new List<string>();
        for (var i = 0; i < 9; i++) placed.Add((await region.Place(Request(MessageKind.CreateRoom, $"Room {i}"))).ServerId);
        // Each placement counts as a seat until its server reports the room: b and c take the first four, then all three take turns.
        Assert.Equal(["b", "c", "b", "c", "a", "b", "c", "a", "b"], placed);
    }

    [Fact]
    public async Task Requests_are_answered_with_the_server_holding_the_room_or_the_reason_they_cannot_be()
    {
        var region = Region();
        var track = new PropertyTable { ["track"] = "CityDay" };
        await region.Report(Report("a", 7, false, Room("Open"), Room("Full", players: 4), Room("Closed", open: false), Room("Night", listed: new PropertyTable { ["track"] = "CityNight" })));
        // Day is the one room with track CityDay and the one with a maximum of 2, so both random
        // joins that succeed below can only end on b.
        await region.Report(Report("b", 1, false, Room("Day", listed: track, max: 2)));
        var cases = new (PlaceRequest Request, FailureCode Failure, string Server)[]
        {
            (Request(MessageKind.JoinRoom, "Open"), FailureCode.None, "a"),
            (Request(MessageKind.JoinRoom, "Full"), FailureCode.RoomFull, ""),
            (Request(MessageKind.JoinRoom, "Closed"), FailureCode.RoomClosed, ""),
            (Request(MessageKind.JoinRoom, "Nowhere"), FailureCode.RoomNotFound, ""),
            (Request(MessageKind.CreateRoom, "Day"), FailureCode.RoomNameTaken, ""),
            (Request(MessageKind.JoinOrCreateRoom, "Day"), FailureCode.None, "b"),
            (Request(MessageKind.JoinRandomRoom, "", track), FailureCode.None, "b"),
            (Request(MessageKind.JoinRandomRoom, "", new PropertyTable { ["track"] = "Desert" }), FailureCode.NoMatchFound, ""),
            (Request(MessageKind.JoinRandomRoom, "", null, 2), FailureCode.None, "b"),
            (Request(MessageKind.JoinRandomRoom, "", null, 8), FailureCode.NoMatchFound, ""),
        };
        foreach (var (request, failure, server) in cases)
        {
            var answer = await region.Place(request);
            Assert.True((FailureCode)answer.Failure == failure && answer.ServerId == server,
                $"{(MessageKind)request.Kind} '{request.Room}': got {(FailureCode)answer.Failure} on '{answer.ServerId}' ({answer.Message})");
        }
        // A placed room not reported yet still holds its name, and a joiner goes where its creator went.
        var created = await region.Place(Request(MessageKind.CreateRoom, "Fresh"));
        Assert.Equal(created.ServerId, (await region.Place(Request(MessageKind.JoinRoom, "Fresh"))).ServerId);
        Assert.Equal(FailureCode.RoomNameTaken, (FailureCode)(await region.Place(Request(MessageKind.CreateRoom, "Fresh"))).Failure);
    }

    [Fact]
    public async Task A_server_that_stops_reporting_is_dropped_with_its_rooms_and_the_others_keep_theirs()
    {
        var region = Region();
        await region.Report(Report("a", 1, false, Room("On a")));
        await region.Report(Report("b", 1, false, Room("On b")));
        silo.Clock.Advance(RegionGrain.ServerTimeout / 2);
        await region.Report(Report("b", 1, false, Room("On b")));
        Assert.Equal(["On a", "On b"], (await region.ListRooms()).Select(r => r.Name).Order());
        // Time now stands 100 ms past the timeout. Server a has been silent for all of it and is
        // dropped; b reported halfway, so its silence is only half the timeout plus 100 ms.
        silo.Clock.Advance(RegionGrain.ServerTimeout / 2 + TimeSpan.FromMilliseconds(100));
        Assert.Equal(["On b"], (await region.ListRooms()).Select(r => r.Name));
        Assert.Equal(["b"], (await region.ListServers()).Select(s => s.ServerId));
        Assert.Equal("b", (await region.Place(Request(MessageKind.CreateRoom, "Next"))).ServerId);
        await region.Unregister("b");
        Assert.Empty(await region.ListRooms());
        // With its last server gone the region has nowhere to put a room, and it answers
        // TooManyRooms rather than a failure of its own kind.
        Assert.Equal(FailureCode.TooManyRooms, (FailureCode)(await region.Place(Request(MessageKind.CreateRoom, "Later"))).Failure);
    }

    [Fact]
    public async Task Unreported_rooms_are_capped_per_connection_and_per_address_and_the_older_ones_given_back()
    {
        var region = Region();
        await region.Report(Report("a"));
        // The client string names the creator. Tests vary its last part to act as another
        // connection and its middle part to act as another address.
        PlaceRequest Create(string room, string client) => new((byte)MessageKind.CreateRoom, room, [], 0, client);

        // One connection creating room after room keeps only its latest reservations; the names it gave up are free.
        for (var i = 0; i < 6; i++) Assert.Equal(0, (await region.Place(Create($"Squat {i}", "m1/10.0.0.9/1"))).Failure);
        // The limit must be below 6 for the loop to show anything. Were it 2, Squat 0 to 3 would
        // be free for the second client and Squat 4 and 5 still taken.
        var kept = RegionGrain.MaxReservationsPerClient;
        for (var i = 0; i < 6; i++)
        {
            var other = await region.Place(Create($"Squat {i}", "m1/10.0.0.2/1"));
            Assert.True((FailureCode)other.Failure == (i < 6 - kept ? FailureCode.None : FailureCode.RoomNameTaken), $"Squat {i}: {(FailureCode)other.Failure}");
        }

        // Many connections behind one address share a larger allowance; another address is not touched by it.
        var refused = 0;
        // Each request comes from a new connection, so the per-connection limit never applies and
        // only the address total can refuse. The five beyond the allowance fail instead of pushing
        // out older rooms.
        for (var i = 0; i < RegionLimits.DefaultReservationsPerAddress + 5; i++)
            if ((FailureCode)(await region.Place(Create($"Crowd {i}", $"m1/10.0.0.7/{i}"))).Failure == FailureCode.TooManyRooms) refused++;
        Assert.Equal(5, refused);
        Assert.Equal(0, (await region.Place(Create("Elsewhere", "m2/10.0.0.8/1"))).Failure);

        // A reported room no longer counts against its creator's address.
        await region.Report(Report("a", 1, false, Room("Crowd 0")));
        // The address was full a moment ago and the clock has not moved, so the place for
        // connection 999 can only come from Crowd 0 being reported.
        Assert.Equal(0, (await region.Place(Create("One more", "m1/10.0.0.7/999"))).Failure);
    }
}
