using System.Numerics;

namespace Sideways.Vehicles.Definitions;

/// <summary>
/// Ready-made tunings. <see cref="Starter"/> is the measured baseline rear-wheel-drive drift car; the others are
/// variations of it that keep first-gear wheel torque near 0.9 × rear grip, so none of them spins its wheels on a straight.
/// </summary>
public static class VehicleDefinitions
{
    public static VehicleDefinition Starter { get; } = CreateStarter();

    /// <summary>
    /// Light and nimble: 1,180 kg on a short wheelbase with the weight in the middle, a little more grip, quicker
    /// steering and a smaller engine; it turns in at once and forgives little.
    /// </summary>
    public static VehicleDefinition Grippy { get; } = Starter with
    {
        Name = "Grippy",
        Chassis = Starter.Chassis with { Mass = 1180f, InertiaBox = new Vector3(1.7f, 1.15f, 3.8f), CollisionBox = new Vector3(1.82f, 0.95f, 4.35f), CentreOfMassHeight = 0.47f },
        Layout = Starter.Layout with { Wheelbase = 2.5f, FrontWeightShare = 0.50f },
        Suspension = Starter.Suspension with { Stiffness = 37000f, Damping = 3100f, MaxForce = 36000f },
        FrontTyre = Starter.FrontTyre with { Mu = 1.04f },
        RearTyre = Starter.RearTyre with { Mu = 1.07f, Shape = 1.55f },
        Engine = Starter.Engine with { TorqueCurve = Scale(Starter.Engine.TorqueCurve, 0.9f), Inertia = 0.15f },
        Gearbox = Starter.Gearbox with { Ratios = [2.25f, 1.62f, 1.27f, 1.06f, 0.90f] },
        Brakes = new BrakeDefinition(2700f, 1450f, 2300f),
        Resistance = Starter.Resistance with { DragArea = 0.74f },
        Steering = Starter.Steering with { Rate = 6.5f, SpeedReference = 8.5f },
        Aids = Starter.Aids with { TractionAssist = 0.46f },
    };

    /// <summary>
    /// Powerful and loose: 35 % more torque on long gears, a nose-heavy 1,480 kg body and rear tyres that fall off more
    /// past their peak, so the tail comes round on the throttle and wants catching.
    /// </summary>
    public static VehicleDefinition Powerful { get; } = Starter with
    {
        Name = "Powerful",
        Chassis = Starter.Chassis with { Mass = 1480f, InertiaBox = new Vector3(1.8f, 1.2f, 4.3f), CollisionBox = new Vector3(1.95f, 1.0f, 4.75f) },
        Layout = Starter.Layout with { Wheelbase = 2.7f, FrontWeightShare = 0.53f, TrackFront = 1.6f, TrackRear = 1.62f },
        Engine = Starter.Engine with { TorqueCurve = Scale(Starter.Engine.TorqueCurve, 1.35f), Inertia = 0.22f },
        Gearbox = Starter.Gearbox with { Ratios = [1.64f, 1.26f, 1.02f, 0.86f, 0.73f] },
        Differential = new DifferentialDefinition(Preload: 200f, LockingFactor: 0.7f),
        FrontTyre = Starter.FrontTyre with { Mu = 1.00f },
        RearTyre = Starter.RearTyre with { Mu = 1.04f, Shape = 1.55f },
        Brakes = new BrakeDefinition(3300f, 1780f, 2700f),
        Resistance = Starter.Resistance with { DragArea = 0.82f },
        Aids = Starter.Aids with { Tcs = true, TractionAssist = 0.22f },
    };

