/*
 * Times simulated frames of level 1 without drawing and prints the cost with one car and with
 * four. Run discards a short pass of each size, then alternates the two so that drift in machine
 * speed falls on both, and compares medians. Each Measure call builds its own host and disposes it
 * on return, because the game is reached through static instances that two live hosts would share.
 */
using System.Diagnostics;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Boot;
using Sideways.Game.Scripts;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;

namespace Sideways.Bench;

/// <summary>
/// Headless cost of a full frame of level 1 (physics, scoring, HUD layout, frame planning) with four cars,
/// against the same level with the player's car alone, measured in the same run.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";
    public string Description => "headless full frame of level 1 with four cars vs one car";

    public int Run(string[] args)
    {
        Measure(1, 120); // warm up both paths
        Measure(4, 120);
        var one = new List<double>();
        var four = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            one.Add(Measure(1, 600));
            four.Add(Measure(4, 600));
        }
        double m1 = Median(one), m4 = Median(four);
        Console.WriteLine($"one car:   {m1:F3} ms per frame (median of {one.Count} rounds of 600 frames)");
        Console.WriteLine($"four cars: {m4:F3} ms per frame");
        // The remainder goes negative once four cars cost more than 16.7 ms; the exit code is 0
        // either way, as there is no target here.
        Console.WriteLine($"ratio four / one: {m4 / m1:F2}x; a 60 fps frame leaves {16.7 - m4:F1} ms for drawing");
        return 0;
    }

    private static double Measure(int cars, int frames)
    {
        Sideways.Engine.Logging.Log.ToConsole = false;
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-bench-none");
        GameBootstrap.Configure(host);
        GameBootstrap.AddDemoDriver(host);
        host.Scenes.LoadScene(1);
        // Frames before the start would be cheaper than racing ones, so a race that has not begun
        // ends the run.
        if (!host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 2))
            throw new InvalidOperationException("The race did not start within 2 s; nothing to measure.");
        var manager = KX_GameplayManager.Instance!;
        var template = KX_PlayerCars.Instance!.playerCars[0].car!;
        var others = new List<CarController>();
        // Spawn point 0 is skipped, since the player's car is already counted; cars = 1 adds
        // nothing.
        for (int i = 1; i < cars; i++)
        {
            var spawn = manager.spawnPoints[i];
            var car = VehiclePackage.SpawnVehicle(template, spawn.Position, spawn.Rotation, false, true, true)!;
            // Constant part throttle with alternating steer: cars 1, 2 and 3 get -0.15, +0.15 and
            // -0.15.
            car.Inputs = new VehicleInputs(0.45f, 0, 0.15f * (i % 2 == 0 ? 1 : -1), 0);
            others.Add(car);
        }
        // Lets the spawned cars settle outside the timed stretch.
        host.RunFrames(30);
        var clock = Stopwatch.StartNew();
        host.RunFrames(frames);
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // Five rounds give index 2, the third smallest, so one slow round cannot shift the figure.
        return sorted[sorted.Count / 2];
    }
}
