namespace Sideways.Game.Replays.Playback;

public enum ReplayMarkKind { Banked, Lost, Reset, Hit }

/// <summary>Something that happened at one moment of a run (a drift banked with its points, a reset, a hit).</summary>
public readonly record struct ReplayMark(float Time, ReplayMarkKind Kind, float Value = 0);
