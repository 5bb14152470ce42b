namespace Sideways.Game.Replays.Playback;

/// <summary>What the list of runs says about one: where, in what, when, and how well.</summary>
/// <param name="Id">The run's file (or a fixture's name).</param>
/// <param name="Level">The level's build index (1 for the first city).</param>
/// <param name="LevelId">The level's content name, as replays name it ("city-day").</param>
/// <param name="LevelName">The level's name as the player reads it.</param>
public sealed record ReplayRunInfo(string Id, int Level, string LevelId, string LevelName, string Car, DateTimeOffset Date, float Points, int BestMultiplier, float Duration);
