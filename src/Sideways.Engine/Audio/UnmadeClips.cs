namespace Sideways.Engine.Audio;

/// <summary>What the mixer does when a voice plays a deferred clip whose frames are not made yet.</summary>
public enum UnmadeClips
{
    /// <summary>Makes them on the spot, inside the render: deterministic, for tests and offline rendering.</summary>
    MakeNow,
    /// <summary>Queues them on a worker thread; the voice waits silently at its start until they are there.</summary>
    MakeInBackground,
    /// <summary>Never makes them (no device hears the mix): a one-shot ends at once, a loop stays silent.</summary>
    Skip,
}
