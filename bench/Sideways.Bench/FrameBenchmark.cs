using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Boot;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using Sideways.Game.Garage.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Bench;

/// <summary>
/// Headless cost of a full frame of level 1 (physics, scoring, HUD layout, frame planning) with 1, 4, 8 and 16 cars,
/// against the player's car alone, measured in the same run. Each count runs rounds until three in a row agree,
/// so the figure is the settled game, not the JIT still compiling it.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int RoundFrames = 300, MeasuredRounds = 5, MinWarmRounds = 12, MaxWarmRounds = 60;
    private const double Stable = 1.06;
    private static readonly int[] CarCounts = [1, 4, 8, 16];

    public string Name => "frame";
    public string Description => "headless full frame of level 1 with 1, 4, 8 and 16 cars vs one car, after warming up until stable";

    public int Run(string[] args)
    {
        Engine.Logging.Log.ToConsole = false;
        // The most cars run every path the others do: warm the process on them first, then each count on its own host.
        using (var warm = Level(CarCounts[^1]))
        {
            var first = WarmUp(warm, MinWarmRounds, out int rounds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  process warm-up with {CarCounts[^1]} cars: {rounds} rounds of {RoundFrames} frames, first {first[0]:F3} ms, settled {first[^1]:F3} ms"));
        }
        var settled = new Dictionary<int, double>();
        foreach (int cars in CarCounts)
        {
            using var host = Level(cars);
            var recent = WarmUp(host, 3, out int warm);
            var rounds = Enumerable.Range(0, MeasuredRounds).Select(_ => Round(host)).Order().ToList();
            settled[cars] = rounds[rounds.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {cars,2} car{(cars == 1 ? " " : "s")}: {settled[cars],6:F3} ms per frame (median of {MeasuredRounds} rounds of {RoundFrames} frames, after {warm} warm-up rounds; first round {recent[0]:F3} ms){(warm == MaxWarmRounds ? " NOT STABLE" : "")}"));
        }
        foreach (int cars in CarCounts.Skip(1))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {cars,2} cars / 1 car: {settled[cars] / settled[1]:F2}×, {(settled[cars] - settled[1]) / (cars - 1):F3} ms per extra car"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  a 60 fps frame leaves {16.7 - settled[16]:F1} ms for drawing with 16 cars"));
        return 0;
    }

    /// <summary>Rounds until three in a row agree within a few per cent (and at least <paramref name="minRounds"/>).</summary>
    private static List<double> WarmUp(HeadlessHost host, int minRounds, out int rounds)
    {
        var recent = new List<double>();
        for (rounds = 0; rounds < MaxWarmRounds;)
        {
            recent.Add(Round(host));
            rounds++;
            if (rounds >= minRounds && recent[^3..].Max() / recent[^3..].Min() <= Stable) break;
        }
        return recent;
    }

    private static double Round(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        host.RunFrames(RoundFrames);
        return clock.Elapsed.TotalMilliseconds / RoundFrames;
    }

    /// <summary>Level 1 with the demo driver in the player's car and <paramref name="cars"/> − 1 more circling from the spawn points forward.</summary>
    internal static HeadlessHost Level(int cars)
    {
        var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-bench-none");
        GameBootstrap.Configure(host);
        GameBootstrap.AddDemoDriver(host);
        host.Scenes.LoadScene(1);
        if (!host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2))
            throw new InvalidOperationException("The race did not start within 2 s; nothing to measure.");
        var manager = KX_GameplayManager.Instance!;
        var template = KX_PlayerCars.Instance!.playerCars[0].car!;
        var spawns = manager.spawnPoints;
        for (int i = 1; i < cars; i++)
        {
            var spawn = spawns[i % spawns.Length];
            var forward = Vector3.Transform(Vector3.UnitZ, spawn.Rotation);
            var car = VehiclePackage.SpawnVehicle(template, spawn.Position + forward * (9f * (i / spawns.Length)), spawn.Rotation, false, true, true)!;
            car.Inputs = new VehicleInputs(0.45f, 0, 0.15f * (i % 2 == 0 ? 1 : -1), 0);
        }
        host.RunFrames(30);
        return host;
    }
}
