using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Engine.Text;
using Sideways.Game.Content;
using Sideways.Game.Race.Components;
using Sideways.Game.Replays.Playback;

namespace Sideways.Game.Replays.Ghosts;

/// <summary>
/// Races the player against the best kept run of the level (any car): when an offline race starts with the ghost
/// switched on, the run's car drives beside the player's, see-through and without a body, and a line under the coins
/// gives the player's points against the ghost's at the same moment of the run.
/// </summary>
public sealed class GhostRace : Component, IAfterFrameCallback
{
    public const float Alpha = 0.38f;
    private static readonly Color4 Ahead = new(0.45f, 0.9f, 0.55f, 1f), Behind = new(1f, 0.42f, 0.36f, 1f);

    /// <summary>The level's content name, as replays name it.</summary>
    public string? LevelId { get; init; }

    public GhostDelta? Delta { get; private set; }
    public ReplayCar? Car { get; private set; }
    /// <summary>The line shown, e.g. "+1240" (empty while there is no ghost).</summary>
    public string Shown => _value?.Value ?? "";
    public bool LineShown => _panel is { ShownInHierarchy: true };

    private SceneObject? _panel;
    private Text? _value;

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
        BuildLine();
        Log.Info($"Ghost: {Path.GetFileName(best.Info.Id)} ({best.Info.Car}, {Fmt.F0(best.Info.Points)} points)");
    }

    private void BuildLine()
    {
        var canvas = Ui.CreateCanvas("Ghost", Sideways.Game.Screens.InterfaceLayers.Screens);
        var panel = Ui.CreatePanel(canvas.Transform, "Ghost Delta", Sideways.Game.Screens.Palette.HudPanel, 10);
        panel.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(20, -90), new Vector2(220, 56));
        panel.TakesPointer = false;
        var caption = Ui.CreateText(panel.Transform, "Caption", "GHOST", 16, TextAlignment.MiddleLeft, new Color4(0.7f, 0.88f, 1f, 1f), bold: true);
        caption.ElementRect.Place(AnchorPreset.Left, new Vector2(14, 0), new Vector2(80, 40));
        _value = Ui.CreateText(panel.Transform, "Delta", "+0", 30, TextAlignment.MiddleRight, Ahead, bold: true);
        _value.Shadow = true;
        _value.ElementRect.Place(AnchorPreset.Right, new Vector2(-14, 0), new Vector2(130, 48));
        _panel = panel.SceneObject;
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
        bool showLine = on && player is not null && manager is { paused: false } && KX_UICanvasManager.Instance?.gameOverPanel is not { Shown: true };
        if (_panel is not null && _panel.Shown != showLine) _panel.SetShown(showLine);
        if (player is null || _value is null) return;
        float delta = Delta.Delta(player.totalDriftPoints + player.currentDriftPoints);
        int rounded = (int)MathF.Round(delta);
        _value.Value = (rounded >= 0 ? "+" : "") + Fmt.Int(rounded);
        _value.Color = rounded >= 0 ? Ahead : Behind;
    }

    protected override void OnDestroyed()
    {
        if (Car is { IsAlive: true }) Host.Objects.Destroy(Car.SceneObject);
    }
}
