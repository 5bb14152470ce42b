using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>
/// Region codes mapped to server addresses ("host:port"), read from a JSON settings file:
/// <c>{ "fixedRegion": "eu", "servers": { "eu": "203.0.113.5:27015" } }</c>.
/// An empty fixed region means "the lowest round trip"; a region without an address is the embedded server.
/// </summary>
public sealed class RegionSettings
{
    public static readonly IReadOnlyList<string> KnownRegions =
        ["eu", "us", "asia", "tr", "jp", "au", "cae", "in", "za", "sa", "kr", "usw", "ussc"];

    public const int DefaultPort = 27015;

    public Dictionary<string, string> Servers { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>"" picks the best round trip among the configured servers.</summary>
    public string FixedRegion { get; set; } = "";

    /// <summary>Far beyond a list of a dozen regions; a bigger file is a mistake and is not read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>Reads a settings file; a missing, oversized or broken file is logged naming it and gives empty settings.</summary>
    public static RegionSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            NetLog.Info($"No region settings at {path}; every region is the embedded server");
            return new RegionSettings();
        }
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                NetLog.Error(string.Create(CultureInfo.InvariantCulture,
                    $"Region settings {path} not used: the file is {length / 1024} kB; region settings may hold at most {MaxFileBytes / 1024} kB. Every region is the embedded server"));
                return new RegionSettings();
            }
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NetLog.Error($"Cannot read region settings {path}: {e.Message}");
            return new RegionSettings();
        }
    }

    /// <summary>Parses settings text read from <paramref name="source"/> (a file name, for the log); invalid text or entries are logged naming the source and field, and skipped.</summary>
    public static RegionSettings Parse(string json, string? source = null)
    {
        var settings = new RegionSettings();
        string label = source is null ? "Region settings" : $"Region settings {source}";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowDuplicateProperties = false, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the settings must be one JSON object");
            if (root.TryGetProperty("fixedRegion", out var fixedRegion))
            {
                string? region = fixedRegion.ValueKind == JsonValueKind.String ? fixedRegion.GetString() : null;
                if (region is not null && (region.Length == 0 || KnownRegions.Contains(region, StringComparer.OrdinalIgnoreCase)))
                    settings.FixedRegion = region;
                else
                    NetLog.Warning($"{label}: field 'fixedRegion' is {Printable(fixedRegion.GetRawText())}; expects \"\" (the best round trip) or one of {string.Join(", ", KnownRegions)}. Using the best round trip");
            }
            if (root.TryGetProperty("servers", out var servers))
            {
                if (servers.ValueKind != JsonValueKind.Object)
                    NetLog.Warning($"{label}: field 'servers' expects an object of region codes to \"host:port\"; every region is the embedded server");
                else
                    foreach (var entry in servers.EnumerateObject())
                    {
                        if (entry.Value.ValueKind == JsonValueKind.String && TryParseAddress(entry.Value.GetString()!, out _, out _))
                            settings.Servers[entry.Name] = entry.Value.GetString()!;
                        else
                            NetLog.Warning($"{label}: field 'servers.{Printable(entry.Name)}' has no valid address; expects \"host:port\". That region uses the embedded server");
                    }
            }
        }
        catch (JsonException e)
        {
            string line = e.LineNumber is { } l ? string.Create(CultureInfo.InvariantCulture, $" at line {l + 1}") : "";
            NetLog.Error($"{label} are not valid JSON{line} ({e.Message}); every region is the embedded server");
            return new RegionSettings();
        }
        return settings;
    }

    /// <summary>Outside text for a log line: control characters escaped, long text cut.</summary>
    private static string Printable(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in text.Length > 80 ? text[..80] + "…" : text)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }

    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = text.Trim();
        port = DefaultPort;
        var colon = host.LastIndexOf(':');
        if (colon > 0 && !host.EndsWith(']') && host.IndexOf(':') == colon)
        {
            if (!int.TryParse(host[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                return false;
            host = host[..colon];
        }
        return host.Length > 0;
    }

    /// <summary>The endpoint of a region's server, or the embedded one when the region has no address.</summary>
    public IPEndPoint? Resolve(string region, IPEndPoint? embedded)
    {
        if (!Servers.TryGetValue(region, out var address)) return embedded;
        if (!TryParseAddress(address, out var host, out var port)) return embedded;
        try
        {
            if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
            var found = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (found is not null) return new IPEndPoint(found, port);
            NetLog.Warning($"Region '{region}': {host} has no IPv4 address");
        }
        catch (SocketException e)
        {
            NetLog.Warning($"Region '{region}': cannot resolve {host} ({e.Message})");
        }
        return null;
    }
}
