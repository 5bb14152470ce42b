/*
 * Drives cars over flat ground, a kerb and into a wall, and checks that the motion stays
 * believable. Inputs are either fixed or come from a Drifter that steers from the car's state, and
 * DriftAssist.Apply is called after the input is set where a test wants the assist. Callbacks keep
 * the worst value seen, such as roll, slip or penetration, so a brief excursion fails as surely as
 * a lasting one. Several tests also require a minimum effect, so a car that did nothing cannot
 * pass.
 */
using System.Numerics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Tests.Simulation;

/// <summary>The car model's behaviour on flat ground with plain inputs: the cases that caught real faults in the prototype.</summary>
public class HandlingTests
{
    /// <summary>
    /// The right vector's height is the sine of the roll, and the clamp stops rounding just beyond
    /// 1 from giving NaN. A car on its roof also reads near 0, so the rollover tests check Body.Up
    /// as well.
    /// </summary>
    private static float Roll(CarSimulation car) => MathF.Asin(Math.Clamp(Vector3.Dot(car.Body.Right, Vector3.UnitY), -1f, 1f));
    private static float Pitch(CarSimulation car) => MathF.Asin(Math.Clamp(Vector3.Dot(car.Body.Forward, Vector3.UnitY), -1f, 1f));

    /// <summary>
    /// Cases carry the car's name, and Car looks the definition up again inside the test.
    /// </summary>
    public static TheoryData<string> Cars => [.. VehicleDefinitions.All.Select(d => d.Name)];

    private static VehicleDefinition Car(string name) => VehicleDefinitions.Find(name)!;

    [Theory]
    [MemberData(nameof(Cars))]
    public void Full_throttle_with_zero_steer_goes_straight(string name)
    {
        using var track = new TestTrack();
        var car = track.Spawn(definition: Car(name));
        float maxYaw = 0f, maxSlip = 0f;
        track.Run(12f, () =>
        {
            car.Input = new VehicleInputs(1f, 0f, 0f, 0f);
            maxYaw = MathF.Max(maxYaw, MathF.Abs(car.YawRate));
            maxSlip = MathF.Max(maxSlip, MathF.Max(MathF.Abs(car.RearLeft.SidewaysSlip), MathF.Abs(car.RearRight.SidewaysSlip)));
        });
        Assert.True(car.SpeedKmh > 130f, $"speed {car.SpeedKmh}");
        Assert.True(maxYaw < 1e-3f, $"yaw rate {maxYaw}");
        Assert.True(maxSlip < 1e-3f, $"rear slip {maxSlip}");
        Assert.True(MathF.Abs(car.Position.X) < 0.01f, $"drifted sideways {car.Position.X}");
    }

    /// <summary>
    /// Mirrored drifts have opposite X, slip and yaw but equal Z, so the first three are summed and
    /// Z is subtracted.
    /// </summary>
    [Fact]
    public void Left_and_right_drifts_mirror_each_other()
    {
        (Vector3 Pos, float Slip, float Yaw) Drive(int side)
        {
            using var track = new TestTrack();
            var car = track.Spawn(speed: 60f / 3.6f);
            var driver = new Drifter(car, side);
            track.Run(4f, () => car.Input = driver.Next(TestTrack.Dt));
            return (car.Position, car.RearLeft.SidewaysSlip + car.RearRight.SidewaysSlip, car.YawRate);
        }
        var left = Drive(1);
        var right = Drive(-1);
        Assert.True(MathF.Abs(left.Pos.X + right.Pos.X) < 0.02f, $"x {left.Pos.X} vs {right.Pos.X}");
        Assert.True(MathF.Abs(left.Pos.Z - right.Pos.Z) < 0.02f, $"z {left.Pos.Z} vs {right.Pos.Z}");
        Assert.True(MathF.Abs(left.Slip + right.Slip) < 0.01f, $"slip {left.Slip} vs {right.Slip}");
        Assert.True(MathF.Abs(left.Yaw + right.Yaw) < 0.01f, $"yaw {left.Yaw} vs {right.Yaw}");
        // Two cars that went straight on would mirror each other perfectly, so a real sideways
        // displacement is required.
        Assert.True(MathF.Abs(left.Pos.X) > 5f, "the drift should have turned the car");
    }

