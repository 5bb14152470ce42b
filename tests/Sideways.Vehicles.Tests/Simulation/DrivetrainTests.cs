/*
 * Drives a CarSimulation on a TestTrack to check its drivetrain and the systems round it. A
 * typical test spawns a car, sets its Input from a callback while the track runs, and then reads
 * gears, torque, slip or lights. Comparisons such as ABS on and off use local functions that run
 * the same manoeuvre on separate tracks, so that only the setting differs. Gear numbers count from
 * 0, so gear 0 is first, and reverse is a separate flag.
 */
using System.Numerics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Tests.Simulation;

/// <summary>Engine, clutch, gearbox, brakes, aids, nitrous, lights and the override flags network copies use.</summary>
public class DrivetrainTests
{
    [Fact]
    public void A_standing_start_pulls_away_shifts_up_by_ground_speed_and_reaches_100_in_under_ten_seconds()
    {
        using var track = new TestTrack();
        var car = track.Spawn();
        // to100 stays at -1 until the car first reaches 100 km/h. If it never does, the range
        // check below fails on -1.
        float t = 0f, to100 = -1f;
        int maxGear = 0;
        while (t < 20f)
        {
            car.Input = new VehicleInputs(1f, 0f, 0f, 0f);
            track.Step();
            t += TestTrack.Dt;
            if (to100 < 0f && car.SpeedKmh >= 100f) to100 = t;
            maxGear = Math.Max(maxGear, car.Gear);
            Assert.True(car.EngineRpm <= car.Definition.Engine.LimiterRpm + 1f);
        }
        Assert.InRange(to100, 5f, 10f);
        // Index 2 is third gear, so the car must have shifted up at least twice.
        Assert.True(maxGear >= 2, $"highest gear {maxGear + 1}");
        Assert.Equal(1, car.Direction);
    }

    [Fact]
    public void Brake_at_a_standstill_selects_reverse_and_drives_backwards_with_reverse_lights()
    {
        using var track = new TestTrack();
        var car = track.Spawn();
        track.Run(3f, () => car.Input = new VehicleInputs(0f, 1f, 0f, 0f));
        Assert.True(car.IsReverse);
        Assert.Equal(-1, car.Direction);
        Assert.True(car.ForwardSpeed < -1f, $"speed {car.ForwardSpeed}");
        Assert.True(car.Lights.ReverseLightsOn);
        // In reverse the brake pedal is what drives the car, so holding it must not light the
        // brake lights.
        Assert.False(car.Lights.BrakeLightsOn);
        // Throttle brakes the reverse, then selects forward again.
        track.Run(3f, () => car.Input = new VehicleInputs(1f, 0f, 0f, 0f));
        Assert.False(car.IsReverse);
        Assert.True(car.ForwardSpeed > 1f);
    }

    [Fact]
    public void Handbrake_opens_the_clutch_and_locks_the_rear_wheels()
    {
        using var track = new TestTrack();
        var car = track.Spawn(speed: 15f);
        // Full throttle is held along with the handbrake, so the zero motor torque below comes
        // from the open clutch and not from a lifted pedal.
        track.Run(0.5f, () => car.Input = new VehicleInputs(1f, 0f, 0f, 1f));
        Assert.Equal(ClutchState.Open, car.Clutch);
        Assert.True(car.RearLeft.IsLocked && car.RearRight.IsLocked);
        Assert.False(car.FrontLeft.IsLocked);
        // Negative slip means the wheel turns slower than the ground passes under it; a locked
        // wheel lies at that end.
        Assert.True(car.RearLeft.ForwardSlip < -0.5f);
        Assert.Equal(0f, car.RearLeft.MotorTorque);
    }