    /// <summary>
    /// Heavy and stable: 1,650 kg on a long wheelbase and stiffer springs, more yaw inertia and a rear tyre that keeps
    /// more of its grip past the peak, so a slide builds and ends slowly; a little more torque and brake.
    /// </summary>
    public static VehicleDefinition Heavy { get; } = Starter with
    {
        Name = "Heavy",
        Chassis = Starter.Chassis with { Mass = 1650f, InertiaBox = new Vector3(1.8f, 1.3f, 4.5f), CollisionBox = new Vector3(1.88f, 1.05f, 4.85f), CentreOfMassHeight = 0.55f },
        Layout = Starter.Layout with { Wheelbase = 2.8f, FrontWeightShare = 0.53f, TrackFront = 1.58f, TrackRear = 1.58f },
        Suspension = Starter.Suspension with { Stiffness = 49000f, Damping = 4300f, MaxForce = 48000f },
        Engine = Starter.Engine with { TorqueCurve = Scale(Starter.Engine.TorqueCurve, 1.18f), Inertia = 0.22f },
        Gearbox = Starter.Gearbox with { Ratios = [2.16f, 1.55f, 1.22f, 1.03f, 0.88f] },
        FrontTyre = Starter.FrontTyre with { Mu = 1.00f },
        RearTyre = Starter.RearTyre with { Mu = 1.05f, Shape = 1.45f },
        Brakes = new BrakeDefinition(3400f, 1850f, 2900f),
        Resistance = Starter.Resistance with { DragArea = 0.90f },
        Aids = Starter.Aids with { TractionAssist = 0.42f },
    };

    public static IReadOnlyList<VehicleDefinition> All { get; } = [Starter, Grippy, Powerful, Heavy];

    /// <summary>The named tuning, or null.</summary>
    public static VehicleDefinition? Find(string name) =>
        All.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase));

    private static TorquePoint[] Scale(IReadOnlyList<TorquePoint> curve, float factor) =>
        curve.Select(p => p with { Torque = p.Torque * factor }).ToArray();

    private static VehicleDefinition CreateStarter() => new(
        Name: "Starter",
        Chassis: new ChassisDefinition(
            Mass: 1350f,
            InertiaBox: new Vector3(1.7f, 1.2f, 4.0f),
            CollisionBox: new Vector3(1.8f, 1.0f, 4.4f),
            CollisionBoxBottom: 0.30f,
            CentreOfMassHeight: 0.50f),
        Layout: new LayoutDefinition(Wheelbase: 2.6f, FrontWeightShare: 0.52f, TrackFront: 1.55f, TrackRear: 1.55f, DriveLayout.RearWheelDrive),
        Suspension: new SuspensionDefinition(Stiffness: 40000f, Damping: 3500f, RestLength: 0.35f, BumpStopLength: 0.12f, BumpStopStiffness: 150000f, MaxForce: 40000f),
        FrontTyre: new TyreDefinition(Mu: 1.00f),
        // A slightly stronger fall-off at the rear (88 / 82 / 77 % at 3 / 5 / 10× peak slip) keeps a slide going once started.
        RearTyre: new TyreDefinition(Mu: 1.03f, Shape: 1.5f),
        Wheel: new WheelDefinition(Radius: 0.33f, Inertia: 1.2f),
        Engine: new EngineDefinition(
            TorqueCurve:
            [
                new(1000f, 180f), new(2000f, 220f), new(3000f, 260f), new(4500f, 280f),
                new(5000f, 275f), new(5500f, 262f), new(6000f, 245f), new(6800f, 230f),
            ],
            IdleRpm: 900f, LimiterRpm: 6800f, LaunchRpm: 3000f, Inertia: 0.18f, EngineBrakeTorque: 45f),
        Gearbox: new GearboxDefinition(
            Ratios: [2.15f, 1.55f, 1.22f, 1.03f, 0.88f], ReverseRatio: 2.9f, FinalDrive: 3.7f, Efficiency: 0.9f,
            UpShiftFraction: 0.95f, DownShiftFraction: 0.45f, ShiftTime: 0.15f),
        Differential: new DifferentialDefinition(Preload: 150f, LockingFactor: 0.6f),
        Brakes: new BrakeDefinition(FrontTorque: 2860f, RearTorque: 1540f, HandbrakeTorque: 2500f),
        Resistance: new ResistanceDefinition(DragArea: 0.85f, RollingCoefficient: 0.012f),
        // A tighter speed-sensitive limit (0.26 rad at 60 km/h) keeps full counter-steer near the slide angle, so a keyboard
        // player's full-or-nothing counter-steer catches a drift without snapping it back.
        Steering: new SteeringDefinition(Lock: 0.75f, SpeedReference: 8f, MinimumFactor: 0.27f, CounterSteerRelax: 0.75f, Rate: 5.5f),
        Aids: new AidsDefinition(Abs: true, Esp: false, Tcs: false, TractionAssist: 0.38f),
        Nitrous: new NitrousDefinition(Equipped: true, TorqueFactor: 0.35f, Capacity: 5f, RefillRate: 0.2f));
}
