/*
 * Checks how a client chooses its server: from region settings, from the embedded server, or from
 * a fallback. The parsing test works on settings alone, while the others start a harness server
 * and let a client connect to it. Silent UDP sockets on loopback stand in for dead servers,
 * holding a port without replying. Failures that are found at once must still be reported through
 * the dispatch, which the harness pump drives.
 */
using System.Net;
using System.Net.Sockets;
using Sideways.Net.Protocol;
using Sideways.Net.Tests.Support;

namespace Sideways.Net.Tests;

public sealed class RegionTests
{
    [Fact]
    public void Settings_text_maps_regions_and_bad_entries_fall_back_to_the_embedded_server()
    {
        // "jp" is dropped because 99999 is above the highest port, 65535, and "kr" because its
        // value is a number, not text. "us" has no port and is still kept.
        var settings = RegionSettings.Parse("""{ "fixedRegion": "eu", "servers": { "eu": "10.0.0.1:27015", "us": "us.example", "jp": "nohost:99999", "kr": 5 } }""");
        Assert.Equal("eu", settings.FixedRegion);
        Assert.Equal(["eu", "us"], settings.Servers.Keys.Order(StringComparer.Ordinal));
        var embedded = new IPEndPoint(IPAddress.Loopback, 4000);
        Assert.Equal(new IPEndPoint(IPAddress.Parse("10.0.0.1"), 27015), settings.Resolve("eu", embedded));
        // A dropped region and one never listed resolve alike, to the embedded address.
        Assert.Equal(embedded, settings.Resolve("jp", embedded));
        Assert.Equal(embedded, settings.Resolve("za", embedded));

        Assert.Empty(RegionSettings.Parse("{ not json").Servers);
        Assert.True(LogCapture.Contains("Region settings are not valid JSON"));
        // A fresh GUID in the path guarantees that the file does not exist; loading it gives empty
        // settings instead of an exception.
        Assert.Empty(RegionSettings.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "regions.json")).Servers);
        Assert.Equal(13, RegionSettings.KnownRegions.Count);
    }

    [Fact]
    public void Without_settings_every_region_is_the_embedded_server()
    {
        using var h = new NetHarness();
        var c = h.NewClient("Solo");
        Assert.False(c.Net.ConnectToBestServer()); // nothing configured and no embedded server yet
        c.Net.EmbeddedServerEndPoint = h.EndPoint;
        c.Net.FixedRegion = "asia";
        Assert.True(c.Net.ConnectToBestServer());
        h.WaitFor(() => c.Net.IsConnectedAndReady, "connected to the embedded server");
        // The region keeps the name that was asked for, although the embedded server is what
        // answered.
        Assert.Equal("asia", c.Net.Region);
    }

    [Fact]
    public void Best_region_is_the_first_server_to_answer()
    {
        using var h = new NetHarness();
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)); // takes datagrams, never answers
        var deadPort = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        var c = h.NewClient("Picky");
        // With two dollar signs only double braces are filled in, so the single braces stay as
        // JSON. The dead server is listed first, so merely taking the first entry would fail the
        // test.
        c.Net.Regions = RegionSettings.Parse($$"""{ "servers": { "eu": "127.0.0.1:{{deadPort}}", "us": "127.0.0.1:{{h.EndPoint.Port}}" } }""");
        Assert.Equal("", c.Net.FixedRegion);
        Assert.True(c.Net.ConnectToBestServer());
        h.WaitFor(() => c.Net.IsConnectedAndReady, "connected to the live region");
        Assert.Equal("us", c.Net.Region);
        Assert.Equal(ClientState.Connected, c.Net.State);
    }

    /// <summary>
    /// An empty nickname or one with a tab is refused even with a server at hand; a good nickname
    /// with no server fails to connect.
    /// </summary>
    [Theory]
    [InlineData("", true, DisconnectCause.Refused)]
    [InlineData("tab\tname", true, DisconnectCause.Refused)]
    [InlineData("Nobody", false, DisconnectCause.ConnectFailed)]
    public void A_connect_that_fails_on_this_machine_is_reported_as_a_disconnection(string nick, bool hasServer, DisconnectCause cause)
    {
        using var h = new NetHarness();
        var c = h.NewClient(nick);
        if (hasServer) c.Net.EmbeddedServerEndPoint = h.EndPoint;
        Assert.False(c.Net.ConnectToBestServer());
        Assert.Null(c.Events.Disconnected); // reported from the dispatch, like every other event
        h.Pump();
        Assert.Equal(cause, c.Events.Disconnected);
        Assert.Equal(cause, c.Net.LastDisconnectCause);
        Assert.Equal(ClientState.Disconnected, c.Net.State);
        // A second pump shows that the disconnection is reported once and not repeated.
        h.Pump();
        Assert.Single(c.Events.Log, l => l.StartsWith("disconnected", StringComparison.Ordinal));
    }

    [Fact]
    public void A_configured_server_that_never_answers_falls_back_without_a_disconnection()
    {
        using var h = new NetHarness();
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var deadPort = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        // The short timeout keeps the wait for the silent server to about half a second before the
        // fallback is tried.
        var c = h.NewClient("Stubborn", new NetClientOptions { ConnectTimeoutMs = 500 });
        c.Net.Regions = RegionSettings.Parse($$"""{ "fixedRegion": "eu", "servers": { "eu": "127.0.0.1:{{deadPort}}" } }""");
        var asked = 0;
        c.Net.FallbackServer = () => { asked++; return h.EndPoint; };
        Assert.True(c.Net.ConnectToBestServer());
        h.WaitFor(() => c.Net.IsConnectedAndReady, "connected to the fallback");
        Assert.Equal(1, asked);
        // The region in use becomes "local", while the configured choice stays "eu".
        Assert.Equal("local", c.Net.Region);
        Assert.Null(c.Events.Disconnected);
        Assert.Equal("eu", c.Net.FixedRegion);
    }
}
