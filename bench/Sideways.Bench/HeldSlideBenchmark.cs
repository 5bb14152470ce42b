using System.Globalization;
using Sideways.Vehicles.Definitions;

namespace Sideways.Bench;

/// <summary>
/// "handling --held-slide": every car, both sides, entries at 45–60 km/h held by keyboard players deciding on views 0.1,
/// 0.2 and 0.25 s old; per car and reaction, the share held ≥ 6 s at 0.8–1.25 × the entry speed without a spin, the mean
/// seconds held, the mean speed ratio and the spin share. "--held-slide-trace CAR KMH SIDE DELAY SEED" prints one attempt.
/// </summary>
public static class HeldSlideBenchmark
{
    private static readonly float[] Delays = [0.1f, 0.2f, 0.25f];
    private static readonly float[] Entries = [45f, 50f, 55f, 60f];

    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "--held-slide-trace") is int at and >= 0 && at + 5 < args.Length)
        {
            var def = VehicleDefinitions.Find(args[at + 1]) ?? VehicleDefinitions.Starter;
            float F(int k) => float.Parse(args[at + k], CultureInfo.InvariantCulture);
            var r = HeldSlideTrial.Run(def, F(2), (int)F(3), F(4), (int)F(5), Console.WriteLine);
            Console.WriteLine(r);
            return 0;
        }
        // "--no-key-help": keys act at once and the slide help stays out, as the cars drove before either existed.
        bool noHelp = args.Contains("--no-key-help");
        VehicleDefinition Tuned(VehicleDefinition d) => noHelp ? d with { Keys = new KeysDefinition(1e-3f, 1e-3f, 0f, 0f, 1f, YawDamping: 0f, SlideSpeedBand: 2f) } : d;
        int seeds = 2;
        var cases = (from def in VehicleDefinitions.All
                     from delay in Delays
                     from kmh in Entries
                     from side in new[] { 1, -1 }
                     from seed in Enumerable.Range(1, seeds)
                     select (def, delay, kmh, side, seed)).ToArray();
        var results = cases.AsParallel().AsOrdered().WithDegreeOfParallelism(6)
            .Select(c => (c.def.Name, c.delay, R: HeldSlideTrial.Run(Tuned(c.def), c.kmh, c.side, c.delay, seed: c.seed * 7919 + (int)c.kmh * 31 + c.side)))
            .ToArray();
        if (args.Contains("--held-slide-list"))
            foreach (var (name, delay, r) in results) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {name} {delay:F2} {r}"));
        Console.WriteLine($"  held slide: entries at {Entries[0]:F0}–{Entries[^1]:F0} km/h, both sides, {seeds} tap lengths each; held = ≥ 6 s above 25 km/h at 0.8–1.25 × entry speed, no spin");
        bool ok = true;
        foreach (var group in results.GroupBy(r => (r.Name, r.delay)))
        {
            var rs = group.Select(g => g.R).ToArray();
            double heldShare = rs.Count(r => r.Held) / (double)rs.Length;
            double left = rs.Where(r => r.Side > 0).Count(r => r.Held) / (double)rs.Count(r => r.Side > 0);
            double right = rs.Where(r => r.Side < 0).Count(r => r.Held) / (double)rs.Count(r => r.Side < 0);
            var slid = rs.Where(r => r.HeldSeconds > 0).ToArray();
            double ratio = slid.Length == 0 ? 0 : slid.Average(r => r.SpeedRatio);
            double minRatio = slid.Length == 0 ? 0 : slid.Min(r => r.SpeedRatio), maxRatio = slid.Length == 0 ? 0 : slid.Max(r => r.SpeedRatio);
            if (group.Key.delay >= 0.2f - 1e-3f && group.Key.delay <= 0.2f + 1e-3f) ok &= left >= 0.75 && right >= 0.75;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {group.Key.Name,-8} view {group.Key.delay:F2} s old  held {heldShare * 100,5:F1} % (left {left * 100,3:F0} %, right {right * 100,3:F0} %)  seconds held {rs.Average(r => r.HeldSeconds),4:F1} (min {rs.Min(r => r.HeldSeconds):F1})  speed ratio {ratio:F2} ({minRatio:F2}–{maxRatio:F2})  spun {rs.Count(r => r.Spun) * 100.0 / rs.Length,5:F1} %"));
        }
        Console.WriteLine($"  target: with a view 0.2 s old, every car and side held in ≥ 75 % of attempts: {(ok ? "met" : "MISSED")}");
        return ok ? 0 : 1;
    }
}
