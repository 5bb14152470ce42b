/*
 * Tests the server's command line and its running behaviour, from the parser alone up to a real
 * child process. The parsing tests hand flags to ServerHost.Parse and look at the settings or the
 * error text, with secrets supplied by a function in place of real environment variables. Two
 * tests run a host inside the test process with captured output and a cancellation token. The
 * child process test starts the built dll, reads its port from the output, connects a NetClient
 * over loopback and ends the server with a signal, so it needs dotnet and kill on the path.
 */
using System.Diagnostics;
using System.Net;
using System.Reflection;
using System.Text.RegularExpressions;
using Sideways.Net;
using Sideways.Net.Protocol;

namespace Sideways.Server.Tests;

public sealed class ServerHostTests
{
    /// <summary>
    /// Each row is a flag with a value that must be refused, or an unknown flag. Port 70000 lies
    /// above 65535, the highest there is; 300 players per room is over the limit, while the next
    /// test shows 4 accepted.
    /// </summary>
    [Theory]
    [InlineData("--port|abc")]
    [InlineData("--port|70000")]
    [InlineData("--bogus")]
    [InlineData("--max-rooms|0")]
    [InlineData("--max-players-per-room|0")]
    [InlineData("--max-players-per-room|300")]
    [InlineData("--region|")]
    [InlineData("--max-connections-per-address|0")]
    [InlineData("--room-requests-per-connection|0")]
    [InlineData("--room-reservations-per-address|0")]
    [InlineData("--templates|../x")]
    [InlineData("--templates|")]
    [InlineData("--role|boss")]
    [InlineData("--cluster|etcd")]
    [InlineData("--game-port|70000")]
    [InlineData("--primary-silo|nowhere")]
    [InlineData("--drain-seconds|-1")]
    [InlineData("--removal-refusal-seconds|-1")]
    [InlineData("--server-id|two words")]
    public void Bad_flags_give_a_clear_message(string joined)
    {
        // The bar separates arguments, so "--region|" becomes two of them, the second empty, and
        // "--bogus" stays a single one.
        var args = joined.Split('|');
        var error = new StringWriter();
        // Parse refuses by returning null and writing to the error writer. The help result must
        // stay false, so that a caller can tell a mistake from a request for help.
        Assert.Null(ServerHost.Parse(args, error, out var help));
        Assert.False(help);
        Assert.StartsWith("error:", error.ToString());
    }

