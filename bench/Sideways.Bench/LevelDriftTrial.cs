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

        int attempts = 0, held = 0, x2 = 0, x3 = 0, wall = 0, open = 0;
        double longest = 0;
        bool inAttempt = false, hitWall = false, wasOpen = false;
        float slide = 0, gap = 0, best = 0, sinceSlide = 0;
        int maxMp = 1, wallsAtStart = 0;
        var lastPhase = DriverPhase.Approach;
        void Close()
        {
            attempts++;
            if (best >= 3f) held++;
            if (maxMp >= 2) x2++;
            if (maxMp >= 3) x3++;
            if (hitWall) wall++;
            if (wasOpen) open++;
            longest = Math.Max(longest, best);
            inAttempt = false;
            var p = car.Transform.Position;
            trace?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"t={host.Time.Time:F1} at ({p.X:F0},{p.Z:F0}) held {best:F1} s  x{maxMp}  wall {hitWall}  open {wasOpen}  speed {car.Simulation.SpeedKmh:F0}"));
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
                if (inAttempt) Close();
                inAttempt = true;
                hitWall = wasOpen = false;
                slide = gap = best = sinceSlide = 0;
                maxMp = 1;
                wallsAtStart = walls.Count;
            }
            lastPhase = phase;
            if (!inAttempt) continue;
            var sim = car.Simulation;
            bool sliding = MathF.Abs(sim.RearLeft.SidewaysSlip) >= 0.35f && sim.SpeedKmh >= 25f;
            if (sliding) { slide += gap + dt; gap = 0; sinceSlide = 0; }
            else
            {
                gap += dt;
                sinceSlide += dt;
                if (gap > 0.4f) slide = gap = 0;
            }
            best = MathF.Max(best, slide);
            maxMp = Math.Max(maxMp, scorer.currentMP);
            if (phase == DriverPhase.Hold && brain.HoldingLonger) wasOpen = true;
            if (walls.Count > wallsAtStart && (sliding || sinceSlide < 1f)) hitWall = true;
            bool settled = phase is DriverPhase.Approach or DriverPhase.Recover && sinceSlide > 1f;
            if (settled) Close();
        }
        if (inAttempt) Close();
        return new LevelDriftResult(attempts, held, x2, x3, wall, open, longest, player?.Resets ?? 0);
    }
}
