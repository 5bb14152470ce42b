using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Engine.Text;
using Sideways.Game.Content;
using Sideways.Game.Race.Components;
using Sideways.Game.Replays.Playback;

namespace Sideways.Game.Replays.Ghosts;

/// <summary>
/// Races the player against the best kept run of the level (any car): when an offline race starts with the ghost
/// switched on, the run's car drives beside the player's, see-through and without a body, and the player's points are
/// weighed against the ghost's at the same moment of the run (the HUD's ghost line shows them).
/// </summary>
public sealed class GhostRace : Component, IAfterFrameCallback
{
    public const float Alpha = 0.38f;

    /// <summary>The level's content name, as replays name it.</summary>
    public string? LevelId { get; init; }

    public GhostDelta? Delta { get; private set; }
    public ReplayCar? Car { get; private set; }
    /// <summary>The player's points less the ghost's at this moment, rounded; null while there is no ghost.</summary>
    public int? PointsAgainst { get; private set; }
    /// <summary>The race is on with the ghost switched on: the points against it are worth showing.</summary>
    public bool Racing { get; private set; }

    protected override void OnCreated()
    {
        var race = Host.Services.Get<KX_GameplayManager.Signals>();
        race.RaceStarted.Bind(this, OnRaceStarted);
        race.RaceFinished.Bind(this, _ => Delta?.Stop());
    }

    private void OnRaceStarted()
    {
        if (Delta is not null || LevelId is null || KX_GameplayManager.Instance is not { offlineMode: true }) return;
        if (!GhostSetting.IsOn(Host)) return;
        ReplayTimeline? best;
        try { best = ReplayShelf.Of(Host).BestOfLevel(LevelId); }
        catch (Exception e)
        {
            // A ghost that cannot be read never keeps the race from starting.
            Log.Warning($"No ghost for {LevelId}: {e.Message}");
            return;
        }
        if (best is null) return;
        var content = GameContent.Of(Host.Resources);
        string car = content.HasCar(best.Info.Car) ? best.Info.Car : content.CarNames.First();
        Delta = new GhostDelta(best);
        Delta.Start();
        Car = ReplayCar.Build(content.Car(car), Alpha);
        Log.Info($"Ghost: {Path.GetFileName(best.Info.Id)} ({best.Info.Car}, {Fmt.F0(best.Info.Points)} points)");
    }

    public void OnAfterFrame()
    {
        if (Delta is null || Car is null) return;
        // The recording's clock ran on the race's time, so does the ghost's: nothing moves while paused.
        Delta.Advance(Host.Time.DeltaTime);
        var manager = KX_GameplayManager.Instance;
        bool on = GhostSetting.IsOn(Host);
        if (Car.SceneObject.Shown != on) Car.SceneObject.SetShown(on);
        var frame = Delta.Now;
        Car.Show(frame, 0f);

        var player = manager?.currentPlayerCar?.GetComponent<KX_PlayerManager>();
        Racing = on && player is not null && manager is { paused: false } && KX_UICanvasManager.Instance?.gameOverPanel is not { Shown: true };
        if (player is not null) PointsAgainst = (int)MathF.Round(Delta.Delta(player.totalDriftPoints + player.currentDriftPoints));
    }

    protected override void OnDestroyed()
    {
        if (Car is { IsAlive: true }) Host.Objects.Destroy(Car.SceneObject);
    }
}
