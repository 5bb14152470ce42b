using System.Globalization;
using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;
using Sideways.Game.Race.Components;


namespace Sideways.Bench;

/// <summary>
/// How often a plain keyboard player holds a drift: full-or-nothing inputs only (throttle on/off, full counter-steer or
/// none, a handbrake tap of 0.25–0.55 s), entries at 45–75 km/h to both sides, deciding every 0.1 s on what it saw
/// 0.1 s before. Reported with the game's drift assist, which the game applies to every player's car, and without it.
/// Then the same kind of player in the real game: a minute going round the day city's plaza with each car (how long a
/// slide lasts above 25 km/h, when the scorer's multiplier reaches x2 and x3), and a few minutes through each level
/// (options: --levels-only, --open-only, --entries-only, --level-seconds N, --level-trace LEVEL CAR SEED). A spin is the
/// heading turning more than 90° from the velocity (--old-spin-check: the old |body slip| > 1.75 rad test, which never
/// fires); the entry player's inputs reach the car as keys (--as-stick: as a stick's and a pedal's). --held-slide runs
/// <see cref="HeldSlideBenchmark"/> instead.
/// </summary>
public sealed class HandlingBenchmark : IBenchmark
{
    public string Name => "handling";
    public string Description => "keyboard drifts: entries held ≥ 3 s on open ground, a minute in the plaza, and drives through the real levels";

    public int Run(string[] args)
    {
        if (args.Contains("--levels-only")) return RunLevels(args);
        if (args.Contains("--open-only")) return RunOpenArea();
        if (args.Contains("--held-slide")) return HeldSlideBenchmark.Run(args);
        // The old spin test (|body slip| > 1.75 rad) can never fire; kept behind a flag to compare figures with it.
        HandlingTrial.SpinTest = args.Contains("--old-spin-check") ? SpinTest.BodySlipPast175 : SpinTest.HeadingPastVelocity;
        HandlingTrial.Keys = !args.Contains("--as-stick");
        if (args.Contains("--entries-only")) return RunEntries();
        // "--level-trace LEVEL CAR SEED": one two-minute level run with a line per drift attempt.
        if (Array.IndexOf(args, "--level-trace") is int at and >= 0 && at + 3 < args.Length)
        {
            int Arg(int k) => int.Parse(args[at + k], CultureInfo.InvariantCulture);
            Console.WriteLine(LevelDriftTrial.Run(Arg(1), Arg(2), 120, Arg(3), Console.WriteLine));
            return 0;
        }
        return RunEntries() + RunOpenArea() + RunLevels(args);
    }

