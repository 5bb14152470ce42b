using System.Numerics;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// A chart over one x range: shaded bands, lines with optional fills, and a playhead. Lines with more samples than
/// pixels are drawn as each pixel column's low-to-high span, so a long run costs the width, not the sample count.
/// Pressing or dragging on the plot reports the x under the pointer (<see cref="Picked"/>). A series' samples are read
/// when the plot is first drawn at a place; after changing them in place, give the series anew.
/// </summary>
public sealed class Plot : Graphic, IPressTarget, IDragTarget
{
    /// <summary>Fills are drawn as columns this many window pixels wide.</summary>
    private const float FillColumn = 2f;

    public float XMin { get; set; }
    public float XMax { get; set; } = 1f;
    public List<PlotSeries> Series { get; } = [];
    public List<PlotBand> Bands { get; } = [];
    /// <summary>Where the playhead stands on the x axis; NaN hides it.</summary>
    public float Playhead { get; set; } = float.NaN;
    public Color4 PlayheadColor { get; set; } = Color4.White;
    /// <summary>Horizontal guide lines between floor and top (0 for none).</summary>
    public int GuideLines { get; set; }
    public Color4 GuideColor { get; set; } = new(1, 1, 1, 0.12f);
    /// <summary>The x value the player pressed or dragged to, clamped to the range.</summary>
    public UiEvent<float> Picked { get; } = new();

    public Plot() => Color = Color4.Transparent;

    /// <summary>The x value at a fraction of the plot's width.</summary>
    public float XAt(float fraction) => XMin + (XMax - XMin) * Math.Clamp(fraction, 0f, 1f);

    public void OnPressed(PointerEvent e) => Pick(e);
    public void OnDragged(PointerEvent e) => Pick(e);

    private void Pick(PointerEvent e)
    {
        if (!IsShownAndEnabled) return;
        Picked.Invoke(XAt(e.NormalizedIn(ElementRect).X));
        e.Use();
    }

    // The bands, guides and lines only change with the plot's place, alpha or data: drawn once into this list and
    // copied each frame, so a playhead moving over a long run costs the copy, not the drawing.
    private readonly InterfaceDrawList _still = new();
    private int _stillKey;

    internal override void Emit(in DrawContext context, UiRect rect)
    {
        var px = context.ToWindow(rect);
        if (px.Width <= 1 || px.Height <= 1 || !(XMax > XMin)) return;
        var list = context.List;
        var clip = context.Clip;
        float alpha = context.Alpha * OwnerAlpha;
        var background = FinalColor(context.Alpha);
        if (background.A > 0) list.FillRect(px, background, 0, clip);

        int key = StillKey(px, alpha, clip, context.Scale);
        if (key != _stillKey || _still.Count == 0)
        {
            _stillKey = key;
            _still.Clear();
            EmitStill(_still, px, alpha, clip, context.Scale);
        }
        foreach (var command in _still.Commands) list.Add(command);

        if (float.IsFinite(Playhead) && Playhead >= XMin && Playhead <= XMax)
        {
            float x = ToPixelX(px, Playhead);
            var c = Faded(PlayheadColor, alpha);
            list.Line(new Vector2(x, px.Y), new Vector2(x, px.YMax), MathF.Max(1f, 2f * context.Scale), c, clip);
            float cap = 5f * context.Scale;
            list.FillRect(new UiRect(x - cap, px.Y, cap * 2, cap), c, cap / 2, clip);
        }
    }

    private int StillKey(UiRect px, float alpha, UiRect? clip, float scale)
    {
        var hash = new HashCode();
        hash.Add(px);
        hash.Add(alpha);
        hash.Add(clip);
        hash.Add(scale);
        hash.Add(XMin);
        hash.Add(XMax);
        hash.Add(GuideLines);
        hash.Add(GuideColor);
        foreach (var band in Bands) hash.Add(band);
        foreach (var s in Series)
        {
            hash.Add(s);
            hash.Add(s.Color);
            hash.Add(s.Thickness);
            hash.Add(s.FillAlpha);
            hash.Add(s.Min);
            hash.Add(s.Max);
        }
        return hash.ToHashCode();
    }

