namespace Sideways.Game.Replays.Model;

/// <summary>One event of a run, at its time in seconds since the recording began.</summary>
public readonly record struct ReplayEvent(float Time, ReplayEventKind Kind, float Value);
