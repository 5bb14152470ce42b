using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Relay.Tests;

/// <summary>A join token opens one connection: a request sent again by the same endpoint is that connection, not a replay.</summary>
public sealed class JoinTokenReuseTests
{
    private static readonly byte[] Key = [.. Enumerable.Range(1, 32).Select(i => (byte)i)];

    [Fact]
    public void The_same_endpoint_may_present_its_token_again_and_any_other_endpoint_is_refused()
    {
        using var h = new NetHarness(TestSettings.Lenient with { JoinKey = Key, ServerId = "g1" });
        var hello = new ConnectRequest(ProtocolInfo.ConnectionKey("1.0"), "Ayla", new PropertyTable(),
            JoinToken.Issue(Key, "Duel", "g1", "Ayla", TimeSpan.FromSeconds(30), DateTimeOffset.UtcNow)).Encode();

        RawPeer Try(int port, out bool admitted)
        {
            var raw = new RawPeer(port);
            raw.Connect(h.EndPoint, hello);
            h.WaitFor(() => { raw.Poll(); return raw.IsConnected || raw.WasDisconnected; }, $"an answer to the request from port {port}");
            admitted = raw.IsConnected;
            return raw;
        }

        int port;
        using (var first = Try(0, out var firstAdmitted))
        {
            Assert.True(firstAdmitted, first.Reason);
            port = first.LocalPort;
        }
        // What a copy of the first request, arriving after it was answered, looks like to the server.
        using (var again = Try(port, out var againAdmitted)) Assert.True(againAdmitted, again.Reason);
        using var other = Try(0, out var otherAdmitted);
        Assert.False(otherAdmitted);
        Assert.Contains("join token already used", other.Reason);
    }
}
