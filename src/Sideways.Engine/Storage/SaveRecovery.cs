namespace Sideways.Engine.Storage;

/// <summary>What the store did at open about a damaged save file, for the player to be told.</summary>
/// <param name="DamagedCopy">Where the damaged file was kept.</param>
/// <param name="BackupTakenUtc">When the backup it was restored from was taken; null when no backup could be used.</param>
/// <param name="SalvagedValues">Values read from the damaged file that the store holds now (those the backup lacked, or all of them without one).</param>
/// <param name="DamagedInts">The whole numbers still readable in the damaged file, by key (the restored values may differ).</param>
public sealed record SaveRecovery(string DamagedCopy, DateTime? BackupTakenUtc, int SalvagedValues, IReadOnlyDictionary<string, int> DamagedInts)
{
    public bool Restored => BackupTakenUtc is not null;
}
