/*
 * Runs a region's server processes from start to exit code. RunAsync settles the directory ports,
 * optionally checks the database schema, starts the Orleans host (a client for a game server, a
 * silo otherwise), then the game relay, the master relay and the metrics endpoint, in that order,
 * since each relies on what started before it. StatusLines then holds the run until the stop token
 * is cancelled, after which the game drains and both relays stop. The finally block releases
 * whatever was started, on every way out of the startup and run phase.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Sideways.Net.Directory;
using Sideways.Net.Protocol;
using Sideways.Net.Relay;

namespace Sideways.Server;

/// <summary>Lifetime of a region's processes: a master with its silo, a game server reporting to the directory, or both at once.</summary>
public static class FleetHost
{
    /// <summary>
    /// The result is the process exit code: 0 after a requested stop or an applied schema, 1 for a
    /// startup failure, ServerHost.UsageError for a missing gateway port. Exceptions not caught
    /// here still pass through the cleanup before reaching the caller.
    /// </summary>
    public static async Task<int> RunAsync(RelaySettings settings, int port, FleetOptions fleet, CancellationToken stop, TextWriter output,
        TimeSpan? statusInterval = null)
    {
        // Port 0 means "pick a free one", but only for roles that host a silo. A game server
        // connects to an existing gateway, so its 0 is kept and can be reported as missing below.
        var directory = fleet.Directory with
        {
            SiloPort = fleet.Directory.SiloPort == 0 && fleet.Role != ServerRole.Game ? FreeTcpPort() : fleet.Directory.SiloPort,
            GatewayPort = fleet.Directory.GatewayPort == 0 && fleet.Role != ServerRole.Game ? FreeTcpPort() : fleet.Directory.GatewayPort,
        };
        // A null result means go on. Any number ends the run, including 0: the pattern tests for
        // null, not for success.
        if (directory.Clustering == ClusteringMode.AdoNet && await CheckSchema(fleet, directory.ConnectionString, output, stop).ConfigureAwait(false) is { } done)
            return done;
        // Declared outside the try so that the finally block can release whichever of them exist
        // when startup stops halfway.
        IHost? orleans = null;
        RelayServer? master = null, game = null;
        DirectoryReporter? reporter = null;
        StatusEndpoint? status = null;
        try
        {
            if (fleet.Role == ServerRole.Game)
            {
                if (directory.Clustering == ClusteringMode.Localhost && directory.GatewayPort == 0)
                {
                    output.WriteLine("error: a game server with localhost clustering needs --gateway-port (the master's)");
                    return ServerHost.UsageError;
                }
                orleans = DirectoryHosting.BuildClient(directory);
                await StartWithRetry(orleans, stop).ConfigureAwait(false);
            }
            else
            {
                // Ports picked here may be taken by someone else before the silo binds them: pick again, a few times.
                var picked = fleet.Directory.SiloPort == 0 || fleet.Directory.GatewayPort == 0;
                // At most three attempts, each on a newly built host, because the ports are part
                // of what the silo is built from. Only a port conflict is retried; other
                // exceptions leave the loop.
                for (var attempt = 1; ; attempt++)
                {
                    orleans = DirectoryHosting.BuildSilo(directory);
                    try
                    {
                        await orleans.StartAsync(stop).ConfigureAwait(false);
                        break;
                    }
                    catch (Exception e) when (InUse(e))
                    {
                        orleans.Dispose();
                        // Already disposed, so it must be cleared: the finally block would
                        // otherwise stop and dispose it again when this attempt was the last.
                        orleans = null;
                        // With both ports configured a retry would meet the same conflict, so the
                        // first failure is final.
                        if (!picked || attempt == 3)
                        {
                            output.WriteLine($"error: the directory's silo cannot listen on port {directory.SiloPort} or {directory.GatewayPort}: already in use");
                            return 1;
                        }
                        // Only ports configured as 0 are picked again. With silo port 0 and
                        // gateway 30000, a retry changes the silo port and keeps 30000.
                        directory = directory with
                        {
                            SiloPort = fleet.Directory.SiloPort == 0 ? FreeTcpPort() : directory.SiloPort,
                            GatewayPort = fleet.Directory.GatewayPort == 0 ? FreeTcpPort() : directory.GatewayPort,
                        };
                    }
                }
                output.WriteLine($"Directory silo on port {directory.SiloPort}, gateway {directory.GatewayPort}");
            }
            var grains = DirectoryHosting.Grains(orleans);

            if (fleet.Role is ServerRole.Game or ServerRole.All)
            {
                // The port argument belongs to the listener players connect to first: the game
                // server when it runs alone, the master when both run here, which leaves
                // fleet.GamePort for the game.
                var gamePort = fleet.Role == ServerRole.Game ? port : fleet.GamePort;
                // Without a configured id, six random hex digits (000000 to ffffff, as the upper
                // bound is exclusive) tell apart game servers on one machine.
                var id = fleet.ServerId.Length > 0 ? fleet.ServerId
                    : string.Create(CultureInfo.InvariantCulture, $"{Environment.MachineName}-{Random.Shared.Next(0x1000000):x6}");
                game = new RelayServer(settings with { ServerId = id });
                if (!game.StartOnThread(gamePort))
                {
                    output.WriteLine($"error: cannot listen on port {gamePort}");
                    return 1;
                }
                if (fleet.Role == ServerRole.Game && fleet.PublicHost.Length == 0 && directory.Clustering != ClusteringMode.Localhost)
                    NetLog.Warning("No --public-host: players will look for this game server on their master's host");
                reporter = new DirectoryReporter(grains, settings.Region, game, $"{fleet.PublicHost}:{game.Port}");
                // Awaited before the ready line and before a master in this process starts, so a
                // refused report ends the run with exit code 1 first.
                await reporter.ReportNowAsync(stop).ConfigureAwait(false);
                // Not "listening on": that line is the master's, the address players connect to.
                output.WriteLine($"Sideways game server {id} ready on {IPAddress.Any}:{game.Port} (region {settings.Region})");
            }
            if (fleet.Role is ServerRole.Master or ServerRole.All)
            {
                master = new RelayServer(settings with { Directory = new OrleansRoomDirectory(grains, settings.Region), ServerId = "" });
                if (!master.StartOnThread(port))
                {
                    output.WriteLine($"error: cannot listen on port {port}");
                    return 1;
                }
                output.WriteLine($"Sideways relay listening on {IPAddress.Any}:{master.Port} (region {settings.Region})");
            }
            output.Flush();
            if (fleet.MetricsPort > 0)
            {
                var servers = new List<(string, RelayServer)>();
                if (master is not null) servers.Add(("master", master));
                // Evaluated at each call, so setting Draining during shutdown changes the answer.
                // A role that does not run here is null, matches neither pattern and does not hold
                // readiness back.
                if (game is not null) servers.Add(("game", game));
                // Ready: a game server until it drains, a master while its directory answers.
                status = new StatusEndpoint(fleet.MetricsPort, () => game is not { Draining: true } && master is not { DirectoryAnswering: false }, [.. servers]);
            }

            // Blocks this thread until stop is cancelled; everything after it is the shutdown.
            StatusLines(stop, output, statusInterval ?? TimeSpan.FromMinutes(1), master, game);

            // The master is stopped only after the drain, so it keeps running while the last games
            // finish. The stop token is not passed on: it is already cancelled and would end the
            // wait at once.
            if (game is not null) await Drain(game, fleet.Drain, output).ConfigureAwait(false);
            master?.Stop();
            game?.Stop();
            output.WriteLine("Sideways relay stopped");
            return 0;
        }
        catch (Exception e) when (e is OperationCanceledException && stop.IsCancellationRequested)
        {
            // A stop requested during startup is a normal exit. A cancellation from elsewhere
            // fails the filter and propagates.
            return 0;
        }
        catch (DirectoryRefusedException e)
        {
            // A wrong fleet key or a report the directory cannot take (a bad --public-host, say): say so and stop.
            output.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally
        {
            // The endpoint goes first because its readiness check reads both relays; the Orleans
            // host goes last because the reporter and the master's room directory work through its
            // grains.
            status?.Dispose();
            master?.Dispose();
            game?.Dispose();
            if (reporter is not null) await reporter.DisposeAsync().ConfigureAwait(false);
            if (orleans is not null)
            {
                // A fresh token, since stop is normally cancelled by now. A failure to stop is
                // only logged, so the exit code stands and Dispose still runs.
                using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                try { await orleans.StopAsync(quick.Token).ConfigureAwait(false); }
                catch (Exception e) { NetLog.Warning($"The directory did not stop cleanly: {e.Message}"); }
                orleans.Dispose();
            }
            output.Flush();
        }
    }

    /// <summary>
    /// Applies the PostgreSQL schema when asked (and stops: it is a step of its own), or refuses to start on a database
    /// without it, in one line, instead of failing deep inside the membership provider. Null: go on.
    /// </summary>
    private static async Task<int?> CheckSchema(FleetOptions fleet, string connection, TextWriter output, CancellationToken stop)
    {
        if (fleet.InitSchema)
        {
            try
            {
                await ClusteringSchema.ApplyAsync(connection, stop).ConfigureAwait(false);
                output.WriteLine($"Clustering schema version {ClusteringSchema.Version} applied");
                return 0;
            }
            catch (Exception e) when (e is Npgsql.NpgsqlException or ArgumentException or TimeoutException)
            {
                output.WriteLine($"error: could not apply the clustering schema: {e.Message}");
                return 1;
            }
        }
        if (await ClusteringSchema.ProblemAsync(connection, stop).ConfigureAwait(false) is not { } problem) return null;
        output.WriteLine($"error: {problem}");
        return 1;
    }

    /// <summary>
    /// WaitOne returns false when the interval passes, which prints a line, and true on
    /// cancellation, which ends the loop without waiting out the interval. Null entries are roles
    /// not running here.
    /// </summary>
    private static void StatusLines(CancellationToken stop, TextWriter output, TimeSpan interval, params RelayServer?[] servers)
    {
        var clock = Stopwatch.StartNew();
        var lastMessages = 0L;
        var lastTime = TimeSpan.Zero;
        while (!stop.WaitHandle.WaitOne(interval))
        {
            var players = 0;
            var rooms = 0;
            var messages = 0L;
            foreach (var server in servers)
            {
                if (server is null) continue;
                var (p, r, m) = server.Snapshot();
                players += p;
                rooms += r;
                messages += m;
            }
            var now = clock.Elapsed;
            // Message counts are running totals, so the rate is the growth over the measured time:
            // 1200 more in 60 s prints 20. The floor of 0.001 s prevents division by zero.
            var rate = (messages - lastMessages) / Math.Max(0.001, (now - lastTime).TotalSeconds);
            lastMessages = messages;
            lastTime = now;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss} players {players}, rooms {rooms}, messages/s {rate:F0}"));
            output.Flush();
        }
    }

    /// <summary>No new rooms from now on; the races running go on until their players leave or the drain time is up.</summary>
    private static async Task Drain(RelayServer game, TimeSpan limit, TextWriter output)
    {
        // Set before the early return, so it applies even with no drain time or no players. The
        // wait below polls every 250 ms and can overrun the limit by about that much.
        game.Draining = true;
        if (limit <= TimeSpan.Zero || game.PlayerCount == 0) return;
        output.WriteLine($"Draining: {game.RoomCount} rooms, {game.PlayerCount} players, at most {limit.TotalSeconds:F0} s");
        output.Flush();
        var clock = Stopwatch.StartNew();
        while (game.PlayerCount > 0 && clock.Elapsed < limit) await Task.Delay(250).ConfigureAwait(false);
    }

    /// <summary>A game server may start before any master; it keeps trying until one answers.</summary>
    private static async Task StartWithRetry(IHost client, CancellationToken stop)
    {
        // The two minutes are checked when an attempt fails; past them, or once stop is cancelled,
        // the exception goes to RunAsync.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await client.StartAsync(stop).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (!stop.IsCancellationRequested && clock.Elapsed < TimeSpan.FromMinutes(2))
            {
                NetLog.Warning($"No master's directory answers yet ({e.Message}); trying again");
                await Task.Delay(1000, stop).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Walks the InnerException chain, since a host may wrap the socket error. One exception type
    /// is matched by its name alone, so no reference to it is needed.
    /// </summary>
    private static bool InUse(Exception e) =>
        e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || (e.InnerException is { } inner && InUse(inner))
        || e.GetType().Name == "AddressInUseException";

    /// <summary>
    /// Binding to port 0 lets the system choose. The probe is closed on return, so the port is free
    /// but not reserved, which is why the silo start retries.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
