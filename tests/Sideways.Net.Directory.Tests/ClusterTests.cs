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
    /// <summary>The bound a region must heal within after losing a master.</summary>
    private static readonly TimeSpan HealBound = TimeSpan.FromSeconds(5);

    [Fact]
    public void Redis_two_masters_share_one_room_list_and_it_heals_after_a_master_is_killed()
    {
        using var redis = new RedisStore();
        RunRegion(redis, redis.ConnectionString, (c, s) => c.UseRedisClustering(s));
    }

    /// <summary>Waits as <see cref="Deadline.Until"/> does; a failure carries every process's log.</summary>
    private static void Until(Fleet fleet, Func<bool> condition, string what, Action pump)
    {
        try { Deadline.Until(condition, what, Wait, pump); }
        catch (Exception e) when (e is not OutOfMemoryException) { Assert.Fail($"{e.Message}\n{fleet.Logs()}"); }
    }

    private void RunRegion(IMembershipStore store, string connection, Action<IClientBuilder, string> clustering)
    {
        using var fleet = new Fleet(store, masters: 2, gameServers: 3);
        var creators = Enumerable.Range(0, 6).Select(i => new Player($"C{i}", fleet.MasterEndPoints[i % 2])).ToList();
        var watchers = fleet.MasterEndPoints.Select((m, i) => new Player($"W{i}", m)).ToList();
        var everyone = creators.Concat(watchers).ToList();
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

            // Kill the master whose silo holds the directory grain: the harder case, the grain has to start again elsewhere.
            var holder = fleet.Masters.FirstOrDefault(m => m.Printed("Game server g1 at .* joined the region")) ?? fleet.Masters[0];
            var survivor = fleet.Masters.IndexOf(holder) == 0 ? 1 : 0;
            var watcher = watchers[survivor];
            var clock = Stopwatch.StartNew();
            holder.Kill();
            var lastWhole = TimeSpan.Zero;
            var whole = true;
            var ever = false;
            while (clock.Elapsed < HealBound + TimeSpan.FromSeconds(3))
            {
                Player.Pump(everyone);
                var now = names.SetEquals(watcher.Rooms.Keys);
                if (now && !whole) lastWhole = clock.Elapsed;
                if (!now) ever = true;
                whole = now;
                Thread.Sleep(10);
            }
            output.WriteLine(ever ? $"the survivor's list was whole again {lastWhole.TotalSeconds:F2} s after the kill" : "the survivor's list never lost a room");
            Assert.True(whole, $"the survivor's list lacks rooms {HealBound + TimeSpan.FromSeconds(3)} after the kill: {string.Join(", ", names.Except(watcher.Rooms.Keys))}\n{fleet.Logs()}");
            Assert.True(lastWhole <= HealBound, $"whole again only after {lastWhole.TotalSeconds:F2} s\n{fleet.Logs()}");
            Assert.All(creators, c => Assert.True(c.Client.InRoom, "the races on the game servers go on"));
        }
        finally
        {
            foreach (var p in everyone) p.Dispose();
        }
    }
}
