using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Relay.Tests;

/// <summary>One address cannot take every slot, and an address that got kicked waits longer each time.</summary>
public sealed class SlotTests
{
    private static RawPeer Attempt(NetHarness h, out bool accepted)
    {
        var raw = new RawPeer();
        raw.Connect(h.EndPoint, new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), "slot", new PropertyTable()).Encode());
        // Either outcome ends the wait, since a refusal is an expected answer here.
        h.WaitFor(() => { raw.Poll(); return raw.IsConnected || raw.WasDisconnected; }, "an answer to the connection");
        accepted = raw.IsConnected;
        return raw;
    }

    [Fact]
    public void An_address_holds_at_most_its_share_of_connections()
    {
        using var h = new NetHarness(TestSettings.Lenient with { MaxConnectionsPerAddress = 3 });
        var held = new List<RawPeer>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                held.Add(Attempt(h, out var accepted));
                Assert.True(accepted, $"connection {i + 1} of 3");
            }
            var fourth = Attempt(h, out var fourthAccepted);
            held.Add(fourth);
            Assert.False(fourthAccepted);
            Assert.Equal(DisconnectCause.Refused, fourth.Cause);
            Assert.Contains("at most 3 connections from one address", fourth.Reason);
            // The refused fourth attempt takes up no slot.
            Assert.Equal(3, h.Server.PlayerCount);

            // This peer stays in the list and is disposed again in the finally block, so
            // RawPeer.Dispose has to bear a second call.
            held[0].Dispose();
            h.WaitFor(() => h.Server.PlayerCount == 2, "a slot frees when a connection ends");
            held.Add(Attempt(h, out var again));
            Assert.True(again);
        }
        finally
        {
            foreach (var r in held) r.Dispose();
        }
    }

    private static RawPeer Attempt(NetHarness h, int port, out bool accepted)
    {
        var raw = new RawPeer(port);
        raw.Connect(h.EndPoint, new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), "slot", new PropertyTable()).Encode());
        h.WaitFor(() => { raw.Poll(); return raw.IsConnected || raw.WasDisconnected; }, "an answer to the connection");
        accepted = raw.IsConnected;
        return raw;
    }

    [Fact]
    public void A_kicked_connection_is_refused_for_a_time_that_doubles_while_players_behind_its_address_get_in()
    {
        using var h = new NetHarness(TestSettings.Lenient with
        {
            // Seconds, not less: the refusal must outlast a loaded machine's stall between the kick and the next try.
            KickRefusal = TimeSpan.FromSeconds(3), MaxKickRefusal = TimeSpan.FromSeconds(9),
            ConnectionRequestsPerSecondPerAddress = 1000, ConnectionBurstPerAddress = 1000,
        });
        int port;
        using (var probe = new RawPeer()) port = probe.LocalPort;
        var peers = new List<RawPeer>();
        try
        {
            foreach (var (kick, seconds) in new[] { (1, 3), (2, 6), (3, 9) })
            {
                // The connection is let in again once its refusal has run out.
                RawPeer flooder = null!;
                h.WaitFor(() =>
                {
                    flooder = Attempt(h, port, out var accepted);
                    if (accepted) return true;
                    flooder.Dispose();
                    return false;
                }, $"let in before kick {kick}");
                flooder.Send([0xEE]);
                h.WaitFor(() => { flooder.Poll(); return flooder.WasDisconnected; }, $"kick {kick}");
                Assert.Equal(DisconnectCause.Kicked, flooder.Cause);
                flooder.Dispose();

                // The same address and port asking again is refused, and told for how long. (The transport may keep
                // retrying until the time runs out, so the server's log is what shows the refusal.)
                var again = new RawPeer(port);
                peers.Add(again);
                again.Connect(h.EndPoint, new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), "slot", new PropertyTable()).Encode());
                h.WaitFor(() => { again.Poll(); return LogCapture.Contains($":{port}: Refused, this connection was disconnected {kick} time(s) recently and is refused for {seconds} s"); },
                    $"the kicked connection refused after kick {kick}");
                again.Dispose();
                peers.Remove(again);

                // Another player on the same address, from its own port, is not made to wait.
                peers.Add(Attempt(h, 0, out var neighbour));
                Assert.True(neighbour, $"a neighbour after kick {kick}");
            }
        }
        finally
        {
            foreach (var r in peers) r.Dispose();
        }
    }

    [Fact]
    public void An_address_is_metered_in_connection_requests_and_a_kick_costs_it_several()
    {
        using var h = new NetHarness(TestSettings.Lenient with
        {
            ConnectionBurstPerAddress = 12, ConnectionRequestsPerSecondPerAddress = 0.01, KickCostInConnectionRequests = 10,
        });
        var peers = new List<RawPeer>();
        try
        {
            var flooder = Attempt(h, out var first);
            peers.Add(flooder);
            Assert.True(first);
            flooder.Send([0xEE]);
            h.WaitFor(() => { flooder.Poll(); return flooder.WasDisconnected; }, "the kick");
            // 12 at once, one used, ten paid for the kick: one more gets in, then the address waits.
            peers.Add(Attempt(h, out var second));
            Assert.True(second);
            var third = Attempt(h, out var thirdAccepted);
            peers.Add(third);
            Assert.False(thirdAccepted);
            Assert.Contains("connection requests a second from one address", third.Reason);
        }
        finally
        {
            foreach (var r in peers) r.Dispose();
        }
    }
}
