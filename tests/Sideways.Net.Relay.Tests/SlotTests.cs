/*
 * Opens many connections from loopback, which the server counts as one address, and checks the
 * limit on simultaneous connections and the growing refusal after kicks. Both tests connect
 * through Attempt, which returns a peer whether or not it was let in, so the caller must dispose
 * it either way. Each test starts from the lenient settings and tightens only the limits it
 * examines.
 */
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

    [Fact]
    public void A_kicked_address_is_refused_for_a_time_that_doubles_with_each_kick()
    {
        using var h = new NetHarness(TestSettings.Lenient with { KickRefusal = TimeSpan.FromSeconds(1), MaxKickRefusal = TimeSpan.FromSeconds(3) });
        var peers = new List<RawPeer>();
        try
        {
            // The refusal starts at 1 second and doubles to 2; the next doubling would give 4,
            // which the maximum cuts to 3.
            foreach (var (kick, seconds) in new[] { (1, 1), (2, 2), (3, 3) })
            {
                // The address is let in again once its refusal has run out.
                RawPeer flooder = null!;
                // Keeps trying until the refusal has run out. The refused tries do not count as
                // kicks, or the number in the reason checked below would be higher than the
                // loop's.
                h.WaitFor(() =>
                {
                    flooder = Attempt(h, out var accepted);
                    if (!accepted) flooder.Dispose();
                    else peers.Add(flooder);
                    return accepted;
                }, $"let in before kick {kick}");
                flooder.Send([0xEE]);
                h.WaitFor(() => { flooder.Poll(); return flooder.WasDisconnected; }, $"kick {kick}");
                Assert.Equal(DisconnectCause.Kicked, flooder.Cause);

                var refused = Attempt(h, out var accepted);
                peers.Add(refused);
                Assert.False(accepted);
                Assert.Equal(DisconnectCause.Refused, refused.Cause);
                Assert.Contains($"disconnected {kick} time(s) recently and is refused for {seconds} s", refused.Reason);
            }
        }
        finally
        {
            foreach (var r in peers) r.Dispose();
        }
    }
}
