using System.Net;
using System.Net.Sockets;
using Sideways.Net;
using Sideways.Net.Relay;

namespace Sideways.Server.Tests;

public class StatusEndpointTests
{
    [Fact]
    public async Task Metrics_count_the_players_and_readiness_ends_with_the_drain()
    {
        using var game = new RelayServer(new RelaySettings { ServerId = "g1", JoinKey = new byte[32] });
        Assert.True(game.StartOnThread(0, IPAddress.Loopback));
        // Long timeouts: a player dropped because a loaded machine starved the network threads would read as a wrong count.
        using var relay = new RelayServer(new RelaySettings { DisconnectTimeoutMs = 30_000 });
        Assert.True(relay.StartOnThread(0, IPAddress.Loopback));
        using var status = StartOnFreePort(() => !game.Draining, [("relay", relay), ("game", game)], out int port);
        // A loaded machine can take seconds to answer; a slow answer is not a wrong one.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
        using var client = new NetClient(new NetClientOptions { ConnectTimeoutMs = 30_000, DisconnectTimeoutMs = 30_000 }) { NickName = "Counted" };
        Assert.True(client.ConnectTo(relay.LoopbackEndPoint));
        Deadline.Until(() => client.State == ClientState.Connected, "a player on the relay", TimeSpan.FromSeconds(30), client.Dispatch);

        string metrics = "";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The gauges are sampled once a second on a timer, which a busy machine runs late.
        while (!metrics.Contains("sideways_players{role=\"relay\"} 1", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The endpoint's listener may still be coming up: a refused or timed-out request is tried again.
            try { metrics = await http.GetStringAsync("metrics"); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            if (!metrics.Contains("sideways_players{role=\"relay\"} 1", StringComparison.Ordinal)) await Task.Delay(50);
        }
        Assert.Contains("sideways_players{role=\"relay\"} 1", metrics);
        Assert.Contains("sideways_rooms{role=\"game\"} 0", metrics);
        Assert.Contains("sideways_bytes_per_second{role=\"relay\",direction=\"in\"}", metrics);
        Assert.Contains("sideways_messages_per_second{role=\"relay\"}", metrics);

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("ready")).StatusCode);
        game.Draining = true;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("ready")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("elsewhere")).StatusCode);
    }

    /// <summary>
    /// The endpoint takes a fixed port (HttpListener has no port 0): a free port can be taken by another process
    /// between the probe and the listener's start, so a taken one is tried again with another.
    /// </summary>
    private static StatusEndpoint StartOnFreePort(Func<bool> ready, (string, RelayServer)[] servers, out int port)
    {
        for (int attempt = 1; ; attempt++)
        {
            port = FreeTcpPort();
            try { return new StatusEndpoint(port, ready, servers); }
            catch (HttpListenerException) when (attempt < 10) { }
        }
    }

    private static int FreeTcpPort()
    {
        // Port 0 makes the system pick a free port; it is read before the probe is disposed on
        // return, which releases it for the endpoint to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
