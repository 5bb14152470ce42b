namespace Sideways.Game.Replays.Model;

/// <summary>What happened at a moment of a run; the event's value says how much.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>A drift was banked; value: its points.</summary>
    Banked = 1,
    /// <summary>A hit or a reset wiped a drift; value: the points lost.</summary>
    Lost = 2,
    /// <summary>The car was put back on the road; value: 0.</summary>
    Reset = 3,
    /// <summary>The car hit something hard enough to count; value: the hit's strength.</summary>
    Hit = 4,
    /// <summary>The race was paused (value 1) or went on (value 0).</summary>
    Pause = 5,
}
