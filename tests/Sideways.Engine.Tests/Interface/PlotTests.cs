/*
 * Checks how a Plot turns data into draw commands and pointer positions into x values. Most tests
 * build a Chart, which places a Plot in an InterfaceFixture; they set data or input, run a frame,
 * and then read the system's draw list or the picked values. Changes show only after the next
 * Frame call, so that order matters. Window y grows downwards, so a higher value has a smaller y.
 */
using System.Numerics;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Tests.Interface;

/// <summary>A plot 1000 × 200 pixels with its bottom-left corner at (140, 460) window pixels, over x 0 … 10.</summary>
public class PlotTests
{
    /// <summary>
    /// One x unit is 100 pixels. The plot is centred on (640, 360), which gives 640 - 500 = 140 and
    /// 360 + 100 = 460; its top edge is Bottom - Height = 260.
    /// </summary>
    private const float Left = 140, Bottom = 460, Width = 1000, Height = 200;

    private sealed class Chart : IDisposable
    {
        public readonly InterfaceFixture F = new();
        public readonly Plot Plot;
        /// <summary>
        /// Receives the plot's picks through the subscription in MakePlot. Field initializers run
        /// before the constructor body, so the list exists by then.
        /// </summary>
        public readonly List<float> Picked = [];

        public Chart()
        {
            Plot = MakePlot();
        }

        private Plot MakePlot()
        {
            var obj = Engine.Core.SceneObject.Create("Plot", F.Root);
            var plot = obj.AddComponent<Plot>();
            plot.ElementRect.Place(AnchorPreset.Center, Vector2.Zero, new Vector2(Width, Height));
            plot.XMin = 0;
            plot.XMax = 10;
            plot.Picked.Add(Picked.Add);
            return plot;
        }

        /// <summary>
        /// Matches the exact colour, so a test has to give a series and the playhead different
        /// colours to tell their lines apart.
        /// </summary>
        public List<InterfaceCommand> Lines(Color4 color) =>
            [.. F.System.DrawList.Commands.Where(c => c.Kind == InterfaceCommandKind.Line && c.Color == color)];

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Bands_and_the_playhead_stand_at_their_x_over_the_full_height()
    {
        using var c = new Chart();
        var band = new Color4(1, 0.5f, 0, 0.3f);
        c.Plot.Bands.Add(new PlotBand(2, 4, band));
        c.Plot.Bands.Add(new PlotBand(9, 14, band));   // runs past the end: cut at the edge
        c.Plot.Playhead = 5;
        c.Plot.PlayheadColor = new Color4(1, 1, 1, 1);
        c.F.Frame();

        var rects = c.F.System.DrawList.Commands.Where(x => x.Kind == InterfaceCommandKind.FillRect && x.Color == band).Select(x => x.Rect).ToList();
        Assert.Equal(2, rects.Count);
        // x 2 lies at 140 + 200, and a band 2 units wide covers 200 pixels. The rectangle starts
        // at its top edge, hence Bottom - Height.
        Assert.Equal(new UiRect(Left + 200, Bottom - Height, 200, Height), rects[0]);
        Assert.Equal(Left + Width, rects[1].XMax, 3);
        var head = Assert.Single(c.Lines(new Color4(1, 1, 1, 1)));
        Assert.Equal(new Vector2(Left + 500, Bottom - Height), head.From);
        Assert.Equal(new Vector2(Left + 500, Bottom), head.To);
    }

    [Fact]
    public void A_long_series_costs_the_width_and_keeps_its_one_sample_spike()
    {
        using var c = new Chart();
        const int n = 100_000;
        var xs = new float[n];
        var ys = new float[n];
        // Dividing by n - 1 puts the last sample exactly on x 10, so the series fills the whole
        // range.
        for (int i = 0; i < n; i++) (xs[i], ys[i]) = (i * 10f / (n - 1), 1f);
        ys[n / 3] = 9f;
        var red = new Color4(1, 0, 0, 1);
        c.Plot.Series.Add(new PlotSeries("speed", xs, ys) { Color = red, Min = 0, Max = 10 });
        c.F.Frame();

        var lines = c.Lines(red);
        // 100,000 samples fall on 1000 pixel columns; the limit is two lines per column, far below
        // one line per sample.
        Assert.InRange(lines.Count, 1, 2 * (int)Width);
        // The smallest y is the highest point. The spike of 9 on a 0 … 10 scale stands at 460 -
        // 180 = 280; thinning that skipped samples could lose it and leave 440.
        float top = lines.Min(l => MathF.Min(l.From.Y, l.To.Y));
        Assert.Equal(Bottom - Height * 0.9f, top, 1);
    }

