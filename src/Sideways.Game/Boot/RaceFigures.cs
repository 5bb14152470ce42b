/*
 * Copies a race's results out of live scene components into a record, so they can be reported
 * after those components are gone. Capture has to run while the player's car still exists. AddTo
 * needs only the record, and is where fractional figures are rounded for the report.
 */
using Sideways.Engine.Hosting;
using Sideways.Game.Race;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Boot;

/// <summary>The race's figures taken before the race ends (ending it unloads the car).</summary>
public sealed record RaceFigures(int Level, float TotalDriftPoints, float TotalDriftCoins, int BankedCoins, float DriftDistance,
    int Drifts, float Distance, int Crossings, int Contacts, IReadOnlyList<string> Hits, float BestDriftPoints = 0, int BestMultiplier = 1, float BestMultiplierAt = 0)
{
    /// <summary>
    /// Returns null when there is no race manager, no current car, or no player component on the
    /// car, so callers must handle a missing result.
    /// </summary>
    public static RaceFigures? Capture(Host host)
    {
        var manager = KX_GameplayManager.Instance;
        var player = manager?.currentPlayerCar?.GetComponent<KX_PlayerManager>();
        if (manager is null || player is null) return null;
        // Both of these are optional: without them the capture still succeeds, with zeros, an
        // empty hit list and a best multiplier of 1.
        var stats = manager.GetComponent<RaceStats>();
        var counter = manager.currentPlayerCar!.GetComponent<ContactCounter>();
        // Banked coins add the drift still in progress to the total, then drop the fraction: 2.6 +
        // 10.7 gives 13.
        return new RaceFigures(host.Scenes.ActiveScene.BuildIndex, player.totalDriftPoints, player.totalDriftCoins,
            (int)(player.currentDriftCoins + player.totalDriftCoins), player.totalDriftDistance, player.BankedDrifts,
            stats?.Distance ?? 0, stats?.Crossings ?? 0, stats?.Contacts ?? 0, counter?.Hits ?? [],
            stats?.BestDriftPoints ?? 0, stats?.BestMultiplier ?? 1, stats?.BestMultiplierAt ?? 0);
    }

    /// <summary>
    /// MathF.Round sends exact halves to the even digit, so 12.25 is reported as 12.2.
    /// </summary>
    public void AddTo(GameReport report)
    {
        report["level"] = Level;
        report["totalDriftPoints"] = MathF.Round(TotalDriftPoints, 1);
        report["totalDriftCoins"] = MathF.Round(TotalDriftCoins, 2);
        report["bankedCoins"] = BankedCoins;
        report["driftDistance"] = MathF.Round(DriftDistance, 1);
        report["drifts"] = Drifts;
        report["bestDriftPoints"] = MathF.Round(BestDriftPoints, 1);
        report["bestMultiplier"] = BestMultiplier;
        report["bestMultiplierAtSeconds"] = MathF.Round(BestMultiplierAt, 1);
        report["distance"] = MathF.Round(Distance, 1);
        report["crossings"] = Crossings;
        report["contacts"] = Contacts;
        report["contactsWith"] = Hits;
    }
}
