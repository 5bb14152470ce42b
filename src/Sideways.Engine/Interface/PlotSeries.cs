using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>
/// One line of a <see cref="Plot"/>: values at increasing x (a NaN value breaks the line), drawn between
/// <see cref="Min"/> and <see cref="Max"/>, with an optional fill down to the plot's floor.
/// </summary>
public sealed class PlotSeries(string name, IReadOnlyList<float> xs, IReadOnlyList<float> ys)
{
    public string Name { get; } = name;
    public IReadOnlyList<float> Xs { get; } = xs.Count == ys.Count ? xs : throw new ArgumentException($"Plot series {name}: {xs.Count} x values for {ys.Count} y values.");
    public IReadOnlyList<float> Ys { get; } = ys;
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>Line width in canvas units.</summary>
    public float Thickness { get; set; } = 2f;
    /// <summary>Alpha of the area under the line, as a fraction of <see cref="Color"/>'s; 0 draws no fill.</summary>
    public float FillAlpha { get; set; }
    public float Min { get; set; }
    public float Max { get; set; } = 1f;

    /// <summary>A series scaled to its own data: from 0 (or its lowest value, when below 0) to its highest, with a little headroom.</summary>
    public static PlotSeries Scaled(string name, IReadOnlyList<float> xs, IReadOnlyList<float> ys)
    {
        var series = new PlotSeries(name, xs, ys);
        float lo = 0, hi = 0;
        foreach (float y in ys)
        {
            if (!float.IsFinite(y)) continue;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        series.Min = lo;
        series.Max = hi > lo ? hi + (hi - lo) * 0.08f : lo + 1f;
        return series;
    }

    /// <summary>The value at <paramref name="x"/>, linear between the samples either side; NaN outside them or beside a gap.</summary>
    public float ValueAt(float x)
    {
        int n = Xs.Count;
        if (n == 0 || !(x >= Xs[0]) || x > Xs[n - 1]) return float.NaN;
        int hi = LowerBound(x);
        if (hi == 0) return Ys[0];
        float x0 = Xs[hi - 1], x1 = Xs[hi];
        float t = x1 > x0 ? (x - x0) / (x1 - x0) : 1f;
        return Ys[hi - 1] + (Ys[hi] - Ys[hi - 1]) * t;
    }

    /// <summary>The first index whose x is at or after <paramref name="x"/>.</summary>
    internal int LowerBound(float x)
    {
        int lo = 0, hi = Xs.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Xs[mid] < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
