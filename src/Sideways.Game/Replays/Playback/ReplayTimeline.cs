using System.Numerics;

namespace Sideways.Game.Replays.Playback;

/// <summary>
/// A run as the replay plays it: its recorded frames in time order, the moments marked in it and the drifts found in
/// it. Any moment between two frames is blended from them, so playback never simulates the car again.
/// </summary>
public sealed class ReplayTimeline
{
    private readonly ReplaySample[] _samples;

    public ReplayTimeline(ReplayRunInfo info, IReadOnlyList<ReplaySample> samples, IReadOnlyList<ReplayMark>? marks = null)
    {
        if (samples.Count == 0) throw new ArgumentException($"Replay {info.Id} has no frames.");
        Info = info;
        _samples = [.. samples];
        for (int i = 1; i < _samples.Length; i++)
            if (!(_samples[i].Time > _samples[i - 1].Time))
                throw new ArgumentException($"Replay {info.Id}: frame {i} at {_samples[i].Time} s does not follow frame {i - 1} at {_samples[i - 1].Time} s.");
        Marks = [.. (marks ?? []).OrderBy(m => m.Time)];
        Drifts = FindDrifts(_samples, Marks);
    }

    public ReplayRunInfo Info { get; }
    public IReadOnlyList<ReplaySample> Samples => _samples;
    public IReadOnlyList<ReplayMark> Marks { get; }
    public IReadOnlyList<ReplayDrift> Drifts { get; }
    public float Start => _samples[0].Time;
    public float End => _samples[^1].Time;
    public float Duration => End - Start;
    /// <summary>The time between two recorded frames (what one step moves).</summary>
    public float FrameInterval => _samples.Length > 1 ? Duration / (_samples.Length - 1) : 0.05f;

    /// <summary>The last frame at or before <paramref name="time"/> (the first before the start).</summary>
    public int FrameAt(float time)
    {
        int lo = 0, hi = _samples.Length - 1;
        if (!(time > _samples[0].Time)) return 0;
        if (time >= _samples[hi].Time) return hi;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_samples[mid].Time <= time) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>The car at <paramref name="time"/>, blended between the frames either side; scores hold the earlier frame's values.</summary>
    public ReplaySample At(float time)
    {
        int i = FrameAt(time);
        var a = _samples[i];
        if (i == _samples.Length - 1 || time <= a.Time) return a;
        var b = _samples[i + 1];
        float t = (time - a.Time) / (b.Time - a.Time);
        // A reset moves the car in one frame: jump rather than slide it across the level.
        if (Vector3.DistanceSquared(a.Position, b.Position) > 30f * 30f) return t < 0.5f ? a : b;
        return a with
        {
            Time = time,
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
            Velocity = Vector3.Lerp(a.Velocity, b.Velocity, t),
            Steer = a.Steer + (b.Steer - a.Steer) * t,
            // Roll takes the short way round, as the wheel turned less than half a turn between two frames.
            FrontRoll = a.FrontRoll + MathF.IEEERemainder(b.FrontRoll - a.FrontRoll, 2 * MathF.PI) * t,
            RearRoll = a.RearRoll + MathF.IEEERemainder(b.RearRoll - a.RearRoll, 2 * MathF.PI) * t,
            SmokeLeft = a.SmokeLeft + (b.SmokeLeft - a.SmokeLeft) * t,
            SmokeRight = a.SmokeRight + (b.SmokeRight - a.SmokeRight) * t,
        };
    }

    /// <summary>The marks from <paramref name="from"/> (exclusive) to <paramref name="to"/> (inclusive).</summary>
    public IEnumerable<ReplayMark> MarksBetween(float from, float to) => Marks.Where(m => m.Time > from && m.Time <= to);

    /// <summary>The drift that <paramref name="time"/> falls in, or -1.</summary>
    public int DriftAt(float time)
    {
        for (int i = 0; i < Drifts.Count; i++) if (Drifts[i].Contains(time)) return i;
        return -1;
    }

    /// <summary>
    /// Drifts are the stretches where the drift in progress holds points, from where its timer began rising; one ends
    /// banked when the banked total rose at its end (or a Banked mark says so), lost otherwise.
    /// </summary>
    private static List<ReplayDrift> FindDrifts(ReplaySample[] samples, IReadOnlyList<ReplayMark> marks)
    {
        var drifts = new List<ReplayDrift>();
        int start = -1;
        float best = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (s.Points > 0)
            {
                if (start < 0) (start, best) = (i, 0);
                best = MathF.Max(best, s.Points);
                if (i < samples.Length - 1) continue;
            }
            if (start < 0) continue;
            int end = Math.Min(i, samples.Length - 1);
            // The slide began where its drift timer started rising, before the first point.
            int begin = start;
            while (begin > 0 && samples[begin - 1].DriftTimer > 0 && samples[begin - 1].DriftTimer < samples[begin].DriftTimer) begin--;
            float from = samples[begin].Time, to = samples[end].Time;
            bool banked = s.Banked > samples[start].Banked + 0.5f
                || marks.Any(m => m.Kind == ReplayMarkKind.Banked && m.Time >= from && m.Time <= to + 0.2f);
            drifts.Add(new ReplayDrift(from, to, best, banked));
            start = -1;
        }
        return drifts;
    }
}
