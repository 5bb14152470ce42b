/*
 * Turns a command line and three environment variables into settings, and runs the standalone
 * relay. Parse declares the options, lets System.CommandLine read them, checks the values while
 * gathering problems, and builds RelaySettings and FleetOptions only when no check failed. Run
 * takes the relay settings and blocks its calling thread, writing a status line per interval,
 * until its token is cancelled. The two share no state: Parse opens no port, and its caller passes
 * the result to Run for the relay role or to FleetHost for the other roles.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Sideways.Net.Directory;
using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Server;

/// <summary>Command line and lifetime of the dedicated relay process.</summary>
public static class ServerHost
{
    /// <summary>
    /// Exit code the caller uses when Parse returns null without having shown help; it differs from
    /// the 1 that Run returns when its port can't be opened.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>Parses the command line; on bad flags writes a clear message to <paramref name="error"/> and returns null.</summary>
    public static (RelaySettings Settings, int Port, FleetOptions Fleet)? Parse(string[] args, TextWriter error, out bool helpShown,
        Func<string, string?>? environment = null)
    {
        // A caller may pass its own lookup, which then serves all three variables read below;
        // otherwise the process environment is used.
        environment ??= Environment.GetEnvironmentVariable;
        // Stays false on each error path, so a null result with false means bad input and a null
        // result with true means help was asked for.
        helpShown = false;
        var port = new Option<int>("--port") { Description = "UDP port to listen on (0 picks a free one)", DefaultValueFactory = _ => 27015 };
        var region = new Option<string>("--region") { Description = "Region code reported to clients", DefaultValueFactory = _ => "local" };
        var maxRooms = new Option<int>("--max-rooms") { Description = "Most rooms at once", DefaultValueFactory = _ => 1000 };
        var maxTotal = new Option<int>("--max-players") { Description = "Most players connected to this process at once", DefaultValueFactory = _ => 4000 };
        var maxPlayers = new Option<int>("--max-players-per-room") { Description = "Most players in one room", DefaultValueFactory = _ => 16 };
        var appVersion = new Option<string>("--app-version") { Description = "Game version clients must present", DefaultValueFactory = _ => ProtocolInfo.GameVersion };
        var perAddress = new Option<int>("--max-connections-per-address") { Description = "Most connections from one address at once (players behind one NAT share it)", DefaultValueFactory = _ => 256 };
        var connectRate = new Option<int>("--connection-requests-per-address") { Description = "Connection requests one address may make a second (three times as many at once)", DefaultValueFactory = _ => 20 };
        var roomRate = new Option<int>("--room-requests-per-address") { Description = "A master: room requests one address may make a second (three times as many at once)", DefaultValueFactory = _ => 20 };
        var connectionRoomRate = new Option<int>("--room-requests-per-connection") { Description = "A master: room requests one connection may make a second (five times as many at once)", DefaultValueFactory = _ => 1 };
        var reservations = new Option<int>("--room-reservations-per-address") { Description = "A master: rooms one address may have placed and not yet on their game server", DefaultValueFactory = _ => RegionLimits.DefaultReservationsPerAddress };
        var sendBudget = new Option<int>("--send-budget-mb") { Description = "Memory for everything queued to all players together; past it the slowest readers are dropped", DefaultValueFactory = _ => 96 };
        var templates = new Option<string>("--templates")
        {
            Description = "Templates clients may instantiate: names and folders ending in /*, comma-separated; * for any plain name",
            DefaultValueFactory = _ => "Player Cars/*,Net Vehicles/*",
        };
        var role = new Option<string>("--role") { Description = "all (master, game server and directory in one process), master, game or relay", DefaultValueFactory = _ => "all" };
        var gamePort = new Option<int>("--game-port") { Description = "UDP port of the game server when --role all (0 picks a free one)", DefaultValueFactory = _ => 0 };
        var publicHost = new Option<string>("--public-host") { Description = "Host players reach this game server on; empty = the master's host", DefaultValueFactory = _ => "" };
        var serverId = new Option<string>("--server-id") { Description = "This game server's name in the directory (default: machine name and port)", DefaultValueFactory = _ => "" };
        var cluster = new Option<string>("--cluster") { Description = "Directory clustering: localhost, redis or adonet (connection string in SIDEWAYS_CLUSTER_CONNECTION)", DefaultValueFactory = _ => "localhost" };
        var siloPort = new Option<int>("--silo-port") { Description = "A master's silo port (0 picks a free one)", DefaultValueFactory = _ => 0 };
        var gatewayPort = new Option<int>("--gateway-port") { Description = "A master's gateway port; for a game server with localhost clustering, the master's", DefaultValueFactory = _ => 0 };
        var primarySilo = new Option<string>("--primary-silo") { Description = "Localhost clustering: host:port of the first master's silo (further masters only)", DefaultValueFactory = _ => "" };
        var advertise = new Option<string>("--advertise-address") { Description = "Redis/adonet: the address a master's silo gives its peers and game servers (default: the machine's first non-loopback one)", DefaultValueFactory = _ => "" };
        var initSchema = new Option<bool>("--init-schema") { Description = "--cluster adonet: create or update the clustering schema in the database, then exit" };
        var kubernetes = new Option<bool>("--kubernetes") { Description = "Take the silo's identity from the Kubernetes pod" };
        var metricsPort = new Option<int>("--metrics-port") { Description = "HTTP port for /metrics, /healthz and /ready (0 = none)", DefaultValueFactory = _ => 0 };
        // The default is read from a fresh RelaySettings, so changing it there changes the flag
        // too; the cast drops any fraction of a second.
        var removalSeconds = new Option<int>("--removal-refusal-seconds") { Description = "How long a room refuses a player its master removed", DefaultValueFactory = _ => (int)new RelaySettings().RoomRemovalRefusal.TotalSeconds };
        var drainSeconds = new Option<int>("--drain-seconds") { Description = "On SIGTERM a game server takes no new rooms and waits this long for its races", DefaultValueFactory = _ => 0 };
        // An option is recognised only if it is listed here. A new flag needs its declaration, its
        // place in this list, a check below and a target in one of the two settings objects.
        var root = new RootCommand("Sideways relay server")
        {
            port, region, maxRooms, maxTotal, maxPlayers, appVersion, perAddress, connectRate, roomRate, connectionRoomRate, reservations, sendBudget, templates,
            role, gamePort, publicHost, serverId, cluster, siloPort, gatewayPort, primarySilo, advertise, initSchema, kubernetes, metricsPort, drainSeconds,
            removalSeconds,
        };

        // Text that doesn't fit an option's type, such as --port abc, ends up in Errors here, so
        // the range checks below can rely on typed values.
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"error: {e.Message}");
            error.WriteLine("usage: Sideways.Server --port 27015 [--region eu] [--max-rooms N] [--max-players-per-room 4] [--max-connections-per-address 256] [--templates \"Player Cars/*\"]");
            return null;
        }
        if (args.Any(a => a is "-h" or "--help" or "-?" or "/?"))
        {
            // The root command has no action of its own, so invoking the result only prints the
            // generated help.
            result.Invoke();
            helpShown = true;
            return null;
        }

        // Problems are gathered instead of returned one at a time, so a single run reports each
        // bad value. Any entry here prevents settings from being built.
        var problems = new List<string>();
        var p = result.GetValue(port);
        // 0 is valid and asks for a free port; the number really bound is known only after the
        // server has started.
        if (p is < 0 or > 65535) problems.Add($"--port must be 0-65535, not {p}");
        var r = result.GetValue(region) ?? "";
        // IsPrintable gets the length limit of 16; the space is tested separately because the code
        // must be a single word.
        if (!ProtocolInfo.IsPrintable(r, 16) || r.Contains(' ')) problems.Add("--region must be a short code such as eu");
        var rooms = result.GetValue(maxRooms);
        if (rooms < 1) problems.Add($"--max-rooms must be at least 1, not {rooms}");
        var total = result.GetValue(maxTotal);
        if (total < 1) problems.Add($"--max-players must be at least 1, not {total}");
        var perRoom = result.GetValue(maxPlayers);
        if (perRoom is < 1 or > 255) problems.Add($"--max-players-per-room must be 1-255, not {perRoom}");
        var version = result.GetValue(appVersion) ?? "";
        if (!ProtocolInfo.IsPrintable(version, 32)) problems.Add("--app-version must be 1-32 printable characters");
        var connections = result.GetValue(perAddress);
        if (connections < 1) problems.Add($"--max-connections-per-address must be at least 1, not {connections}");
        var connectsPerSecond = result.GetValue(connectRate);
        if (connectsPerSecond < 1) problems.Add($"--connection-requests-per-address must be at least 1, not {connectsPerSecond}");
        var roomsPerSecond = result.GetValue(roomRate);
        if (roomsPerSecond < 1) problems.Add($"--room-requests-per-address must be at least 1, not {roomsPerSecond}");
        var connectionRoomsPerSecond = result.GetValue(connectionRoomRate);
        if (connectionRoomsPerSecond < 1) problems.Add($"--room-requests-per-connection must be at least 1, not {connectionRoomsPerSecond}");
        var reservationsPerAddress = result.GetValue(reservations);
        if (reservationsPerAddress < 1) problems.Add($"--room-reservations-per-address must be at least 1, not {reservationsPerAddress}");
        var budget = result.GetValue(sendBudget);
        // The upper end, 65536 MB, is 64 GB, more than an int can count in bytes, which is why the
        // conversion further down is done in long.
        if (budget is < 1 or > 65536) problems.Add($"--send-budget-mb must be 1-65536, not {budget}");
        var templateText = (result.GetValue(templates) ?? "").Trim();
        // A lone * selects the policy for any plain name; other text is parsed as a
        // comma-separated list.
        var policy = templateText == "*" ? TemplatePolicy.AnyPlainName : TemplatePolicy.Parse(templateText);
        // A list that ends up restricting nothing is refused, so opening up to any plain name
        // takes an explicit *. Folders can't be tested as names themselves, so each gets an x
        // appended to form a sample name inside it, and that sample must be plain like the listed
        // names.
        if (templateText != "*" && (!policy.RestrictsNames || policy.Names.Concat(policy.Folders.Select(f => f + "x")).Any(n => !TemplatePolicy.IsPlain(n))))
            problems.Add("--templates must list plain template names or folders such as \"Player Cars/*\", or be *");
        var roleText = result.GetValue(role) ?? "";
        // TryParse also accepts numbers, so --role 7 would pass without IsDefined; case is
        // ignored, so MASTER works. An unknown word leaves serverRole at All, the enum's zero
        // value, so the key checks below don't add a second complaint about a role nobody chose.
        if (!Enum.TryParse<ServerRole>(roleText, ignoreCase: true, out var serverRole) || !Enum.IsDefined(serverRole))
            problems.Add($"--role must be all, master, game or relay, not '{roleText}'");
        // These four ports share one range, and the option's own name goes into the message:
        // --silo-port 70000 gives "--silo-port must be 0-65535, not 70000".
        foreach (var (option, value) in new[] { (gamePort, result.GetValue(gamePort)), (siloPort, result.GetValue(siloPort)), (gatewayPort, result.GetValue(gatewayPort)), (metricsPort, result.GetValue(metricsPort)) })
            if (value is < 0 or > 65535) problems.Add($"{option.Name} must be 0-65535, not {value}");
        if (!DirectoryOptions.TryParseMode(result.GetValue(cluster) ?? "", out var clustering))
            problems.Add("--cluster must be localhost, redis or adonet");
        var connection = environment("SIDEWAYS_CLUSTER_CONNECTION") ?? "";
        // The pattern covers both Master and Game before the && applies. The other two roles pass
        // this check without a connection string, as does localhost clustering.
        if (clustering != ClusteringMode.Localhost && serverRole is ServerRole.Master or ServerRole.Game && connection.Length == 0)
            problems.Add($"--cluster {clustering.ToString().ToLowerInvariant()} needs its connection string in SIDEWAYS_CLUSTER_CONNECTION");
        System.Net.IPEndPoint? primary = null;
        var primaryText = result.GetValue(primarySilo) ?? "";
        if (primaryText.Length > 0 && !System.Net.IPEndPoint.TryParse(primaryText, out primary))
            problems.Add("--primary-silo must be an address such as 127.0.0.1:11111");
        IPAddress? advertised = null;
        var advertiseText = result.GetValue(advertise) ?? "";
        if (advertiseText.Length > 0 && (!IPAddress.TryParse(advertiseText, out advertised) || advertised.Equals(IPAddress.Any) || advertised.Equals(IPAddress.IPv6Any)))
            problems.Add("--advertise-address must be one IP address such as 10.0.0.5");
        var id = result.GetValue(serverId) ?? "";
        // An empty id is allowed and means that none was chosen; the format rules apply only to a
        // given one.
        if (id.Length > 0 && (!ProtocolInfo.IsPrintable(id, 64) || id.Contains(' ') || id.Contains('\n')))
            problems.Add("--server-id must be 1-64 printable characters without spaces");
        var initialize = result.GetValue(initSchema);
        if (initialize && clustering != ClusteringMode.AdoNet) problems.Add("--init-schema is for --cluster adonet");
        // Needed besides the earlier connection check, which skips role all, the default role: a
        // plain --init-schema run would otherwise get through without a database to work on.
        if (initialize && connection.Length == 0) problems.Add("--init-schema needs the connection string in SIDEWAYS_CLUSTER_CONNECTION");
        var drain = result.GetValue(drainSeconds);
        if (drain < 0) problems.Add($"--drain-seconds must be at least 0, not {drain}");
        var refusal = result.GetValue(removalSeconds);
        if (refusal < 0) problems.Add($"--removal-refusal-seconds must be at least 0, not {refusal}");
        // The join key is a secret: it comes from the environment, never from a flag (flags show in process lists).
        var keyText = environment("SIDEWAYS_JOIN_KEY");
        // A null key can mean a missing or a malformed setting, so the text is kept to tell them
        // apart: non-empty text without a key is an error for any role, while missing text matters
        // only to a master or game server. Schema setup is exempt from the second rule because it
        // exits without serving.
        var key = JoinToken.ParseKey(keyText);
        if (keyText is { Length: > 0 } && key is null)
            problems.Add($"SIDEWAYS_JOIN_KEY must be base64 of at least {JoinToken.MinKeyBytes} bytes");
        else if (key is null && serverRole is ServerRole.Master or ServerRole.Game && !initialize)
            problems.Add($"--role {serverRole.ToString().ToLowerInvariant()} needs the region's join key in SIDEWAYS_JOIN_KEY (base64 of at least {JoinToken.MinKeyBytes} bytes)");
        // The fleet key signs every directory call; like the join key it is a setting, never a flag.
        var fleetText = environment("SIDEWAYS_FLEET_KEY");
        // Same two-step test as for the join key, kept separate so that both keys can be reported
        // in one run.
        var fleetKey = JoinToken.ParseKey(fleetText);
        if (fleetText is { Length: > 0 } && fleetKey is null)
            problems.Add($"SIDEWAYS_FLEET_KEY must be base64 of at least {JoinToken.MinKeyBytes} bytes");
        else if (fleetKey is null && serverRole is ServerRole.Master or ServerRole.Game && !initialize)
            problems.Add($"--role {serverRole.ToString().ToLowerInvariant()} needs the region's fleet key in SIDEWAYS_FLEET_KEY (base64 of at least {JoinToken.MinKeyBytes} bytes)");
        if (problems.Count > 0)
        {
            foreach (var problem in problems) error.WriteLine($"error: {problem}");
            return null;
        }
        // Bursts are derived from the rates: 20 connection requests a second allow 60 at once, and
        // 1 room request per connection allows 5. 1024L makes the budget arithmetic long; the
        // default 96 MB is 100,663,296 bytes, or 50,331,648 for each half under role all. A relay
        // without a join key keeps null here, unlike role all, which gets a random one.
        var settings = new RelaySettings
        {
            Region = r, MaxRooms = rooms, MaxPlayers = total, MaxPlayersPerRoom = perRoom, AppVersion = version,
            MaxConnectionsPerAddress = connections, Templates = policy, RoomRemovalRefusal = TimeSpan.FromSeconds(refusal),
            ConnectionRequestsPerSecondPerAddress = connectsPerSecond, ConnectionBurstPerAddress = connectsPerSecond * 3,
            RoomRequestsPerSecondPerAddress = roomsPerSecond, RoomRequestBurstPerAddress = roomsPerSecond * 3,
            RoomRequestsPerSecond = connectionRoomsPerSecond, RoomRequestBurst = connectionRoomsPerSecond * 5,
            // One process holding a master and a game server splits the budget between them.
            MaxQueuedBytes = budget * 1024L * 1024 / (serverRole == ServerRole.All ? 2 : 1),
            // One process needs no shared key, so it makes its own.
            JoinKey = key ?? (serverRole == ServerRole.All ? System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) : null),
        };
        // Without a configured fleet key, roles all and relay get 32 random bytes, new at each
        // start, so nothing outside the process can share them. Master and game reach this point
        // without a key only for schema setup, because the check above stops them otherwise.
        var fleet = new FleetOptions
        {
            Role = serverRole, GamePort = result.GetValue(gamePort), PublicHost = result.GetValue(publicHost) ?? "", ServerId = id,
            MetricsPort = result.GetValue(metricsPort), Drain = TimeSpan.FromSeconds(drain), InitSchema = initialize,
            Directory = new DirectoryOptions
            {
                Clustering = clustering, ConnectionString = connection, SiloPort = result.GetValue(siloPort),
                GatewayPort = result.GetValue(gatewayPort), PrimarySilo = primary, Kubernetes = result.GetValue(kubernetes),
                AdvertiseAddress = advertised, Limits = new RegionLimits { ReservationsPerAddress = reservationsPerAddress },
                FleetKey = fleetKey ?? (serverRole is ServerRole.All or ServerRole.Relay ? System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) : []),
            },
        };
        // The port is returned as asked for, so 0 is still 0 here.
        return (settings, p, fleet);
    }

    /// <summary>Runs the relay until <paramref name="stop"/> fires, then tells every client and returns 0.</summary>
    public static int Run(RelaySettings settings, int port, CancellationToken stop, TextWriter output, TimeSpan? statusInterval = null)
    {
        // Disposed on each way out, including the early return when the port can't be opened.
        using var server = new RelayServer(settings);
        // The server works on its own thread, which leaves this one free to wait and report.
        if (!server.StartOnThread(port))
        {
            output.WriteLine($"error: cannot listen on port {port}");
            return 1;
        }
        // Prints server.Port instead of the argument, because with port 0 only the server knows
        // the number it got.
        output.WriteLine($"Sideways relay listening on {IPAddress.Any}:{server.Port} (region {settings.Region})");
        // Flushed so that a process reading redirected output sees the line, and the chosen port,
        // right away.
        output.Flush();
        var interval = statusInterval ?? TimeSpan.FromMinutes(1);
        var clock = Stopwatch.StartNew();
        var lastMessages = 0L;
        var lastTime = TimeSpan.Zero;
        // WaitOne returns false when the interval runs out, which prints a status line, and true
        // as soon as the token is cancelled, so stopping doesn't wait for the next report. A token
        // cancelled beforehand skips the loop entirely.
        while (!stop.WaitHandle.WaitOne(interval))
        {
            var (players, rooms, messages) = server.Snapshot();
            var now = clock.Elapsed;
            // The message count is a running total, so the rate uses the difference since the last
            // report: from 6,000 to 12,000 over 60 seconds gives 100. The time really elapsed is
            // used because a wait can overrun, and the floor of 0.001 prevents division by zero
            // with very short intervals.
            var rate = (messages - lastMessages) / Math.Max(0.001, (now - lastTime).TotalSeconds);
            lastMessages = messages;
            lastTime = now;
            // The invariant culture keeps the line's number and time format the same on any
            // machine, for whatever reads the output.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:HH:mm:ss} players {players}, rooms {rooms}, messages/s {rate:F0}"));
            output.Flush();
        }
        // Stopped explicitly before the final line is written, so that the message follows the
        // shutdown call and doesn't depend on disposal, which comes only at the return.
        server.Stop();
        output.WriteLine("Sideways relay stopped");
        return 0;
    }
}
