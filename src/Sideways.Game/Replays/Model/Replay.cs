namespace Sideways.Game.Replays.Model;

/// <summary>A recorded run: its header, its samples in time order and its events in time order.</summary>
public sealed class Replay(ReplayHeader header, IReadOnlyList<ReplayFrame> frames, IReadOnlyList<ReplayEvent> events)
{
    /// <summary>Samples a second.</summary>
    public const int FrameRate = 20;

    public ReplayHeader Header { get; } = header;
    public IReadOnlyList<ReplayFrame> Frames { get; } = frames;
    public IReadOnlyList<ReplayEvent> Events { get; } = events;

    public float Duration => Frames.Count == 0 ? 0f : Frames[^1].Time - Frames[0].Time;
    public float StartTime => Frames.Count == 0 ? 0f : Frames[0].Time;
    public float EndTime => Frames.Count == 0 ? 0f : Frames[^1].Time;

    /// <summary>The run at <paramref name="time"/> (seconds, on the frames' clock), clamped to its ends.</summary>
    public ReplayFrame At(float time)
    {
        if (Frames.Count == 0) throw new InvalidOperationException("an empty replay has no pose");
        int i = IndexAt(time);
        if (i >= Frames.Count - 1) return Frames[^1];
        var (a, b) = (Frames[i], Frames[i + 1]);
        if (time <= a.Time) return a;
        float span = b.Time - a.Time;
        return span <= 0 ? b : ReplayFrame.Lerp(a, b, (time - a.Time) / span);
    }

    /// <summary>The last sample at or before <paramref name="time"/> (0 before the first).</summary>
    public int IndexAt(float time)
    {
        int lo = 0, hi = Frames.Count - 1;
        if (hi < 0 || time <= Frames[0].Time) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Frames[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The events from <paramref name="from"/> (excluded) to <paramref name="to"/> (included), for a playhead moving forward.</summary>
    public IEnumerable<ReplayEvent> EventsBetween(float from, float to) => Events.Where(e => e.Time > from && e.Time <= to);
}