    [Fact]
    public void Good_flags_become_settings()
    {
        // Port 0 is a valid value, meaning that the system picks a free port; the tests that start
        // a server rely on it.
        var parsed = ServerHost.Parse(["--port", "0", "--region", "eu", "--max-rooms", "5", "--max-players-per-room", "4"], TextWriter.Null, out _);
        Assert.NotNull(parsed);
        Assert.Equal((0, "eu", 5, 4), (parsed.Value.Port, parsed.Value.Settings.Region, parsed.Value.Settings.MaxRooms, parsed.Value.Settings.MaxPlayersPerRoom));
        var defaults = ServerHost.Parse([], TextWriter.Null, out _)!.Value;
        Assert.Equal((27015, 256), (defaults.Port, defaults.Settings.MaxConnectionsPerAddress));
        Assert.Equal((60.0, 5.0), (defaults.Settings.RoomRemovalRefusal.TotalSeconds, ServerHost.Parse(["--removal-refusal-seconds", "5"], TextWriter.Null, out _)!.Value.Settings.RoomRemovalRefusal.TotalSeconds));
        // One send budget per process: a process holding a master and a game server gives each half.
        const long MB = 1024 * 1024;
        // Without --role the process holds both servers, so each gets half of the 96 MB a lone
        // relay has: 96 / 2 = 48.
        Assert.Equal(48 * MB, defaults.Settings.MaxQueuedBytes);
        Assert.Equal(96 * MB, ServerHost.Parse(["--role", "relay"], TextWriter.Null, out _)!.Value.Settings.MaxQueuedBytes);
        Assert.Equal(200 * MB, ServerHost.Parse(["--role", "relay", "--send-budget-mb", "200"], TextWriter.Null, out _)!.Value.Settings.MaxQueuedBytes);
        Assert.Null(ServerHost.Parse(["--send-budget-mb", "0"], TextWriter.Null, out _));
        var rates = ServerHost.Parse(["--connection-requests-per-address", "50", "--room-requests-per-address", "7"], TextWriter.Null, out _)!.Value.Settings;
        // Only the rates have flags here; the bursts follow at three times the rate: 50 gives 150
        // and 7 gives 21.
        Assert.Equal((50.0, 150, 7.0, 21), (rates.ConnectionRequestsPerSecondPerAddress, rates.ConnectionBurstPerAddress, rates.RoomRequestsPerSecondPerAddress, rates.RoomRequestBurstPerAddress));
        // A load test from one machine raises the per-connection and reservation limits; players get the defaults.
        Assert.Equal((1.0, 5, 64), (defaults.Settings.RoomRequestsPerSecond, defaults.Settings.RoomRequestBurst, defaults.Fleet.Directory.Limits.ReservationsPerAddress));
        var load = ServerHost.Parse(["--room-requests-per-connection", "100", "--room-reservations-per-address", "5000"], TextWriter.Null, out _)!.Value;
        // The burst per connection is five times its rate: the default 1 gives 5, and 100 gives
        // 500.
        Assert.Equal((100.0, 500, 5000), (load.Settings.RoomRequestsPerSecond, load.Settings.RoomRequestBurst, load.Fleet.Directory.Limits.ReservationsPerAddress));
        Assert.True(defaults.Settings.Templates.Allows("Player Cars/Coupe"));
        Assert.False(defaults.Settings.Templates.Allows("Lamp"));
        var open = ServerHost.Parse(["--templates", "*", "--max-connections-per-address", "2"], TextWriter.Null, out _)!.Value.Settings;
        Assert.True(open.Templates.Allows("Lamp"));
        Assert.Equal(2, open.MaxConnectionsPerAddress);
        var listed = ServerHost.Parse(["--templates", "Player Cars/*,Flag"], TextWriter.Null, out _)!.Value.Settings;
        Assert.True(listed.Templates.Allows("Flag") && listed.Templates.Allows("Player Cars/Coupe") && !listed.Templates.Allows("Lamp"));
    }

    [Fact]
    public void Region_roles_take_their_secrets_from_the_environment_only()
    {
        // The bytes 0 to 31 make a predictable 32-byte key, above the 16-byte minimum. Being
        // fixed, it can be searched for in the error text below.
        var key = Convert.ToBase64String(new byte[32].Select((_, i) => (byte)i).ToArray());
        // Builds a stand-alone environment that knows three names and answers null to the rest.
        // The fleet key repeats the join key unless it is switched off, so With(null) leaves both
        // unset.
        Func<string, string?> With(string? joinKey, string? connection = null, bool fleetKey = true) => name => name switch
        {
            "SIDEWAYS_JOIN_KEY" => joinKey,
            "SIDEWAYS_FLEET_KEY" => fleetKey ? joinKey : null,
            "SIDEWAYS_CLUSTER_CONNECTION" => connection,
            _ => null,
        };
        var cases = new (string[] Args, Func<string, string?> Environment, string? Error)[]
        {
            (["--role", "master"], With(null), "SIDEWAYS_JOIN_KEY"),
            (["--role", "game"], With("c2hvcnQ="), "at least 16 bytes"),
            (["--role", "game"], With(key, fleetKey: false), "SIDEWAYS_FLEET_KEY"),
            (["--role", "master", "--cluster", "redis", "--advertise-address", "0.0.0.0"], With(key, "redis:6379"), "--advertise-address"),
            (["--role", "master", "--cluster", "redis", "--advertise-address", "pod-name"], With(key, "redis:6379"), "--advertise-address"),
            (["--role", "master", "--cluster", "redis", "--advertise-address", "10.1.2.3"], With(key, "redis:6379"), null),
            (["--role", "game", "--cluster", "redis"], With(key), "SIDEWAYS_CLUSTER_CONNECTION"),
            (["--role", "game", "--cluster", "redis"], With(key, "redis:6379"), null),
            (["--role", "master", "--cluster", "adonet"], With(key, "Host=db;Database=orleans"), null),
            ([], With(null), null),
            (["--role", "relay"], With(null), null),
        };
        foreach (var (args, environment, expected) in cases)
        {
            var error = new StringWriter();
            var parsed = ServerHost.Parse(args, error, out _, environment);
            if (expected is null)
            {
                // Many cases share this test, so the message carries the arguments and the
                // parser's error to show which one failed.
                Assert.True(parsed is not null, $"{string.Join(' ', args)}: {error}");
                // Comparing two booleans checks both directions: a role other than relay must have
                // a join key of 16 bytes or more, and a relay must not have one. A null key fails
                // the pattern and counts as none.
                var settings = parsed.Value.Settings;
                // One process makes its own key; the others use the region's, or have none as a lone relay.
                Assert.Equal(parsed.Value.Fleet.Role is not Sideways.Server.ServerRole.Relay, settings.JoinKey is { Length: >= 16 });
                Assert.True(parsed.Value.Fleet.Directory.FleetKey.Length >= 16, "every directory process signs its calls");
                if (args.Contains("--advertise-address"))
                    Assert.Equal(System.Net.IPAddress.Parse("10.1.2.3"), parsed.Value.Fleet.Directory.AdvertiseAddress);
                continue;
            }
            Assert.Null(parsed);
            Assert.Contains(expected, error.ToString());
            // Error text ends up on consoles and in logs, so it must not repeat the secret.
            Assert.DoesNotContain(key, error.ToString());
        }
    }

