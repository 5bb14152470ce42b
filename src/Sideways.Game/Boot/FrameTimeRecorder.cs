namespace Sideways.Game.Boot;

/// <summary>
/// Work time of each frame of a run against its game time, for the report: the start (while methods are still being
/// compiled) against the settled run.
/// </summary>
public sealed class FrameTimeRecorder
{
    public const double StartSeconds = 10;
    private readonly List<(double Time, float Ms)> _frames = new(capacity: 8192);

    public void Add(double gameTime, double milliseconds) => _frames.Add((gameTime, (float)milliseconds));

    public int Count => _frames.Count;

    /// <summary>The frames of the first ten seconds, and the settled ones: the last half of the run after them.</summary>
    public (IReadOnlyList<float> Start, IReadOnlyList<float> Settled) Split()
    {
        var start = _frames.Where(f => f.Time < StartSeconds).Select(f => f.Ms).ToList();
        double end = _frames.Count == 0 ? 0 : _frames[^1].Time;
        double from = Math.Max(StartSeconds, end - (end - StartSeconds) / 2);
        var settled = _frames.Where(f => f.Time >= from).Select(f => f.Ms).ToList();
        return (start, settled);
    }

    public static double Percentile(IReadOnlyList<float> values, double fraction)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        int index = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public void AddTo(GameReport report)
    {
        var (start, settled) = Split();
        if (start.Count == 0 || settled.Count == 0) return;
        report["frameMsP99First10s"] = Math.Round(Percentile(start, 0.99), 4);
        report["frameMsP99Settled"] = Math.Round(Percentile(settled, 0.99), 4);
        report["frameMsMedianFirst10s"] = Math.Round(Percentile(start, 0.5), 4);
        report["frameMsMedianSettled"] = Math.Round(Percentile(settled, 0.5), 4);
        // Where the start's slow frames fall (game time, ms), to tell compilation from one-off work such as a level build.
        report["frameSlowestFirst10s"] = _frames.Where(f => f.Time < StartSeconds).OrderByDescending(f => f.Ms).Take(8)
            .Select(f => new[] { Math.Round(f.Time, 3), Math.Round(f.Ms, 3) }).ToArray();
    }
}
