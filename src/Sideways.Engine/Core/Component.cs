using System.Collections;
using Sideways.Engine.Hosting;
using Sideways.Engine.Routines;

namespace Sideways.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Override the lifecycle callbacks you need and implement the interface of each
/// per-frame pass it takes part in (<see cref="IPhysicsStepCallback"/>, <see cref="IFrameCallback"/>,
/// <see cref="IAfterFrameCallback"/>, <see cref="IInterfacePassCallback"/>); the host calls them at fixed points of the
/// frame (see docs/architecture.md for the order).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool CreatedCalled;
    internal bool StartCalled;
    internal bool EnabledCalled; // OnEnabled has run and OnDisabled has not run since
    internal bool Destroyed;
    internal int Order; // creation order, for stable iteration

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public Host Host => SceneObject.Host;

    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive => !Destroyed && SceneObject.IsAlive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.Host.Objects.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled, alive and on an object that is active in the hierarchy.</summary>
    public bool IsShownAndEnabled => _enabled && IsAlive && SceneObject.ShownInHierarchy && CreatedCalled;

    /// <summary>When the component is created (or its object first becomes active).</summary>
    protected virtual void OnCreated() { }
    /// <summary>Each time the component becomes enabled and active.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Once, before the component's first frame pass.</summary>
    protected virtual void OnStart() { }
    /// <summary>Each time the component stops being enabled and active.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>When the component or its object is destroyed.</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>When a physics contact with another collider begins.</summary>
    protected virtual void OnContactBegin(Contact contact) { }
    /// <summary>When another collider enters a trigger on this object (or this object's collider enters a trigger).</summary>
    protected virtual void OnTriggerEnter(Component other) { }
    /// <summary>When another collider leaves a trigger on this object.</summary>
    protected virtual void OnTriggerExit(Component other) { }

    // The host calls the callbacks through these, so subclasses in any assembly override them as plain protected members.
    internal void InvokeOnCreated() => OnCreated();
    internal void InvokeOnEnabled()
    {
        if (_bindings is not null) foreach (var b in _bindings) b.Attach();
        OnEnabled();
    }
    internal void InvokeOnStart() => OnStart();
    internal void InvokeOnDisabled()
    {
        try { OnDisabled(); }
        finally { if (_bindings is not null) foreach (var b in _bindings) b.Detach(); }
    }

    internal void InvokeOnDestroyed()
    {
        try { OnDestroyed(); }
        finally { _bindings = null; }
    }

    // Handlers bound to host signals: attached while enabled, dropped with the component.
    private List<(Action Attach, Action Detach)>? _bindings;

    internal void AddBinding(Action attach, Action detach)
    {
        if (Destroyed) return;
        (_bindings ??= []).Add((attach, detach));
        if (EnabledCalled) attach();
    }
    internal void InvokeOnContactBegin(Contact contact) => OnContactBegin(contact);
    internal void InvokeOnTriggerEnter(Component other) => OnTriggerEnter(other);
    internal void InvokeOnTriggerExit(Component other) => OnTriggerExit(other);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- routines and timed calls ----

    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine is not null) Host.Routines.Stop(routine); }
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls <paramref name="call"/> once, after <paramref name="delay"/> seconds of game time, while this component lives.</summary>
    public void CallAfter(float delay, Action call) => Host.Routines.Schedule(this, call, delay, -1f);
    /// <summary>Calls <paramref name="call"/> after <paramref name="delay"/> and then every <paramref name="rate"/> seconds of game time.</summary>
    public void CallEvery(float delay, float rate, Action call) => Host.Routines.Schedule(this, call, delay, rate);
    /// <summary>Cancels this component's timed calls: all of them, or those of <paramref name="call"/>.</summary>
    public void CancelCalls(Action? call = null) => Host.Routines.Cancel(this, call);
    public bool IsCallScheduled(Action call) => Host.Routines.IsScheduled(this, call);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