    public static TheoryData<int> SubStepCounts => [1, 2, 4, 8];

    private static (float Distance, float Time) BrakeFrom30(int subSteps)
    {
        using var track = new TestTrack(subSteps);
        var car = track.Spawn(speed: 30f / 3.6f);
        float t = 0f;
        // The time limit ends the loop if the car never slows to 0.05 m/s. Stopping there also
        // keeps the held brake from going on to select reverse.
        while (car.ForwardSpeed > 0.05f && t < 5f)
        {
            car.Input = new VehicleInputs(0f, 1f, 0f, 0f);
            track.Step();
            t += TestTrack.Dt;
        }
        return (car.Position.Z, t);
    }

    [Fact]
    public void Braking_distance_is_the_same_at_every_sub_step_count()
    {
        var reference = BrakeFrom30(2);
        // 30 km/h is 8.33 m/s, so 0.9 to 1.3 s means a mean deceleration of about 9.3 to 6.4 m/s².
        Assert.InRange(reference.Time, 0.9f, 1.3f);
        foreach (int n in new[] { 1, 4, 8 })
        {
            var r = BrakeFrom30(n);
            Assert.True(MathF.Abs(r.Distance - reference.Distance) < 0.05f * reference.Distance,
                $"{n} sub-steps: {r.Distance:F3} m vs {reference.Distance:F3} m");
            // Time is counted in whole steps, so it is compared within a few of them rather than
            // as a percentage.
            Assert.True(MathF.Abs(r.Time - reference.Time) <= 0.061f, $"{n} sub-steps: {r.Time:F2} s vs {reference.Time:F2} s");
        }
    }

    [Fact]
    public void A_drift_comes_out_the_same_at_every_sub_step_count()
    {
        (Vector3 Pos, float Heading) Drift(int subSteps)
        {
            using var track = new TestTrack(subSteps);
            var car = track.Spawn(speed: 60f / 3.6f);
            // The driver reacts to the car, so small differences feed back into the steering. That
            // is why the limits below are as wide as 1 m and 0.15 rad.
            var driver = new Drifter(car, 1);
            track.Run(3f, () => car.Input = driver.Next(TestTrack.Dt));
            var f = car.Body.Forward;
            return (car.Position, MathF.Atan2(f.X, f.Z));
        }
        var reference = Drift(2);
        foreach (int n in new[] { 1, 4, 8 })
        {
            var r = Drift(n);
            Assert.True(Vector3.Distance(r.Pos, reference.Pos) < 1.0f, $"{n} sub-steps: at {r.Pos} vs {reference.Pos}");
            Assert.True(MathF.Abs(r.Heading - reference.Heading) < 0.15f, $"{n} sub-steps: heading {r.Heading} vs {reference.Heading}");
        }
    }

    [Fact]
    public void A_parked_car_nudged_sideways_with_the_assist_on_does_not_creep()
    {
        using var track = new TestTrack();
        var car = track.Spawn();
        track.Run(1f);
        var start = car.Position;
        // Left unchecked, 0.002 m/s would carry the car 0.02 m in ten seconds, four times the
        // distance allowed.
        car.Body.LinearVelocity += car.Body.Right * 0.002f;
        track.Run(10f, () => DriftAssist.Apply(car));
        Assert.True(Vector3.Distance(car.Position, start) < 0.005f, $"crept {Vector3.Distance(car.Position, start):F4} m");
        Assert.Equal(0f, car.RearLeft.SidewaysSlip, 3);
    }

    public static TheoryData<string, float> FullLockSpeeds => Every(60f, 100f, 140f, 190f);

    /// <summary>
    /// Pairs the cars with the speeds, one case for each combination.
    /// </summary>
    private static TheoryData<string, float> Every(params float[] speeds)
    {
        var data = new TheoryData<string, float>();
        foreach (var d in VehicleDefinitions.All)
            foreach (float v in speeds) data.Add(d.Name, v);
        return data;
    }

