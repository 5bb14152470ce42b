using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sideways.Services.Tests;

/// <summary>A small HTTP server on 127.0.0.1 for the remote files: fixed replies by path, and a log of what was asked.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// The defaults describe a plain reply: a zero Delay answers at once and a null Location sends
    /// no redirect header.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, string ContentType = "text/plain", TimeSpan Delay = default, string? Location = null);

    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, Reply> _replies = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            // Another test may take the free port before this one starts on it; a listener that failed to start is
            // disposed, so each attempt needs a new one.
            Port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { listener.Close(); }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public ConcurrentQueue<string> Requested { get; } = new();

    public void Text(string path, string body, TimeSpan delay = default) => _replies[path] = new Reply(200, Encoding.UTF8.GetBytes(body), Delay: delay);
    public void Bytes(string path, byte[] body, string type = "image/png") => _replies[path] = new Reply(200, body, type);
    public void Set(string path, Reply reply) => _replies[path] = reply;

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw, so these exceptions are the
            // normal end of the loop.
            try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        // AbsolutePath leaves out the query, so a request for /a.php?x=1 finds the reply stored
        // for /a.php.
        string path = context.Request.Url?.AbsolutePath ?? "/";
        Requested.Enqueue(path);
        try
        {
            var reply = _replies.TryGetValue(path, out var r) ? r : new Reply(404, "not found"u8.ToArray());
            // The token cuts the delay short on Dispose. That cancellation is swallowed below, as
            // is a client that has hung up, because nobody awaits this task.
            if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, _stop.Token).ConfigureAwait(false);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = reply.ContentType;
            if (reply.Location is not null) context.Response.RedirectLocation = reply.Location;
            // The length has to be set before the first body write, which sends the headers.
            context.Response.ContentLength64 = reply.Body.Length;
            await context.Response.OutputStream.WriteAsync(reply.Body, _stop.Token).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or OperationCanceledException or ObjectDisposedException or IOException) { }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Close alone: after a Stop, Close looks the port up again and binds it anew, which fails with "address in use"
        // once another process has taken the port meanwhile.
        try { _listener.Close(); }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}
