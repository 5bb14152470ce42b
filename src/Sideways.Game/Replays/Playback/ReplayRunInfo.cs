namespace Sideways.Game.Replays.Playback;

/// <summary>What the list of runs says about one: where, in what, when, and how well.</summary>
/// <param name="Id">The run's file (or a fixture's name).</param>
/// <param name="Level">The level's build index (1 for the first city).</param>
/// <param name="LevelId">The level's content name, as replays name it ("city-day").</param>
/// <param name="LevelName">The level's name as the player reads it.</param>
/// <param name="Player">Who drove it, for another player's run of the last online race; null for the player's own runs.</param>
public sealed record ReplayRunInfo(string Id, int Level, string LevelId, string LevelName, string Car, DateTimeOffset Date, float Points, int BestMultiplier, float Duration,
    string? Player = null);