    // Off the throttle: the assist's yaw torque follows the processed (speed-limited) steering, so holding full lock
    // only turns the car. Full throttle with full lock into the turn is a power-over and swings the tail by design.
    [Theory]
    [MemberData(nameof(FullLockSpeeds))]
    public void A_full_lock_step_at_speed_with_the_assist_does_not_spin(string name, float kmh)
    {
        using var track = new TestTrack();
        var car = track.Spawn(definition: Car(name), speed: kmh / 3.6f);
        float maxSlide = 0f;
        track.Run(4f, () =>
        {
            car.Input = new VehicleInputs(0f, 0f, 1f, 0f);
            DriftAssist.Apply(car);
            maxSlide = MathF.Max(maxSlide, MathF.Abs(car.BodySlipAngle));
        });
        // 0.5 rad is about 29° between where the car points and where it travels; a spin would
        // pass well beyond it.
        Assert.True(maxSlide < 0.5f, $"body slip reached {maxSlide:F2} rad");
        Assert.True(car.Body.Up.Y > 0.9f, "the car rolled over");
        // A right turn has negative yaw rate, so this fails if the car merely ploughed straight
        // on.
        Assert.True(car.YawRate < -0.1f, "a right turn should have yawed the car right");
    }

    public static TheoryData<string, float> RolloverSpeeds => Every(40f, 70f, 100f, 140f, 190f);