    [Fact]
    public void Abs_keeps_the_front_wheels_turning_under_full_brake()
    {
        (bool AnyLockedFront, float Stop) Brake(bool abs)
        {
            using var track = new TestTrack();
            var car = track.Spawn(speed: 25f);
            car.AbsEnabled = abs;
            int lockedSteps = 0, steps = 0;
            track.Run(1.0f, () =>
            {
                car.Input = new VehicleInputs(0f, 1f, 0f, 0f);
                if (car.FrontLeft.IsLocked) lockedSteps++;
                steps++;
            });
            // The first value is true when the front left wheel was locked for more than half of
            // the steps, not when it locked once. ABS may therefore let it lock briefly and still
            // pass.
            return (lockedSteps > steps / 2, car.ForwardSpeed);
        }
        var without = Brake(false);
        var with = Brake(true);
        Assert.True(without.AnyLockedFront, "without ABS full brake locks the fronts");
        Assert.False(with.AnyLockedFront, "with ABS the fronts keep turning most of the time");
    }

    [Fact]
    public void Nitrous_adds_torque_while_it_lasts_and_refills()
    {
        // The caller supplies the track so that it outlives this function: the boosted car is
        // driven on afterwards to watch its nitrous refill.
        float Speed(bool nitrous, out CarSimulation car, TestTrack track)
        {
            car = track.Spawn(speed: 20f);
            // A lambda cannot capture an out parameter, so the callback uses this local copy of
            // the reference.
            var c = car;
            track.Run(3f, () => c.Input = new VehicleInputs(1f, 0f, 0f, 0f, 0f, nitrous ? 1f : 0f));
            return c.ForwardSpeed;
        }
        using var a = new TestTrack();
        using var b = new TestTrack();
        float plain = Speed(false, out _, a);
        float boosted = Speed(true, out var car, b);
        Assert.True(boosted > plain + 0.5f, $"{boosted} vs {plain}");
        // Three seconds of boost must use more than 2.5 units. The amount left is then the
        // baseline for the refill.
        Assert.True(car.NitrousAmount < car.Definition.Nitrous.Capacity - 2.5f);
        float left = car.NitrousAmount;
        b.Run(2f, () => car.Input = new VehicleInputs(1f, 0f, 0f, 0f));
        Assert.True(car.NitrousAmount > left);
        Assert.False(car.NitrousActive);
    }

    [Fact]
    public void Without_control_the_car_ignores_input_and_holds_itself_once_stopped()
    {
        using var track = new TestTrack();
        var car = track.Spawn();
        car.CanControl = false;
        track.Run(2f, () => car.Input = new VehicleInputs(1f, 0f, 1f, 0f));
        Assert.True(car.SpeedKmh < 0.1f, $"moving at {car.SpeedKmh} km/h");
        Assert.Equal(0f, car.AppliedInput.Throttle);
        Assert.Equal(0f, car.SteerInput, 3);
        // Input keeps what the driver asked for, while AppliedInput holds what the car acts on.
        // Losing control changes only the second.
        Assert.Equal(1f, car.Input.Throttle);
    }

    [Fact]
    public void Steering_is_rate_limited_and_narrows_with_speed_but_opens_on_the_counter_steer_side()
    {
        using var track = new TestTrack();
        // The cars start 100 m apart so that both can share a track without touching.
        var slow = track.Spawn(at: new Vector3(-50, 0, 0));
        var fast = track.Spawn(at: new Vector3(50, 0, 0), speed: 30f);
        track.Step(1, () => { slow.Input = new VehicleInputs(0f, 0f, 1f, 0f); fast.Input = slow.Input; });
        // One step of full input moves the steering only about a tenth of the way, which shows the
        // rate limit. After a further second the slow car has reached full lock.
        Assert.InRange(slow.SteerInput, 0.05f, 0.15f);
        track.Run(1f, () => { slow.Input = new VehicleInputs(0f, 0f, 1f, 0f); fast.Input = slow.Input; });
        Assert.Equal(1f, slow.SteerInput, 2);
        Assert.True(fast.SteerInput < 0.5f, $"at 108 km/h full input gave {fast.SteerInput}");
        Assert.True(fast.FrontLeft.SteerAngle < 0f, "right steer turns the wheels right (negative angle)");
        Assert.Equal(0f, fast.RearLeft.SteerAngle);

        // Sliding with the tail out to the left (moving towards the car's right): counter-steer right gets more lock.
        using var t2 = new TestTrack();
        var sliding = t2.Spawn(speed: 15f);
        var counter = t2.Spawn(at: new Vector3(40, 0, 0), speed: 15f);
        // Both cars do 15 m/s forwards and get the same steering, so the added 8 m/s to the right
        // is the only difference between them.
        sliding.Body.LinearVelocity = sliding.Body.LinearVelocity + sliding.Body.Right * 8f;
        t2.Step(20, () => { sliding.Input = new VehicleInputs(0f, 0f, 1f, 0f); counter.Input = sliding.Input; });
        Assert.True(MathF.Abs(sliding.SteerAngle) > MathF.Abs(counter.SteerAngle) + 0.05f,
            $"sliding {sliding.SteerAngle} vs straight {counter.SteerAngle}");
    }