    /// <summary>Handbrake entries on open ground, every car with and without the game's drift assist.</summary>
    private static int RunEntries()
    {
        int attempts = 240;
        Console.WriteLine($"  spin test: {(HandlingTrial.SpinTest == SpinTest.HeadingPastVelocity ? "heading more than 90° from the velocity" : "|body slip| > 1.75 rad (old)")}; inputs as {(HandlingTrial.Keys ? "keys" : "a stick and a pedal (--as-stick)")}");
        var results = new List<(string Label, HandlingResult R)>();
        // The starter car is the headline; the other tunings are shown for comparison with fewer entries.
        foreach (var def in VehicleDefinitions.All)
        {
            int n = ReferenceEquals(def, VehicleDefinitions.Starter) ? attempts : attempts / 2;
            var runs = new[] { true, false }.AsParallel().AsOrdered().Select(a => HandlingTrial.Run(def, n, a)).ToArray();
            results.Add(($"{def.Name} with the game's drift assist", runs[0]));
            results.Add(($"{def.Name} without assist", runs[1]));
        }
        // A slower player: decisions and sight 0.2 s behind.
        results.Insert(2, ("Starter, assist, 0.2 s reaction", HandlingTrial.Run(VehicleDefinitions.Starter, attempts, true, reactionSteps: 10)));
        foreach (var (label, r) in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {label,-40} attempts {r.Attempts,4}  held {r.HeldShare * 100,5:F1} %  spun {r.SpunShare * 100,4:F1} %  mean hold {r.MeanHoldSeconds:F1} s"));
        var headline = results[0].R;
        bool ok = headline.HeldShare >= 0.60 && headline.SpunShare <= 0.01;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  target: held ≥ 60 %, spun ≤ 1 % (with the assist the game applies): {(ok ? "met" : "MISSED")}"));
        return ok ? 0 : 1;
    }

    /// <summary>A minute of going round the level's plaza on the keyboard with each car, both ways.</summary>
    private static int RunOpenArea()
    {
        string[] cars = ["Sparrow", "Falcon", "Raptor", "Bison"];
        Console.WriteLine("  a minute on the keyboard in the day city's plaza (the real scorer counts):");
        bool all = true;
        for (int car = 0; car < cars.Length; car++)
        {
            foreach (int side in new[] { 1, -1 })
            {
                var r = OpenAreaTrial.Run(car, 60, side);
                bool ok = r.LongestSeconds >= 10 && r.FirstX3 >= 0;
                all &= ok;
                static string When(double t) => t < 0 ? "never" : string.Create(CultureInfo.InvariantCulture, $"at {t:F0} s");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {cars[car],-8} {(side > 0 ? "left " : "right")}  longest slide above 25 km/h {r.LongestSeconds,5:F1} s (slowest {r.SlowestKmh:F0} km/h)  x2 {When(r.FirstX2),-9} x3 {When(r.FirstX3),-9} best x{r.MaxMultiplier}  wall hits {r.Walls}"));
            }
        }
        Console.WriteLine($"  target: a slide above 25 km/h held 10 s and x3 within the minute, every car and side: {(all ? "met" : "MISSED")}");
        return all ? 0 : 1;
    }

    /// <summary>The same kind of keyboard player in the game's real levels, every car, a few minutes each.</summary>
    private static int RunLevels(string[] args)
    {
        double seconds = 240;
        int i = Array.IndexOf(args, "--level-seconds");
        if (i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0) seconds = s;
        (int Level, string Name)[] levels = [(1, "day city"), (2, "night city"), (3, "port")];
        var runs = (from l in levels from car in Enumerable.Range(0, 4) select (l.Level, l.Name, Car: car)).ToArray();
        // One game at a time: the game's singletons and static events are process-wide.
        var results = runs.Select(r => (r.Name, r.Car, R: LevelDriftTrial.Run(r.Level, r.Car, seconds, seed: r.Level * 10 + r.Car + 1))).ToArray();
        string[] cars = ["Sparrow", "Falcon", "Raptor", "Bison"];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  keyboard player in the levels, {seconds:F0} s per level and car:"));
        foreach (var (name, car, r) in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-10} {cars[car],-8} attempts {r.Attempts,3} (open area {r.OpenAreaAttempts,2})  held 3 s {r.HeldShare * 100,5:F1} %  reached x2 {r.X2Share * 100,5:F1} %  x3 {r.ReachedX3,2}  ended in a wall {r.WallShare * 100,5:F1} %  longest {r.LongestSeconds:F1} s  put back {r.Resets}"));
        int attempts = results.Sum(r => r.R.Attempts);
        double Share(Func<LevelDriftResult, int> f) => attempts == 0 ? 0 : (double)results.Sum(r => f(r.R)) / attempts;
        double heldShare = Share(r => r.Held3s), x2Share = Share(r => r.ReachedX2), wallShare = Share(r => r.EndedInWall);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  all levels and cars: attempts {attempts}  held 3 s {heldShare * 100:F1} %  reached x2 {x2Share * 100:F1} %  ended in a wall {wallShare * 100:F1} %"));
        bool ok = heldShare >= 0.60 && x2Share >= 0.30 && wallShare <= 0.10;
        Console.WriteLine($"  target: held 3 s ≥ 60 %, reached x2 ≥ 30 %, ended in a wall ≤ 10 %: {(ok ? "met" : "MISSED")}");
        return ok ? 0 : 1;
    }
}

public readonly record struct HandlingResult(int Attempts, int Held, int Spun, double MeanHoldSeconds)
{
    public double HeldShare => Attempts == 0 ? 0 : (double)Held / Attempts;
    public double SpunShare => Attempts == 0 ? 0 : (double)Spun / Attempts;
}

public enum SpinTest { HeadingPastVelocity, BodySlipPast175 }

/// <summary>The scripted keyboard player and its scoring; one fresh world per entry so attempts never affect each other.</summary>
public static class HandlingTrial
{
    /// <summary>Whether the player's full-or-nothing inputs reach the car as keys (the default) or as a stick's and a pedal's.</summary>
    public static bool Keys { get; set; } = true;

    /// <summary>How a spin is recognised: by default the nose turned more than 90° away from where the car is going.</summary>
    public static SpinTest SpinTest { get; set; } = SpinTest.HeadingPastVelocity;

    /// <summary>Whether the car has spun by the chosen test.</summary>
    public static bool HasSpun(CarSimulation car) => SpinTest == SpinTest.HeadingPastVelocity
        ? car.HeadingToVelocityAngle > MathF.PI / 2
        : MathF.Abs(car.BodySlipAngle) > 1.75f;

