/*
 * Drives a relay server with costly requests and checks that queues, property tables and room
 * caches stop at their configured limits while well-behaved players go on unharmed. Most tests
 * lower one or two limits in TestSettings.Lenient, act through clients of a NetHarness, and use
 * WaitFor to run the exchange until a condition holds. Deaf peers stop reading after their welcome
 * so that answers pile up on the server. The last test starts an embedded server without the
 * harness, so it has to dispatch its clients itself.
 */
using System.Diagnostics;
using System.Numerics;
using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Relay.Tests;

/// <summary>What one peer can make the server send or keep is bounded, whatever it asks for.</summary>
public sealed class AmplificationTests
{
    private static byte[] Message(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// The property is also listed for the lobby, so its bytes travel in room lists as well as in
    /// the room's own state; that makes a full list expensive to send.
    /// </summary>
    private static RoomOptions Listed(int bytes) => new()
    {
        CustomRoomProperties = new PropertyTable { ["blob"] = new string('x', bytes) },
        CustomRoomPropertiesForLobby = ["blob"],
    };

    /// <summary>
    /// Both cases repeat a small request with a large answer, from a peer that never reads, until
    /// the server gives up on it. The limit is 300 queued packets.
    /// </summary>
    [Theory]
    [InlineData("cache replays")]
    [InlineData("room lists")]
    public void A_peer_that_stops_reading_is_disconnected_once_its_backlog_passes_the_limit(string attack)
    {
        using var h = new NetHarness(TestSettings.Lenient with { MaxQueuedPacketsPerPeer = 300 });
        var master = h.Connected("Master");
        master.Net.RegisterSceneView(1);
        h.Room("Target", Listed(800), master);
        for (var i = 0; i < 40; i++) Assert.True(master.Net.Rpc(1, "Kept", RpcTarget.All, true, new string('y', 200)));
        // RpcTarget.All includes the sender, so the master seeing its own 40 calls shows that the
        // server has handled them before anyone joins.
        h.WaitFor(() => master.Events.Calls.Count == 40, "the cache holds 40 calls");
        var bystander = h.Connected("Bystander");
        bystander.Net.RegisterSceneView(1);

        using var deaf = new DeafPeer(h.EndPoint);
        // The welcome has to be read first; a peer deaf from the start would never get far enough
        // to make requests.
        h.WaitFor(() => { deaf.Poll(); return deaf.Welcomed; }, "the deaf peer is welcomed");
        deaf.GoDeaf();
        // Each pair undoes itself, so the first request can be repeated and earns its large answer
        // again: the cached calls on every join of the room, or the list on joining the lobby.
        var requests = attack == "cache replays"
            ? new[] { Message(w => { w.WriteKind(MessageKind.JoinRoom); w.WriteString("Target"); }), Message(w => { w.WriteKind(MessageKind.LeaveRoom); w.WriteBool(false); }) }
            : [Message(w => w.WriteKind(MessageKind.JoinLobby)), Message(w => w.WriteKind(MessageKind.LeaveLobby))];
        var sent = 0;
        h.WaitFor(() =>
        {
            // Even counts send the join and odd counts the leave, one per pass. The cap of 400
            // keeps a server that never drops the peer from being fed without end; the wait then
            // fails instead.
            if (sent < 400) deaf.Send(requests[sent++ % 2]);
            deaf.Poll();
            // Master and bystander are the two that remain.
            return h.Server.PlayerCount == 2;
        }, "the peer that never reads is dropped");
        Assert.True(LogCapture.Contains("not reading"));
        Assert.True(sent < 400, $"dropped only after {sent} requests");

        Assert.True(bystander.Net.JoinRoom("Target"));
        // The drop must cost the room nothing: its 40 buffered calls are still there for the next
        // joiner.
        h.WaitFor(() => bystander.Net.InRoom && bystander.Events.Calls.Count == 40, "an honest joiner still gets the whole cache");
    }

    /// <summary>
    /// Here the per-peer limit is out of reach, so a disconnection can come only from the shared
    /// budget, and the log tells which peer was chosen.
    /// </summary>
    [Fact]
    public void Readers_that_each_stay_under_their_own_limit_share_one_budget_and_the_slowest_go_first()
    {
        // Each peer may leave 100,000 packets unread, but all of them together only about 600.
        using var h = new NetHarness(TestSettings.Lenient with { MaxQueuedPacketsPerPeer = 100_000, MaxQueuedBytes = 600 * RelayServer.EstimatedPacketBytes });
        var holder = h.Connected("Holder");
        h.Room("Listed", Listed(800), holder);
        // This client joins the lobby too and receives the same list traffic, but it reads, so
        // little should wait for it.
        var honest = h.Connected("Honest");
        Assert.True(honest.Net.JoinLobby());

        var deaf = new[] { new DeafPeer(h.EndPoint, "heavy"), new DeafPeer(h.EndPoint, "light1"), new DeafPeer(h.EndPoint, "light2") };
        try
        {
            h.WaitFor(() => deaf.All(d => { d.Poll(); return d.Welcomed; }), "the deaf peers are welcomed");
            foreach (var d in deaf) d.GoDeaf();
            var lobby = new[] { Message(w => w.WriteKind(MessageKind.JoinLobby)), Message(w => w.WriteKind(MessageKind.LeaveLobby)) };
            var sent = 0;
            h.WaitFor(() =>
            {
                // The heavy reader asks three times as often, so it has the most waiting.
                for (var i = 0; i < 3; i++) deaf[0].Send(lobby[(sent + i) % 2]);
                // The light peers send one request every third pass, while the heavy one sends
                // three in each: nine against one over three passes. Dividing by 3 before taking
                // the remainder keeps the light peers alternating between join and leave.
                if (sent % 3 == 0) { deaf[1].Send(lobby[sent / 3 % 2]); deaf[2].Send(lobby[sent / 3 % 2]); }
                sent++;
                foreach (var d in deaf) d.Poll();
                return LogCapture.Contains("reading too slowly");
            }, "the budget spent");
            Assert.True(LogCapture.Contains("Disconnecting 'heavy'"), "the slowest reader goes first");
            Assert.False(LogCapture.Contains("Disconnecting 'light1'") || LogCapture.Contains("Disconnecting 'light2'"), "one drop was enough");
            // The budget was set as 600 estimated packets, so the same number serves as the bound
            // on the packet count once the heavy peer's queue is gone.
            h.WaitFor(() => h.Server.QueuedPackets <= 600, "the total back under the budget");
            Assert.Null(honest.Events.Disconnected);
            Assert.False(LogCapture.Contains("Disconnecting 'Honest'"), "the honest reader is never dropped");
        }
        finally
        {
            foreach (var d in deaf) d.Dispose();
        }
    }

    [Fact]
    public void Repeated_JoinLobby_requests_get_the_changes_not_the_whole_list()
    {
        using var h = new NetHarness(TestSettings.Lenient);
        // Every room needs a host of its own, because a player is in one room at a time.
        for (var i = 0; i < 5; i++) h.Room($"Listed {i}", Listed(800), h.Connected($"Host {i}"));
        var raw = h.Raw();
        var joinLobby = Message(w => w.WriteKind(MessageKind.JoinLobby));
        raw.Send(joinLobby);
        // The stats message serves as the sign that the first answer is complete, so exactly one
        // room list must have arrived by then.
        h.WaitFor(() => raw.Received.Any(m => m[0] == (byte)MessageKind.ServerStats), "first join: the lobby and its list");
        var full = raw.Received.Single(m => m[0] == (byte)MessageKind.RoomList);
        // The byte after the kind tells a full list (1) from a list of changes (0).
        Assert.Equal(1, full[1]);
        Assert.True(full.Length > 5 * 800, $"the full list is {full.Length} bytes");

        // Clearing first makes the count of 20 below cover the repeats alone.
        raw.Received.Clear();
        for (var i = 0; i < 20; i++) raw.Send(joinLobby);
        h.WaitFor(() => raw.Received.Count == 20, "each repeat is answered");
        // Kind, not a full list, zero entries: three bytes for a repeat, against more than 4,000
        // for the first join.
        Assert.All(raw.Received, m => Assert.Equal([(byte)MessageKind.RoomList, 0, 0], m));

        raw.Received.Clear();
        h.Room("Newcomer", h.Connected("Late host"));
        h.WaitFor(() => raw.Received.Any(m => m[0] == (byte)MessageKind.RoomList), "a new room arrives as one change");
        var change = new WireReader(raw.Received.First(m => m[0] == (byte)MessageKind.RoomList));
        // Fields must be read in the order they were written: kind, full flag, count, then the
        // rooms.
        change.ReadKind();
        Assert.False(change.ReadBool());
        Assert.Equal(1, change.ReadCount());
        Assert.Equal("Newcomer", RoomInfo.Read(change).Name);
    }

    /// <summary>
    /// Sizes are chosen against the limits in the test below, 100 bytes listed and 300 in total. A
    /// listed 150 breaks only the first; two unlisted values of 200 fit one by one but not
    /// together.
    /// </summary>
    public static readonly TheoryData<string, Action<TestClient, TestClient>> OversizedProperties = new()
    {
        { "listed at creation", (a, _) => a.Net.CreateRoom("Big", Listed(150)) },
        { "unlisted at creation", (a, _) => a.Net.CreateRoom("Big", new RoomOptions { CustomRoomProperties = new() { ["a"] = new string('x', 200), ["b"] = new string('x', 200) } }) },
        { "listed by a change", (a, _) => a.Net.SetRoomProperties(new PropertyTable { ["blob"] = new string('x', 150) }) },
        { "a room's total by a change", (a, _) => a.Net.SetRoomProperties(new PropertyTable { ["other"] = new string('x', 350) }) },
        { "a player's total", (_, b) => b.Net.SetPlayerProperties(new PropertyTable { ["car"] = new int[100] }) },
    };

    [Theory]
    [MemberData(nameof(OversizedProperties))]
    public void Properties_are_bounded_in_bytes(string what, Action<TestClient, TestClient> request)
    {
        using var h = new NetHarness(TestSettings.Lenient with { MaxListedPropertyBytes = 100, MaxPropertyBytes = 300 });
        var a = h.Connected("A");
        var b = h.Connected("B");
        // A change needs a room to act on, so those cases start in one whose listed 50 bytes are
        // within the limit. Creation cases start outside any room.
        if (!what.Contains("creation"))
        {
            h.Room("Small", Listed(50), a, b);
            // Entering the room may have logged events of its own; without clearing, the last
            // assertion could trip over them.
            a.Events.Log.Clear();
        }
        request(a, b);
        // Either client may be the one asking, depending on the case, so failures of both are
        // searched.
        h.WaitFor(() => a.Events.Failures.Concat(b.Events.Failures).Any(f => f.Code == FailureCode.TooManyProperties), $"{what} refused");
        // A refused creation leaves no room at all, while a refused change leaves the small room
        // standing.
        Assert.Equal(what.Contains("creation") ? 0 : 1, h.Server.RoomCount);
        Assert.DoesNotContain(a.Events.Log, l => l.StartsWith("room props", StringComparison.Ordinal));
    }

    [Fact]
    public void Connecting_with_oversized_properties_is_refused()
    {
        using var h = new NetHarness(TestSettings.Lenient with { MaxPropertyBytes = 300 });
        var c = h.NewClient("Heavy");
        // Set before connecting, so the table travels with the connection request and is judged
        // there, not by a later property change.
        c.Net.LocalPlayer.CustomProperties["car"] = new int[100];
        // True means only that the attempt began; the refusal arrives later as a disconnection.
        Assert.True(c.Net.ConnectTo(h.EndPoint));
        h.WaitFor(() => c.Events.Disconnected is not null, "refused");
        Assert.Equal(DisconnectCause.Refused, c.Events.Disconnected);
    }

    /// <summary>
    /// Two limits are met in turn, bytes first and then the number of calls. Going over either one
    /// still delivers the call to those present, but it is not kept and its sender is told.
    /// </summary>
    [Fact]
    public void The_cache_is_bounded_in_bytes_and_buffered_calls_in_number()
    {
        using var h = new NetHarness(TestSettings.Lenient with { MaxCacheBytesPerRoom = 2000, MaxBufferedCallsPerRoom = 6 });
        var a = h.Connected("A");
        a.Net.RegisterSceneView(1);
        a.Net.RegisterTemplate("Car");
        h.Room("Bounded", a);
        // ~530 bytes each: the fourth would pass 2,000 bytes.
        for (var i = 0; i < 5; i++) Assert.True(a.Net.Rpc(1, "Big", RpcTarget.All, true, i, new byte[500]));
        // Three big calls take about 1,590 bytes and a fourth would make 2,120, so calls 3 and 4
        // fail.
        h.WaitFor(() => a.Events.Calls.Count == 5 && a.Events.Failures.Count == 2, "two big calls delivered but not kept");
        Assert.NotNull(a.Net.Instantiate("Car", Vector3.Zero, Quaternion.Identity));
        for (var i = 0; i < 5; i++) Assert.True(a.Net.Rpc(1, "Small", RpcTarget.All, true, i));
        // Three big calls are already kept, so Small 0 to 2 fill the six and Small 3 and 4 raise
        // the failures from two to four. The instantiation is kept without using up one of the
        // six.
        h.WaitFor(() => a.Events.Calls.Count == 10 && a.Events.Failures.Count == 4, "six buffered calls in all");

        var late = h.Connected("Late");
        late.Net.RegisterSceneView(1);
        late.Net.RegisterTemplate("Car");
        Assert.True(late.Net.JoinRoom("Bounded"));
        h.WaitFor(() => late.Net.InRoom && late.Events.Calls.Count == 6 && late.Events.Instantiations.Count == 1, "the kept entries replayed");
        Assert.Equal(["Big 0", "Big 1", "Big 2", "Small 0", "Small 1", "Small 2"], late.Events.Calls.Select(c => $"{c.Method} {c.Args[0]}"));
    }

    /// <summary>
    /// With the server on its own threads, live calls can arrive while the replay is still being
    /// sent. Calls are numbered in one rising sequence, so a call that is lost, doubled or out of
    /// order shows up as a break.
    /// </summary>
    [Fact]
    public void With_its_own_threads_the_server_replays_a_cache_before_whatever_the_room_sends_next()
    {
        // The message limits are raised because the master sends 1,000 calls in one go, which must
        // not count as flooding.
        using var server = RelayServer.StartEmbedded(TestSettings.Lenient with { MessageBurst = 2000, MaxMessagesPerSecond = 2000 })!;
        var clients = new List<TestClient>();
        // Nothing pumps the clients here, so waiting has to dispatch each of them, including those
        // connected later.
        void Wait(Func<bool> condition, string what) =>
            Deadline.Until(condition, what, NetHarness.DefaultTimeout, () => { foreach (var c in clients) c.Net.Dispatch(); });
        TestClient Connect(string nick)
        {
            var c = new TestClient(nick, null);
            clients.Add(c);
            c.Net.RegisterSceneView(1);
            Assert.True(c.Net.ConnectTo(server.LoopbackEndPoint));
            Wait(() => c.Net.State == ClientState.Connected, $"{nick} connected");
            return c;
        }
        try
        {
            var master = Connect("Master");
            Assert.True(master.Net.CreateRoom("Busy"));
            Wait(() => master.Net.InRoom, "room");
            const int cached = 1000;
            for (var i = 0; i < cached; i++) Assert.True(master.Net.Rpc(1, "Step", RpcTarget.All, true, i));
            Wait(() => master.Events.Calls.Count == cached, "cache filled");

            var late = Connect("Late");
            Assert.True(late.Net.JoinRoom("Busy"));
            // The master keeps talking until the replay reaches the joiner, and a little after.
            var next = cached;
            var clock = Stopwatch.StartNew();
            var after = 0;
            while (after < 50)
            {
                Assert.True(clock.Elapsed < NetHarness.DefaultTimeout, $"the replay never started ({late.Net.State})");
                // Not buffered, so these calls reach the joiner only as live traffic; their
                // numbers carry on from 1,000, just after the cached 0 to 999.
                Assert.True(master.Net.Rpc(1, "Step", RpcTarget.Others, false, next++));
                master.Net.Dispatch();
                late.Net.Dispatch();
                // Counts passes from the first replayed call on, so that at least 50 live calls
                // are sent once the replay has begun to arrive.
                if (late.Events.Calls.Count > 0) after++;
                Thread.Sleep(1);
            }
            // The counter was raised after each send, so the last number sent is one below it.
            var last = next - 1;
            Wait(() => late.Events.Calls.Count > 0 && (int)late.Events.Calls[^1].Args[0]! == last,
                $"the joiner has caught up (has {late.Events.Calls.Count}, last {(late.Events.Calls.Count > 0 ? late.Events.Calls[^1].Args[0] : "-")}, want {last})");
            var seen = late.Events.Calls.Select(c => (int)c.Args[0]!).ToList();
            // The first thousand calls must be the cache, complete and in order, before any live
            // one.
            Assert.Equal(Enumerable.Range(0, cached), seen.Take(cached));
            var live = seen.Skip(cached).ToList();
            Assert.NotEmpty(live);
            // Where the live calls begin depends on when the join took effect, so only their
            // continuity is checked: a start at 1,008 must go on with 1,009, 1,010 and so forth.
            Assert.Equal(Enumerable.Range(live[0], live.Count), live);
            Wait(() => server.ReplaysRunning == 0, "the replay finished");
        }
        finally
        {
            foreach (var c in clients) c.Net.Dispose();
        }
    }
}
