using Sideways.Game.Replays.Playback;

namespace Sideways.Game.Replays.Ghosts;

/// <summary>
/// The ghost's run against the player's: a clock of the race's own time since it started (it stands still while
/// the race is paused, as the recording's clock did, and runs on through a reset of the car), the ghost's frame at
/// that moment, and the player's points less the ghost's.
/// </summary>
public sealed class GhostDelta(ReplayTimeline ghost)
{
    public ReplayTimeline Ghost { get; } = ghost;
    /// <summary>Race seconds since the start, paused time left out.</summary>
    public float Time { get; private set; }
    public bool Running { get; private set; }

    public void Start()
    {
        Time = 0;
        Running = true;
    }

    public void Stop() => Running = false;

    /// <summary>Runs the clock on by one frame of race time (0 while paused).</summary>
    public void Advance(float raceSeconds)
    {
        if (Running && raceSeconds > 0 && float.IsFinite(raceSeconds)) Time += raceSeconds;
    }

    /// <summary>The ghost at this moment of its run (its last frame once it has run out).</summary>
    public ReplaySample Now => Ghost.At(Ghost.Start + Time);

    /// <summary>The ghost has no frames left for this moment: it stands at its end, its points final.</summary>
    public bool GhostEnded => Time > Ghost.Duration;

    /// <summary>The player's points (banked plus in progress, as the HUD shows them) less the ghost's at the same moment.</summary>
    public float Delta(float playerPoints) => playerPoints - Now.RunPoints;
}
