/*
 * Turns engine callbacks into lines such as "p.start", so that a test can compare the order of
 * calls across several probes that were given the same list.
 */
using Sideways.Engine.Core;

namespace Sideways.Engine.Tests.Core;

/// <summary>Records every callback it receives into a shared journal.</summary>
internal class Probe : Component, IPhysicsStepCallback, IFrameCallback, IAfterFrameCallback
{
    /// <summary>
    /// A probe starts with a list of its own; entries of several probes interleave only when a test
    /// assigns them one list.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "p";
    public Action<Probe>? OnFrameAction { get; set; }
    public Action<Probe>? OnCreatedAction { get; set; }
    public int Frames;
    public int PhysicsSteps;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void OnCreated() { Note("created"); OnCreatedAction?.Invoke(this); }
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStart() => Note("start");
    public void OnPhysicsStep() { PhysicsSteps++; Note("physics"); }
    /// <summary>
    /// Counts and notes before the action runs, so both stand even when the action throws.
    /// </summary>
    public void OnFrame() { Frames++; Note("frame"); OnFrameAction?.Invoke(this); }
    public void OnAfterFrame() => Note("after");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}
