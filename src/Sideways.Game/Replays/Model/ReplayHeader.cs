namespace Sideways.Game.Replays.Model;

/// <summary>
/// What a replay was made with and what it holds. The game version, physics version and the level's and car's content
/// hashes say whether this build can play it as it was driven; the totals come from the run's end (or, for a run that
/// was cut off, from its last sample).
/// </summary>
public sealed record ReplayHeader
{
    public int FormatVersion { get; init; } = ReplayFormat.Version;
    public string GameVersion { get; init; } = "";
    public int PhysicsVersion { get; init; }
    public string LevelId { get; init; } = "";
    public string LevelHash { get; init; } = "";
    public string CarName { get; init; } = "";
    public string CarHash { get; init; } = "";
    public string PlayerName { get; init; } = "";
    public DateTimeOffset StartedAt { get; init; }
    public ReplayKind Kind { get; init; } = ReplayKind.Run;
    public float FinalPoints { get; init; }
    public int BestMultiplier { get; init; } = 1;
    /// <summary>Seconds from the first sample to the last.</summary>
    public float Duration { get; init; }
    /// <summary>False when the run ended without its closing chunk (a crash or a kill): the totals are the last sample's.</summary>
    public bool Finished { get; init; }
}
