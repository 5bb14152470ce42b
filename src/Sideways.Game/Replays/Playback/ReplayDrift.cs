namespace Sideways.Game.Replays.Playback;

/// <summary>One drift of a run: from its first point to its end, what it scored, and whether it was banked or lost.</summary>
public readonly record struct ReplayDrift(float Start, float End, float Points, bool Banked)
{
    public bool Contains(float time) => time >= Start && time <= End;
}
