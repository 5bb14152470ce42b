namespace Sideways.Game.Replays.Playback;

/// <summary>What the list of runs says about one: where, in what, when, and how well.</summary>
/// <param name="Level">The level's build index (1 for the first city).</param>
/// <param name="LevelName">The level's name as the player reads it.</param>
public sealed record ReplayRunInfo(string Id, int Level, string LevelName, string Car, DateTimeOffset Date, float Points, int BestMultiplier, float Duration);
