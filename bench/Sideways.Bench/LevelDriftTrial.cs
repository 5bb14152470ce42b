using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Boot;
using Sideways.Game.Demos.Driver;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Screens;

namespace Sideways.Bench;

/// <summary>Figures of one keyboard player's drift attempts in one level.</summary>
public readonly record struct LevelDriftResult(int Attempts, int Held3s, int ReachedX2, int ReachedX3, int EndedInWall, int OpenAreaAttempts, double LongestSeconds, int Resets)
{
    public double HeldShare => Share(Held3s);
    public double X2Share => Share(ReachedX2);
    public double WallShare => Share(EndedInWall);
    /// <summary>
    /// With no attempts the share is 0 instead of NaN; 5 held out of 8 gives 0.625.
    /// </summary>
    private double Share(int n) => Attempts == 0 ? 0 : (double)n / Attempts;
}

/// <summary>
/// Runs the real game headless on one level with the <see cref="LevelKeyboardPlayer"/> at the wheel and sorts its
/// drives into attempts: each handbrake kick starts one; it lasts while the rear slides (gaps under 0.4 s bridged) and
/// closes once the driver is back on the road with the tail settled. A hit on a building, wall, lamp or container from
/// the kick until 1 s after the slide ended counts as ending against a wall.
/// </summary>
public static class LevelDriftTrial
{
    public static LevelDriftResult Run(int level, int carIndex, double seconds, int seed = 1, Action<string>? trace = null)
    {
        Engine.Logging.Log.ToConsole = trace is not null;
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-bench-none");
        GameBootstrap.Configure(host);
        host.Store.SetInt("SelectedPlayerCarIndex", carIndex);
        LevelKeyboardPlayer? player = null;
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene is CityLevelScene city)
                player = new Engine.Core.SceneObject(host, "Keyboard Player").AddComponent(new LevelKeyboardPlayer { Layout = city.Layout, Seed = seed });
        };
        host.Scenes.LoadScene(level);
        host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 3);
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        var scorer = car.GetComponent<KX_PlayerManager>()!;
        var walls = car.SceneObject.AddComponent(new WallContactWatcher());

        var tally = new DriftAttempts();
        int open = 0;
        bool wasOpen = false;
        var lastPhase = DriverPhase.Approach;
        void Close()
        {
            tally.Close();
            if (wasOpen) open++;
            var p = car.Transform.Position;
            trace?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"t={host.Time.Time:F1} at ({p.X:F0},{p.Z:F0}) held {tally.Best:F1} s  x{tally.MaxMultiplier}  wall {tally.HitWall}  open {wasOpen}  speed {car.Simulation.SpeedKmh:F0}"));
        }
        int frames = (int)Math.Ceiling(seconds / host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            host.Frame(host.FrameTime);
            var brain = player?.Brain;
            if (brain is null || !car.IsAlive) continue;
            float dt = host.FrameTime;
            var phase = brain.Phase;
            if (phase == DriverPhase.Kick && lastPhase != DriverPhase.Kick)
            {
                if (tally.InAttempt) Close();
                tally.Begin(walls.Count);
                wasOpen = false;
            }
            lastPhase = phase;
            if (!tally.InAttempt) continue;
            tally.Step(car.Simulation, dt, scorer.currentMP, walls.Count);
            if (phase == DriverPhase.Hold && brain.HoldingLonger) wasOpen = true;
            if (phase is DriverPhase.Approach or DriverPhase.Recover && tally.SinceSlide > 1f) Close();
        }
        if (tally.InAttempt) Close();
        return new LevelDriftResult(tally.Count, tally.Held, tally.ReachedX2, tally.ReachedX3, tally.EndedInWall, open, tally.Longest, player?.Resets ?? 0);
    }
}
