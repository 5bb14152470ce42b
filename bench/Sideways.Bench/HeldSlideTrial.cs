using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Game.Race.Components;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Definitions;

namespace Sideways.Bench;

/// <summary>One held-slide attempt: how long the slide lasted above 25 km/h, its mean speed over the entry speed, and whether the car spun.</summary>
public readonly record struct HeldSlideAttempt(float EntryKmh, int Side, float HeldSeconds, float SpeedRatio, bool Spun)
{
    public const float TargetSeconds = 6f;
    public bool Held => !Spun && HeldSeconds >= TargetSeconds && SpeedRatio is >= 0.8f and <= 1.25f;
}

/// <summary>
/// A keyboard player holding one slide on open ground, through the real keys: the scripted keyboard, the package's input
/// manager and the car's controller, with the game's drift assist on the car. It rolls at the entry speed, kicks the tail
/// out with a handbrake tap and full lock, then holds the slide with the counter-steer key or none and the throttle key on
/// or off. It decides about every 0.1 s on what it saw <c>delay</c> seconds before, both with seeded jitter.
/// </summary>
public static class HeldSlideTrial
{
    private const float ApproachSeconds = 0.6f, HoldSeconds = 9f, DecisionSeconds = 0.1f, MaxKickSeconds = 0.8f;

    public static HeldSlideAttempt Run(VehicleDefinition def, float entryKmh, int side, float delay, int seed, Action<string>? trace = null)
    {
        Engine.Logging.Log.ToConsole = false;
        var rng = new Random(seed);
        using var host = new HeadlessHost(1f / 60f);
        var ground = new SceneObject(host, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(3000, 1, 3000) });
        var carObject = new SceneObject(host, "Player Car");
        carObject.Transform.Position = new Vector3(0, def.Chassis.CentreOfMassHeight, 0);
        carObject.SetShown(false);
        var car = carObject.AddComponent<CarController>();
        car.Definition = def;
        carObject.AddComponent<DriftAssist>();
        carObject.SetShown(true);
        new SceneObject(host, "Input").AddComponent<VehicleInputManager>();
        VehiclePackage.RegisterPlayerVehicle(car, isControllable: true, isEngineRunning: true);
        float v0 = entryKmh / 3.6f;
        car.Simulation.SetForwardSpeed(v0);
        var keys = host.Input.Scripted;

        float tap = 0.25f + 0.3f * (float)rng.NextDouble();
        // side +1 turns left (A), −1 right (D).
        string into = side > 0 ? "<Keyboard>/a" : "<Keyboard>/d", counter = side > 0 ? "<Keyboard>/d" : "<Keyboard>/a";
        var seen = new List<(float T, float Beta, float Yaw, float Speed)>();
        float t = 0f, nextDecision = 0f, held = 0f, longest = 0f;
        double speedSum = 0, longestSpeedSum = 0;
        bool spun = false, gas = false, steerCounter = false;
        float dt = host.FrameTime;
        float kickEnd = ApproachSeconds + tap;
        while (t < kickEnd + HoldSeconds)
        {
            var sim = car.Simulation;
            float speed = sim.Velocity.Length();
            // beta > 0: the tail is out on the turn's outside; yaw > 0: rotating into the turn.
            seen.Add((t, -sim.BodySlipAngle * side, sim.YawRate * side, speed));
            if (t >= nextDecision)
            {
                nextDecision = t + DecisionSeconds * (0.8f + 0.4f * (float)rng.NextDouble());
                float lookBack = delay * (0.85f + 0.3f * (float)rng.NextDouble());
                var view = seen.FindLast(s => s.T <= t - lookBack);
                if (view.T == 0 && seen.Count > 0) view = seen[0];
                if (t < ApproachSeconds) { gas = view.Speed < v0; steerCounter = false; }
                else if (t < kickEnd)
                {
                    // A heavy car at a low entry may need a longer pull: keep it on until the tail is seen going, within reason.
                    if (t >= ApproachSeconds + tap - DecisionSeconds && view.Beta < 0.15f && t < ApproachSeconds + MaxKickSeconds) kickEnd = t + DecisionSeconds;
                }
                else
                {
                    // Counter-steer while the slide or the rotation runs ahead of a steady drift; gas unless it is already wide.
                    float yawTarget = 0.95f * 9.81f / MathF.Max(view.Speed, 5f);
                    float error = (view.Beta - 0.5f) + 0.6f * (view.Yaw - yawTarget);
                    steerCounter = error > 0f;
                    gas = view.Beta < 0.85f && view.Yaw < yawTarget + 0.8f;
                }
            }
            bool kicking = t >= ApproachSeconds && t < kickEnd;
            keys.Set("<Keyboard>/w", !kicking && gas ? 1 : 0);
            keys.Set(into, kicking ? 1 : 0);
            keys.Set(counter, !kicking && steerCounter ? 1 : 0);
            keys.Set("<Keyboard>/space", kicking ? 1 : 0);
            host.Frame(dt);
            t += dt;
            sim = car.Simulation;
            if (sim.HeadingToVelocityAngle > MathF.PI / 2) { spun = true; break; }
            if (t > ApproachSeconds && MathF.Abs(sim.RearLeft.SidewaysSlip) >= 0.35f && sim.SpeedKmh >= 25f)
            {
                held += dt;
                speedSum += sim.Velocity.Length() * dt;
                if (held > longest) (longest, longestSpeedSum) = (held, speedSum);
            }
            else (held, speedSum) = (0f, 0);
            trace?.Invoke(FormattableString.Invariant($"t={t:F2} v={sim.SpeedKmh:F0} beta={-sim.BodySlipAngle * side:F2} yaw={sim.YawRate * side:F2} rl={sim.RearLeft.SidewaysSlip:F2} fs={sim.RearLeft.ForwardSlip:F2} thr={sim.AppliedInput.Throttle:F2} steer={sim.SteerAngle:F2} gas={gas} ctr={steerCounter}"));
        }
        float ratio = longest > 0 ? (float)(longestSpeedSum / longest / v0) : 0f;
        return new HeldSlideAttempt(entryKmh, side, longest, ratio, spun);
    }
}