    [Theory]
    [MemberData(nameof(RolloverSpeeds))]
    public void Slaloms_and_lock_steps_do_not_roll_the_car_with_forces_at_a_tenth_of_a_metre(string name, float kmh)
    {
        using var track = new TestTrack();
        var car = track.Spawn(definition: Car(name), speed: kmh / 3.6f);
        // Applied to this car's wheels after spawning, so the definition itself is not changed.
        foreach (var w in car.Wheels) w.ForceApplicationPointDistance = 0.1f;
        float maxRoll = 0f;
        int step = 0;
        track.Run(6f, () =>
        {
            // Full lock one way, then the other, every 0.8 s, throttle on: the hardest a player can throw it.
            float steer = step++ / 40 % 2 == 0 ? 1f : -1f;
            // The integer division makes the switch: steps 0 to 39 give 1, steps 40 to 79 give -1,
            // and step 80 starts again.
            car.Input = new VehicleInputs(1f, 0f, steer, 0f);
            DriftAssist.Apply(car);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Roll(car)));
        });
        Assert.True(car.Body.Up.Y > 0.9f, "the car rolled over");
        // 0.2 rad is about 11.5° of body roll.
        Assert.True(maxRoll < 0.2f, $"roll reached {maxRoll * 180 / MathF.PI:F1}°");
    }

    public static TheoryData<float> KerbSpeeds => [32f, 52f, 72f];

    [Theory]
    [MemberData(nameof(KerbSpeeds))]
    public void Hitting_a_30_cm_kerb_at_an_angle_settles(float kmh)
    {
        using var track = new TestTrack();
        // A kerb 0.3 m high and 0.5 m wide, crossed at 30°.
        var kerb = track.AddBox(new Vector3(60f, 0.3f, 0.5f), new Vector3(0, 0.15f, 12f), "Kerb");
        kerb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.52f);
        var car = track.Spawn(speed: kmh / 3.6f);
        float maxRoll = 0f;
        track.Run(5f, () =>
        {
            // Brakes only once the car is past the kerb, and lets go below 0.3 m/s because a brake
            // held at a standstill selects reverse.
            car.Input = new VehicleInputs(0f, car.Position.Z > 20f && car.ForwardSpeed > 0.3f ? 1f : 0f, 0f, 0f);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Roll(car)));
        });
        Assert.True(car.Body.Up.Y > 0.95f, "not upright");
        Assert.True(maxRoll < 0.45f, $"roll reached {maxRoll * 180 / MathF.PI:F1}°");
        Assert.True(maxRoll > 0.03f, "the car never rode over the kerb");
        // Settled: no rocking left over one second later.
        float maxRate = 0f;
        // Takes the rates about the forward and right axes, which are roll and pitch. Yaw is left
        // out because turning on the spot is not rocking.
        track.Run(1f, () => maxRate = MathF.Max(maxRate, new Vector2(Vector3.Dot(car.Body.AngularVelocity, car.Body.Forward), Vector3.Dot(car.Body.AngularVelocity, car.Body.Right)).Length()));
        Assert.True(maxRate < 0.05f, $"still rocking at {maxRate:F3} rad/s");
        Assert.True(MathF.Abs(Pitch(car)) < 0.05f);
    }

    [Fact]
    public void Hitting_a_wall_at_54_kmh_barely_penetrates_and_settles()
    {
        using var track = new TestTrack();
        const float wallFace = 20f;
        // The wall is 1 m thick, so its centre lies half a metre behind the face the car meets.
        track.AddBox(new Vector3(20f, 3f, 1f), new Vector3(0, 1.5f, wallFace + 0.5f), "Wall");
        // The body this was measured with: 4.4 m long, 1.0 m high (the Sparrow's own 4.15 × 1.05 m box sinks 0.23 m).
        var starter = VehicleDefinitions.Starter;
        var car = track.Spawn(starter with { Chassis = starter.Chassis with { CollisionBox = new Vector3(1.8f, 1.0f, 4.4f) } }, speed: 54f / 3.6f);
        // Half the box length plus the shift of the axles' midpoint from the car's position. With
        // equal axle offsets the nose is simply 2.2 m ahead.
        float noseOffset = car.Definition.Chassis.CollisionBox.Z * 0.5f + (car.Definition.FrontAxleOffset - car.Definition.RearAxleOffset) * 0.5f;
        float deepest = 0f;
        float hitAt = -1f;
        track.Run(3f, () =>
        {
            float nose = car.Position.Z + noseOffset;
            deepest = MathF.Max(deepest, nose - wallFace);
            // Keeps the first moment the nose comes within 5 cm of the wall. At 15 m/s that is a
            // little over a second into the run, which leaves the rest for settling.
            if (hitAt < 0f && nose > wallFace - 0.05f) hitAt = track.Time;
        });
        Assert.True(hitAt > 0f, "never reached the wall");
        // Contacts are found once per step, so at 15 m/s the box sinks a few centimetres before it is pushed back.
        Assert.True(deepest < 0.08f, $"penetrated {deepest:F3} m");
        Assert.True(car.Body.LinearVelocity.Length() < 0.3f, $"still moving at {car.Body.LinearVelocity.Length():F2} m/s");
        Assert.True(car.Body.Up.Y > 0.95f);
    }

    /// <summary>
    /// Crosses the cars with three entry speeds and both sides, so six cases for a car.
    /// </summary>
    public static TheoryData<string, float, int> DriftEntries
    {
        get
        {
            var data = new TheoryData<string, float, int>();
            foreach (var d in VehicleDefinitions.All)
                foreach (float v in new[] { 50f, 60f, 70f })
                    foreach (int side in new[] { 1, -1 }) data.Add(d.Name, v, side);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(DriftEntries))]
    public void A_handbrake_entry_is_held_with_counter_steer(string name, float kmh, int side)
    {
        // Both assist settings run in one case, each on a fresh track with a new driver, and the
        // messages say which one failed.
        foreach (bool assist in new[] { false, true })
        {
            using var track = new TestTrack();
            var car = track.Spawn(definition: Car(name), speed: kmh / 3.6f);
            var driver = new Drifter(car, side);
            float held = 0f, longest = 0f, maxSlide = 0f;
            track.Run(8f, () =>
            {
                car.Input = driver.Next(TestTrack.Dt);
                if (assist) DriftAssist.Apply(car);
                // The timer falls back to 0 whenever rear slip drops below 0.35, so longest is one
                // unbroken drift and not a total. Needing 6 of the 8 seconds leaves 2 for the
                // entry.
                held = MathF.Abs(car.RearLeft.SidewaysSlip) >= 0.35f ? held + TestTrack.Dt : 0f;
                longest = MathF.Max(longest, held);
                maxSlide = MathF.Max(maxSlide, driver.Slide);
            });
            Assert.True(longest >= 6f, $"assist {assist}: held for {longest:F1} s");
            // 1.4 rad is about 80°, almost broadside. The speed check after it rules out a drift
            // that lasted only because the car had nearly stopped.
            Assert.True(maxSlide < 1.4f, $"assist {assist}: slid to {maxSlide:F2} rad (spun)");
            Assert.True(car.SpeedKmh > 25f, $"assist {assist}: drift died down to {car.SpeedKmh:F0} km/h");
        }
    }
}