    [Fact]
    public async Task Run_prints_status_lines_until_stopped()
    {
        var output = new StringWriter();
        // StringWriter is not thread-safe, and the server writes while the test reads. The
        // synchronized wrapper locks on itself for each write, so Text must lock this same object
        // before it reads the buffer.
        var synced = TextWriter.Synchronized(output);
        using var stop = new CancellationTokenSource();
        var settings = new Sideways.Net.Relay.RelaySettings { Region = "test" };
        // Run blocks until the token is cancelled, so it needs its own task. The 50 ms interval
        // brings the first status line quickly.
        var run = Task.Run(() => ServerHost.Run(settings, 0, stop.Token, synced, TimeSpan.FromMilliseconds(50)));
        Deadline.Until(() => Regex.IsMatch(Text(), @"players 0, rooms 0, messages/s \d+"), "a status line", TimeSpan.FromSeconds(30));
        stop.Cancel();
        // The run must have ended before the output is checked for its last line; the time limit
        // keeps a server that ignores the token from hanging the test.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Matches(@"^Sideways relay listening on 0\.0\.0\.0:\d+ \(region test\)", Text());
        Assert.EndsWith("Sideways relay stopped" + Environment.NewLine, Text());

        string Text()
        {
            lock (synced) return output.ToString();
        }
    }