    private void EmitStill(InterfaceDrawList list, UiRect px, float alpha, UiRect? clip, float scale)
    {
        foreach (var band in Bands)
        {
            float a = ToPixelX(px, band.From), b = ToPixelX(px, band.To);
            a = MathF.Max(a, px.X);
            b = MathF.Min(b, px.XMax);
            if (b - a < 1f) b = a + 1f;
            if (a >= px.XMax) continue;
            list.FillRect(new UiRect(a, px.Y, b - a, px.Height), Faded(band.Color, alpha), 0, clip);
        }
        for (int i = 1; i <= GuideLines; i++)
        {
            float y = px.YMax - px.Height * i / (GuideLines + 1);
            list.Line(new Vector2(px.X, y), new Vector2(px.XMax, y), 1f, Faded(GuideColor, alpha), clip);
        }
        foreach (var series in Series)
        {
            if (series.FillAlpha > 0) EmitFill(list, px, series, Faded(series.Color, alpha * series.FillAlpha), clip);
            EmitLine(list, px, series, Faded(series.Color, alpha), MathF.Max(1f, series.Thickness * scale), clip);
        }
    }

    private static Color4 Faded(Color4 c, float alpha) => c.WithAlpha(c.A * alpha);

    private float ToPixelX(UiRect px, float x) => px.X + (x - XMin) / (XMax - XMin) * px.Width;

    private static float ToPixelY(UiRect px, PlotSeries s, float y)
    {
        float range = s.Max - s.Min;
        float f = range > 0 ? Math.Clamp((y - s.Min) / range, 0f, 1f) : 0f;
        return px.YMax - f * px.Height;
    }

    private void EmitFill(InterfaceDrawList list, UiRect px, PlotSeries s, Color4 color, UiRect? clip)
    {
        float floor = ToPixelY(px, s, MathF.Max(s.Min, MathF.Min(0f, s.Max)));
        for (float x = px.X; x < px.XMax; x += FillColumn)
        {
            float value = s.ValueAt(XMin + (x + FillColumn / 2 - px.X) / px.Width * (XMax - XMin));
            if (!float.IsFinite(value)) continue;
            float top = ToPixelY(px, s, value);
            float lo = MathF.Min(top, floor), hi = MathF.Max(top, floor);
            if (hi - lo < 0.5f) continue;
            list.FillRect(new UiRect(x, lo, MathF.Min(FillColumn, px.XMax - x), hi - lo), color, 0, clip);
        }
    }

    private void EmitLine(InterfaceDrawList list, UiRect px, PlotSeries s, Color4 color, float thickness, UiRect? clip)
    {
        // One bucket per pixel column: its first and last point join the neighbours, its low and high make a stroke.
        int column = int.MinValue;
        float first = 0, last = 0, low = 0, high = 0, columnX = 0;
        Vector2? previous = null;
        for (int i = 0; i < s.Xs.Count; i++)
        {
            float xv = s.Xs[i], yv = s.Ys[i];
            if (!float.IsFinite(yv) || !float.IsFinite(xv))
            {
                Flush();
                previous = null;
                column = int.MinValue;
                continue;
            }
            float x = ToPixelX(px, xv), y = ToPixelY(px, s, yv);
            int c = (int)MathF.Floor(x);
            if (c != column)
            {
                Flush();
                column = c;
                columnX = x;
                first = last = low = high = y;
                continue;
            }
            last = y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        Flush();

        void Flush()
        {
            if (column == int.MinValue) return;
            var at = new Vector2(columnX, first);
            if (previous is { } p) list.Line(p, at, thickness, color, clip);
            if (high - low >= 1f) list.Line(new Vector2(columnX, low), new Vector2(columnX, high), thickness, color, clip);
            previous = new Vector2(columnX, last);
            column = int.MinValue;
        }
    }
}
