using System.Numerics;

namespace Sideways.Vehicles.Definitions;

/// <summary>
/// Ready-made tunings. <see cref="Starter"/> is the measured baseline rear-wheel-drive drift car; the others are
/// variations of it that keep first-gear wheel torque near 0.9 × rear grip, so none of them spins its wheels on a straight.
/// </summary>
public static class VehicleDefinitions
{
    public static VehicleDefinition Starter { get; } = CreateStarter();

    /// <summary>More grip front and rear, stronger brakes, the same engine.</summary>
    public static VehicleDefinition Grippy { get; } = Starter with
    {
        Name = "Grippy",
        FrontTyre = Starter.FrontTyre with { Mu = 1.15f },
        RearTyre = Starter.RearTyre with { Mu = 1.18f },
        Brakes = new BrakeDefinition(3150f, 1700f, 2700f),
        Gearbox = Starter.Gearbox with { Ratios = [2.40f, 1.70f, 1.32f, 1.08f, 0.90f] },
    };

    /// <summary>35 % more torque, a longer first gear and stronger brakes.</summary>
    public static VehicleDefinition Powerful { get; } = Starter with
    {
        Name = "Powerful",
        Engine = Starter.Engine with { TorqueCurve = Scale(Starter.Engine.TorqueCurve, 1.35f), Inertia = 0.20f },
        Gearbox = Starter.Gearbox with { Ratios = [1.70f, 1.30f, 1.05f, 0.89f, 0.76f] },
        FrontTyre = Starter.FrontTyre with { Mu = 1.04f },
        RearTyre = Starter.RearTyre with { Mu = 1.07f },
        Brakes = new BrakeDefinition(3300f, 1780f, 2700f),
        Resistance = Starter.Resistance with { DragArea = 0.80f },
    };

    /// <summary>A heavier body (1,650 kg) on stiffer springs, with a little more torque and brake.</summary>
    public static VehicleDefinition Heavy { get; } = Starter with
    {
        Name = "Heavy",
        Chassis = Starter.Chassis with { Mass = 1650f, InertiaBox = new Vector3(1.75f, 1.3f, 4.2f), CentreOfMassHeight = 0.55f },
        Suspension = Starter.Suspension with { Stiffness = 49000f, Damping = 4300f, MaxForce = 48000f },
        Engine = Starter.Engine with { TorqueCurve = Scale(Starter.Engine.TorqueCurve, 1.15f), Inertia = 0.22f },
        Gearbox = Starter.Gearbox with { Ratios = [2.25f, 1.60f, 1.25f, 1.04f, 0.88f] },
        RearTyre = Starter.RearTyre with { Mu = 1.02f },
        FrontTyre = Starter.FrontTyre with { Mu = 0.98f },
        Brakes = new BrakeDefinition(3400f, 1850f, 2900f),
        Resistance = Starter.Resistance with { DragArea = 0.95f },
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
        Aids: new AidsDefinition(Abs: true, Esp: false, Tcs: false, TractionAssist: 0.5f),
        Nitrous: new NitrousDefinition(Equipped: true, TorqueFactor: 0.35f, Capacity: 5f, RefillRate: 0.2f));
}
