/*
 * Sends a relay server malformed, oversized, excessive and unauthorised traffic and checks that
 * the sender alone bears the result. Raw peers write message bytes directly, which the ordinary
 * client would not produce, and record the cause and reason of their disconnection. Broken
 * messages end the connection, whereas well-formed requests that are not permitted get a
 * RequestFailed answer and the peer stays. Several tests keep two ordinary players in a room of
 * their own and have them exchange a call afterwards to show that the server still works.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Relay.Tests;

/// <summary>Peers that send garbage are dropped with a logged reason; everyone else carries on.</summary>
public sealed class HostileInputTests
{
    /// <summary>Two honest players in their own room, checked for a working round trip after each attack.</summary>
    private sealed class Bystanders
    {
        private readonly NetHarness _h;
        private readonly TestClient _a, _b;
        /// <summary>
        /// Counts the pings sent so far; the number is both the argument of the next ping and the
        /// total the receiver must have.
        /// </summary>
        private int _calls;

        public Bystanders(NetHarness h)
        {
            _h = h;
            _a = h.Connected("Honest A");
            _b = h.Connected("Honest B");
            h.Room("Quiet room", _a, _b);
            _a.Net.RegisterSceneView(1);
            _b.Net.RegisterSceneView(1);
        }

        /// <summary>
        /// Can be called repeatedly on one instance. Since the total must equal the ping's number,
        /// a stray call reaching this room from elsewhere would be noticed as well as a lost one.
        /// </summary>
        public void StillFine()
        {
            var n = ++_calls;
            Assert.True(_a.Net.Rpc(1, "Ping", RpcTarget.Others, false, n));
            _h.WaitFor(() => _b.Events.Calls.Count == n, "the quiet room still relays calls");
            Assert.Equal(n, (int)_b.Events.Calls[^1].Args[0]!);
            Assert.True(_a.Net.InRoom && _b.Net.InRoom);
            Assert.Equal(2, _h.Server.PlayersInRoom("Quiet room"));
        }
    }

    private static byte[] Message(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>Valid requests whose every shortened form is malformed.</summary>
    public static readonly TheoryData<string, byte[]> ValidRequests = new()
    {
        { "create room", Message(w => { w.WriteKind(MessageKind.CreateRoom); w.WriteString("Target"); new RoomOptions { CustomRoomProperties = new PropertyTable { ["map"] = "City" } }.Write(w); }) },
        { "player properties", Message(w => { w.WriteKind(MessageKind.SetPlayerProperties); w.WriteTable(new PropertyTable { ["Ready"] = true, ["v"] = Vector3.One }); }) },
        { "remote call", Message(w => { w.WriteKind(MessageKind.RemoteCall); w.WriteCount(1); w.WriteString("RPCChat"); w.WriteByte(0); w.WriteBool(true); w.WriteValueList(["nick", "text"]); }) },
        { "instantiate", Message(w => { w.WriteKind(MessageKind.Instantiate); w.WriteCount(1000); w.WriteString("Car"); w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); w.WriteValueList([1]); }) },
        { "view stream", Message(w => { w.WriteKind(MessageKind.ViewStream); w.WriteCount(1000); w.WriteValueList([1f, 2, true, Vector3.One, Quaternion.Identity]); }) },
        { "load level", Message(w => { w.WriteKind(MessageKind.LoadLevel); new LevelRequest(-1, "PortArea").Write(w); }) },
    };

    /// <summary>
    /// The raw peer has joined no room, yet requests that make sense only inside one must still be
    /// reported as malformed: the content is read before it is judged.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValidRequests))]
    public void Truncated_requests_get_their_sender_disconnected_and_nothing_else_changes(string what, byte[] message)
    {
        using var h = new NetHarness(TestSettings.Lenient);
        var bystanders = new Bystanders(h);
        // The cuts leave the kind byte alone, half of the message, and all but its last byte.
        // Distinct avoids repeating a cut when a message is very short.
        foreach (var cut in new[] { 1, message.Length / 2, message.Length - 1 }.Distinct())
        {
            var raw = h.Raw();
            raw.Send(message[..cut]);
            h.WaitFor(() => raw.WasDisconnected, $"{what} cut at {cut} disconnects its sender");
            Assert.Equal(DisconnectCause.Kicked, raw.Cause);
            Assert.Contains("malformed", raw.Reason);
            bystanders.StillFine();
        }
        // Only the quiet room exists, so no shortened create request produced a room.
        Assert.Equal(1, h.Server.RoomCount);
        Assert.True(LogCapture.Contains("Disconnecting 'raw'"));
    }

    [Fact]
    public void Random_bytes_never_crash_the_server_or_touch_other_rooms()
    {
        using var h = new NetHarness(TestSettings.Lenient);
        var bystanders = new Bystanders(h);
        // A fixed seed sends the same bytes on every run, so a failure can be repeated.
        var random = new Random(1234);
        for (var peer = 0; peer < 8; peer++)
        {
            var raw = h.Raw();
            // The server may drop the peer after the first message; the loop then ends early,
            // since later sends would test nothing.
            for (var i = 0; i < 20 && !raw.WasDisconnected; i++)
            {
                var junk = new byte[random.Next(1, 300)];
                random.NextBytes(junk);
                // Alternating the delivery method takes the junk through both the reliable and the
                // unreliable path.
                raw.Send(junk, i % 2 == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                h.Pump();
            }
            h.WaitFor(() => raw.WasDisconnected, "the junk sender is disconnected");
            Assert.Equal(DisconnectCause.Kicked, raw.Cause);
        }
        // Datagrams from nowhere: not even a LiteNetLib peer.
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            for (var i = 0; i < 200; i++)
            {
                var junk = new byte[random.Next(1, 1400)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, h.EndPoint);
            }
        }
        // The datagrams get no answer to wait for, so a working round trip and a new player
        // joining stand as the evidence that the server survived them.
        bystanders.StillFine();
        var late = h.Connected("Late");
        Assert.True(late.Net.JoinRoom("Quiet room"));
        h.WaitFor(() => late.Net.InRoom, "a new player still gets in");
    }

    /// <summary>
    /// Each limit is broken by a message that is otherwise in order, so the reason given can only
    /// be size or rate.
    /// </summary>
    [Fact]
    public void Oversized_and_flooding_peers_are_disconnected_with_a_reason()
    {
        using var h = new NetHarness(TestSettings.Lenient with { MaxMessageBytes = 1024, MaxMessagesPerSecond = 50, MessageBurst = 50 });
        var bystanders = new Bystanders(h);

        var big = h.Raw();
        // 2,000 characters cannot fit in the 1,024 bytes allowed.
        big.Send(Message(w => { w.WriteKind(MessageKind.SetNickname); w.WriteString(new string('x', 2000)); }));
        h.WaitFor(() => big.WasDisconnected, "oversized sender dropped");
        Assert.StartsWith("oversized message", big.Reason);

        var flood = h.Raw();
        // 200 one-byte requests go out without a pause, against a burst of 50 and 50 more per
        // second.
        for (var i = 0; i < 200; i++) flood.Send([(byte)MessageKind.LeaveLobby]);
        h.WaitFor(() => flood.WasDisconnected, "flooder dropped");
        Assert.StartsWith("flooding", flood.Reason);
        Assert.True(LogCapture.Contains("flooding"));
        bystanders.StillFine();
    }

    [Fact]
    public void A_room_keeps_a_bounded_number_of_buffered_calls()
    {
        using var h = new NetHarness(TestSettings.Lenient with { MaxCachedEventsPerRoom = 2 });
        var a = h.Connected("A");
        a.Net.RegisterSceneView(1);
        Assert.True(a.Net.CreateRoom("Bounded"));
        h.WaitFor(() => a.Net.InRoom, "room");
        for (var i = 0; i < 3; i++) Assert.True(a.Net.Rpc(1, "Kept", RpcTarget.All, true, i));
        // All three calls come back to the sender; the failure event concerns only the keeping of
        // the third.
        h.WaitFor(() => a.Events.Calls.Count == 3 && a.Events.Has("failed RemoteCall NotAllowed"), "third call delivered, not kept");
        var late = h.Connected("Late");
        late.Net.RegisterSceneView(1);
        Assert.True(late.Net.JoinRoom("Bounded"));
        h.WaitFor(() => late.Net.InRoom && late.Events.Calls.Count == 2, "late joiner gets the two kept calls");
        // The first calls are the ones kept; a full cache turns away new calls instead of dropping
        // old ones.
        Assert.Equal([0, 1], late.Events.Calls.Select(c => (int)c.Args[0]!));
    }

    /// <summary>
    /// A key with the game's own prefix but another version is answered as a version mismatch, so
    /// the player can be told why; a foreign key gets a plain refusal.
    /// </summary>
    [Theory]
    [InlineData("Sideways/0.1/p1", DisconnectCause.VersionMismatch)]
    [InlineData("Sideways/1.0/p1", DisconnectCause.VersionMismatch)] // this version's game, the old car stream
    [InlineData("SomethingElse", DisconnectCause.Refused)]
    public void Wrong_keys_are_refused_with_a_named_cause(string key, DisconnectCause expected)
    {
        using var h = new NetHarness(TestSettings.Lenient);
        // Made directly, not through the harness, because the test supplies the connection data;
        // it must therefore poll and dispose the peer itself.
        var raw = new RawPeer();
        try
        {
            raw.Connect(h.EndPoint, new ConnectRequest(key, "Nick", new PropertyTable()).Encode());
            h.WaitFor(() => { raw.Poll(); return raw.WasDisconnected; }, "refused");
            Assert.Equal(expected, raw.Cause);
        }
        finally { raw.Dispose(); }
    }

    [Fact]
    public void Garbage_connection_data_and_bad_nicknames_are_refused()
    {
        using var h = new NetHarness(TestSettings.Lenient);
        // The first entry is not an encoded request at all. The second is properly encoded, and
        // its empty nickname is what gets it refused.
        foreach (var data in new[] { new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), "", new()).Encode() })
        {
            var raw = new RawPeer();
            try
            {
                raw.Connect(h.EndPoint, data);
                h.WaitFor(() => { raw.Poll(); return raw.WasDisconnected; }, "refused");
                Assert.Equal(DisconnectCause.Refused, raw.Cause);
            }
            finally { raw.Dispose(); }
        }
        // Neither attempt may leave a player behind in the count.
        Assert.Equal(0, h.Server.PlayerCount);
    }

    /// <summary>
    /// Both requests are well formed, so they must be refused with an answer and not by
    /// disconnection, and the owner must see no trace of them.
    /// </summary>
    [Fact]
    public void A_peer_cannot_instantiate_or_destroy_for_another_actor()
    {
        using var h = new NetHarness(TestSettings.Lenient);
        var owner = h.Connected("Owner");
        owner.Net.RegisterTemplate("Car");
        Assert.True(owner.Net.CreateRoom("Blocks"));
        h.WaitFor(() => owner.Net.InRoom, "room");
        var raw = h.Raw();
        raw.Send(Message(w => { w.WriteKind(MessageKind.JoinRoom); w.WriteString("Blocks"); }));
        h.WaitFor(() => h.Server.PlayersInRoom("Blocks") == 2, "raw peer joined as actor 2");
        // Cleared before each request so that a failure found afterwards belongs to that request.
        raw.Received.Clear();
        raw.Send(Message(w =>
        {
            w.WriteKind(MessageKind.Instantiate); w.WriteCount(1000); w.WriteString("Car");
            w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); w.WriteValueList([]);
        }));
        h.WaitFor(() => raw.Received.Any(m => m[0] == (byte)MessageKind.RequestFailed), "refused");
        Assert.False(raw.WasDisconnected);
        Assert.Empty(owner.Events.Instantiations);

        var car = owner.Net.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!;
        raw.Received.Clear();
        // This time the view really exists and belongs to the owner, so the refusal rests on
        // ownership and not on an unknown id.
        raw.Send(Message(w => { w.WriteKind(MessageKind.Destroy); w.WriteCount(car.ViewId); }));
        h.WaitFor(() => raw.Received.Any(m => m[0] == (byte)MessageKind.RequestFailed), "destroy refused");
        Assert.Empty(owner.Events.Destroyed);
        // The absence of a destroy event alone would not show that the view is still registered.
        Assert.NotNull(owner.Net.GetView(car.ViewId));
    }

    /// <summary>
    /// Runs once per delivery method, because the handling of an empty message has to hold on each
    /// of them.
    /// </summary>
    [Theory]
    [InlineData(DeliveryMethod.ReliableOrdered)]
    [InlineData(DeliveryMethod.ReliableUnordered)]
    [InlineData(DeliveryMethod.Unreliable)]
    [InlineData(DeliveryMethod.Sequenced)]
    public void An_empty_message_is_malformed_and_what_came_before_it_is_still_handled(DeliveryMethod method)
    {
        using var h = new NetHarness(TestSettings.Lenient);
        var bystanders = new Bystanders(h);
        var raw = h.Raw();
        var room = $"Before empty {method}";
        // Sent back to back, so LiteNetLib merges them into one datagram.
        raw.Send(Message(w => { w.WriteKind(MessageKind.CreateRoom); w.WriteString(room); new RoomOptions().Write(w); }), method);
        raw.Send([], method);
        // Follows the empty message so that the merged datagram does not end with it.
        raw.Send([(byte)MessageKind.LeaveLobby], method);
        h.WaitFor(() => raw.WasDisconnected, "the sender of the empty message is disconnected");
        Assert.Equal(DisconnectCause.Kicked, raw.Cause);
        Assert.Equal("malformed message: empty", raw.Reason);
        // The log is checked and not the room count, because the room's only player has just been
        // disconnected.
        Assert.True(LogCapture.Contains($"Room '{room}' created"), "the message before the empty one was handled");
        bystanders.StillFine();
    }

    [Fact]
    public void The_transports_own_lines_go_through_our_log_and_are_rationed()
    {
        // Refilling at 0.001 a second, the allowance gains nothing that matters during the loop:
        // the first 5 lines pass and the other 95 are counted as suppressed.
        var log = new TransportLog(burst: 5, perSecond: 0.001);
        for (var i = 0; i < 100; i++) log.WriteNet(LiteNetLib.NetLogLevel.Error, "junk datagram {0}", i);
        Assert.Equal((5, 95), (log.Written, log.Suppressed));
        Assert.True(LogCapture.Contains("transport: junk datagram 4"));
        Assert.False(LogCapture.Contains("transport: junk datagram 5"));

        using var h = new NetHarness(TestSettings.Lenient);
        // LiteNetLib has one static logger for the whole process, so the harness's server writes
        // its transport lines to this shared log.
        Assert.Same(TransportLog.Shared, LiteNetLib.NetDebug.Logger);
        var random = new Random(99);
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            for (var i = 0; i < 2000; i++)
            {
                var junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, h.EndPoint);
                // Pumping now and then lets the server take in the junk while it is still being
                // sent.
                if (i % 100 == 0) h.Pump();
            }
        var bystanders = new Bystanders(h);
        bystanders.StillFine();
        // The shared log counts lines from the whole process, other tests included, so the bound
        // grows with the age of the process and not of this test. After 90 seconds it is 111
        // lines.
        var uptime = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        Assert.True(TransportLog.Shared.Written <= 20 + uptime + 1, $"{TransportLog.Shared.Written} transport lines in {uptime:F0} s");
    }
}
