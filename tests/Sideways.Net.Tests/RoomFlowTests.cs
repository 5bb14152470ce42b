/*
 * Drives real clients against a relay on loopback and checks lobby, room, property and disconnect
 * behaviour from what the clients report. Each test builds its own NetHarness, so rooms, actor
 * numbers and settings do not carry over. The steps follow one pattern: a client call starts a
 * request, WaitFor pumps the server and clients until the outcome shows in client state or in a
 * Recorder log, and the details are asserted after that. A true return from a room call therefore
 * does not mean success. Within a test the order matters, as later steps build on the rooms, seats
 * and log lines left by earlier ones.
 */
using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

public sealed class RoomFlowTests
{
    [Fact]
    public void Lobby_lists_rooms_and_join_create_random_leave_close_work_with_failure_codes()
    {
        // Four seats is more than the two "Race 1" asks for, so the listed maximum of 2 below
        // comes from the room's own options.
        using var h = new NetHarness(new Relay.RelaySettings { MaxPlayersPerRoom = 4 });
        var lobby = h.Connected("Lobbyist");
        var a = h.Connected("Alice");
        var b = h.Connected("Bob");
        Assert.True(lobby.Net.IsConnectedAndReady);

        Assert.True(lobby.Net.JoinLobby());
        // Nothing has been pumped since JoinLobby, so the state must change inside the call
        // itself. A WaitFor between the two would let the answer arrive and break this check.
        Assert.Equal(ClientState.JoiningLobby, lobby.Net.State);
        Assert.False(lobby.Net.IsConnectedAndReady);
        h.WaitFor(() => lobby.Net.InLobby && lobby.Events.Has("room list 0"), "lobby joined with an empty list");

        // Nothing to join yet.
        Assert.True(a.Net.JoinRandomRoom());
        h.WaitFor(() => a.Events.Has("join random failed NoMatchFound"), "join random fails");
        Assert.Equal(ClientState.Connected, a.Net.State);

        // CustomRoomPropertiesForLobby names "map" alone, so the lobby may see the map and must
        // not see "secret", which is still an ordinary property of the room.
        var options = new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new PropertyTable { ["map"] = "City", ["secret"] = 7 },
            CustomRoomPropertiesForLobby = ["map"],
        };
        Assert.True(a.Net.CreateRoom("Race 1", options));
        h.WaitFor(() => a.Net.InRoom, "Alice in her room");
        // Compared in order: the creator hears OnCreatedRoom first and OnJoinedRoom second. The
        // filter leaves out room list lines, which are no part of that sequence.
        Assert.Equal(["created room", "joined room"], a.Events.Log.Where(l => l.Contains("room") && !l.Contains("list") && !l.Contains("random")));
        Assert.Equal(1, a.Net.LocalPlayer.ActorNumber);
        Assert.True(a.Net.IsMasterClient);

        h.WaitFor(() => lobby.Net.RoomList.Any(r => r.Name == "Race 1"), "lobby sees the room");
        var listed = lobby.Net.RoomList.Single();
        Assert.Equal((true, true, 1, 2), (listed.IsOpen, listed.IsVisible, listed.PlayerCount, listed.MaxPlayers));
        Assert.Equal("City", listed.CustomProperties["map"]);
        Assert.False(listed.CustomProperties.ContainsKey("secret"));

        // Name clash, then the second seat by random join.
        Assert.True(b.Net.CreateRoom("Race 1"));
        h.WaitFor(() => b.Events.Has("create failed RoomNameTaken"), "name clash");
        // "Race 1" is the one room on this server, has one of its two seats free and carries map =
        // City, so the filtered random join can land nowhere else.
        Assert.True(b.Net.JoinRandomRoom(new PropertyTable { ["map"] = "City" }));
        h.WaitFor(() => b.Net.InRoom && a.Events.Has("entered 2 Bob"), "Bob joins at random");
        Assert.Equal(2, b.Net.LocalPlayer.ActorNumber);
        Assert.Equal([1, 2], b.Net.PlayerList.Select(p => p.ActorNumber));
        // Players is looked up by actor number, not by position: key 1 is Alice, who created the
        // room.
        Assert.Equal("Alice", b.Net.CurrentRoom!.Players[1].NickName);
        h.WaitFor(() => lobby.Net.RoomList.Single().PlayerCount == 2, "lobby count update");