    [Fact]
    public void A_gap_in_a_series_breaks_its_line()
    {
        using var c = new Chart();
        var red = new Color4(1, 0, 0, 1);
        c.Plot.Series.Add(new PlotSeries("drift", [0, 1, 2, 3, 4, 5], [1, 2, float.NaN, float.NaN, 2, 1]) { Color = red, Max = 4 });
        c.F.Frame();
        // A line bridging the NaN samples would run from x 1 to x 4, pixels 240 to 540, and so
        // start left of 340 and end right of 440.
        Assert.DoesNotContain(c.Lines(red), l => l.From.X < Left + 200 && l.To.X > Left + 300);
        // What remains is one segment from x 0 to 1 and one from 4 to 5.
        Assert.Equal(2, c.Lines(red).Count);
    }

    [Fact]
    public void A_fill_covers_the_area_under_the_line_only()
    {
        using var c = new Chart();
        var blue = new Color4(0, 0, 1, 1);
        c.Plot.Series.Add(new PlotSeries("points", [0, 10], [0, 10]) { Color = blue, Min = 0, Max = 10, FillAlpha = 0.5f });
        c.F.Frame();
        var fill = c.F.System.DrawList.Commands.Where(x => x.Kind == InterfaceCommandKind.FillRect && x.Color == blue.WithAlpha(0.5f)).ToList();
        Assert.NotEmpty(fill);
        Assert.All(fill, r => Assert.Equal(Bottom, r.Rect.YMax, 2));
        // The column in the middle rises to half height.
        var middle = fill.First(r => r.Rect.X >= Left + 499);
        // At x 5 the diagonal has the value 5 of 10, so 100 of 200 pixels. Precision 0 compares
        // whole pixels, since the column found may start slightly left of the middle.
        Assert.Equal(Height / 2, middle.Rect.Height, 0);
    }

    [Theory]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1.3f, 10f)]     // dragged past the right edge: the end
    [InlineData(-0.2f, 0f)]
    public void Pressing_and_dragging_pick_the_x_under_the_pointer(float fraction, float expected)
    {
        using var c = new Chart();
        c.F.Frame();
        float y = Bottom - Height / 2;
        // Hover and press happen at 50 pixels, x 0.5, which must be the first pick; the drag then
        // supplies the last one.
        c.F.Input.MoveTo(Left + 50, y);
        c.F.Frame();
        c.F.Input.Press();
        c.F.Frame();
        c.F.Input.MoveTo(Left + fraction * Width, y);
        c.F.Frame(2);
        c.F.Input.Release();
        c.F.Frame();
        Assert.Equal(0.5f, c.Picked[0], 2);
        Assert.Equal(expected, c.Picked[^1], 2);
    }

    /// <summary>
    /// Both end samples count as inside. 1.75 lies halfway between (1.5, 15) and (2, 10), which
    /// gives 12.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1.75f, 12.5f)]
    [InlineData(2f, 10f)]
    [InlineData(-0.1f, float.NaN)]
    [InlineData(2.1f, float.NaN)]
    public void ValueAt_is_linear_between_samples_and_NaN_outside(float x, float expected)
    {
        var s = new PlotSeries("s", [0, 1, 1.5f, 2], [0, 10, 15, 10]);
        Assert.Equal(expected, s.ValueAt(x), 3);
    }

    [Fact]
    public void Lines_drawn_once_stay_right_as_the_playhead_moves_and_are_drawn_again_when_the_plot_changes()
    {
        using var c = new Chart();
        var red = new Color4(1, 0, 0, 1);
        var white = new Color4(1, 1, 1, 1);
        c.Plot.Series.Add(new PlotSeries("s", [0, 5, 10], [0, 1, 0]) { Color = red, Max = 1 });
        c.Plot.PlayheadColor = white;
        c.Plot.Playhead = 2;
        c.F.Frame();
        var lines = c.Lines(red);
        c.Plot.Playhead = 8;
        c.F.Frame();
        // Moving only the playhead must leave the series' commands equal to those of the frame
        // before.
        Assert.Equal(lines, c.Lines(red));
        Assert.Equal(Left + 800, Assert.Single(c.Lines(white)).From.X, 2);

        var band = new Color4(0, 1, 0, 0.5f);
        c.Plot.Bands.Add(new PlotBand(1, 2, band));
        c.Plot.Series[0].Max = 2;   // the line now peaks at half height
        c.F.Frame();
        Assert.Single(c.F.System.DrawList.Commands, x => x.Color == band);
        Assert.Equal(Bottom - Height / 2, c.Lines(red).Min(l => MathF.Min(l.From.Y, l.To.Y)), 1);

        // The plot stays centred on 640, so at half width its right edge is 640 + 250 = 890; one
        // pixel is allowed for rounding. Lines kept from the old size would reach 1140.
        c.Plot.ElementRect.SetSize(new Vector2(Width / 2, Height));
        c.F.Frame();
        Assert.True(c.Lines(red).Max(l => MathF.Max(l.From.X, l.To.X)) <= 640 + Width / 4 + 1);
    }
}
