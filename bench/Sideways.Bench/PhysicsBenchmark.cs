using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Bench;

/// <summary>
/// Cost of one and of eight cars per 0.02 s physics step, against a bare Jitter2 world holding the same static geometry
/// (ground + 600 boxes), all measured in this run.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const float Dt = 0.02f;
    private const int Warmup = 150, Steps = 200, Repeats = 15;
    private const double TargetEightCarsMs = 0.15;

    public string Name => "physics";
    public string Description => "physics step cost with 1 and 8 cars vs a bare Jitter2 world (target: 8 cars ≤ 0.15 ms)";

    public int Run(string[] args)
    {
        using var bare = BareWorld();
        var configs = new (string Label, Action Step, IDisposable World)[]
        {
            ("bare Jitter2 world (ground + 600 boxes)", () => bare.Step(Dt, false), bare),
            ("PhysicsWorld, same geometry, no car", Cars(0, 2, out var w0), w0),
            ("1 car, 2 sub-steps", Cars(1, 2, out var w1), w1),
            ("8 cars, 2 sub-steps", Cars(8, 2, out var w8), w8),
            ("PhysicsWorld, no car, 8 sub-steps", Cars(0, 8, out var w0f), w0f),
            ("8 cars, 8 sub-steps", Cars(8, 8, out var w8f), w8f),
        };
        // Rounds interleave the configurations so a busy machine slows them alike; the best round of each is kept.
        var best = new double[configs.Length];
        Array.Fill(best, double.MaxValue);
        foreach (var c in configs) for (int i = 0; i < Warmup; i++) c.Step();
        var sw = new Stopwatch();
        for (int r = 0; r < Repeats; r++)
            for (int k = 0; k < configs.Length; k++)
            {
                sw.Restart();
                for (int i = 0; i < Steps; i++) configs[k].Step();
                sw.Stop();
                best[k] = Math.Min(best[k], sw.Elapsed.TotalMicroseconds / Steps);
            }
        for (int k = 1; k < configs.Length; k++) configs[k].World.Dispose();

        double baseline = best[0];
        for (int k = 0; k < configs.Length; k++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {configs[k].Label,-40} {best[k],8:F1} µs/step   × {best[k] / baseline,5:F2} of bare Jitter2"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  per car: {(best[3] - best[1]) / 8:F1} µs/step at 2 sub-steps, {(best[5] - best[4]) / 8:F1} µs/step at 8"));
        double eight = best[3] / 1000.0;
        bool ok = eight <= TargetEightCarsMs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  target: 8 cars ≤ {TargetEightCarsMs:F2} ms per step: {eight:F3} ms ({eight / TargetEightCarsMs * 100:F0} % of it), {(ok ? "met" : "MISSED")}"));
        return ok ? 0 : 1;
    }

    private static IEnumerable<(Vector3 Size, Vector3 Centre)> Boxes()
    {
        // A city-like grid of 600 blocks away from the cars' open area.
        for (int i = 0; i < 600; i++)
        {
            int gx = i % 25, gz = i / 25;
            var size = new Vector3(10f + gx % 3 * 4f, 6f + (gx + gz) % 5 * 5f, 12f + gz % 4 * 3f);
            yield return (size, new Vector3(300f + gx * 40f, size.Y * 0.5f, -480f + gz * 40f));
        }
    }

    private static World BareWorld()
    {
        var world = new World();
        world.Gravity = new JVector(0, -9.81f, 0);
        var ground = world.CreateRigidBody();
        ground.AddShape(new Jitter2.Collision.Shapes.BoxShape(3000, 1, 3000));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = Jitter2.Dynamics.MotionType.Static;
        foreach (var (size, centre) in Boxes())
        {
            var b = world.CreateRigidBody();
            b.AddShape(new Jitter2.Collision.Shapes.BoxShape(size.X, size.Y, size.Z));
            b.Position = centre;
            b.MotionType = Jitter2.Dynamics.MotionType.Static;
        }
        return world;
    }

    private static Action Cars(int cars, int subSteps, out PhysicsWorld world)
    {
        world = new PhysicsWorld { SubSteps = subSteps };
        world.CreateBody(BodyType.Static, new Engine.Physics.BoxShape(new Vector3(3000, 1, 3000)), new Vector3(0, -0.5f, 0), Quaternion.Identity);
        foreach (var (size, centre) in Boxes())
            world.CreateBody(BodyType.Static, new Engine.Physics.BoxShape(size), centre, Quaternion.Identity);
        var list = new List<CarSimulation>();
        for (int i = 0; i < cars; i++)
        {
            var def = VehicleDefinitions.All[i % VehicleDefinitions.All.Count];
            var car = new CarSimulation(world, def, new Vector3(-200f + i % 4 * 70f, def.Chassis.CentreOfMassHeight, -100f + i / 4 * 70f), Quaternion.Identity);
            car.SetForwardSpeed(12f);
            // Circling with throttle and some steer keeps every part of the model busy.
            car.Input = new VehicleInputs(0.6f, 0f, i % 2 == 0 ? 0.5f : -0.5f, 0f);
            list.Add(car);
        }
        var w = world;
        return () => w.Step(Dt);
    }
}
