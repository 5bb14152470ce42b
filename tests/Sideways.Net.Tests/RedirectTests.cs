/*
 * Runs a master and a game server on loopback and follows clients as a room request moves them
 * from one to the other and back. The master asks the scripted directory where a room belongs; by
 * default it names the game server, and a test can replace its answer to force a failure. The same
 * directory lists the game server's rooms, which is how they reach the master's lobby. Clients
 * made through the helper are kept in a list that each wait dispatches and the teardown disposes,
 * so a client missing from it hears nothing.
 */
using System.Net;
using System.Security.Cryptography;
using Sideways.Net.Protocol;
using Sideways.Net.Relay;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

/// <summary>A master and a game server in this process, with a scripted directory: the client's side of a redirect.</summary>
public sealed class RedirectTests : IDisposable
{
    /// <summary>
    /// Both servers hold the same key, because the game server must accept join tokens made for
    /// clients the master sends on.
    /// </summary>
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly RelayServer _game;
    private readonly RelayServer _master;
    private readonly ScriptedDirectory _directory;
    private readonly List<TestClient> _clients = new();

    public RedirectTests()
    {
        // The game server starts first: port 0 lets the system pick a free port, and the directory
        // hands that port out in its placements.
        _game = new RelayServer(new RelaySettings { JoinKey = _key, ServerId = "g1", MaxConnectionsPerAddress = 64, KickRefusal = TimeSpan.Zero });
        Assert.True(_game.StartOnThread(0, IPAddress.Loopback));
        _directory = new ScriptedDirectory(_game);
        _master = new RelayServer(new RelaySettings { JoinKey = _key, Directory = _directory, MaxConnectionsPerAddress = 64, DirectoryPollInterval = TimeSpan.FromMilliseconds(50) });
        Assert.True(_master.StartOnThread(0, IPAddress.Loopback));
    }

    private sealed class ScriptedDirectory(RelayServer game) : IRoomDirectory
    {
        /// <summary>
        /// Null means the default placement. An answer that throws does so straight out of
        /// PlaceAsync, not through a failed task.
        /// </summary>
        public Func<RoomRequest, RoomPlacement>? Answer;

        /// <summary>
        /// A random join gets the first room the game server holds, or an empty name if there is
        /// none; other requests keep the name they asked for. The address is a port alone, such as
        /// ":5000", with no host.
        /// </summary>
        public Task<RoomPlacement> PlaceAsync(RoomRequest request) => Task.FromResult(Answer?.Invoke(request) ??
            new RoomPlacement(FailureCode.None, "", request.Kind == MessageKind.JoinRandomRoom ? game.RoomsSnapshot().FirstOrDefault()?.Name ?? "" : request.Room,
                "g1", $":{game.Port}"));

        public Task<IReadOnlyList<RoomInfo>> ListRoomsAsync() => Task.FromResult(game.RoomsSnapshot());
    }

    private TestClient OnMaster(string nick)
    {
        // A connect that waits on a loaded machine is not a refusal: no case here is about a connect timing out.
        var c = new TestClient(nick, new NetClientOptions { ConnectTimeoutMs = 30_000 });
        _clients.Add(c);
        Assert.True(c.Net.ConnectTo(_master.LoopbackEndPoint));
        WaitFor(() => c.Net.State == ClientState.Connected, $"{nick} on the master");
        return c;
    }

