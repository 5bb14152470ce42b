namespace Sideways.Engine.Animation;

/// <summary>A named clip of keyed float values, each track applied through a setter (a position, an alpha, a scale).</summary>
public sealed class AnimationClip(string name, float length)
{
    private readonly List<KeyTrack> _tracks = [];

    public string Name { get; } = name;
    public float Length { get; } = Math.Max(1e-4f, length);
    public bool Loop { get; init; }
    /// <summary>Runs on real time, so the clip plays while the game is paused.</summary>
    public bool Unscaled { get; init; }

    /// <summary>Adds a track of (time, value) keys, linearly interpolated, applied through <paramref name="apply"/>.</summary>
    public AnimationClip Track(Action<float> apply, params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        _tracks.Add(new KeyTrack(apply, keys.OrderBy(k => k.Time).ToArray()));
        return this;
    }

    internal void Sample(float time)
    {
        foreach (var track in _tracks) track.Apply(track.Evaluate(time));
    }

    private sealed record KeyTrack(Action<float> Apply, (float Time, float Value)[] Keys)
    {
        public float Evaluate(float t)
        {
            if (t <= Keys[0].Time) return Keys[0].Value;
            for (int i = 1; i < Keys.Length; i++)
            {
                if (t > Keys[i].Time) continue;
                var (t0, v0) = Keys[i - 1];
                var (t1, v1) = Keys[i];
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return v0 + (v1 - v0) * u;
            }
            return Keys[^1].Value;
        }
    }
}
