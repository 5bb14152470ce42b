/*
 * Runs a relay through NetHarness and checks which requests it relays, which it keeps for later
 * joiners and which names it accepts. Clients cover ordinary use, while raw peers write their own
 * message bytes. The tests on buffering and templates end with a late client, because what it
 * replays shows what the room kept. That client registers its templates and scene views before it
 * joins, so replayed events find them. The name rules are also checked directly on TemplatePolicy
 * and ProtocolInfo, without a server.
 */
using System.Numerics;
using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Relay.Tests;

/// <summary>What late joiners replay, which templates travel, and which names players may carry.</summary>
public sealed class AuthorityTests
{
    /// <summary>
    /// Hands a fresh writer to the callback and returns the bytes it wrote. The callback must write
    /// the kind first, since the kind is read as byte 0 of a message.
    /// </summary>
    private static byte[] Message(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Registers the template and views before joining, because the replay may follow the join at
    /// once. It returns when the client is in the room, which may be before the replay has arrived,
    /// so callers wait for the calls themselves.
    /// </summary>
    private static TestClient Joiner(NetHarness h, string nick, string room, params int[] views)
    {
        var c = h.Connected(nick);
        c.Net.RegisterTemplate("Car");
        foreach (var v in views) c.Net.RegisterSceneView(v);
        Assert.True(c.Net.JoinRoom(room));
        h.WaitFor(() => c.Net.InRoom, $"{nick} joined");
        return c;
    }

    [Fact]
    public void Only_a_views_owner_or_the_master_buffers_calls_and_an_announcement_needs_the_announced_view()
    {
        using var h = new NetHarness(TestSettings.Lenient);
        var master = h.Connected("Master");
        var other = h.Connected("Other");
        foreach (var c in new[] { master, other })
        {
            c.Net.RegisterTemplate("Car");
            c.Net.RegisterSceneView(1);
        }
        h.Room("Calls", master, other);
        var masterCar = master.Net.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!.ViewId;
        var otherCar = other.Net.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!.ViewId;
        // Two cars exist, yet each client records one instantiation, so the list holds only the
        // other player's car. The calls below need both views to exist on both sides.
        h.WaitFor(() => master.Events.Instantiations.Count == 1 && other.Events.Instantiations.Count == 1, "both cars everywhere");

        // View 1 is the scene view, on which only the master may buffer, with one exception: a
        // NetworkPlayerSpawned call is kept if its argument is a view the sender owns. Being
        // master does not help there, so the master is refused both for the other player's car and
        // for an argument that is no view id.
        var cases = new (TestClient Sender, int View, string Method, object? Arg, bool Kept)[]
        {
            (other, otherCar, "Paint", null, true),
            (other, masterCar, "Paint", null, false),
            (master, otherCar, "Paint", null, true),
            (other, 1, "Chat", null, false),
            (master, 1, "Chat", null, true),
            (other, 1, "NetworkPlayerSpawned", otherCar, true),
            (other, 1, "NetworkPlayerSpawned", masterCar, false),
            (master, 1, "NetworkPlayerSpawned", otherCar, false),
            (master, 1, "NetworkPlayerSpawned", "not a view", false),
        };
        for (var i = 0; i < cases.Length; i++)
        {
            var (sender, view, method, arg, _) = cases[i];
            // The second argument is the row index, so a received call can be traced back to its
            // case. Rpc returns true for refused rows too, because the refusal comes later from
            // the server.
            Assert.True(sender.Net.Rpc(view, method, RpcTarget.Others, true, arg ?? i, i));
        }
        // Five of the nine rows are refused: 1, 3 and 6 are answered to the other player, 7 and 8
        // to the master, hence the sum over both clients.
        var refused = cases.Count(c => !c.Kept);
        h.WaitFor(() => master.Events.Failures.Count + other.Events.Failures.Count == refused, "the refused calls are answered");
        Assert.All(master.Events.Failures.Concat(other.Events.Failures), f => Assert.Equal(FailureCode.NotAllowed, f.Code));

        var late = Joiner(h, "Late", "Calls", 1);
        // Gives rows 0, 2, 4 and 5. The replayed indexes are sorted before comparing, so the test
        // fixes which calls are kept but not their order.
        var kept = Enumerable.Range(0, cases.Length).Where(i => cases[i].Kept).ToList();
        h.WaitFor(() => late.Events.Calls.Count == kept.Count, "the kept calls replayed");
        Assert.Equal(kept, late.Events.Calls.Select(c => (int)c.Args[1]!).Order());
        // Refused calls were not relayed live either.
        Assert.DoesNotContain(master.Events.Calls, c => !cases[(int)c.Args[1]!].Kept);
        Assert.DoesNotContain(other.Events.Calls, c => !cases[(int)c.Args[1]!].Kept);
    }

    [Fact]
    public void An_announcement_leaves_the_cache_with_the_view_it_names()
    {
        using var h = new NetHarness(TestSettings.Lenient);
        var master = h.Connected("Master");
        var other = h.Connected("Other");
        other.Net.RegisterTemplate("Car");
        other.Net.RegisterSceneView(1);
        master.Net.RegisterSceneView(1);
        master.Net.RegisterTemplate("Car");
        h.Room("Spawns", master, other);
        var car = other.Net.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!.ViewId;
        // The target is All so that the sender hears its own call, which is what the next wait
        // counts.
        Assert.True(other.Net.Rpc(1, "NetworkPlayerSpawned", RpcTarget.All, true, car));
        h.WaitFor(() => other.Events.Calls.Count == 1, "announced");
        Assert.True(other.Net.Destroy(car));
        // Seeing the destruction on the master proves the server has handled it, so the late
        // joiner cannot slip in before the cache is cleared.
        h.WaitFor(() => master.Events.Destroyed.Contains(car), "destroyed");

        var late = Joiner(h, "Late", "Spawns", 1);
        // A missing replay cannot be waited for, so an unbuffered call serves as a marker. Had the
        // announcement stayed in the cache, it would come before "After" and the list would hold
        // two entries.
        Assert.True(master.Net.Rpc(1, "After", RpcTarget.Others, false));
        h.WaitFor(() => late.Events.Calls.Count > 0, "a live call, which comes after any replay");
        Assert.Equal(["After"], late.Events.Calls.Select(c => c.Method));
        Assert.Empty(late.Events.Instantiations);
    }

    /// <summary>
    /// The flags give the verdict of AnyPlainName and then of Game. "Car" is the one row where they
    /// differ: it is a plain name but lies outside "Player Cars/". That prefix allows one further
    /// segment, so "Player Cars/a/b" fails both.
    /// </summary>
    [Theory]
    [InlineData("Player Cars/Coupe", true, true)]
    [InlineData("Player Cars/Big Rig 2", true, true)]
    [InlineData("Car", true, false)]
    [InlineData("../../etc/passwd", false, false)]
    [InlineData("Player Cars/../Coupe", false, false)]
    [InlineData("Player Cars/a/b", false, false)]
    [InlineData("Player Cars/", false, false)]
    [InlineData("/Coupe", false, false)]
    [InlineData("Player Cars\\Coupe", false, false)]
    [InlineData("C:Coupe", false, false)]
    [InlineData("Player Cars/ Coupe", false, false)]
    [InlineData("Player Cars/Cou\u200Bpe", false, false)]
    [InlineData("", false, false)]
    public void Template_names_are_plain_and_the_games_policy_takes_only_its_cars(string name, bool plain, bool game)
    {
        Assert.Equal(plain, TemplatePolicy.AnyPlainName.Allows(name));
        Assert.Equal(game, TemplatePolicy.Game.Allows(name));
        // The parsed pattern has to agree with the built-in policy on each row. The next check
        // shows that entries are split at commas and that the space after a comma does not count.
        Assert.Equal(game, TemplatePolicy.Parse("Player Cars/*").Allows(name));
        Assert.True(TemplatePolicy.Parse("Player Cars/*, Car").Allows("Car"));
        Assert.False(TemplatePolicy.Game.Allows(new string('a', 200)));
    }

    [Fact]
    public void An_unknown_template_is_neither_relayed_nor_cached()
    {
        using var h = new NetHarness(TestSettings.Lenient with { Templates = TemplatePolicy.Game });
        var owner = h.Connected("Owner");
        owner.Net.RegisterTemplate("Player Cars/Coupe");
        h.Room("Templates", owner);
        var raw = h.Raw();
        raw.Send(Message(w => { w.WriteKind(MessageKind.JoinRoom); w.WriteString("Templates"); }));
        // The raw peer keeps no room state, so the server's count tells when it is in. The owner
        // came first and is actor 1, which makes this peer actor 2.
        h.WaitFor(() => h.Server.PlayersInRoom("Templates") == 2, "raw peer in the room as actor 2");
        // Actor 2 uses ids from 2000; HostileInputTests shows that 1000 is refused for that actor.
        // The three requests take 2000, 2001 and 2002, so none can fail for reusing an id.
        var id = 2000;
        foreach (var template in new[] { "../../etc/passwd", "Car", "Player Cars/Coupe" })
            raw.Send(Message(w =>
            {
                w.WriteKind(MessageKind.Instantiate); w.WriteCount(id++); w.WriteString(template);
                w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); w.WriteValueList([]);
            }));
        h.WaitFor(() => owner.Events.Instantiations.Count == 1, "the car arrives");
        // The refusals travel to the raw peer on its own connection: wait for them rather than race the car.
        h.WaitFor(() => raw.Received.Count(m => m[0] == (byte)MessageKind.RequestFailed) >= 2, "both unknown names refused");
        Assert.Equal(2, raw.Received.Count(m => m[0] == (byte)MessageKind.RequestFailed));
        Assert.Equal("Player Cars/Coupe", owner.Events.Instantiations.Single().Template);

        var late = h.Connected("Late");
        late.Net.RegisterTemplate("Player Cars/Coupe");
        // "Car" is registered as well, so a missing template cannot be the reason that only one
        // car shows up.
        late.Net.RegisterTemplate("Car");
        Assert.True(late.Net.JoinRoom("Templates"));
        h.WaitFor(() => late.Events.Instantiations.Count == 1, "only the car is replayed");
        // A refused template costs the sender only that request, unlike a malformed message, which
        // ends the connection.
        Assert.False(raw.WasDisconnected);
    }

