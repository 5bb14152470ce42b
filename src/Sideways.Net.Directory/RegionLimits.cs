namespace Sideways.Net.Directory;

/// <summary>
/// What the region's directory allows its callers, set on the masters (their silos host the directory, so every
/// master of a region should give the same values).
/// </summary>
public sealed record RegionLimits
{
    /// <summary>
    /// Unreported rooms one address may hold at once: players behind one router create a room each now and then,
    /// not hundreds at once. A load test from one machine raises it.
    /// </summary>
    public int ReservationsPerAddress { get; init; } = DefaultReservationsPerAddress;

    public const int DefaultReservationsPerAddress = 64;
}
