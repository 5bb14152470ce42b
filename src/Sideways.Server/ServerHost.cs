/*
 * Turns the command line into checked relay settings and runs a standalone relay with them. Parse
 * reports syntax errors first, then handles help, then checks the ranges, and gives null whenever
 * there is nothing to run. Run starts the server on its own thread and uses the calling thread for
 * periodic status lines until the stop token fires.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Server;

/// <summary>Command line and lifetime of the dedicated relay process.</summary>
public static class ServerHost
{
    /// <summary>
    /// Differs from 1, which Run returns when the port cannot be opened.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>Parses the command line; on bad flags writes a clear message to <paramref name="error"/> and returns null.</summary>
    public static (RelaySettings Settings, int Port)? Parse(string[] args, TextWriter error, out bool helpShown)
    {
        // Lets the caller tell the two null results apart: true only after help was printed, false
        // after an error.
        helpShown = false;
        var port = new Option<int>("--port") { Description = "UDP port to listen on (0 picks a free one)", DefaultValueFactory = _ => 27015 };
        var region = new Option<string>("--region") { Description = "Region code reported to clients", DefaultValueFactory = _ => "local" };
        var maxRooms = new Option<int>("--max-rooms") { Description = "Most rooms at once", DefaultValueFactory = _ => 1000 };
        var maxPlayers = new Option<int>("--max-players-per-room") { Description = "Most players in one room", DefaultValueFactory = _ => 16 };
        var appVersion = new Option<string>("--app-version") { Description = "Game version clients must present", DefaultValueFactory = _ => ProtocolInfo.GameVersion };
        var perAddress = new Option<int>("--max-connections-per-address") { Description = "Most connections from one address at once", DefaultValueFactory = _ => 8 };
        var templates = new Option<string>("--templates")
        {
            Description = "Templates clients may instantiate: names and folders ending in /*, comma-separated; * for any plain name",
            DefaultValueFactory = _ => "Player Cars/*,Net Vehicles/*",
        };
        var root = new RootCommand("Sideways relay server") { port, region, maxRooms, maxPlayers, appVersion, perAddress, templates };

        var result = root.Parse(args);
        // Values that do not convert, such as "--port abc", end here, before GetValue reads them
        // below.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"error: {e.Message}");
            error.WriteLine("usage: Sideways.Server --port 27015 [--region eu] [--max-rooms N] [--max-players-per-room 4] [--max-connections-per-address 8] [--templates \"Player Cars/*\"]");
            return null;
        }
        if (args.Any(a => a is "-h" or "--help" or "-?" or "/?"))
        {
            result.Invoke();
            helpShown = true;
            return null;
        }

        // Problems are collected rather than returned one at a time, so a single run shows every
        // bad value.
        var problems = new List<string>();
        var p = result.GetValue(port);
        if (p is < 0 or > 65535) problems.Add($"--port must be 0-65535, not {p}");
        var r = result.GetValue(region) ?? "";
        // The space check is separate, so "eu west" is refused whatever IsPrintable accepts.
        if (!ProtocolInfo.IsPrintable(r, 16) || r.Contains(' ')) problems.Add("--region must be a short code such as eu");
        var rooms = result.GetValue(maxRooms);
        if (rooms < 1) problems.Add($"--max-rooms must be at least 1, not {rooms}");
        var perRoom = result.GetValue(maxPlayers);
        if (perRoom is < 1 or > 255) problems.Add($"--max-players-per-room must be 1-255, not {perRoom}");
        var version = result.GetValue(appVersion) ?? "";
        if (!ProtocolInfo.IsPrintable(version, 32)) problems.Add("--app-version must be 1-32 printable characters");
        var connections = result.GetValue(perAddress);
        if (connections < 1) problems.Add($"--max-connections-per-address must be at least 1, not {connections}");
        var templateText = (result.GetValue(templates) ?? "").Trim();
        // Only a lone * lifts the name restriction; a * among other entries goes through Parse.
        var policy = templateText == "*" ? TemplatePolicy.AnyPlainName : TemplatePolicy.Parse(templateText);
        // A list that restricts nothing is refused, so allowing any plain name takes an explicit
        // *. IsPlain judges whole names, so each folder is tested with "x" added as a sample name
        // inside it.
        if (templateText != "*" && (!policy.RestrictsNames || policy.Names.Concat(policy.Folders.Select(f => f + "x")).Any(n => !TemplatePolicy.IsPlain(n))))
            problems.Add("--templates must list plain template names or folders such as \"Player Cars/*\", or be *");
        if (problems.Count > 0)
        {
            foreach (var problem in problems) error.WriteLine($"error: {problem}");
            return null;
        }
        var settings = new RelaySettings
        {
            Region = r, MaxRooms = rooms, MaxPlayersPerRoom = perRoom, AppVersion = version,
            MaxConnectionsPerAddress = connections, Templates = policy,
        };
        return (settings, p);
    }

    /// <summary>Runs the relay until <paramref name="stop"/> fires, then tells every client and returns 0.</summary>
    public static int Run(RelaySettings settings, int port, CancellationToken stop, TextWriter output, TimeSpan? statusInterval = null)
    {
        // Disposed on each way out, including a failed start.
        using var server = new RelayServer(settings);
        if (!server.StartOnThread(port))
        {
            output.WriteLine($"error: cannot listen on port {port}");
            return 1;
        }
        // Prints the port the server actually has, which matters when 0 was asked for.
        output.WriteLine($"Sideways relay listening on {IPAddress.Any}:{server.Port} (region {settings.Region})");
        output.Flush();
        var interval = statusInterval ?? TimeSpan.FromMinutes(1);
        var clock = Stopwatch.StartNew();
        var lastMessages = 0L;
        var lastTime = TimeSpan.Zero;
        // The wait is both timer and stop signal: a timeout prints a line, while a cancelled token
        // ends the loop at once. With the default interval the first line appears after a minute.
        while (!stop.WaitHandle.WaitOne(interval))
        {
            var (players, rooms, messages) = server.Snapshot();
            var now = clock.Elapsed;
            // Messages since the last line over the seconds since then: 3000 more in 60 s prints
            // 50. Measuring the real time keeps the rate right when a wait runs long, and the
            // 0.001 floor prevents division by zero with a tiny interval.
            var rate = (messages - lastMessages) / Math.Max(0.001, (now - lastTime).TotalSeconds);
            lastMessages = messages;
            lastTime = now;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:HH:mm:ss} players {players}, rooms {rooms}, messages/s {rate:F0}"));
            // Flushed per line so that a reader of redirected output sees it without waiting for a
            // buffer to fill.
            output.Flush();
        }
        server.Stop();
        output.WriteLine("Sideways relay stopped");
        return 0;
    }
}
