/*
 * Drives cars with different behaviour presets and checks how far they slide and whether a chosen
 * preset reaches cars in a scene. The slide checks run the same turn on a fresh track per preset
 * and compare the largest body slip with the limits in the table. The selection check goes through
 * the static VehicleSettings, which outlive a test, so it resets them before creating a car and
 * again when done.
 */
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Tests.Mobile;

[Collection("VehiclePackage")]
public class BehaviorPresetTests
{
    /// <summary>Largest body slip (radians) over 3 s of holding steer and throttle from a rolling start, no assist.</summary>
    private static float PowerTurn(VehicleBehavior? preset, float kmh, float steer, float gas)
    {
        using var track = new TestTrack();
        // Speeds are given in km/h and spawned in m/s, so 50 becomes about 13.9.
        var car = track.Spawn(speed: kmh / 3.6f);
        preset?.ApplyTo(car);
        float worst = 0f;
        track.Run(3f, () =>
        {
            car.Input = new VehicleInputs(gas, 0f, -steer, 0f);
            worst = MathF.Max(worst, MathF.Abs(car.BodySlipAngle));
        });
        return worst;
    }

    public static TheoryData<string, float, float, float, float, float, float> Turns => new()
    {
        // what, km/h, steer, throttle → largest body slip (rad) allowed or needed: drift at least, own and grip at most
        { "half throttle in a bend: only the drift preset lets the tail out", 50f, 0.6f, 0.5f, 0.5f, 0.2f, 0.2f },
        { "full throttle: the car's own tuning spins, the grip preset holds on", 60f, 0.5f, 1f, 1f, 3f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_drift_and_grip_presets_change_how_far_the_car_slides(string what, float kmh, float steer, float throttle, float driftAtLeast, float ownAtMost, float gripAtMost)
    {
        var drift = VehicleSettings.Behaviors.Single(b => b.Name == "Drift");
        var grip = VehicleSettings.Behaviors.Single(b => b.Name == "Grip");
        // Passing null skips ApplyTo, so the middle run measures the car's own tuning as the
        // baseline between the two presets.
        float loose = PowerTurn(drift, kmh, steer, throttle), own = PowerTurn(null, kmh, steer, throttle), planted = PowerTurn(grip, kmh, steer, throttle);
        Assert.True(loose >= driftAtLeast && own <= ownAtMost && planted <= gripAtMost, $"{what}: drift {loose:F2}, own {own:F2}, grip {planted:F2} rad");
    }

    [Fact]
    public void Choosing_a_preset_reaches_live_cars_and_0_gives_them_their_own_tuning_back()
    {
        VehicleSettings.Reset();
        using var host = new Engine.Hosting.HeadlessHost(1f / 60f);
        var car = new Engine.Core.SceneObject(host, "Car").AddComponent<CarController>();
        // Taken from the definition rather than the simulation, so it still describes the car's
        // own aids after a preset has changed the live values.
        var own = car.Definition.Aids;
        VehicleSettings.SetBehavior(2);
        Assert.Equal((true, true, 1.2f), (car.Simulation.EspEnabled, car.Simulation.TcsEnabled, car.Simulation.RearGripFactor));
        VehicleSettings.SetBehavior(0);
        Assert.Equal((own.Esp, own.Tcs, own.TractionAssist, 1f), (car.Simulation.EspEnabled, car.Simulation.TcsEnabled, car.Simulation.TractionAssist, car.Simulation.RearGripFactor));
        Assert.False(VehicleSettings.OverrideBehavior);
        // A preset chosen before a car exists must also apply when that car is created, which the
        // second car's rear grip shows.
        VehicleSettings.SetBehavior(1);
        var later = new Engine.Core.SceneObject(host, "Later Car").AddComponent<CarController>();
        Assert.Equal(0.92f, later.Simulation.RearGripFactor);
        VehicleSettings.Reset();
        VehicleSettings.SetBehavior(0);
    }
}
