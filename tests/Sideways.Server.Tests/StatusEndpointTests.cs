/*
 * Checks the HTTP status endpoint against two live relay servers: "relay", which gets one
 * connected client, and "game", which is put into draining. Metrics must be counted per role, and
 * readiness must follow the callback given to the endpoint while the health path keeps answering
 * 200. Draining is switched on after a first successful ready answer, so that the change itself is
 * seen.
 */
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
        using var relay = new RelayServer();
        Assert.True(relay.StartOnThread(0, IPAddress.Loopback));
        var port = FreeTcpPort();
        // The callback looks at the game server alone: once that drains, "ready" goes from 200 to
        // 503 although the relay is still serving.
        using var status = new StatusEndpoint(port, () => !game.Draining, ("relay", relay), ("game", game));
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
        using var client = new NetClient { NickName = "Counted" };
        Assert.True(client.ConnectTo(relay.LoopbackEndPoint));
        Deadline.Until(() => client.State == ClientState.Connected, "a player on the relay", TimeSpan.FromSeconds(10), client.Dispatch);

        string metrics = "";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Polls until the relay's count shows 1. After ten seconds the loop merely ends, and the
        // assertion below fails with the last text received.
        while (!metrics.Contains("sideways_players{role=\"relay\"} 1", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The endpoint's listener may still be coming up on a busy machine: a refused request is tried again.
            try { metrics = await http.GetStringAsync("metrics"); }
            catch (HttpRequestException) { await Task.Delay(50); }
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

    private static int FreeTcpPort()
    {
        // Port 0 makes the system pick a free port; it is read before the probe is disposed on
        // return, which releases it for the endpoint to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