    private const float Dt = 0.02f;
    /// <summary>Steps between decisions and of delay on what the player sees: 5 steps = 0.1 s.</summary>
    public const int DefaultReactionSteps = 5;

    public static HandlingResult Run(VehicleDefinition def, int attempts, bool assist, Action<string>? trace = null, int reactionSteps = DefaultReactionSteps)
    {
        int held = 0, spun = 0;
        double holdSum = 0;
        var rng = new Random(1234);
        for (int i = 0; i < attempts; i++)
        {
            float entryKmh = 45f + 30f * (float)rng.NextDouble();
            int side = i % 2 == 0 ? 1 : -1;
            float tap = 0.25f + 0.3f * (float)rng.NextDouble();
            var (h, s, longest) = Attempt(def, entryKmh, side, tap, assist, reactionSteps: reactionSteps);
            if (h) held++;
            if (s) spun++;
            holdSum += longest;
            trace?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{i} v={entryKmh:F0} side={side} tap={tap:F2} held={h} spun={s} longest={longest:F1}"));
        }
        return new HandlingResult(attempts, held, spun, holdSum / attempts);
    }

    /// <summary>One entry: returns whether it was held for 3 s, whether the car spun, and the longest hold.</summary>
    public static (bool Held, bool Spun, float Longest) Attempt(VehicleDefinition def, float entryKmh, int side, float tap, bool assist,
        Action<CarSimulation, float>? onStep = null, int reactionSteps = DefaultReactionSteps, float total = 9f)
    {
        using var world = new PhysicsWorld { SubSteps = 2 };
        world.CreateBody(BodyType.Static, new Engine.Physics.BoxShape(new Vector3(3000, 1, 3000)), new Vector3(0, -0.5f, 0), Quaternion.Identity);
        using var car = new CarSimulation(world, def, new Vector3(0, def.Chassis.CentreOfMassHeight, 0), Quaternion.Identity);
        float v0 = entryKmh / 3.6f;
        car.SetForwardSpeed(v0);
        if (assist) world.BeforeStep += _ => DriftAssist.Apply(car.Body,
            (car.RearLeft.ForwardSlip + car.RearRight.ForwardSlip) * 0.5f, (car.RearLeft.SidewaysSlip + car.RearRight.SidewaysSlip) * 0.5f,
            car.Direction, car.SteerInput);

        // side +1 turns left, −1 right; steer input +1 is right.
        float into = -side;
        float t = 0f, holdTime = 0f, longest = 0f;
        bool spun = false;
        const float approach = 0.6f;
        // A person on a keyboard: decides at most every ReactionTime seconds, on what was seen ReactionTime ago.
        var seen = new Queue<(float Beta, float Yaw, float Speed)>();
        int step = 0;
        var input = VehicleInputs.None;
        while (t < total)
        {
            seen.Enqueue((-car.BodySlipAngle * side, car.YawRate * side, car.Body.LinearVelocity.Length()));
            // beta > 0: the tail is out on the turn's outside; yaw > 0: rotating into the turn.
            var (beta, yaw, speed) = seen.Count > reactionSteps ? seen.Dequeue() : seen.Peek();
            bool decide = step++ % reactionSteps == 0;
            if (!decide) { }
            else if (t < approach)
                input = new VehicleInputs(speed < v0 ? 1f : 0f, 0f, 0f, 0f);
            else if (t < approach + tap)
                input = new VehicleInputs(0f, 0f, into, 1f);
            else
            {
                // Hold: counter-steer while the slide or the rotation runs ahead of a steady drift, gas unless it is already wide.
                float yawTarget = 0.95f * 9.81f / MathF.Max(speed, 5f);
                float error = (beta - 0.5f) + 0.6f * (yaw - yawTarget);
                bool counter = error > 0f;
                bool gas = beta < 0.85f && yaw < yawTarget + 0.8f;
                input = new VehicleInputs(gas ? 1f : 0f, 0f, counter ? -into : 0f, 0f);
            }
            // Full-or-nothing values are what keys give; the car treats them as keys unless asked to take them as a stick's.
            car.Input = input with { DigitalThrottle = Keys, DigitalSteer = Keys };
            world.Step(Dt);
            t += Dt;
            onStep?.Invoke(car, t);
            if (HasSpun(car)) spun = true;
            if (t > approach && MathF.Abs(car.RearLeft.SidewaysSlip) >= 0.35f)
            {
                holdTime += Dt;
                longest = MathF.Max(longest, holdTime);
            }
            else holdTime = 0f;
            if (spun) break;
        }
        return (longest >= 3f && !spun, spun, longest);
    }
}
