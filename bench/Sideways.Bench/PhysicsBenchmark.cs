/*
 * Times one physics step of the engine with its car model against a bare Jitter2 world holding the
 * same cars, and turns the medians into a pass or a miss. Run builds a bare and an engine
 * configuration per car count from one Formation, warms them up, then times them in interleaved
 * rounds. Results sit in arrays indexed like the configuration list, so that list must not be
 * reordered once rounds begin. The worlds stay alive until the last round, and the exit code is 0
 * only when the time, scaling and allocation targets are all met.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Bench;

/// <summary>
/// Cost of a 0.02 s physics step on level 1's real geometry with 1 to 32 cars packed round a crossing, circling in
/// crossing rings so they hit each other and the kerbs, against a bare Jitter2 world holding the same boxes and the
/// same car bodies casting the same four wheel rays (<see cref="BareJitterCars"/>). Medians of interleaved rounds;
/// bytes allocated per step counted on the stepping thread.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const float Dt = 0.02f;
    /// <summary>
    /// Both worlds get the same SubSteps, so their ratio compares equal stepping. 15 rounds of 100
    /// steps make 1,500 measured steps per configuration.
    /// </summary>
    private const int SubSteps = 2, Warmup = 100, Steps = 100, Repeats = 15;
    private const double TargetEightCarsMs = 0.15, TargetSixteenOverEight = 2.2;
    /// <summary>
    /// 8 and 16 must stay in this list: the targets look them up by car count, and a missing one
    /// gives index −1, which throws.
    /// </summary>
    private static readonly int[] CarCounts = [1, 8, 16, 32];

    public string Name => "physics";
    public string Description => "physics step on level 1 with 1–32 cars in contact vs bare Jitter2 with the same bodies and rays (targets: 8 cars ≤ 0.15 ms, 16 ≤ 2.2× 8, no allocation per contact)";

    public int Run(string[] args)
    {
        var level = LevelGeometry.Load(1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  level 1: {level.Boxes.Count} static boxes{(level.Skipped > 0 ? $" ({level.Skipped} other shapes left out)" : "")}, cars round the crossing at {level.Arena.X:F0}, {level.Arena.Z:F0}"));

        var configs = new List<Config>();
        foreach (int n in CarCounts)
        {
            var cars = Formation(level.Arena, n);
            var bare = new BareJitterCars(level, cars, SubSteps);
            configs.Add(new Config($"bare Jitter2, {n} cars", n, true, () => bare.Step(Dt), bare, null));
            var world = EngineWorld(level, cars, out var sims);
            // Declared inside the loop so each engine world's handlers capture their own pair.
            // contacts only grows, while touching falls again when a pair parts.
            int contacts = 0, touching = 0;
            world.ContactBegan += _ => { contacts++; touching++; };
            world.ContactEnded += _ => touching--;
            var arena = level.Arena;
            // The second figure is the cars' mean horizontal distance from the arena centre, which
            // shows whether the pack is still together while it is timed.
            configs.Add(new Config($"engine + car model, {n} cars", n, false, () => world.Step(Dt), world, () => contacts,
                () => (touching, sims.Average(s => Vector2.Distance(new(s.Body.Position.X, s.Body.Position.Z), new(arena.X, arena.Z))))));
        }
        // 100 untimed steps, two simulated seconds, keep JIT compilation and the cars' first drop
        // onto the road out of the figures.
        foreach (var c in configs) for (int i = 0; i < Warmup; i++) c.Step();

        // Rounds interleave the configurations so a busy machine slows them alike; the median round of each is kept.
        var rounds = configs.Select(_ => new List<double>()).ToList();
        var bytes = new long[configs.Count];
        var contactsSeen = new int[configs.Count];
        var touchingSum = new double[configs.Count];
        var spreadSum = new double[configs.Count];
        var sw = new Stopwatch();
        for (int r = 0; r < Repeats; r++)
            for (int k = 0; k < configs.Count; k++)
            {
                var c = configs[k];
                int before = c.Contacts?.Invoke() ?? 0;
                // Read before the stopwatch starts, so the counter's own cost is not timed.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < Steps; i++) c.Step();
                sw.Stop();
                // Taken before State runs, because its LINQ average allocates and would be charged
                // to the steps.
                bytes[k] += GC.GetAllocatedBytesForCurrentThread() - allocated;
                contactsSeen[k] += (c.Contacts?.Invoke() ?? 0) - before;
                // The pattern does not match null, so bare configurations, which have no State,
                // add nothing here.
                if (c.State?.Invoke() is var (touching, spread)) { touchingSum[k] += touching; spreadSum[k] += spread; }
                rounds[k].Add(sw.Elapsed.TotalMicroseconds / Steps);
            }
        foreach (var c in configs) c.World.Dispose();

        var median = rounds.Select(Median).ToArray();
        double BareOf(int cars) => median[configs.FindIndex(c => c.Bare && c.Cars == cars)];
        double EngineOf(int cars) => median[configs.FindIndex(c => !c.Bare && c.Cars == cars)];
        for (int k = 0; k < configs.Count; k++)
        {
            var c = configs[k];
            double steps = (double)Steps * Repeats;
            // Bare rows have no ratio or contact figures; the 102 blanks push their byte count
            // towards the engine rows' column.
            string extra = c.Bare
                ? string.Create(CultureInfo.InvariantCulture, $"{"",102}{bytes[k] / steps,5:F0} B allocated/step")
                : string.Create(CultureInfo.InvariantCulture,
                    $"   × {median[k] / BareOf(c.Cars),4:F2} of bare   {touchingSum[k] / Repeats,5:F1} pairs touching, {contactsSeen[k] / steps,4:F2} begun/step, {spreadSum[k] / Repeats,4:F0} m out   {bytes[k] / steps,5:F0} B allocated/step");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {c.Label,-30} {median[k],8:F1} µs/step (median){extra}"));
        }

        double scaling = EngineOf(16) / EngineOf(8), bareScaling = BareOf(16) / BareOf(8);
        int sixteen = configs.FindIndex(c => !c.Bare && c.Cars == 16);
        double contactsPerStep = contactsSeen[sixteen] / ((double)Steps * Repeats);
        // Jitter2 itself allocates a little when a pair meets for the first time; the engine's share is what it adds.
        long own = Math.Max(0, bytes[sixteen] - bytes[configs.FindIndex(c => c.Bare && c.Cars == 16)]);
        // With no contacts there is nothing to divide by and the figure is 0. Otherwise 3,000
        // extra bytes over 1,500 contacts would be 2 B each, a miss, since the limit is below 1.
        double bytesPerContact = contactsSeen[sixteen] == 0 ? 0 : own / (double)contactsSeen[sixteen];
        double eight = EngineOf(8) / 1000.0;
        bool okEight = eight <= TargetEightCarsMs, okScaling = scaling <= TargetSixteenOverEight, okAlloc = bytesPerContact < 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  16 cars / 8 cars: engine {scaling:F2}×, bare Jitter2 {bareScaling:F2}× (target ≤ {TargetSixteenOverEight:F1}×): {(okScaling ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  allocation with 16 cars beyond bare Jitter2's: {bytesPerContact:F0} B per contact begun ({contactsPerStep:F2} a step) (target 0): {(okAlloc ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  target: 8 cars ≤ {TargetEightCarsMs:F2} ms per step: {eight:F3} ms ({eight / TargetEightCarsMs * 100:F0} % of it), {(okEight ? "met" : "MISSED")}"));
        return okEight && okScaling && okAlloc ? 0 : 1;
    }

    /// <summary>
    /// World is held only for disposal after the last round; Contacts and State stay null for bare
    /// configurations.
    /// </summary>
    private sealed record Config(string Label, int Cars, bool Bare, Action Step, IDisposable World, Func<int>? Contacts = null, Func<(int Touching, float Spread)>? State = null);

    /// <summary>
    /// Cars on rings round the arena, facing along them, each ring steering the other way from the last, so the rings'
    /// paths cross and the outer ring reaches the corner kerbs.
    /// </summary>
    private static List<(VehicleDefinition Def, Vector3 Position, Quaternion Rotation, float Steer)> Formation(Vector3 centre, int cars)
    {
        var list = new List<(VehicleDefinition, Vector3, Quaternion, float)>();
        for (int ring = 0; list.Count < cars; ring++)
        {
            float radius = 7f + ring * 4.5f;
            // One seat per 7 m of circumference, rounded down: radius 7 gives 6 seats, 11.5 gives
            // 10, 16 gives 14. So 8 cars fill the first ring and put 2 on the second, and 16 fill
            // exactly two.
            int seats = (int)(2 * MathF.PI * radius / 7f);
            for (int s = 0; s < seats && list.Count < cars; s++)
            {
                var def = VehicleDefinitions.All[list.Count % VehicleDefinitions.All.Count];
                float angle = s * 2 * MathF.PI / seats + ring * 0.4f;
                var position = centre + new Vector3(MathF.Cos(angle) * radius, def.Chassis.CentreOfMassHeight + 0.3f, MathF.Sin(angle) * radius);
                // Turning by −angle points the car's +Z along the ring's tangent: at angle 0 it
                // sits on the +X side and faces +Z.
                var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
                list.Add((def, position, rotation, ring % 2 == 0 ? 0.35f : -0.35f));
            }
        }
        return list;
    }

    private static PhysicsWorld EngineWorld(LevelGeometry level, List<(VehicleDefinition Def, Vector3 Position, Quaternion Rotation, float Steer)> cars, out List<CarSimulation> sims)
    {
        var world = new PhysicsWorld { SubSteps = SubSteps };
        foreach (var (size, centre, rotation, _) in level.Boxes)
            world.CreateBody(BodyType.Static, new BoxShape(size), centre, rotation);
        sims = [];
        foreach (var (def, position, rotation, steer) in cars)
        {
            var car = new CarSimulation(world, def, position, rotation);
            car.SetForwardSpeed(10f);
            // Rescales Formation's ±0.35 to an input of ±0.9, keeping the sign that makes
            // neighbouring rings turn opposite ways.
            car.Input = new VehicleInputs(0.3f, 0f, steer / 0.35f * 0.9f, 0f);
            sims.Add(car);
        }
        return world;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the rounds in order. 15 values give index 7, an even count
        // averages the middle two, and an empty list throws.
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