    [Fact]
    public void Override_flags_hand_engine_gearbox_clutch_and_differential_to_the_network()
    {
        using var track = new TestTrack();
        var car = track.Spawn();
        // The flags are set before the values, so the simulation does not work out its own engine
        // speed, gear, clutch or differential output over them during the run.
        car.OverrideEngine = car.OverrideGearbox = car.OverrideClutch = car.OverrideDifferential = true;
        car.EngineRpm = 4321f;
        car.SetGear(2, reverse: false);
        car.ClutchInput = 0f;
        car.SetDifferentialOutputs(400f, 400f);
        // The pedals are left alone for two seconds. The engine speed and gear must stay as set,
        // and any movement can come only from the 400 + 400 output torque.
        track.Run(2f, () => car.Input = new VehicleInputs(0f, 0f, 0f, 0f));
        Assert.Equal(4321f, car.EngineRpm, 1);
        Assert.Equal(2, car.Gear);
        Assert.Equal(400f, car.RearLeft.MotorTorque, 1);
        Assert.True(car.ForwardSpeed > 1f, "the set outputs drive the wheels");

        car.SetGear(0, reverse: true);
        Assert.Equal(-1, car.Direction);
        // A clutch input of 1 opens the clutch, where the 0 above kept it closed. The step is
        // needed for the state to follow.
        car.ClutchInput = 1f;
        track.Step();
        Assert.Equal(ClutchState.Open, car.Clutch);
    }

    [Fact]
    public void Lights_follow_the_driver_and_the_indicators_blink()
    {
        using var track = new TestTrack();
        var car = track.Spawn(speed: 10f);
        car.Lights.LowBeamHeadLightsOn = true;
        car.Lights.IndicatorsAll = true;
        int lit = 0, steps = 0;
        track.Run(1.4f, () =>
        {
            car.Input = new VehicleInputs(0f, 0.5f, 0f, 0f);
            if (car.Lights.LeftIndicatorLit) lit++;
            steps++;
        });
        Assert.True(car.Lights.BrakeLightsOn);
        Assert.True(car.Lights.LowBeamHeadLightsOn);
        // The blink is lit about half the time. The bounds of one third and two thirds allow for
        // the run ending part of the way through a cycle.
        Assert.InRange(lit, steps / 3, steps * 2 / 3);
        Assert.Equal(car.Lights.LeftIndicatorLit, car.Lights.RightIndicatorLit);
    }

