using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Boot;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Screens;

namespace Sideways.Bench;

/// <summary>What a minute of going round in the open gave: the longest slide, the speed it kept, and when the multiplier stepped up.</summary>
public readonly record struct OpenAreaResult(double LongestSeconds, double SlowestKmh, double FirstX2, double FirstX3, int MaxMultiplier, int Walls);

/// <summary>
/// The real game on level 1, the car put in the plaza (round its roundabout island) with the <see cref="OpenAreaKeyboardPlayer"/> at the keys for a
/// minute; the real drift scorer says when the multiplier steps up.
/// </summary>
public static class OpenAreaTrial
{
    public static OpenAreaResult Run(int carIndex, double seconds = 60, int side = 1)
    {
        Engine.Logging.Log.ToConsole = false;
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-bench-none");
        GameBootstrap.Configure(host);
        host.Store.SetInt("SelectedPlayerCarIndex", carIndex);
        host.Scenes.LoadScene(1);
        host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 3);
        var layout = ((CityLevelScene)host.Scenes.ActiveScene).Layout;
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        var centre = layout.PlazaCenter;
        // On the left of the car is −Z when it heads along +X: start on the side that leaves the middle inside the turn.
        car.Transport(new Vector3(centre.X - 45f, car.Definition.Chassis.CentreOfMassHeight + 0.2f, centre.Y + 18f * side),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        new Engine.Core.SceneObject(host, "Open Area Player").AddComponent(new OpenAreaKeyboardPlayer { Centre = centre, Side = side });
        var walls = car.SceneObject.AddComponent(new WallContactWatcher());
        var scorer = car.GetComponent<KX_PlayerManager>()!;

        double run = 0, longest = 0, slowestInRun = double.MaxValue, slowest = 0, firstX2 = -1, firstX3 = -1;
        int maxMp = 1;
        int frames = (int)Math.Ceiling(seconds / host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            host.Frame(host.FrameTime);
            var sim = car.Simulation;
            double time = (f + 1) * host.FrameTime;
            if (MathF.Abs(sim.RearLeft.SidewaysSlip) >= 0.35f && sim.SpeedKmh >= 25f)
            {
                run += host.FrameTime;
                slowestInRun = Math.Min(slowestInRun, sim.SpeedKmh);
                if (run > longest) { longest = run; slowest = slowestInRun; }
            }
            else { run = 0; slowestInRun = double.MaxValue; }
            maxMp = Math.Max(maxMp, scorer.currentMP);
            if (firstX2 < 0 && scorer.currentMP >= 2) firstX2 = time;
            if (firstX3 < 0 && scorer.currentMP >= 3) firstX3 = time;
        }
        return new OpenAreaResult(longest, slowest, firstX2, firstX3, maxMp, walls.Count);
    }
}
