namespace Sideways.Game.Replays.Playback;

/// <summary>
/// The replay's transport: the moment shown, play and pause, the speed (¼× to 4×), seeks, frame steps and jumps to a
/// drift. It only moves a clock over the timeline; the screen reads the car at <see cref="Time"/>.
/// </summary>
public sealed class ReplayPlayer(ReplayTimeline timeline)
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    /// <summary>A jump to a drift starts this long before it, so the entry is seen.</summary>
    public const float DriftLeadIn = 1f;

    private int _speed = Array.IndexOf(Speeds, 1f);

    public ReplayTimeline Timeline { get; } = timeline;
    public float Time { get; private set; } = timeline.Start;
    public bool Playing { get; private set; } = true;
    public float Speed => Speeds[_speed];
    public bool AtEnd => Time >= Timeline.End;
    /// <summary>Raised when the moment jumps rather than runs on (a seek, a step, a jump): smoke and cameras start afresh.</summary>
    public event Action? Jumped;

    public ReplaySample Current => Timeline.At(Time);

    /// <summary>Runs the clock on by <paramref name="realSeconds"/> at the chosen speed; playing stops at the end.</summary>
    public void Advance(float realSeconds)
    {
        if (!Playing || !(realSeconds > 0)) return;
        Time = MathF.Min(Timeline.End, Time + realSeconds * Speed);
        if (AtEnd) Playing = false;
    }

    /// <summary>Plays, or pauses; playing at the end starts again from the beginning.</summary>
    public void TogglePlay()
    {
        if (Playing) Playing = false;
        else Play();
    }

    public void Play()
    {
        if (AtEnd) Seek(Timeline.Start);
        Playing = true;
    }

    public void Pause() => Playing = false;

    public void Seek(float time)
    {
        float clamped = float.IsFinite(time) ? Math.Clamp(time, Timeline.Start, Timeline.End) : Timeline.Start;
        Time = clamped;
        Jumped?.Invoke();
    }

    /// <summary>Pauses and moves to the next (or previous) recorded frame.</summary>
    public void Step(int frames)
    {
        Playing = false;
        int at = Timeline.FrameAt(Time);
        // Between two frames, a step back lands on the earlier one.
        if (frames < 0 && Time > Timeline.Samples[at].Time + 1e-4f) frames++;
        int target = Math.Clamp(at + frames, 0, Timeline.Samples.Count - 1);
        Seek(Timeline.Samples[target].Time);
    }

    public void Faster() => _speed = Math.Min(_speed + 1, Speeds.Length - 1);
    public void Slower() => _speed = Math.Max(_speed - 1, 0);

    /// <summary>Shows drift <paramref name="index"/> from just before it starts, playing.</summary>
    public void JumpToDrift(int index)
    {
        if (index < 0 || index >= Timeline.Drifts.Count) return;
        Seek(Timeline.Drifts[index].Start - DriftLeadIn);
        Playing = true;
    }

    /// <summary>The first drift that starts after the one being watched (or after now); -1 when none is left.</summary>
    public int NextDrift()
    {
        int current = Timeline.DriftAt(Time + DriftLeadIn);
        for (int i = 0; i < Timeline.Drifts.Count; i++)
            if (i > current && Timeline.Drifts[i].Start - DriftLeadIn > Time + 1e-3f) return i;
        return -1;
    }

    /// <summary>The drift before the one being watched; the one being watched again when it started over a second ago.</summary>
    public int PreviousDrift()
    {
        for (int i = Timeline.Drifts.Count - 1; i >= 0; i--)
            if (Timeline.Drifts[i].Start - DriftLeadIn < Time - 1f) return i;
        return -1;
    }

    /// <summary>A pick on the time line: inside a drift's band it jumps to that drift, elsewhere it seeks there.</summary>
    public void Pick(float time)
    {
        int drift = Timeline.DriftAt(time);
        if (drift >= 0) JumpToDrift(drift);
        else Seek(time);
    }
}
