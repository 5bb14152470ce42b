using System.Globalization;
using Sideways.Game.Content;

namespace Sideways.Bench;

/// <summary>
/// A newcomer on the keyboard in each level with each car, following the drift line: how often its drifts hold, reach ×2
/// and ×3 or end in a wall, the minute it first reaches ×2 and ×3, its coins per minute, and the minutes of play the
/// showroom's prices ask of it (options: --minutes N per level and car, --level N for one level only, --reaction SECONDS instead of 0.25, --trace LEVEL CAR SEED).
/// </summary>
public sealed class NewcomerBenchmark : IBenchmark
{
    private const int StartingCoins = 10_000;

    public string Name => "newcomer";
    public string Description => "a newcomer's keyboard drifts on each level's drift line: held, ×2, ×3, walls, first ×2 / ×3 minute, coins per minute, minutes to the next car";

    public int Run(string[] args)
    {
        double minutes = 6;
        int m = Array.IndexOf(args, "--minutes");
        if (m >= 0 && m + 1 < args.Length && double.TryParse(args[m + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double given) && given > 0) minutes = given;
        int ri = Array.IndexOf(args, "--reaction");
        if (ri >= 0 && ri + 1 < args.Length && float.TryParse(args[ri + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float reaction) && reaction >= 0) NewcomerPlayer.ReactionSeconds = reaction;
        if (Array.IndexOf(args, "--trace") is int at and >= 0 && at + 3 < args.Length)
        {
            int Arg(int k) => int.Parse(args[at + k], CultureInfo.InvariantCulture);
            Console.WriteLine(NewcomerTrial.Run(Arg(1), Arg(2), minutes, Arg(3), Console.WriteLine));
            return 0;
        }
        var content = GameContent.BuiltIn();
        var showroom = content.Showroom;
        int li = Array.IndexOf(args, "--level");
        int[] levels = li >= 0 && li + 1 < args.Length && int.TryParse(args[li + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int only) && only is >= 1 and <= 3 ? [only] : [1, 2, 3];
        string[] levelNames = ["", "day city", "night city", "port"];
        var cars = content.ShowroomCars.Select((c, i) => (c.Name, Index: i)).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  newcomer (keyboard, decides every {NewcomerPlayer.DecisionSeconds:F1} s on a {NewcomerPlayer.ReactionSeconds:F2} s old view, sees {NewcomerPlayer.SightMetres:F0} m), {minutes:F0} min per level and car:"));
        bool ok = true;
        var coinsPerMinute = new Dictionary<(int Level, int Car), double>();
        // One game at a time: the game's singletons and static events are process-wide.
        foreach (int level in levels)
        {
            foreach (var (name, index) in cars)
            {
                var r = NewcomerTrial.Run(level, index, minutes, seed: level * 10 + index + 1);
                coinsPerMinute[(level, index)] = r.CoinsPerMinute;
                bool met = r.Share(r.Held3s) >= 0.60 && r.Share(r.ReachedX2) >= 0.30 && r.Share(r.ReachedX3) >= 0.10 && r.Share(r.EndedInWall) <= 0.10
                    && r.FirstX2Minute is <= 3 && r.FirstX3Minute is <= 10;
                ok &= met;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {levelNames[level],-10} {name,-8} attempts {r.Attempts,3}  held 3 s {r.Share(r.Held3s) * 100,5:F1} %  x2 {r.Share(r.ReachedX2) * 100,5:F1} %  x3 {r.Share(r.ReachedX3) * 100,5:F1} %  wall {r.Share(r.EndedInWall) * 100,5:F1} %  first x2 {Minute(r.FirstX2Minute)}  first x3 {Minute(r.FirstX3Minute)}  coins/min {r.CoinsPerMinute,6:F0}  longest {r.LongestSeconds,4:F1} s  resets {r.Resets}  {(met ? "met" : "MISSED")}"));
            }
        }
        foreach (int level in levels)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  coins per minute, {levelNames[level],-10}: {string.Join("  ", cars.Select(c => $"{c.Name} {coinsPerMinute[(level, c.Index)]:F0}"))}"));

        // The newcomer starts in the free car and plays the levels in turn, so its income is the first car's mean over the levels.
        double income = levels.Average(l => coinsPerMinute[(l, 0)]);
        var prices = showroom.Select(e => e.Price).Where(p => p > 0).Order().ToArray();
        double toSecond = prices.Length == 0 ? 0 : Math.Max(0, prices[0] - StartingCoins) / Math.Max(income, 1e-6);
        double toAll = Math.Max(0, prices.Sum() - StartingCoins) / Math.Max(income, 1e-6);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  prices {string.Join(", ", showroom.Select(e => $"{e.Car} {e.Price}"))}: at {income:F0} coins a minute, the second car after {toSecond:F0} min (target ≤ 30), every car after {toAll / 60:F1} h (target about 5)"));
        ok &= toSecond <= 30 && toAll / 60 <= 5.5;
        Console.WriteLine($"  targets: held 3 s ≥ 60 %, x2 ≥ 30 %, x3 ≥ 10 %, wall ≤ 10 %, first x2 ≤ 3 min, first x3 ≤ 10 min, second car ≤ 30 min: {(ok ? "met" : "MISSED")}");
        return ok ? 0 : 1;
    }

    private static string Minute(double? minute) => minute is { } m ? string.Create(CultureInfo.InvariantCulture, $"{m,4:F1} min") : "   never";
}
