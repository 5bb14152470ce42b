namespace Sideways.Game.Replays.Storage;

/// <summary>How much the library keeps: the newest runs, the newest clips and imports, and a bound on the whole folder.</summary>
public sealed record ReplayLibraryLimits
{
    public int LastRuns { get; init; } = 20;
    public int LastClips { get; init; } = 10;
    public int Imported { get; init; } = 30;
    /// <summary>Past this, the oldest replays that are nobody's best go first (a level's best stays while it fits).</summary>
    public long MaxTotalBytes { get; init; } = 96L << 20;
}
