namespace Sideways.Vehicles.Simulation;

/// <summary>
/// Driver inputs. Throttle, brake, handbrake, clutch and nitrous run 0 to 1; steer runs −1 (full left) to +1 (full right).
/// In reverse the automatic gearbox swaps throttle and brake, so "brake" drives backwards.
/// <paramref name="DigitalThrottle"/> and <paramref name="DigitalSteer"/> say the value comes from a key (all or nothing):
/// the car then eases the throttle in like a pedal and helps the steering hold a slide.
/// </summary>
public record struct VehicleInputs(float Throttle, float Brake, float Steer, float Handbrake, float Clutch = 0f, float Nitrous = 0f,
    bool DigitalThrottle = false, bool DigitalSteer = false)
{
    public static VehicleInputs None => default;

    /// <summary>The same inputs with every value clamped to its range and NaN taken as 0.</summary>
    public readonly VehicleInputs Clamped() =>
        new(Unit(Throttle), Unit(Brake), Sym(Steer), Unit(Handbrake), Unit(Clutch), Unit(Nitrous), DigitalThrottle, DigitalSteer);

    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    private static float Sym(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
}
