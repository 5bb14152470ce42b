using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Game.Boot;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Screens;

namespace Sideways.Bench;

/// <summary>What the newcomer did in one level with one car: its drift attempts, when it first reached ×2 and ×3, and its coins.</summary>
public readonly record struct NewcomerResult(int Attempts, int Held3s, int ReachedX2, int ReachedX3, int EndedInWall,
    double? FirstX2Minute, double? FirstX3Minute, double Coins, double Minutes, double LongestSeconds, int Resets)
{
    public double Share(int n) => Attempts == 0 ? 0 : (double)n / Attempts;
    public double CoinsPerMinute => Minutes <= 0 ? 0 : Coins / Minutes;
}

/// <summary>
/// The real game headless on one level with the <see cref="NewcomerPlayer"/> at the keys. Each handbrake kick starts an
/// attempt, which lasts while the rear slides (gaps under 0.4 s bridged) and ends once the slide has been over for 1 s.
/// The multiplier and the coins are the game's own scorer's; a hit on a building, wall, lamp or container from the kick
/// until 1 s after the slide counts as ending in a wall.
/// </summary>
public static class NewcomerTrial
{
    public static NewcomerResult Run(int level, int carIndex, double minutes, int seed, Action<string>? trace = null)
    {
        Engine.Logging.Log.ToConsole = false;
        using var host = new HeadlessHost(systems: new HostSystems { Renderer = new NullRenderBackend(), Interface = NullInterfaceInput.Instance });
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-bench-none");
        GameBootstrap.Configure(host);
        host.Store.SetInt("SelectedPlayerCarIndex", carIndex);
        NewcomerPlayer? player = null;
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene is CityLevelScene city)
                player = new Engine.Core.SceneObject(host, "Newcomer").AddComponent(new NewcomerPlayer { Layout = city.Layout, Seed = seed, Trace = trace });
        };
        host.Scenes.LoadScene(level);
        host.RunUntil(() => KX_GameplayManager.Instance is { raceStarted: true }, 3);
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        var scorer = car.GetComponent<KX_PlayerManager>()!;
        var walls = car.SceneObject.AddComponent(new NewcomerHits());
        double start = host.Time.Time;

        var tally = new DriftAttempts();
        double? firstX2 = null, firstX3 = null;
        var lastPhase = NewcomerPhase.Approach;
        void Close()
        {
            tally.Close();
            var p = car.Transform.Position;
            trace?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"t={host.Time.Time - start:F1} at ({p.X:F0},{p.Z:F0}) held {tally.Best:F1} s  x{tally.MaxMultiplier}  wall {tally.HitWall} {(tally.HitWall ? walls.Last : "")}  speed {car.Simulation.SpeedKmh:F0}"));
        }
        int frames = (int)Math.Ceiling(minutes * 60 / host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            host.Frame(host.FrameTime);
            if (player is null || !car.IsAlive) continue;
            float dt = host.FrameTime;
            if (trace is not null && f % 250 == 0)
            {
                var p = car.Transform.Position;
                trace(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"  t={host.Time.Time - start:F0} at ({p.X:F0},{p.Z:F0}) {car.Simulation.SpeedKmh:F0} km/h {player.Phase}"));
            }
            double minute = (host.Time.Time - start) / 60;
            int mp = scorer.currentMP;
            if (mp >= 2) firstX2 ??= minute;
            if (mp >= 3) firstX3 ??= minute;
            var phase = player.Phase;
            if (phase == NewcomerPhase.Kick && lastPhase != NewcomerPhase.Kick)
            {
                if (tally.InAttempt) Close();
                tally.Begin(walls.Count);
            }
            lastPhase = phase;
            if (!tally.InAttempt) continue;
            tally.Step(car.Simulation, dt, mp, walls.Count);
            if (phase is NewcomerPhase.Approach or NewcomerPhase.Recover && tally.SinceSlide > 1f) Close();
        }
        if (tally.InAttempt) Close();
        double coins = KX_GameplayManager.CoinsOf(scorer);
        return new NewcomerResult(tally.Count, tally.Held, tally.ReachedX2, tally.ReachedX3, tally.EndedInWall, firstX2, firstX3, coins, (host.Time.Time - start) / 60, tally.Longest, player?.Resets ?? 0);
    }
}

/// <summary>
/// The car's hits on solid pieces that stop it (buildings, walls, lamps, containers: not kerbs, sidewalks, the low
/// islands a car rides over, or the ground), with the last one's name.
/// </summary>
public sealed class NewcomerHits : Engine.Core.Component
{
    public int Count { get; private set; }
    public string Last { get; private set; } = "";

    protected override void OnContactBegin(Engine.Core.Contact contact)
    {
        if (contact.OtherCollider is not Engine.Physics.Collider { AttachedBody: null }) return;
        if (contact.Other.Name is "Ground" or "Sidewalk" or "Kerb" or "Island") return;
        Count++;
        Last = contact.Other.Name;
    }
}
