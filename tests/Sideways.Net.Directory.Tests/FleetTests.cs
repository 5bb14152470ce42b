/*
 * Starts real master and game server processes on loopback and judges them from outside, by what
 * clients see, what the processes print and how they exit. Each test builds its own Fleet, whose
 * constructor returns once the processes have printed their ports, and then drives Player objects
 * against the master. Waits go through Deadline.Until, usually with a pump over the test's list of
 * players, so a player must be in that list to take part. The join token test goes round the
 * clients and sends hand-made requests straight to a game server through TryConnect.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Sideways.Net.Protocol;

namespace Sideways.Net.Directory.Tests;

/// <summary>A master and three game server processes on loopback, played by real clients.</summary>
public class FleetTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Limit for a single wait, handed to each Deadline.Until anew, so a test with many steps may
    /// run for much longer than this.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The room number ties the test together: players[i] creates "Room i", and the server holding
    /// it is found by looking for that name in the logs.
    /// </summary>
    [Fact]
    public void Rooms_spread_over_the_game_servers_and_the_masters_list_shows_them_all()
    {
        using var fleet = new Fleet(3);
        // ToList makes the twelve clients once; a deferred query would build new ones at each
        // enumeration.
        var players = Enumerable.Range(0, 12).Select(i => new Player($"P{i}", fleet.MasterEndPoint)).ToList();
        using var lobby = new Player("Watcher", fleet.MasterEndPoint);
        var everyone = players.Append(lobby).ToList();
        try
        {
            Deadline.Until(() => everyone.All(p => p.Client.State == ClientState.Connected), "everyone on the master", Wait, () => Player.Pump(everyone));
            Assert.True(lobby.Client.JoinLobby());
            for (var i = 0; i < players.Count; i++) Assert.True(players[i].Client.CreateRoom($"Room {i}", new RoomOptions { MaxPlayers = 4 }));
            Deadline.Until(() => players.All(p => p.Client.InRoom), "every creator in its room", Wait, () => Player.Pump(everyone));
            Assert.All(players, p => Assert.True(p.Client.OnGameServer));

            // A client can be in its room before the server's output has been read here, so the
            // logs get a wait of their own. The null-forgiving HolderOf calls below depend on it.
            Deadline.Until(() => players.Select((_, i) => fleet.HolderOf($"Room {i}")).All(g => g is not null), "every room in a server's log", Wait);
            // A server without rooms would be missing from this dictionary rather than counted as
            // 0, which is why the keys are compared as well as the counts.
            var perServer = players.Select((_, i) => fleet.HolderOf($"Room {i}")!.Name).GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
            Assert.Equal(["g1", "g2", "g3"], perServer.Keys.Order());
            // Twelve rooms over three servers is 4 each; one more or one less is accepted.
            Assert.All(perServer.Values, count => Assert.InRange(count, 3, 5));

            Deadline.Until(() => lobby.Rooms.Count == players.Count && lobby.Rooms.Values.All(r => r.PlayerCount == 1),
                "the lobby listing the rooms of all three servers", Wait, () => Player.Pump(everyone));

            // A second player joins by name through the master and lands beside the first.
            using var joiner = new Player("Joiner", fleet.MasterEndPoint);
            // Added to everyone, to be pumped, but not to players: players.Count must stay 12, the
            // number of rooms the lobby waits compare with.
            everyone.Add(joiner);
            Deadline.Until(() => joiner.Client.State == ClientState.Connected, "the joiner on the master", Wait, () => Player.Pump(everyone));
            Assert.True(joiner.Client.JoinRoom("Room 5"));
            // Checks both ends: the joiner's own state, and the creator's player list growing from
            // 1 to 2.
            Deadline.Until(() => joiner.Client.InRoom && players[5].Client.PlayerList.Count == 2, "the joiner in Room 5", Wait, () => Player.Pump(everyone));

            // Leaving goes back to the master, which says so the way a first connection does.
            Assert.True(joiner.Client.LeaveRoom());
            Deadline.Until(() => joiner.Client.State == ClientState.Connected && !joiner.Client.OnGameServer, "the joiner back on the master", Wait, () => Player.Pump(everyone));
            // One callback from the first connection to the master and one from the return.
            Assert.Equal(2, joiner.ConnectedCallbacks);
            Assert.True(joiner.Client.JoinLobby());
            // Room 5 still has its creator, so the joiner's leaving removed no room and 12 are
            // expected.
            Deadline.Until(() => joiner.Rooms.Count == players.Count, "the returned player listing the rooms", Wait, () => Player.Pump(everyone));
        }
        finally
        {
            // The lobby and the joiner have their own using. The fleet was declared first, so it
            // is disposed last, after the clients.
            foreach (var p in players) p.Dispose();
        }
    }

    /// <summary>
    /// Runs a table of tokens in order against g2. The order matters: "the same token again" tests
    /// a replay only because the "valid" row has just used that token.
    /// </summary>
    [Fact]
    public void A_game_server_admits_only_a_valid_unexpired_unused_join_token_for_itself_and_the_player()
    {
        using var fleet = new Fleet(2);
        var g2 = new IPEndPoint(IPAddress.Loopback, fleet.GamePorts["g2"]);
        // Taken once the fleet is up, so that a slow start does not eat into the 30 s that the
        // good tokens live.
        var now = DateTimeOffset.UtcNow;
        var otherKey = new byte[32];
        var valid = JoinToken.Issue(fleet.Key, "Duel", "g2", "Ayla", TimeSpan.FromSeconds(30), now);
        // Each refused row with a real token differs from the valid one in a single respect. The
        // expired one is issued a minute before now for 1 s, so it ran out 59 s ago.
        var cases = new (string What, string Token, bool Admitted)[]
        {
            ("no token", "", false),
            ("garbage", "not-a-token", false),
            ("signed with another key", JoinToken.Issue(otherKey, "Duel", "g2", "Ayla", TimeSpan.FromSeconds(30), now), false),
            ("expired", JoinToken.Issue(fleet.Key, "Duel", "g2", "Ayla", TimeSpan.FromSeconds(1), now - TimeSpan.FromMinutes(1)), false),
            ("for another server", JoinToken.Issue(fleet.Key, "Duel", "g1", "Ayla", TimeSpan.FromSeconds(30), now), false),
            ("for another player", JoinToken.Issue(fleet.Key, "Duel", "g2", "Bora", TimeSpan.FromSeconds(30), now), false),
            ("tampered", Tamper(JoinToken.Issue(fleet.Key, "Duel", "g2", "Ayla", TimeSpan.FromSeconds(30), now)), false),
            ("valid", valid, true),
            ("the same token again", valid, false),
            ("a fresh token for the same room and player", JoinToken.Issue(fleet.Key, "Duel", "g2", "Ayla", TimeSpan.FromSeconds(30), now), true),
        };
        foreach (var (what, token, admitted) in cases)
        {
            // The request names Ayla in each row, so the row for another player fails on the
            // token's name alone.
            var (connected, cause) = TryConnect(g2, new ConnectRequest(ProtocolInfo.ConnectionKey(ProtocolInfo.GameVersion), "Ayla", new PropertyTable(), token));
            Assert.True(connected == admitted, $"{what}: connected {connected}, cause {cause}");
            // A connection that ends without data from the server leaves the cause at None, so
            // this tells a stated refusal from a plain failure to connect.
            if (!admitted) Assert.Equal(DisconnectCause.Refused, cause);
        }
        // Games[1] is g2, since the fleet adds its servers in the order g1, g2.
        Assert.True(fleet.Games[1].Printed("expired"), "the refusal names the cause in the log");
        Assert.True(fleet.Games[1].Printed("join token already used"), "a replay is named as one");
        Assert.False(fleet.Games.Any(g => g.HasExited) || fleet.Master.HasExited, "bad tokens crash nothing");
    }

    /// <summary>
    /// Game servers report every 250 ms and are dropped after 3 s of silence; masters read the list every 250 ms. The
    /// rest is for a loaded test machine.
    /// </summary>
    private static readonly TimeSpan StatedDropTime = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Kills whichever server holds Room 0, then splits the players by index into those it held and
    /// those it did not, and checks both groups.
    /// </summary>
    [Fact]
    public void A_killed_game_server_loses_its_players_with_the_cause_and_its_rooms_leave_the_list_while_the_others_play_on()
    {
        using var fleet = new Fleet(3);
        var players = Enumerable.Range(0, 6).Select(i => new Player($"K{i}", fleet.MasterEndPoint)).ToList();
        var lobby = new Player("Watcher", fleet.MasterEndPoint);
        var everyone = players.Append(lobby).ToList();
        try
        {
            Deadline.Until(() => everyone.All(p => p.Client.State == ClientState.Connected), "everyone on the master", Wait, () => Player.Pump(everyone));
            Assert.True(lobby.Client.JoinLobby());
            for (var i = 0; i < players.Count; i++) Assert.True(players[i].Client.CreateRoom($"Room {i}"));
            // The rooms must be listed before the kill; one that had never appeared would pass the
            // later check for having left the list.
            Deadline.Until(() => players.All(p => p.Client.InRoom) && lobby.Rooms.Count == players.Count, "six rooms listed", Wait, () => Player.Pump(everyone));

            // A room whose log line had not arrived would have a null holder and be counted among
            // the spared.
            Deadline.Until(() => players.Select((_, i) => fleet.HolderOf($"Room {i}")).All(g => g is not null), "every room in a server's log", Wait);
            var victim = fleet.HolderOf("Room 0")!;
            // Indexes are kept because they lead to both the player and the room name. If the
            // victim holds rooms 0 and 3, doomed is 0, 3 and spared is 1, 2, 4, 5.
            var doomed = Enumerable.Range(0, players.Count).Where(i => fleet.HolderOf($"Room {i}") == victim).ToList();
            var spared = Enumerable.Range(0, players.Count).Except(doomed).ToList();
            // Guards the checks below: Assert.All passes on an empty list, and spared[0] is used
            // as an index.
            Assert.NotEmpty(spared);
            // Started before the kill, so the measured time includes the kill itself.
            var clock = Stopwatch.StartNew();
            victim.Kill();

            Deadline.Until(() => doomed.All(i => !lobby.Rooms.ContainsKey($"Room {i}")), "the killed server's rooms leaving the list", Wait, () => Player.Pump(everyone));
            var dropped = clock.Elapsed;
            output.WriteLine($"the killed server's rooms left the list after {dropped.TotalSeconds:F2} s");
            // The 20 s wait only bounds the loop; the requirement is this one. Silence of 3 s plus
            // two 250 ms intervals makes 3.5 s, which leaves 1.5 s of the 5 s for a slow machine.
            Assert.True(dropped < StatedDropTime, $"rooms left the list after {dropped.TotalSeconds:F1} s");
            Deadline.Until(() => doomed.All(i => players[i].Disconnected is not null), "the killed server's players told", Wait, () => Player.Pump(everyone));
            output.WriteLine($"its players were told after {clock.Elapsed.TotalSeconds:F2} s");
            Assert.All(doomed, i => Assert.Equal(DisconnectCause.GameServerLost, players[i].Disconnected));

            Assert.All(spared, i => Assert.True(players[i].Client.InRoom && lobby.Rooms.ContainsKey($"Room {i}"), $"Room {i} untouched"));
            // InRoom is only the client's view, so a property is set and awaited as a sign that
            // the room's server still answers.
            Assert.True(players[spared[0]].Client.SetRoomProperties(new PropertyTable { ["lap"] = 2 }));
            Deadline.Until(() => players[spared[0]].Client.CurrentRoom!.CustomProperties.ContainsKey("lap"), "a spared room still answering", Wait, () => Player.Pump(everyone));
            // New rooms go to the servers still alive.
            var late = new Player("Late", fleet.MasterEndPoint);
            everyone.Add(late);
            players.Add(late);
            Deadline.Until(() => late.Client.State == ClientState.Connected, "a late player on the master", Wait, () => Player.Pump(everyone));
            Assert.True(late.Client.CreateRoom("After"));
            Deadline.Until(() => late.Client.InRoom && fleet.HolderOf("After") is not null, "a new room after the loss", Wait, () => Player.Pump(everyone));
            // The killed process stays in fleet.Games, so HolderOf could still name it.
            Assert.NotSame(victim, fleet.HolderOf("After"));
        }
        finally
        {
            foreach (var p in everyone) p.Dispose();
        }
    }

    /// <summary>
    /// The drain limit of 60 s is three times a single wait, so an exit soon after the racer leaves
    /// points to the empty room and not to the limit.
    /// </summary>
    [Fact]
    public void A_game_server_stopped_with_sigterm_takes_no_new_rooms_and_lets_its_race_finish()
    {
        using var fleet = new Fleet(2, "--drain-seconds", "60");
        var racer = new Player("Racer", fleet.MasterEndPoint);
        var late = new Player("Late", fleet.MasterEndPoint);
        var everyone = new List<Player> { racer, late };
        try
        {
            Deadline.Until(() => everyone.All(p => p.Client.State == ClientState.Connected), "both on the master", Wait, () => Player.Pump(everyone));
            Assert.True(racer.Client.CreateRoom("Long race"));
            Deadline.Until(() => racer.Client.InRoom && fleet.HolderOf("Long race") is not null, "the race running", Wait, () => Player.Pump(everyone));
            var draining = fleet.HolderOf("Long race")!;
            draining.Terminate();
            // Holds the test until the drain has begun with the race counted in it. No client is
            // pumped while this blocks.
            draining.WaitFor("Draining: 1 rooms, 1 players", Wait);

            // A create placed before the directory heard of the drain is refused; the next goes to the other server.
            var attempt = 0;
            // The condition also acts: each round in state Connected places a create under a new
            // name (After 0, After 1 and so on), and the outcome is seen in a later round, after
            // pumping.
            Deadline.Until(() =>
            {
                if (late.Client.InRoom) return true;
                if (late.Client.State == ClientState.Connected) late.Client.CreateRoom($"After {attempt++}");
                return false;
            }, "a new room on the server still taking them", Wait, () => Player.Pump(everyone));
            // The name is read from the client because the number of the attempt that succeeded
            // varies.
            Deadline.Until(() => fleet.HolderOf(late.Client.CurrentRoom!.Name) is not null, "the new room in a log", Wait);
            Assert.NotSame(draining, fleet.HolderOf(late.Client.CurrentRoom!.Name));

            Assert.True(racer.Client.SetRoomProperties(new PropertyTable { ["lap"] = 3 }));
            Deadline.Until(() => racer.Client.CurrentRoom!.CustomProperties.ContainsKey("lap"), "the draining room still playing", Wait, () => Player.Pump(everyone));
            // A null exit code means that the process is still running.
            Assert.Null(draining.ExitCode);

            Assert.True(racer.Client.LeaveRoom());
            Deadline.Until(() => draining.ExitCode is not null, "the drained server stopping once its race is over", Wait, () => Player.Pump(everyone));
            Assert.Equal(0, draining.ExitCode);
            Deadline.Until(() => racer.Client.State == ClientState.Connected && !racer.Client.OnGameServer, "the racer back on the master", Wait, () => Player.Pump(everyone));
            // Leaving a draining server must not reach the player as a lost connection.
            Assert.Null(racer.Disconnected);
        }
        finally
        {
            foreach (var p in everyone) p.Dispose();
        }
    }

    /// <summary>
    /// The stranger has the right join key and claims the id g1, so only its fleet key sets it
    /// apart from the real server.
    /// </summary>
    [Fact]
    public void A_game_server_with_another_fleet_key_is_refused_by_the_directory_and_stops_saying_so()
    {
        using var fleet = new Fleet(1);
        var otherKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        using var stranger = new ServerProcess("stranger", Convert.ToBase64String(fleet.Key), otherKey, null,
            "--role", "game", "--port", "0", "--gateway-port", fleet.Gateway, "--server-id", "g1");
        Deadline.Until(() => stranger.HasExited, "the stranger stopping", Wait);
        Assert.Equal(1, stranger.ExitCode);
        Assert.Contains(stranger.Lines, l => l.StartsWith("error: The directory refused Report: signature does not match", StringComparison.Ordinal));
        Assert.True(fleet.Master.Printed("Refused a directory call Report: signature does not match"));
        // The real g1 was not overwritten: its address is still the one players reach.
        using var player = new Player("Checker", fleet.MasterEndPoint);
        Deadline.Until(() => player.Client.State == ClientState.Connected, "a player on the master", Wait, () => Player.Pump([player]));
        Assert.True(player.Client.CreateRoom("Still here"));
        // The fleet has a single game server, so getting into a room shows that the directory
        // still leads to the real g1.
        Deadline.Until(() => player.Client.InRoom, "a room on the real g1", Wait, () => Player.Pump([player]));
    }

    /// <summary>
    /// Changes the third character to A, or to B if it was A already, so the result always differs
    /// from the input at the same length. The token needs at least three characters.
    /// </summary>
    private static string Tamper(string token)
    {
        var chars = token.ToCharArray();
        chars[2] = chars[2] == 'A' ? 'B' : 'A';
        return new string(chars);
    }

    /// <summary>A bare LiteNetLib connection with a hand-made request: admitted, or the cause the server gave.</summary>
    internal static (bool Connected, DisconnectCause Cause) TryConnect(IPEndPoint server, ConnectRequest request)
    {
        var listener = new EventBasedNetListener();
        bool connected = false, done = false;
        var cause = DisconnectCause.None;
        listener.PeerConnectedEvent += _ => connected = done = true;
        // Also raised when the attempt is refused or times out, so done is set on either outcome
        // and the wait below can end.
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            // RawData is the whole receive buffer, so the slice starts at the reader's position.
            // Without data the cause stays None.
            if (info.AdditionalData is { AvailableBytes: > 0 } data)
                DisconnectData.TryDecode(data.RawData.AsSpan(data.Position, data.AvailableBytes), out cause, out string _);
            done = true;
        };
        var net = new NetManager(listener);
        net.Start();
        try
        {
            net.Connect(server, request.Encode());
            // LiteNetLib queues its events until PollEvents, so the handlers run on this thread
            // and the captured locals need no lock.
            Deadline.Until(() => done, "an answer to the connection request", Wait, net.PollEvents);
            return (connected, cause);
        }
        finally
        {
            net.Stop();
        }
    }
}