    /// <summary>A wait that runs out says what each client heard.</summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        // Dispatches every listed client on each pass, since a move between servers only advances
        // as its client is dispatched.
        try { Deadline.Until(condition, what, NetHarness.DefaultTimeout, () => { foreach (var c in _clients) c.Net.Dispatch(); }); }
        catch (Xunit.Sdk.FailException e)
        {
            Assert.Fail(e.Message + string.Concat(_clients.Select(c => $"\n{c.Nick} ({c.Net.State}): {string.Join("; ", c.Events.Log)}")));
        }
    }

    [Fact]
    public void A_room_request_moves_the_client_to_the_game_server_and_leaving_brings_it_back_to_the_master()
    {
        var a = OnMaster("Ayla");
        var b = OnMaster("Bora");
        Assert.True(b.Net.JoinLobby());
        var options = new RoomOptions { MaxPlayers = 3, CustomRoomProperties = new PropertyTable { ["track"] = "CityDay" }, CustomRoomPropertiesForLobby = ["track"] };
        Assert.True(a.Net.CreateRoom("Duel", options));
        WaitFor(() => a.Net.InRoom, "Ayla in her room");
        Assert.True(a.Net.OnGameServer);
        // The exact log shows that the move is invisible to the player: no disconnection and no
        // second "connected" on the way to the game server.
        Assert.Equal(["connected", "created room", "joined room"], a.Events.Log);
        Assert.Equal((3, "CityDay"), (a.Net.CurrentRoom!.MaxPlayers, a.Net.CurrentRoom.CustomProperties["track"]));
        Assert.Equal(1, _game.PlayersInRoom("Duel"));

        // This takes a poll: the master reads the directory's list every 50 ms, so the room
        // appears a little after it is made.
        WaitFor(() => b.Net.RoomList.Any(r => r.Name == "Duel" && Equals(r.CustomProperties["track"], "CityDay")), "the master's lobby listing the game server's room");
        Assert.True(b.Net.JoinRandomRoom());
        WaitFor(() => b.Net.InRoom && a.Events.Has("entered 2 Bora"), "Bora in the room at random");

        Assert.True(a.Net.LeaveRoom());
        Assert.True(a.Net.JoinLobby()); // queued behind the way back to the master
        WaitFor(() => a.Net.InLobby, "Ayla back on the master and in its lobby");
        Assert.False(a.Net.OnGameServer);
        // Room list entries are left out because how many arrive depends on timing. The second
        // "connected" is the return to the master.
        Assert.Equal(["connected", "created room", "joined room", "entered 2 Bora", "left room", "connected", "joined lobby"], a.Events.Log.Where(l => !l.StartsWith("room list", StringComparison.Ordinal)));
        Assert.Null(a.Events.Disconnected);
    }

    [Fact]
    public void A_request_the_game_server_refuses_is_reported_and_the_client_is_back_on_the_master()
    {
        // Each case pairs a directory answer with the log entry it must produce. The first names
        // server "g2" while the game server is "g1", so the token does not fit; the last two fail
        // before any game server is reached.
        var cases = new (string What, Func<RoomRequest, RoomPlacement> Answer, string Failure)[]
        {
            ("a token for another server", r => new RoomPlacement(FailureCode.None, "", r.Room, "g2", $":{_game.Port}"), "create failed NotAllowed"),
            ("a name the game server already holds", r => new RoomPlacement(FailureCode.None, "", r.Room, "g1", $":{_game.Port}"), "create failed RoomNameTaken"),
            ("the directory's own refusal", _ => RoomPlacement.Fail(FailureCode.TooManyRooms, "No game server takes new rooms."), "create failed TooManyRooms"),
            ("a directory that fails", _ => throw new InvalidOperationException("silo unreachable"), "create failed InvalidRequest"),
            ("an address that is no address", r => new RoomPlacement(FailureCode.None, "", r.Room, "g1", "nowhere"), "create failed InvalidRequest"),
        };
        // Made while no answer is scripted, so the default placement puts "Taken" on the game
        // server. The second case needs that name to be held already.
        var holder = OnMaster("Holder");
        Assert.True(holder.Net.CreateRoom("Taken"));
        WaitFor(() => holder.Net.InRoom, "the room's holder in it");
        foreach (var (what, answer, failure) in cases)
        {
            _directory.Answer = answer;
            var c = OnMaster("Cem");
            Assert.True(c.Net.CreateRoom("Taken"));
            WaitFor(() => c.Events.Has(failure), $"{what}: the failure reported");
            // Checked apart from the failure, because the report alone does not show that the
            // client has finished its way back.
            WaitFor(() => c.Net.State == ClientState.Connected && !c.Net.OnGameServer, $"{what}: back on the master");
            Assert.Null(c.Events.Disconnected);
            c.Net.Disconnect();
            WaitFor(() => c.Net.State == ClientState.Disconnected, "disconnected");
            // Removed only after the disconnection, which needs dispatching to be seen, and before
            // disposal, so later waits do not dispatch a disposed client.
            _clients.Remove(c);
            c.Net.Dispose();
        }
        Assert.True(holder.Net.InRoom);
    }

    public void Dispose()
    {
        // The master goes before the game server, because its directory polling reads the game
        // server's rooms.
        foreach (var c in _clients) c.Net.Dispose();
        _master.Dispose();
        _game.Dispose();
    }
}
