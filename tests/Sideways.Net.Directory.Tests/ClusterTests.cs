using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Sideways.Net.Directory.Tests;

/// <summary>
/// Two masters and three game servers sharing a real membership store, as a deployment runs them. The processes talk
/// over loopback only: every silo advertises 127.0.0.1.
/// </summary>
public class ClusterTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    /// <summary>
    /// The bound a region heals within after a master is killed. A frozen master is first found dead by the membership's
    /// probes (two missed, 0.5 s each), then the game servers leave its gateway, so it is allowed a little more.
    /// </summary>
    private static readonly TimeSpan HealBound = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan FrozenHealBound = TimeSpan.FromSeconds(10);

    /// <summary>Killed: its sockets close at once. Frozen: they stay open and nothing answers, as when its machine is lost.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Redis_two_masters_share_one_room_list_and_it_heals_after_a_master_is_lost(bool frozen)
    {
        using var redis = new RedisStore();
        RunRegion(redis, redis.ConnectionString, (c, s) => c.UseRedisClustering(s), frozen);
    }

    /// <summary>Waits as <see cref="Deadline.Until"/> does; a failure carries every process's log.</summary>
    [Fact]
    public async Task PostgreSQL_with_the_shipped_schema_two_masters_share_one_room_list_and_it_heals_after_a_master_is_killed()
    {
        using var postgres = new PostgresStore();
        var database = postgres.NewDatabase();
        await ClusteringSchema.ApplyAsync(database);
        var store = new DatabaseStore(database);
        RunRegion(store, database, (c, s) => c.UseAdoNetClustering(o => { o.Invariant = "Npgsql"; o.ConnectionString = s; }), frozen: false);
    }

    [Fact]
    public void A_database_without_the_schema_or_with_an_old_one_stops_a_server_with_one_line_and_init_schema_fixes_it()
    {
        using var postgres = new PostgresStore();
        var database = postgres.NewDatabase();
        var environment = new Dictionary<string, string> { ["SIDEWAYS_CLUSTER_CONNECTION"] = database };
        string[] master = ["--role", "master", "--cluster", "adonet", "--advertise-address", "127.0.0.1", "--port", "0",
            "--silo-port", Fleet.FreeTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--gateway-port", Fleet.FreeTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture)];
        string[] init = ["--cluster", "adonet", "--init-schema"];
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

        (int Code, string[] Lines) Run(string[] args)
        {
            using var process = new ServerProcess("server", key, key, environment, args);
            Deadline.Until(() => process.HasExited, "the server exiting", TimeSpan.FromSeconds(60));
            return (process.ExitCode!.Value, process.Lines.ToArray());
        }

        var missing = Run(master);
        Assert.NotEqual(0, missing.Code);
        Assert.Equal(["error: the database has no Sideways clustering schema; apply it once with `Sideways.Server --cluster adonet --init-schema` (see docs/fleet.md)"],
            missing.Lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("Exception")));
        Assert.DoesNotContain(missing.Lines, l => l.Contains("Password", StringComparison.OrdinalIgnoreCase));

        for (var i = 0; i < 2; i++)
        {
            var applied = Run(init);
            Assert.True(applied.Code == 0, string.Join("\n", applied.Lines));
            Assert.Contains(applied.Lines, l => l.Contains($"Clustering schema version {ClusteringSchema.Version} applied"));
        }

        PostgresStore.Execute(database, "UPDATE SidewaysSchema SET Version = 0");
        var old = Run(master);
        Assert.NotEqual(0, old.Code);
        Assert.Contains(old.Lines, l => l.StartsWith("error: the database's clustering schema is version 0", StringComparison.Ordinal));
    }

    /// <summary>A membership store whose connection is one database of a server the test holds.</summary>
    private sealed record DatabaseStore(string ConnectionString) : IMembershipStore
    {
        public string Mode => "adonet";
    }

    private static void Until(Fleet fleet, Func<bool> condition, string what, Action pump)
    {
        try { Deadline.Until(condition, what, Wait, pump); }
        catch (Exception e) when (e is not OutOfMemoryException) { Assert.Fail($"{e.Message}\n{fleet.Logs()}"); }
    }

    private void RunRegion(IMembershipStore store, string connection, Action<IClientBuilder, string> clustering, bool frozen)
    {
        using var fleet = new Fleet(store, masters: 2, gameServers: 3);
        var creators = Enumerable.Range(0, 6).Select(i => new Player($"C{i}", fleet.MasterEndPoints[i % 2])).ToList();
        var watchers = fleet.MasterEndPoints.Select((m, i) => new Player($"W{i}", m)).ToList();
        var lates = fleet.MasterEndPoints.Select((m, i) => new Player($"L{i}", m)).ToList();
        var everyone = creators.Concat(watchers).Concat(lates).ToList();
        try
        {
            Until(fleet, () => everyone.All(p => p.Client.State == ClientState.Connected), "everyone on a master", () => Player.Pump(everyone));
            foreach (var w in watchers) Assert.True(w.Client.JoinLobby());
            for (var i = 0; i < creators.Count; i++) Assert.True(creators[i].Client.CreateRoom($"Room {i}"));
            var names = Enumerable.Range(0, creators.Count).Select(i => $"Room {i}").ToHashSet();
            Until(fleet, () => creators.All(p => p.Client.InRoom) && watchers.All(w => names.SetEquals(w.Rooms.Keys)),
                "every room on both masters' lists", () => Player.Pump(everyone));
            Assert.Equal(3, names.Select(n => fleet.HolderOf(n)).Distinct().Count());

            // Outsiders reaching a gateway: a bare client and one with a key of its own. Both are refused, and the lists stay.
            foreach (var key in new[] { null, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) })
            {
                using var outsider = key is null
                    ? new HostBuilder().UseOrleansClient(c =>
                    {
                        clustering(c, connection);
                        c.Configure<Orleans.Configuration.ClusterOptions>(o => o.ClusterId = o.ServiceId = "sideways");
                    }).Build()
                    : DirectoryHosting.BuildClient(new DirectoryOptions
                    {
                        Clustering = store.Mode == "redis" ? ClusteringMode.Redis : ClusteringMode.AdoNet, ConnectionString = connection, FleetKey = key,
                    });
                outsider.Start();
                var grain = outsider.Services.GetRequiredService<IGrainFactory>().GetGrain<IRegionGrain>("local");
                var forged = Assert.ThrowsAny<Exception>(() => grain.Report(new ServerReport("g1", "127.0.0.1:9", 0, false, [])).GetAwaiter().GetResult());
                output.WriteLine($"forged report ({(key is null ? "unsigned" : "another key")}): {forged.Message}");
                outsider.StopAsync().GetAwaiter().GetResult();
            }
            Assert.True(fleet.Masters.Any(m => m.Printed("Refused a directory call Report")), "the refusal is in a master's log");
            Player.Pump(everyone);
            Assert.All(watchers, w => Assert.True(names.SetEquals(w.Rooms.Keys)));
            Assert.All(creators, c => Assert.True(c.Client.InRoom));

            // A join token opens one connection, here too.
            var g1 = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, fleet.GamePorts["g1"]);
            var token = Protocol.JoinToken.Issue(fleet.Key, "Replay", "g1", "Ayla", TimeSpan.FromSeconds(30), DateTimeOffset.UtcNow);
            var hello = new Protocol.ConnectRequest(Protocol.ProtocolInfo.ConnectionKey(Protocol.ProtocolInfo.GameVersion), "Ayla", new Protocol.PropertyTable(), token);
            Assert.True(FleetTests.TryConnect(g1, hello).Connected, "the token's first use");
            Assert.Equal((false, Protocol.DisconnectCause.Refused), FleetTests.TryConnect(g1, hello));

            // Kill the master whose silo holds the directory grain: the harder case, the grain has to start again elsewhere.
            var holder = fleet.Masters.FirstOrDefault(m => m.Printed("Game server g1 at .* joined the region")) ?? fleet.Masters[0];
            Assert.True(holder.Printed("joined the region"), "one master's log says its silo holds the directory grain");
            var survivor = fleet.Masters.IndexOf(holder) == 0 ? 1 : 0;
            var watcher = watchers[survivor];
            var late = lates[survivor];
            var clock = Stopwatch.StartNew();
            if (frozen) holder.Freeze();
            else holder.Kill();

            // Healed: the survivor places a new room, and its lobby lists that room beside every room of the live servers.
            // A stale list alone would not do: a master keeps the last list it read while the directory is silent.
            var expected = names.Append("After loss").ToHashSet();
            var attempts = 0;
            while (!expected.SetEquals(watcher.Rooms.Keys) && clock.Elapsed < Wait)
            {
                Player.Pump(everyone);
                if (late.Client.State == ClientState.Connected && !late.Client.OnGameServer && !late.Client.InRoom && late.Failures.Count >= attempts)
                {
                    attempts++;
                    late.Client.CreateRoom("After loss");
                }
                Thread.Sleep(5);
            }
            var healed = clock.Elapsed;
            output.WriteLine($"{holder.Name} {(frozen ? "frozen" : "killed")}: the survivor placed and listed a new room beside every live server's rooms after {healed.TotalSeconds:F2} s ({attempts} attempts: {string.Join("; ", late.Failures.Distinct())})");
            Assert.True(expected.SetEquals(watcher.Rooms.Keys), $"the survivor's list: {string.Join(", ", watcher.Rooms.Keys)}\n{fleet.Logs()}");
            Assert.True(healed <= (frozen ? FrozenHealBound : HealBound), $"healed only after {healed.TotalSeconds:F2} s\n{fleet.Logs()}");
            Assert.All(creators, c => Assert.True(c.Client.InRoom, "the races on the game servers go on"));
        }
        finally
        {
            foreach (var p in everyone) p.Dispose();
        }
    }
}