        // Full, then closed.
        Assert.True(lobby.Net.JoinRoom("Race 1"));
        h.WaitFor(() => lobby.Events.Has("join failed RoomFull"), "room full");
        // A failed join from the lobby leaves the client in the lobby, so it can try again without
        // calling JoinLobby first.
        Assert.Equal(ClientState.InLobby, lobby.Net.State);
        Assert.True(a.Net.SetRoomOpen(false));
        h.WaitFor(() => b.Events.Has("flags open=False visible=True"), "closed flag reaches Bob");
        // The room still counts as visible, yet closing it takes it off the list. The lobby is
        // told through a RoomInfo marked RemovedFromList.
        h.WaitFor(() => lobby.Net.RoomList.Count == 0 && lobby.Events.RoomUpdates.Any(r => r.RemovedFromList), "closed room leaves the list");
        // Bob has to go first: with both seats taken, the next join could be refused as RoomFull
        // and would not show that closing the room has an effect.
        Assert.True(b.Net.LeaveRoom());
        h.WaitFor(() => b.Events.Has("left room") && a.Events.Has("left 2 Bob"), "Bob leaves");
        Assert.True(lobby.Net.JoinRoom("Race 1"));
        h.WaitFor(() => lobby.Events.Has("join failed RoomClosed"), "room closed");
        Assert.True(lobby.Net.JoinRoom("Nowhere"));
        h.WaitFor(() => lobby.Events.Has("join failed RoomNotFound"), "no such room");

        // The last player out removes the room.
        Assert.True(a.Net.LeaveRoom(becomeInactive: true));
        // The room goes although Alice left with becomeInactive set: an inactive player does not
        // keep an otherwise empty room alive here.
        h.WaitFor(() => a.Events.Has("left room") && h.Server.RoomCount == 0, "room removed");
        Assert.Equal(ClientState.Connected, a.Net.State);
        Assert.Null(a.Net.CurrentRoom);

        // Join-or-create creates, then joins.
        Assert.True(a.Net.JoinOrCreateRoom("Again"));
        h.WaitFor(() => a.Net.InRoom, "join-or-create creates");
        Assert.True(b.Net.JoinOrCreateRoom("Again"));
        h.WaitFor(() => b.Net.InRoom && b.Net.CurrentRoom!.PlayerCount == 2, "join-or-create joins");
        // Bob's log is cut at his last "left room", so the check covers what he heard since
        // leaving "Race 1": he joined the existing room and did not create it.
        Assert.DoesNotContain("created room", b.Events.Log.Skip(b.Events.Log.LastIndexOf("left room")));