    [Fact]
    public void A_wheel_reports_its_ground_hit_suspension_and_geometry()
    {
        using var track = new TestTrack();
        var car = track.Spawn();
        // A second at rest lets the suspension settle, so the forces below are those of a standing
        // car.
        track.Run(1f);
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.Same(track.Ground, w.GroundHit.Collider!.Body);
            Assert.Equal(0f, w.GroundHit.Point.Y, 3);
            Assert.Equal(1f, w.GroundHit.Normal.Y, 3);
            Assert.Equal(0.33f, w.Radius);
            Assert.Equal(0.35f, w.SuspensionDistance);
            Assert.InRange(w.SuspensionForce, 2900f, 3700f);
            Assert.Equal(0f, w.Rpm, 1);
        }
        float total = car.Wheels.Sum(w => w.SuspensionForce);
        // At rest the four suspension forces together must carry the car's weight, here within 1
        // %.
        Assert.Equal(car.Definition.Chassis.Mass * 9.81f, total, 0.01f * total);
        // Lifted clear of the ground, the wheels hang and give no force.
        car.Teleport(car.Position + new Vector3(0, 3, 0), car.Rotation);
        // The wheels look for the ground during a step, so the teleport shows in their state only
        // after one. Three metres is far beyond the 0.33 m radius and 0.35 m suspension travel.
        track.Step();
        Assert.All(car.Wheels, w => { Assert.False(w.IsGrounded); Assert.Equal(0f, w.SuspensionForce); });
    }

    [Fact]
    public void A_manual_gearbox_shifts_only_when_told_and_is_in_neutral_while_shifting()
    {
        using var track = new TestTrack();
        var car = track.Spawn(speed: 20f);
        car.Automatic = false;
        track.Run(1f, () => car.Input = new VehicleInputs(1f, 0f, 0f, 0f));
        // A second of full throttle from 20 m/s must leave a manual gearbox in first.
        Assert.Equal(0, car.Gear);
        car.ShiftUp();
        Assert.True(car.IsShifting);
        // Two steps land inside the shift, where the clutch is open and no torque passes. The 0.2
        // s that follows is enough to finish it.
        track.Step(2, () => car.Input = new VehicleInputs(1f, 0f, 0f, 0f));
        Assert.Equal(ClutchState.Open, car.Clutch);
        Assert.Equal(0f, car.FinalTorque);
        track.Run(0.2f, () => car.Input = new VehicleInputs(1f, 0f, 0f, 0f));
        Assert.False(car.IsShifting);
        Assert.Equal(1, car.Gear);
        car.ShiftDown();
        track.Run(0.2f);
        Assert.Equal(0, car.Gear);
    }

    /// <summary>
    /// Gears count from 0, and a refused shift leaves the gear as it was and adds 1 to the count.
    /// At 10 m/s the automatic refuses second, so gear 0 and one refusal; at 22 m/s it accepts, so
    /// gear 1 and none. The manual gearbox obeys even at rest.
    /// </summary>
    public static TheoryData<string, bool, float, int, bool, int, int> Shifts => new()
    {
        // name, automatic, speed m/s, gears up first (accepted beforehand), up (or down), gear afterwards, refused shifts
        { "manual up from first at rest", false, 0f, 0, true, 1, 0 },
        { "automatic up from first at rest", true, 0f, 0, true, 0, 1 },
        { "automatic up from first at town speed", true, 10f, 0, true, 0, 1 },
        { "automatic up where second holds", true, 22f, 0, true, 1, 0 },
        { "automatic down where first holds", true, 22f, 1, false, 0, 0 },
        { "automatic down that would over-rev", true, 40f, 2, false, 2, 1 },
    };

    /// <summary>A driver's shift takes the gear it asks for, or the automatic refuses it outright: it never bounces back.</summary>
    [Theory, MemberData(nameof(Shifts))]
    public void A_shift_takes_its_gear_or_is_refused_and_never_bounces(string name, bool automatic, float speed, int upFirst, bool up, int gear, int refused)
    {
        using var track = new TestTrack();
        var car = track.Spawn(speed: speed);
        // The starting gear is set in manual mode so the automatic has no say in it. Only then is
        // the mode under test switched on, with one step before the driver's shift.
        car.Automatic = false;
        car.SetGear(upFirst, false);
        car.Automatic = automatic;
        track.Step();
        if (up) car.ShiftUp(); else car.ShiftDown();
        var gears = new List<int>();
        track.Step(40, () =>
        {
            car.Input = new VehicleInputs(0.2f, 0f, 0f, 0f);
            // Adds a gear only when no shift is running and it differs from the last one noted. A
            // shift to gear 1 that bounced back would leave 1, 0 and fail the single-entry check.
            if (!car.IsShifting && (gears.Count == 0 || gears[^1] != car.Gear)) gears.Add(car.Gear);
        });
        Assert.True(gears.Count == 1 && gears[0] == gear, $"{name}: gears seen {string.Join(", ", gears)}, expected only {gear + 1}");
        Assert.Equal(refused, car.RefusedShifts);
    }

    [Fact]
    public void Traction_control_cuts_wheelspin_and_says_so()
    {
        float Spin(bool tcs, out bool engaged)
        {
            using var track = new TestTrack();
            // Twice the torque of the strongest car, so the rear wheels spin on a launch.
            var strong = VehicleDefinitions.Powerful with
            {
                Engine = VehicleDefinitions.Powerful.Engine with { TorqueCurve = [.. VehicleDefinitions.Powerful.Engine.TorqueCurve.Select(p => p with { Torque = p.Torque * 2f })] },
            };
            var car = track.Spawn(definition: strong, speed: 3f);
            car.TcsEnabled = tcs;
            car.TractionAssist = 1f;
            float worst = 0f;
            bool seen = false;
            track.Run(2f, () =>
            {
                car.Input = new VehicleInputs(1f, 0f, 0f, 0f);
                worst = MathF.Max(worst, car.RearLeft.ForwardSlip);
                // Engagement can come and go within the run, so one sighting is enough to set this
                // for good.
                seen |= car.TcsEngaged;
            });
            engaged = seen;
            return worst;
        }
        float without = Spin(false, out bool engagedWithout);
        float with = Spin(true, out bool engagedWith);
        Assert.False(engagedWithout);
        Assert.True(engagedWith);
        Assert.True(with < without, $"slip {with:F2} with TCS vs {without:F2} without");
    }

    [Fact]
    public void Traction_control_caps_a_full_pedal_and_leaves_part_throttle_alone()
    {
        // Three times the strongest car's torque: the rear spins even at half pedal.
        (float Least, float Spin) Applied(float pedal)
        {
            using var track = new TestTrack();
            var strong = VehicleDefinitions.Powerful with
            {
                Engine = VehicleDefinitions.Powerful.Engine with { TorqueCurve = [.. VehicleDefinitions.Powerful.Engine.TorqueCurve.Select(p => p with { Torque = p.Torque * 3f })] },
                // The assist as set, without the low-speed band or the boost for slides.
                Aids = VehicleDefinitions.Powerful.Aids with { TcsLowSpeed = 0f, TcsBoost = 0f },
            };
            var car = track.Spawn(definition: strong, speed: 3f);
            car.TcsEnabled = true;
            car.TractionAssist = 0.3f;
            float least = 1f, spin = 0f;
            track.Run(1.5f, () =>
            {
                car.Input = new VehicleInputs(pedal, 0f, 0f, 0f);
                // The first tenth of a second is left out, so that start-up values do not count as
                // the lowest throttle.
                if (track.Time > 0.1f) least = MathF.Min(least, car.AppliedInput.Throttle);
                spin = MathF.Max(spin, car.RearLeft.ForwardSlip);
            });
            return (least, spin);
        }
        var full = Applied(1f);
        var half = Applied(0.5f);
        // An assist of 0.3 caps the pedal at 1 - 0.3 = 0.7. A half pedal already lies below that
        // cap and must stay at 0.5; cutting it by the same share would give 0.35.
        Assert.InRange(full.Least, 0.69f, 0.75f);
        // Without real wheelspin at half pedal, an untouched throttle would prove nothing about
        // the cap.
        Assert.True(half.Spin > 0.5f, $"half pedal should spin the rear (slip {half.Spin:F2})");
        Assert.Equal(0.5f, half.Least, 3);
    }
}
