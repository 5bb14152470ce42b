using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Text;
using Sideways.Game.Replays.Playback;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Replays.Screens;

/// <summary>
/// The race's HUD as it was at the moment shown: the drift in progress with its multiplier and combo bar, the run's
/// points, and the banked or lost banner for a while after each. It reads only the recording, so a seek shows the
/// same HUD as playing up to that moment did.
/// </summary>
public sealed class ReplayHud
{
    /// <summary>How long a banner stays after its drift ended (the race's banner clip is as long).</summary>
    public const float BannerSeconds = 2.2f;

    private readonly ReplayTimeline _run;
    private readonly float _driftTime;
    private readonly SceneObject _driftPanel, _banked, _lost;
    private readonly Text _points, _multiplier, _runPoints, _bankedPoints, _lostPoints;
    private readonly Slider _combo;

    public ReplayHud(Transform parent, ReplayTimeline run, float driftTime)
    {
        _run = run;
        _driftTime = driftTime > 0 ? driftTime : 1f;

        var drift = Ui.CreatePanel(parent, "Current Points Panel", Palette.HudPanel, 12);
        // The race's drift panel, beside the picture rather than over it: the car is filmed in the top half.
        drift.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-20, -152), new Vector2(300, 104));
        _driftPanel = drift.SceneObject;
        _points = Label(drift.Transform, "Current Points", "0", 46, bold: true, color: Palette.Gold);
        _points.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(14, -8), new Vector2(190, 56));
        _multiplier = Label(drift.Transform, "Multiplier", "1 X", 30, bold: true);
        _multiplier.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-14, -12), new Vector2(80, 46));
        _combo = Ui.CreateSlider(drift.Transform, "Combo");
        _combo.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 16), new Vector2(270, 12));
        _combo.Interactable = false;
        _combo.Focusable = false;
        _combo.HandleRect?.SceneObject.SetShown(false);

        var total = Ui.CreatePanel(parent, "Run Points Panel", Palette.HudPanel, 10);
        total.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-20, -80), new Vector2(300, 64));
        Label(total.Transform, "Caption", "POINTS", 15, color: Palette.Muted, align: TextAlignment.MiddleLeft).ElementRect.Place(AnchorPreset.Left, new Vector2(14, 0), new Vector2(80, 30));
        _runPoints = Label(total.Transform, "Run Points", "0", 34, bold: true, color: Palette.Gold, align: TextAlignment.MiddleRight);
        _runPoints.ElementRect.Place(AnchorPreset.Right, new Vector2(-14, 0), new Vector2(150, 50));

        (_banked, _bankedPoints) = Banner(parent, "Total Points Panel", "DRIFT BANKED", new Color4(0.95f, 0.55f, 0.1f, 0.85f));
        (_lost, _lostPoints) = Banner(parent, "Drift Lost Panel", "DRIFT LOST", new Color4(0.75f, 0.13f, 0.12f, 0.88f));
    }

    public bool DriftShown => _driftPanel.Shown;
    public bool BankedShown => _banked.Shown;
    public bool LostShown => _lost.Shown;
    public string RunPoints => _runPoints.Value;

    public void Show(in ReplaySample frame)
    {
        _points.Value = Fmt.F0(frame.Points);
        _multiplier.Value = Fmt.Int(frame.Multiplier) + " X";
        _combo.SetValueWithoutNotify(Math.Clamp(frame.DriftTimer / _driftTime, 0f, 1f));
        Set(_driftPanel, frame.DriftTimer > _driftTime || frame.Points > 0);
        _runPoints.Value = Fmt.F0(frame.RunPoints);

        // The newest banner within its time wins, as the race's banners take each other's place.
        ReplayMark? last = null;
        foreach (var m in _run.MarksBetween(frame.Time - BannerSeconds, frame.Time))
            if (m.Kind is ReplayMarkKind.Banked or ReplayMarkKind.Lost) last = m;
        bool banked = last is { Kind: ReplayMarkKind.Banked }, lost = last is { Kind: ReplayMarkKind.Lost };
        if (banked) _bankedPoints.Value = Fmt.F0(frame.Banked);
        if (lost) _lostPoints.Value = "-" + Fmt.F0(last!.Value.Value);
        Set(_banked, banked);
        Set(_lost, lost);
    }

    private static void Set(SceneObject panel, bool shown)
    {
        if (panel.Shown != shown) panel.SetShown(shown);
    }

    private static (SceneObject Panel, Text Points) Banner(Transform parent, string name, string caption, Color4 colour)
    {
        var banner = Ui.CreatePanel(parent, name, colour, 14);
        banner.ElementRect.Place(AnchorPreset.Top, new Vector2(0, -64), new Vector2(400, 84));
        banner.TakesPointer = false;
        Label(banner.Transform, "Caption", caption, 22, bold: true).ElementRect.Place(AnchorPreset.Top, new Vector2(0, -6), new Vector2(400, 30));
        var points = Label(banner.Transform, "Points", "0", 40, bold: true);
        points.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 4), new Vector2(380, 50));
        banner.SceneObject.SetShown(false);
        return (banner.SceneObject, points);
    }
}
