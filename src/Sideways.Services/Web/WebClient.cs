using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Text;

namespace Sideways.Services.Web;

/// <summary>
/// Text and picture GETs for the publisher's remote checks, through one HttpClient shared by the process.
/// Remote hosts are untrusted: https is required except on loopback, each request has a timeout and a body limit,
/// redirects are followed by hand (at most <see cref="MaxRedirects"/>) and one that changes the scheme is refused.
/// </summary>
public sealed class WebClient
{
    public const int MaxRedirects = 5;

    // One client for the process: sockets are pooled and DNS is refreshed by the handler's connection lifetime.
    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.None,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Largest text body accepted, in bytes.</summary>
    public int MaxTextBytes { get; set; } = 64 * 1024;
    /// <summary>Largest picture accepted, in bytes.</summary>
    public int MaxPictureBytes { get; set; } = 4 * 1024 * 1024;
    /// <summary>Set by tests (or an offline switch) to override what the machine reports.</summary>
    public bool? ReachableOverride { get; set; }

    /// <summary>Whether the internet looks reachable: a network interface is up (loopback hosts always count).</summary>
    public bool IsReachable(string? hostUrl = null)
    {
        if (ReachableOverride is { } set) return set;
        if (hostUrl is not null && Uri.TryCreate(hostUrl, UriKind.Absolute, out var uri) && IsLoopback(uri)) return true;
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }

    /// <summary>Null when <paramref name="url"/> may be fetched, otherwise why not.</summary>
    public static string? CheckUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return $"'{RemoteText.Printable(url)}' is not an absolute link";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp) return IsLoopback(uri) ? null : $"'{uri.Host}' must be reached over https";
        return $"the scheme '{RemoteText.Printable(uri.Scheme)}' is not fetched";
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    public Task<WebResult> GetTextAsync(string url, CancellationToken cancel = default) => GetAsync(url, picture: false, cancel);

    public Task<WebResult> GetPictureAsync(string url, CancellationToken cancel = default) => GetAsync(url, picture: true, cancel);

    private async Task<WebResult> GetAsync(string url, bool picture, CancellationToken cancel)
    {
        if (CheckUrl(url) is { } refused) return WebResult.Failed(refused);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        var uri = new Uri(url);
        string where = RemoteText.Printable(uri.AbsoluteUri);
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(picture ? "image/png" : "text/plain"));
                using var response = await Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects) return WebResult.Failed($"{where}: more than {MaxRedirects} redirects");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (next.Scheme != uri.Scheme) return WebResult.Failed($"{where}: redirect to another scheme ({RemoteText.Printable(next.Scheme)}) refused");
                    if (CheckUrl(next.AbsoluteUri) is { } bad) return WebResult.Failed($"{where}: redirect refused: {bad}");
                    uri = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode) return WebResult.Failed($"{RemoteText.Printable(uri.AbsoluteUri)}: HTTP {status} {RemoteText.Printable(response.ReasonPhrase ?? "")}");
                int limit = picture ? MaxPictureBytes : MaxTextBytes;
                if (response.Content.Headers.ContentLength > limit)
                    return WebResult.Failed($"{where}: body of {response.Content.Headers.ContentLength} bytes is over the limit of {limit}");
                var body = await ReadLimitedAsync(response.Content, limit, timeout.Token).ConfigureAwait(false);
                if (body is null) return WebResult.Failed($"{where}: body is over the limit of {limit} bytes");
                if (!picture) return new WebResult(true, DecodeText(body), null, "");
                var decoded = PngDecoder.TryDecode(body, out var why);
                return decoded is null ? WebResult.Failed($"{where}: {why}") : new WebResult(true, "", decoded, "");
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return WebResult.Failed($"{where}: timed out after {Timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
        }
        catch (OperationCanceledException)
        {
            return WebResult.Failed($"{where}: cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // The message may quote what the server sent (a malformed status line).
            return WebResult.Failed($"{where}: {RemoteText.Printable(e.Message)}");
        }
    }

    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, int limit, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    // The control files are plain ASCII; anything else is kept as UTF-8 so the untrusted text stays visible in logs.
    private static string DecodeText(byte[] body) => new UTF8Encoding(false, false).GetString(body);
}
