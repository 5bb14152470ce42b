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
/// The run as plots under the replay: speed, drift angle, points and multiplier over time, each in its own lane with
/// its value at the playhead beside it, and a lane of the drifts (banked in amber, lost in red) that jumps to a drift
/// when clicked. Clicking or dragging on a plot seeks there.
/// </summary>
public sealed class TelemetryPanel
{
    public const float LaneHeight = 36, LaneGap = 5, DriftLaneHeight = 26, LabelWidth = 150;
    public static readonly Color4 SpeedColour = new(0.35f, 0.78f, 1f, 1f);
    public static readonly Color4 AngleColour = Palette.Amber;
    public static readonly Color4 PointsColour = Palette.Gold;
    public static readonly Color4 MultiplierColour = Palette.Green;
    public static readonly Color4 BankedBand = new(1f, 0.56f, 0.12f, 0.7f);
    public static readonly Color4 LostBand = new(0.9f, 0.2f, 0.16f, 0.75f);
    private static readonly Color4 LaneBand = new(1f, 0.56f, 0.12f, 0.13f);

    private readonly List<(Plot Plot, PlotSeries Series, Text Value, Func<ReplaySample, float> Read, Func<float, string> Format)> _lanes = [];
    private readonly ReplayTimeline _run;

    public Plot DriftLane { get; }
    public IReadOnlyList<Plot> Plots => [.. _lanes.Select(l => l.Plot)];
    public ElementRect Root { get; }

    /// <param name="seek">A pick on a plot: the moment to show.</param>
    /// <param name="pickDrift">A pick on the drift lane: the moment picked (a drift there is jumped to).</param>
    public TelemetryPanel(Transform parent, ReplayTimeline run, Action<float> seek, Action<float> pickDrift)
    {
        _run = run;
        Root = Ui.CreateRect(parent, "Telemetry");
        var samples = run.Samples;
        float[] times = [.. samples.Select(s => s.Time)];

        float y = 0;
        DriftLane = AddLane("DRIFTS", y, DriftLaneHeight, out var driftCaption);
        // One line in the short lane: the caption on the left, the count on the right.
        driftCaption.ElementRect.Place(AnchorPreset.Left, new Vector2(70, 0), new Vector2(LabelWidth - 80, DriftLaneHeight));
        driftCaption.Alignment = TextAlignment.MiddleRight;
        driftCaption.FontSize = 15;
        driftCaption.Color = Palette.Text;
        DriftLane.Transform.Parent!.Find("Caption")!.SceneObject.GetComponent<Text>()!.Alignment = TextAlignment.MiddleLeft;
        DriftLane.Transform.Parent!.Find("Caption")!.SceneObject.GetComponent<ElementRect>()!.Place(AnchorPreset.Left, new Vector2(8, 0), new Vector2(70, DriftLaneHeight));
        foreach (var d in run.Drifts) DriftLane.Bands.Add(new PlotBand(d.Start, d.End, d.Banked ? BankedBand : LostBand));
        DriftLane.Picked.Add(pickDrift);
        driftCaption.Value = Fmt.Int(run.Drifts.Count);
        // The points each drift scored, over its band.
        foreach (var d in run.Drifts)
        {
            var label = Label(DriftLane.Transform, "Drift Points", d.Banked ? "+" + Fmt.F0(d.Points) : "LOST", 13, bold: true, color: Palette.Text);
            label.ElementRect.AnchorMin = new Vector2(((d.Start + d.End) / 2 - run.Start) / MathF.Max(run.Duration, 0.001f), 0);
            label.ElementRect.AnchorMax = label.ElementRect.AnchorMin + new Vector2(0, 1);
            label.ElementRect.SizeBeyondAnchors = new Vector2(90, 0);
        }
        y += DriftLaneHeight + LaneGap;

        Add("SPEED", s => s.SpeedKmh, SpeedColour, v => Fmt.F0(v) + " km/h", ref y, times, run, seek);
        Add("DRIFT ANGLE", s => s.DriftAngle, AngleColour, v => Fmt.F0(v) + "°", ref y, times, run, seek, fixedMax: 60);
        Add("POINTS", s => s.RunPoints, PointsColour, v => Fmt.F0(v), ref y, times, run, seek);
        Add("MULTIPLIER", s => s.Multiplier, MultiplierColour, v => Fmt.F0(v) + " X", ref y, times, run, seek, fixedMax: 5.5f, fill: 0f);
        Height = y - LaneGap;

        Plot AddLane(string caption, float top, float height, out Text value)
        {
            var lane = Ui.CreateRect(Root.Transform, caption + " Lane").Place(AnchorPreset.StretchTop, new Vector2(0, -top), new Vector2(0, height));
            var name = Label(lane.Transform, "Caption", caption, 13, bold: true, color: Palette.Muted, align: TextAlignment.TopLeft);
            name.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(8, 0), new Vector2(LabelWidth - 8, 16));
            value = Label(lane.Transform, "Value", "", 17, bold: true, align: TextAlignment.BottomLeft);
            value.ElementRect.Place(AnchorPreset.BottomLeft, new Vector2(8, -1), new Vector2(LabelWidth - 8, 22));
            var back = Ui.CreatePanel(lane.Transform, "Plot Back", new Color4(1, 1, 1, 0.04f), 3);
            back.ElementRect.Stretch(left: LabelWidth);
            back.TakesPointer = false;
            var plotObject = SceneObject.Create("Plot", lane.Transform);
            var plot = plotObject.AddComponent<Plot>();
            plot.ElementRect.Stretch(left: LabelWidth);
            plot.XMin = run.Start;
            plot.XMax = run.End;
            plot.PlayheadColor = Palette.Text;
            return plot;
        }

        void Add(string caption, Func<ReplaySample, float> read, Color4 colour, Func<float, string> format, ref float top, float[] xs, ReplayTimeline timeline, Action<float> onSeek, float? fixedMax = null, float fill = 0.22f)
        {
            var plot = AddLane(caption, top, LaneHeight, out var value);
            float[] values = [.. timeline.Samples.Select(read)];
            value.Color = colour;
            var series = fixedMax is { } max ? new PlotSeries(caption, xs, values) { Min = 0, Max = max } : PlotSeries.Scaled(caption, xs, values);
            series.Color = colour;
            series.FillAlpha = fill;
            series.Thickness = 2f;
            plot.Series.Add(series);
            plot.GuideLines = 1;
            foreach (var d in timeline.Drifts) plot.Bands.Add(new PlotBand(d.Start, d.End, LaneBand));
            plot.Picked.Add(onSeek);
            _lanes.Add((plot, series, value, read, format));
            top += LaneHeight + LaneGap;
        }
    }

    /// <summary>The lanes' total height, canvas units.</summary>
    public float Height { get; }

    /// <summary>The value each lane reads at <paramref name="time"/>, as shown beside it.</summary>
    public IEnumerable<(string Lane, string Value)> Readout => _lanes.Select(l => (l.Series.Name, l.Value.Value));

    /// <summary>Moves the playheads to <paramref name="time"/>; the values read as the HUD and the car show that moment.</summary>
    public void Show(float time)
    {
        DriftLane.Playhead = time;
        var moment = _run.At(time);
        foreach (var (plot, _, value, read, format) in _lanes)
        {
            plot.Playhead = time;
            float v = read(moment);
            value.Value = float.IsFinite(v) ? format(v) : "";
        }
    }
}
