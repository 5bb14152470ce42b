using Sideways.Engine.Core;

namespace Sideways.Engine.Animation;

/// <summary>
/// A state machine over clips: named triggers move to the state bound to them; <see cref="PlayCurrentAgain"/>
/// restarts the current state. Drives an <see cref="AnimationPlayer"/> on the same object.
/// </summary>
public sealed class Animator : Component, IFrameCallback
{
    private readonly Dictionary<string, string> _triggerStates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pendingTriggers = new(StringComparer.Ordinal);
    private AnimationPlayer? _player;

    public string? CurrentState { get; private set; }
    public string? DefaultState { get; set; }

    private AnimationPlayer Player => _player ??= GetComponent<AnimationPlayer>() ?? SceneObject.AddComponent<AnimationPlayer>();

    /// <summary>Binds <paramref name="trigger"/> to the clip state <paramref name="state"/>.</summary>
    public Animator OnTrigger(string trigger, string state)
    {
        _triggerStates[trigger] = state;
        return this;
    }

    public Animator AddState(AnimationClip clip)
    {
        Player.PlayAutomatically = false;
        Player.AddClip(clip);
        DefaultState ??= clip.Name;
        return this;
    }

    public void SetTrigger(string trigger) => _pendingTriggers.Add(trigger);
    public void ResetTrigger(string trigger) => _pendingTriggers.Remove(trigger);

    public void Play(string state)
    {
        if (Player.Play(state)) CurrentState = state;
    }

    public void PlayCurrentAgain()
    {
        if (CurrentState is not null) Play(CurrentState);
    }

    public bool IsInTransitionOrPlaying => Player.IsPlaying;

    protected override void OnEnabled()
    {
        if (CurrentState is null && DefaultState is not null) Play(DefaultState);
    }

    public void OnFrame()
    {
        if (_pendingTriggers.Count == 0) return;
        foreach (var trigger in _pendingTriggers)
            if (_triggerStates.TryGetValue(trigger, out var state)) Play(state);
        _pendingTriggers.Clear();
    }
}