    [Fact]
    public void The_server_pulls_in_no_engine_or_raylib_assembly()
    {
        // Walks the references breadth first from the server's assembly. The set records each name
        // once, which also ends cycles.
        var seen = new HashSet<string>();
        var queue = new Queue<AssemblyName>([typeof(ServerHost).Assembly.GetName()]);
        while (queue.TryDequeue(out var name))
        {
            if (!seen.Add(name.Name!)) continue;
            // Other libraries are recorded by name but not opened, so the walk does not spread
            // through the whole framework. A reference to Raylib would still be seen, because its
            // name is added before this line.
            if (!name.Name!.StartsWith("Sideways", StringComparison.Ordinal) && name.Name != "LiteNetLib") continue;
            foreach (var reference in Assembly.Load(name).GetReferencedAssemblies()) queue.Enqueue(reference);
        }
        // Proves that the walk got past the first assembly; without it, a walk that found nothing
        // would pass the next check.
        Assert.Contains("Sideways.Net.Relay", seen);
        Assert.DoesNotContain(seen, n => n.StartsWith("Sideways.Engine", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        // A dll can be copied to the output without being referenced in metadata, so the folder is
        // checked as well.
        var files = Directory.GetFiles(AppContext.BaseDirectory, "*.dll").Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(files, f => f!.StartsWith("Sideways.Engine", StringComparison.Ordinal) || f.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_process_listens_answers_a_client_and_tells_it_on_sigterm()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sideways.Server.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "--port", "0", "--region", "eu"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // The output handlers run on other threads while the test reads the lines, hence a
        // concurrent queue. Both streams have to be drained, or a full pipe could block the
        // server.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Match? listening = null;
            // The condition also stores the match, so the port can be read from it afterwards. The
            // limit of 60 s leaves time for the runtime to start.
            Deadline.Until(() => (listening = lines.Select(l => Regex.Match(l, @"Sideways relay listening on [\d.]+:(\d+) \(region eu\)")).FirstOrDefault(m => m.Success)) is not null,
                "the server printing its address", TimeSpan.FromSeconds(60));
            var port = int.Parse(listening!.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

            var callbacks = new Callbacks();
            using var client = new NetClient(new NetClientOptions { AppVersion = ProtocolInfo.GameVersion }) { NickName = "Probe", Callbacks = callbacks };
            // A wait that runs out says what the client heard and what the server printed.
            void Until(Func<bool> condition, string what)
            {
                // The class name is needed because this local function hides the method of the
                // same name.
                try { ServerHostTests.Until(client, condition, what); }
                catch (Xunit.Sdk.FailException e)
                {
                    Assert.Fail($"{e.Message}\nclient {client.State}, heard: {string.Join("; ", callbacks.Heard)}\nserver:\n{string.Join('\n', lines)}");
                }
            }
            Assert.True(client.ConnectTo(new IPEndPoint(IPAddress.Loopback, port)));
            Until(() => client.State == ClientState.Connected, "connected");
            // After connecting straight to an address the client reports "local", although the
            // server was started with region eu.
            Assert.Equal("local", client.Region);
            Assert.True(client.CreateRoom("Probe room"));
            Until(() => client.InRoom, "in a room");

            // Process.Kill would end the server at once on Unix, with no chance to tell its
            // clients; SIGTERM lets it shut down in order.
            Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            // The cause arrives through a callback, which is why the wait is handed the client's
            // Dispatch.
            Until(() => callbacks.Cause is not null, "told about the shutdown");
            Assert.Equal(DisconnectCause.ServerShutdown, callbacks.Cause);
            // ExitCode can be read only once the process has ended, so the bounded wait comes
            // first.
            Assert.True(process.WaitForExit(30_000));
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // A failed assertion must not leave the child process running after the test.
            if (!process.HasExited) process.Kill();
        }
    }

    private sealed class Callbacks : INetCallbacks
    {
        /// <summary>
        /// Null until OnDisconnected sets it, so the shutdown wait can use it as its signal.
        /// </summary>
        public DisconnectCause? Cause;
        /// <summary>
        /// Kept in order of arrival, to be printed when a wait runs out.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Heard = new();
        public void OnConnectedToServer() => Heard.Enqueue("connected");
        public void OnDisconnected(DisconnectCause cause) { Cause = cause; Heard.Enqueue($"disconnected {cause}"); }
        public void OnCreatedRoom() => Heard.Enqueue("created room");
        public void OnCreateRoomFailed(FailureCode code, string message) => Heard.Enqueue($"create failed {code} {message}");
    }

    // Waits on a real process and the network: long, since only a broken server runs them out, not a busy machine.
    private static void Until(NetClient client, Func<bool> condition, string what) =>
        Deadline.Until(condition, what, TimeSpan.FromSeconds(30), client.Dispatch);

    [Fact]
    public async Task A_silo_port_already_taken_stops_the_master_with_one_line()
    {
        // Port 0 makes the system choose a free port, and the listener holds it until the test
        // ends, so the silo is certain to find it occupied.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        // Only the silo port is fixed; the other two are 0, so they cannot cause a clash of their
        // own. One 32-byte key serves as both secrets, which the master role requires.
        var parsed = ServerHost.Parse(["--role", "master", "--port", "0", "--silo-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--gateway-port", "0"],
            TextWriter.Null, out _, name => name is "SIDEWAYS_JOIN_KEY" or "SIDEWAYS_FLEET_KEY" ? Convert.ToBase64String(new byte[32].Select((_, i) => (byte)(i + 1)).ToArray()) : null)!.Value;
        var output = new StringWriter();
        // Cancels after 60 s, so a master that starts in spite of the occupied port is asked to
        // stop instead of running on.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var code = await FleetHost.RunAsync(parsed.Settings, parsed.Port, parsed.Fleet, stop.Token, output);
        // A failed start is reported as exit code 1 with a message in the output, not as an
        // exception; an orderly stop gives 0.
        Assert.Equal(1, code);
        Assert.Contains($"error: the directory's silo cannot listen on port {port}", output.ToString());
    }
}
