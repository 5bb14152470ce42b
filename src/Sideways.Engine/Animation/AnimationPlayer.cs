/*
 * Moves one clip's time forward each frame and applies its values through Sample. Play picks a
 * clip added earlier, sets the start time and samples at once; OnFrame then advances, wraps or
 * ends it. Stop only clears the flag, so the last applied values stay.
 */
using Sideways.Engine.Core;

namespace Sideways.Engine.Animation;

/// <summary>Plays one named clip at a time, with speed and normalized time; the default clip starts when enabled.</summary>
public sealed class AnimationPlayer : Component, IFrameCallback
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;

    public string? DefaultClip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public float Speed { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public string? CurrentClip => _current?.Name;

    public float NormalizedTime
    {
        get => _current is null ? 0f : _time / _current.Length;
        // Samples immediately, even when stopped, and neither clamps the value nor starts
        // playback.
        set { if (_current is not null) { _time = value * _current.Length; _current.Sample(_time); } }
    }

    public AnimationPlayer AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        DefaultClip ??= clip.Name;
        return this;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Plays a clip from its start (the default clip when no name is given).</summary>
    public bool Play(string? name = null)
    {
        name ??= DefaultClip;
        if (name is null || !_clips.TryGetValue(name, out var clip)) return false;
        _current = clip;
        // With negative speed the clip runs backwards, so it starts at its end.
        _time = Speed >= 0 ? 0f : clip.Length;
        IsPlaying = true;
        clip.Sample(_time);
        return true;
    }

    public void Stop() => IsPlaying = false;

    protected override void OnEnabled()
    {
        if (PlayAutomatically && DefaultClip is not null) Play(DefaultClip);
    }

    public void OnFrame()
    {
        if (!IsPlaying || _current is null) return;
        float dt = _current.Unscaled ? Host.Time.UnscaledDeltaTime : Host.Time.FrameDelta;
        _time += dt * Speed;
        if (_current.Loop)
        {
            // For a length of 2, a time of 2.3 wraps to 0.3. Backwards, -0.3 stays negative after
            // the remainder and becomes 1.7.
            _time %= _current.Length;
            if (_time < 0) _time += _current.Length;
        }
        else if (_time >= _current.Length || _time <= 0 && Speed < 0)
        {
            // The clamp puts the last sample, taken below, exactly on the clip's end or start.
            _time = Math.Clamp(_time, 0, _current.Length);
            IsPlaying = false;
        }
        _current.Sample(_time);
    }
}