    [Fact]
    public void Nicknames_are_unique_in_a_room_and_the_asked_name_comes_back_outside_it()
    {
        using var h = new NetHarness(TestSettings.Lenient);
        var long32 = new string('L', 32);
        var players = new[] { "Ayla", "Ayla", "ayla ", long32, long32, "Zed" }.Select((n, i) => h.Connected(n)).ToArray();
        h.Room("Names", players[0], players[1..]);
        // Names are compared without regard to case and the trailing space of "ayla " is dropped,
        // so the third player becomes "ayla (3)". Thirty-two letters plus the four characters of "
        // (2)" would make 36, so the name is cut to 28 letters and the result stays at 32.
        string[] expected = ["Ayla", "Ayla (2)", "ayla (3)", long32, new string('L', 28) + " (2)", "Zed"];
        Assert.Equal(expected, players.Select(p => p.Net.LocalPlayer.NickName));
        // Other clients learn the names by message, hence the wait. Both sides are sorted because
        // only the set of names matters.
        h.WaitFor(() => players[0].Net.CurrentRoom!.Players.Values.Select(p => p.NickName).Order(StringComparer.Ordinal)
            .SequenceEqual(expected.Order(StringComparer.Ordinal)), "everyone sees the same names");

        players[5].Net.NickName = "AYLA";
        // Players is keyed by actor number, which starts at 1, so players[5] is entry 6. "Ayla",
        // "Ayla (2)" and "ayla (3)" are in use, which makes 4 the first free suffix.
        h.WaitFor(() => players[0].Net.CurrentRoom!.Players[6].NickName == "AYLA (4)", "a rename to a taken name gets a suffix too");

        Assert.True(players[1].Net.LeaveRoom());
        h.WaitFor(() => players[1].Net.State == ClientState.Connected, "left");
        h.Room("Alone", players[1]);
        // The suffix belonged to the room: alone in a new one, the player gets back the name it
        // asked for, not "Ayla (2)".
        Assert.Equal("Ayla", players[1].Net.LocalPlayer.NickName);
    }

