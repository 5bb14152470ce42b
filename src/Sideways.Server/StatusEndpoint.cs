/*
 * Publishes the counters of one or more relay servers as Prometheus metrics and answers health
 * probes over HTTP. The constructor starts two independent activities: a timer that runs Sample
 * once a second, and ServeAsync, which takes requests one after another. Sample turns the servers'
 * running totals into gauges and rates, so a scrape returns the values of the latest sample and
 * doesn't query the servers itself. Dispose stops both.
 */
using System.Globalization;
using System.Net;
using Prometheus;
using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Server;

/// <summary>
/// Per-process metrics for Prometheus (players, rooms, messages and bytes per second, by role) on /metrics, and
/// the orchestrator's probes: /healthz while the process runs, /ready while it should get new players.
/// </summary>
public sealed class StatusEndpoint : IDisposable
{
    private static readonly Gauge Players = Metrics.CreateGauge("sideways_players", "Players connected to this process.", "role");
    private static readonly Gauge Rooms = Metrics.CreateGauge("sideways_rooms", "Rooms this process holds (a master: rooms listed in the region).", "role");
    private static readonly Gauge MessagesPerSecond = Metrics.CreateGauge("sideways_messages_per_second", "Messages received per second.", "role");
    private static readonly Gauge BytesPerSecond = Metrics.CreateGauge("sideways_bytes_per_second", "UDP payload bytes per second.", "role", "direction");
    /// <summary>
    /// Grows by the difference between samples; the first sample of a role only sets the baseline
    /// and adds nothing.
    /// </summary>
    private static readonly Counter MessagesTotal = Metrics.CreateCounter("sideways_messages_received_total", "Messages received.", "role");

    private readonly HttpListener _listener = new();
    private readonly (string Role, RelayServer Server)[] _servers;
    private readonly Func<bool> _ready;
    private readonly Timer _sampler;
    /// <summary>
    /// Previous totals and their time in milliseconds, keyed by role, so each server passed in
    /// needs a role of its own.
    /// </summary>
    private readonly Dictionary<string, (long Messages, long In, long Out, long Ticks)> _last = new();

    public StatusEndpoint(int port, Func<bool> ready, params (string Role, RelayServer Server)[] servers)
    {
        _servers = servers;
        _ready = ready;
        // HttpListener requires the trailing slash; the asterisk accepts requests for any host
        // name on the port.
        _listener.Prefixes.Add(string.Create(CultureInfo.InvariantCulture, $"http://*:{port}/"));
        // Must come before ServeAsync, whose loop ends as soon as the listener isn't listening.
        _listener.Start();
        _ = Task.Run(ServeAsync);
        // The zero due time takes the baseline at once, so rates appear from the second sample,
        // about a second later.
        _sampler = new Timer(_ => Sample(), null, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    private void Sample()
    {
        var now = Environment.TickCount64;
        foreach (var (role, server) in _servers)
        {
            var (players, rooms, messages) = server.Snapshot();
            // A master reports the length of its directory listing in place of the room count from
            // its snapshot.
            if (server.Settings.IsMaster) rooms = server.DirectoryRooms().Count;
            var bytesIn = server.BytesReceived;
            var bytesOut = server.BytesSent;
            Players.WithLabels(role).Set(players);
            Rooms.WithLabels(role).Set(rooms);
            if (_last.TryGetValue(role, out var last))
            {
                // Uses the measured time because timer ticks drift: 508 messages in 1016 ms give
                // 500 per second. The floor of 1 ms prevents division by zero.
                var seconds = Math.Max(0.001, (now - last.Ticks) / 1000.0);
                MessagesPerSecond.WithLabels(role).Set((messages - last.Messages) / seconds);
                BytesPerSecond.WithLabels(role, "in").Set((bytesIn - last.In) / seconds);
                BytesPerSecond.WithLabels(role, "out").Set((bytesOut - last.Out) / seconds);
                // A Prometheus counter rejects negative increments, so a total that went down adds
                // 0.
                MessagesTotal.WithLabels(role).Inc(Math.Max(0, messages - last.Messages));
            }
            _last[role] = (messages, bytesIn, bytesOut, now);
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes this wait throw; the filter below then sees that it
            // stopped and ends the loop quietly.
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (!_listener.IsListening) { return; }
            catch (HttpListenerException e)
            {
                // The listener still runs here, so one failed accept is logged and the loop goes
                // on.
                NetLog.Warning($"Status endpoint: {e.Message}");
                continue;
            }
            try
            {
                var response = context.Response;
                // AbsolutePath leaves out the query string, so "/metrics?x=1" still matches; a
                // null Url falls through to 404.
                switch (context.Request.Url?.AbsolutePath)
                {
                    case "/metrics":
                        response.ContentType = "text/plain; version=0.0.4";
                        await Metrics.DefaultRegistry.CollectAndExportAsTextAsync(response.OutputStream).ConfigureAwait(false);
                        break;
                    case "/healthz":
                        await Write(response, 200, "ok").ConfigureAwait(false);
                        break;
                    case "/ready":
                        // Read once, so that the status code and the text can't disagree.
                        var ready = _ready();
                        await Write(response, ready ? 200 : 503, ready ? "ready" : "draining").ConfigureAwait(false);
                        break;
                    default:
                        await Write(response, 404, "not found").ConfigureAwait(false);
                        break;
                }
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The prober went away mid-answer.
            }
        }
    }

    private static async Task Write(HttpListenerResponse response, int status, string text)
    {
        // The status has to be set before the first body write, which sends the headers.
        response.StatusCode = status;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\n");
        await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _sampler.Dispose();
        // Also releases ServeAsync from its pending wait.
        _listener.Close();
    }
}