        // The lobby screen's counts arrive with the lobby.
        Assert.True(lobby.Net.LeaveLobby());
        h.WaitFor(() => lobby.Net.State == ClientState.Connected, "left lobby");
        Assert.True(lobby.Net.JoinLobby());
        // One room, "Again", and three players: Alice, Bob and the lobby client itself. The player
        // count therefore includes a client that is in no room.
        h.WaitFor(() => lobby.Net.InLobby && lobby.Net.ServerRoomCount == 1 && lobby.Net.ServerPlayerCount == 3, "server counts");
        Assert.True(lobby.Net.RoundTripTime >= 0);
    }

    /// <summary>
    /// The four names are empty, blank, one holding a control character, and one of 68 characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("tab\there")]
    [InlineData("a name that is far too long for any room list, going past sixty-four")]
    public void Invalid_room_names_are_refused(string name)
    {
        using var h = new NetHarness();
        var a = h.Connected("Alice");
        // Returns true even for a bad name; the refusal comes later through OnCreateRoomFailed. A
        // bad nickname differs: it makes ConnectTo return false at once.
        Assert.True(a.Net.CreateRoom(name));
        h.WaitFor(() => a.Events.Has("create failed InvalidName"), "invalid name refused");
        Assert.Equal(0, h.Server.RoomCount);
    }

    [Fact]
    public void Master_hands_over_to_lowest_actor_and_only_the_master_closes_or_loads()
    {
        using var h = new NetHarness();
        var a = h.Connected("A");
        var b = h.Connected("B");
        var c = h.Connected("C");
        foreach (var x in new[] { a, b, c }) x.Net.AutomaticallySyncScene = true;
        // Room joins the clients one after another, so A, B and C become actors 1, 2 and 3, with A
        // as the first master.
        h.Room("Hand-over", a, b, c);

        Assert.True(b.Net.SetRoomOpen(false));
        Assert.True(b.Net.LoadLevel(2));
        // Both calls returned true and are turned down later, each with its own "failed ...
        // NotAllowed" line, hence the count of 2.
        h.WaitFor(() => b.Events.Log.Count(l => l.Contains("NotAllowed")) == 2, "non-master refused twice");
        Assert.True(a.Net.CurrentRoom!.IsOpen);
        Assert.Empty(c.Events.Levels);

        Assert.True(a.Net.LoadLevel(3));
        // The master gets its own request back through OnLevelLoad, so a caller should load the
        // level there and not also beside its LoadLevel call.
        h.WaitFor(() => new[] { a, b, c }.All(x => x.Events.Levels.Count == 1), "level reaches everyone, master included");
        Assert.Equal(LevelRequest.ByIndex(3), c.Events.Levels[0]);

        Assert.True(a.Net.LeaveRoom());
        // Actors 2 and 3 remain, and the lower one takes over. The new master is told as well, as
        // the next check on B's own log shows.
        h.WaitFor(() => b.Net.IsMasterClient && c.Events.Has("master 2"), "B becomes master");
        Assert.True(b.Events.Has("master 2"));
        Assert.True(c.Net.CurrentRoom!.Players[2].IsMasterClient);
        Assert.False(c.Net.IsMasterClient);

        Assert.True(b.Net.LoadLevel("PortArea"));
        h.WaitFor(() => c.Events.Levels.Count == 2, "new master loads by name");
        Assert.Equal("PortArea", c.Events.Levels[1].SceneName);

        // A late joiner is told the room's current level.
        var d = h.Connected("D");
        d.Net.AutomaticallySyncScene = true;
        Assert.True(d.Net.JoinRoom("Hand-over"));
        // D hears a single level, the current "PortArea", and not the earlier level 3 before it.
        h.WaitFor(() => d.Events.Levels.Count == 1, "late joiner gets the level");
        Assert.Equal("PortArea", d.Events.Levels[0].SceneName);
        // A's number 1 is free by now but is not handed out again; D gets the next one, 4.
        Assert.Equal(4, d.Net.LocalPlayer.ActorNumber);
    }

    [Fact]
    public void Properties_merge_remove_with_null_and_reach_everyone_including_the_sender()
    {
        using var h = new NetHarness();
        var a = h.Connected("A");
        var b = h.Connected("B");
        // Keys named here may be set by the master alone. Other keys, such as "weather" below,
        // stay open to the other players.
        var options = new RoomOptions { MasterOnlyProperties = ["scene"] };
        h.Room("Props", options, a, b);

        var values = new PropertyTable
        {
            ["f"] = 1.5f, ["i"] = -3, ["b"] = true, ["y"] = (byte)9, ["s"] = "Grüße", ["v"] = new System.Numerics.Vector3(1, 2, 3),
            ["q"] = new System.Numerics.Quaternion(0, 0.6f, 0, 0.8f), ["bytes"] = new byte[] { 1, 2 }, ["ints"] = new[] { 4, 5 },
            ["t"] = new PropertyTable { ["inner"] = 1L },
        };
        Assert.True(b.Net.SetPlayerProperties(values));
        // The Recorder sorts the keys by ordinal value, so the expected line does not depend on
        // the order in the table. B is waited for too, because the sender learns of its own change
        // by callback.
        h.WaitFor(() => a.Events.Has("player props 2 b,bytes,f,i,ints,q,s,t,v,y") && b.Events.Has("player props 2 b,bytes,f,i,ints,q,s,t,v,y"), "both see B's properties");
        // This table is kept for the rest of the test and must be updated in place: the later
        // checks read B's new values through the same reference.
        var seenByA = a.Net.CurrentRoom!.Players[2].CustomProperties;
        foreach (var (key, value) in values) Assert.True(WireValues.AreEqual(value, seenByA[key]), key);
        // The local player and the room's entry for it are one object, so a change seen through
        // one shows in the other.
        Assert.Same(b.Net.LocalPlayer, b.Net.CurrentRoom!.Players[2]);

        Assert.True(b.Net.SetPlayerProperties(new PropertyTable { ["f"] = null, ["Ready"] = true }));
        // A removed key is reported among the changed ones. Ordinal order puts the capital R
        // before f.
        h.WaitFor(() => a.Events.Has("player props 2 Ready,f"), "merge with removal");
        Assert.False(seenByA.ContainsKey("f"));
        Assert.Equal(true, seenByA["Ready"]);
        Assert.Equal(-3, seenByA["i"]);

        // 10 keys + Ready = 10 now; 7 more would make 17.
        var tooMany = new PropertyTable();
        for (var i = 0; i < 7; i++) tooMany[$"k{i}"] = i;
        Assert.True(b.Net.SetPlayerProperties(tooMany));
        // The table is refused as a whole: not even k0 is kept, though on its own it would have
        // made just 11.
        h.WaitFor(() => b.Events.Has("failed SetPlayerProperties TooManyProperties"), "17th property refused");
        Assert.False(seenByA.ContainsKey("k0"));

        Assert.True(b.Net.SetRoomProperties(new PropertyTable { ["scene"] = 2 }));
        h.WaitFor(() => b.Events.Has("failed SetRoomProperties NotAllowed"), "master-only key refused");
        Assert.True(b.Net.SetRoomProperties(new PropertyTable { ["weather"] = "rain" }));
        Assert.True(a.Net.SetRoomProperties(new PropertyTable { ["scene"] = 2 }));
        h.WaitFor(() => b.Events.Has("room props scene") && a.Events.Has("room props weather"), "room properties reach both");
        Assert.Equal("rain", a.Net.CurrentRoom!.CustomProperties["weather"]);
        Assert.Equal(2, b.Net.CurrentRoom!.CustomProperties["scene"]);
    }

    [Fact]
    public void Version_mismatch_full_server_and_shutdown_are_named_causes()
    {
        using var h = new NetHarness(new Relay.RelaySettings { MaxPlayers = 1 });
        var old = h.NewClient("Old", new NetClientOptions { AppVersion = "0.9" });
        // Being turned away for its version is not known yet at this point, so ConnectTo still
        // returns true and the cause arrives with the disconnect.
        Assert.True(old.Net.ConnectTo(h.EndPoint));
        h.WaitFor(() => old.Events.Disconnected is not null, "old client refused");
        Assert.Equal(DisconnectCause.VersionMismatch, old.Events.Disconnected);
        Assert.Equal(ClientState.Disconnected, old.Net.State);

        // This succeeds with MaxPlayers at 1, so the client refused before it did not use up the
        // only place.
        var first = h.Connected("First");
        var second = h.NewClient("Second");
        Assert.True(second.Net.ConnectTo(h.EndPoint));
        h.WaitFor(() => second.Events.Disconnected is not null, "second client refused");
        Assert.Equal(DisconnectCause.ServerFull, second.Events.Disconnected);

        h.Server.Stop();
        // The wait keeps calling Server.Step after Stop, so Step has to cope with a stopped
        // server.
        h.WaitFor(() => first.Events.Disconnected is not null, "first client told about the shutdown");
        Assert.Equal(DisconnectCause.ServerShutdown, first.Events.Disconnected);
    }

    [Fact]
    public void A_server_that_never_answers_is_a_failed_connect_and_a_cut_line_a_timeout()
    {
        using var h = new NetHarness();
        // A bound socket that nobody reads swallows the packets. An unbound port could make the
        // system answer with an error, which is not the silence wanted here.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var nowhere = h.NewClient("Hopeful", new NetClientOptions { ConnectTimeoutMs = 500 });
        Assert.True(nowhere.Net.ConnectTo((System.Net.IPEndPoint)silent.Client.LocalEndPoint!));
        Assert.Equal(ClientState.Connecting, nowhere.Net.State);
        h.WaitFor(() => nowhere.Events.Disconnected is not null, "connect attempt gives up");
        Assert.Equal(DisconnectCause.ConnectFailed, nowhere.Events.Disconnected);

        // Starts without loss so that the client can connect and create its room; the line is cut
        // later by raising Drop on this same layer.
        using var layer = new LossyLayer(seed: 7, drop: 0, duplicate: 0, delayMs: 0, jitterMs: 0);
        // Short enough to wait for, long enough that a loaded machine's stall before the cut is not taken for it.
        var cut = h.NewClient("Cut", new NetClientOptions { PacketLayer = layer, DisconnectTimeoutMs = 3000 });
        Assert.True(cut.Net.ConnectTo(h.EndPoint));
        h.WaitFor(() => cut.Net.IsConnectedAndReady, "connected");
        Assert.True(cut.Net.CreateRoom("Doomed"));
        h.WaitFor(() => cut.Net.InRoom, "in a room");
        layer.Drop = 1;
        h.WaitFor(() => cut.Events.Disconnected is not null, "timeout noticed");
        Assert.Equal(DisconnectCause.Timeout, cut.Events.Disconnected);
        // Losing the connection also reports leaving the room and clears CurrentRoom, so code that
        // tidies up in OnLeftRoom runs in this case too.
        Assert.True(cut.Events.Has("left room"));
        Assert.Null(cut.Net.CurrentRoom);
    }

    [Fact]
    public void Client_quit_is_reported_and_a_bad_nickname_never_leaves_the_machine()
    {
        using var h = new NetHarness();
        var c = h.Connected("Quitter");
        c.Net.Disconnect();
        h.WaitFor(() => c.Events.Disconnected is not null, "disconnect reported");
        Assert.Equal(DisconnectCause.ClientQuit, c.Events.Disconnected);

        var bad = h.NewClient("bad\u0001name");
        // The control character is caught before a connection is tried: false comes back at once
        // and the state never leaves Disconnected, so there is nothing to wait for.
        Assert.False(bad.Net.ConnectTo(h.EndPoint));
        Assert.Equal(ClientState.Disconnected, bad.Net.State);
    }
}