    /// <summary>
    /// Letters of any script pass, as do a single combining mark and an emoji with its variation
    /// selector. Direction marks, zero-width and blank-looking characters, unusual spaces, controls
    /// and private-use characters fail, and so do four marks stacked on one letter.
    /// </summary>
    [Theory]
    [InlineData("Ayla", true)]
    [InlineData("Zoë", true)]
    [InlineData("Zoe\u0308", true)]
    [InlineData("山田", true)]
    [InlineData("Ayla \u2764\uFE0F", true)]
    [InlineData("A\u202Eyla", false)]
    [InlineData("Ay\u200Bla", false)]
    [InlineData("Ay\u200Dla", false)]
    [InlineData("Ayla\u2066", false)]
    [InlineData("\uFEFFAyla", false)]
    [InlineData("\u3164", false)]
    [InlineData("\u2800\u2800", false)]
    [InlineData("Ay\u00ADla", false)]
    [InlineData("A\u00A0yla", false)]
    [InlineData("Ayla\u2028", false)]
    [InlineData("Ay\tla", false)]
    [InlineData("Ay\uE000la", false)]
    [InlineData("e\u0301\u0301\u0301\u0301", false)]
    [InlineData("   ", false)]
    public void Names_with_control_or_invisible_characters_are_refused(string name, bool valid)
    {
        Assert.Equal(valid, ProtocolInfo.IsValidNickname(name));
        Assert.Equal(valid, ProtocolInfo.IsValidRoomName(name));
    }

    [Fact]
    public void The_server_refuses_such_names_for_rooms_and_players()
    {
        using var h = new NetHarness(TestSettings.Lenient);
        var raw = h.Raw();
        // Both requests are well formed apart from the name, so each is answered with
        // RequestFailed and the peer stays connected to send the second.
        raw.Send(Message(w => { w.WriteKind(MessageKind.CreateRoom); w.WriteString("Lobby\u202E"); new RoomOptions().Write(w); }));
        raw.Send(Message(w => { w.WriteKind(MessageKind.SetNickname); w.WriteString("Ay\u200Bla"); }));
        h.WaitFor(() => raw.Received.Count(m => m[0] == (byte)MessageKind.RequestFailed) == 2, "both refused");
        Assert.Equal(0, h.Server.RoomCount);

        // The nickname in the connection request is checked too, and there the answer is a refused
        // connection. This peer is created by hand, so the wait has to poll it and the test has to
        // dispose it.
        var hello = new RawPeer();
        try
        {
            hello.Connect(h.EndPoint, new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), "Ay\u2066la", new PropertyTable()).Encode());
            h.WaitFor(() => { hello.Poll(); return hello.WasDisconnected; }, "refused at the door");
            Assert.Equal(DisconnectCause.Refused, hello.Cause);
        }
        finally { hello.Dispose(); }
    }
}
