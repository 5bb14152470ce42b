using System.Numerics;
using System.Text.Json.Serialization;

namespace Sideways.Vehicles.Definitions;

public enum DriveLayout { RearWheelDrive, FrontWheelDrive, AllWheelDrive }

/// <summary>Body: mass, inertia of an equivalent solid box (width, height, length), collision box, centre of mass.</summary>
/// <param name="CollisionBoxBottom">Height of the collision box's underside above flat ground at static ride height.</param>
/// <param name="CentreOfMassHeight">Height of the centre of mass above flat ground at static ride height.</param>
public sealed record ChassisDefinition(float Mass, Vector3 InertiaBox, Vector3 CollisionBox, float CollisionBoxBottom, float CentreOfMassHeight);

/// <param name="FrontWeightShare">Share of the weight on the front axle, which places the centre of mass along the wheelbase.</param>
public sealed record LayoutDefinition(float Wheelbase, float FrontWeightShare, float TrackFront, float TrackRear, DriveLayout Drive);

/// <param name="BumpStopLength">Suspension length below which the bump stop adds its stiffness.</param>
/// <param name="MaxForce">Cap of the suspension force per wheel.</param>
public sealed record SuspensionDefinition(float Stiffness, float Damping, float RestLength, float BumpStopLength, float BumpStopStiffness, float MaxForce);

/// <summary>
/// Combined-slip tyre: s = √((σ/PeakSlipRatio)² + (α/PeakSlipAngle)²), F = μ·Fz·sin(Shape·atan(B·s)) with B chosen so
/// the peak is at s = 1. Shape sets the fall-off beyond the peak (1.45: 90 % at 3×, 81 % at 10×).
/// </summary>
public sealed record TyreDefinition(float Mu, float PeakSlipRatio = 0.10f, float PeakSlipAngle = 0.14f, float Shape = 1.45f);

public sealed record WheelDefinition(float Radius, float Inertia);

public readonly record struct TorquePoint(float Rpm, float Torque);

/// <param name="LaunchRpm">Engine speed the clutch slips at when pulling away with full throttle.</param>
/// <param name="EngineBrakeTorque">Drag torque with the throttle closed, at the limiter (scales with rpm).</param>
public sealed record EngineDefinition(IReadOnlyList<TorquePoint> TorqueCurve, float IdleRpm, float LimiterRpm, float LaunchRpm, float Inertia, float EngineBrakeTorque);

/// <param name="UpShiftFraction">Automatic up-shift when the ground-speed rpm passes this share of the limiter.</param>
/// <param name="DownShiftFraction">Automatic down-shift below this share of the limiter.</param>
public sealed record GearboxDefinition(IReadOnlyList<float> Ratios, float ReverseRatio, float FinalDrive, float Efficiency,
    float UpShiftFraction, float DownShiftFraction, float ShiftTime, bool Automatic = true);

/// <summary>Clutch-type limited-slip differential: it can hold Preload + LockingFactor × input torque between the two sides.</summary>
public sealed record DifferentialDefinition(float Preload, float LockingFactor);

/// <summary>Brake torques per wheel; the handbrake acts on the rear wheels and opens the clutch.</summary>
public sealed record BrakeDefinition(float FrontTorque, float RearTorque, float HandbrakeTorque);

public sealed record ResistanceDefinition(float DragArea, float RollingCoefficient);

/// <summary>
/// Steering: the wheel angle is limited to Lock × max(MinimumFactor, 1 / (1 + v / SpeedReference)); on the counter-steer side
/// the limit grows by CounterSteerRelax × the front axle's slide angle. Rate is in full inputs per second.
/// </summary>
public sealed record SteeringDefinition(float Lock, float SpeedReference, float MinimumFactor, float CounterSteerRelax, float Rate);

/// <param name="TractionAssist">How strongly traction control cuts the throttle, 0 to 1.</param>
/// <param name="TcsSlipThreshold">Driven-wheel slip ratio at which traction control starts to cut; above 0.15 it lets the
/// tyres spin enough to keep a slide going instead of straightening the car.</param>
/// <param name="TcsSlipRange">Slip beyond the threshold over which the cut grows to its full strength.</param>
/// <param name="TcsLowSpeed">Below this speed (m/s) traction control cuts at full strength from 0.15 slip, blending to the
/// car's own setting by 1.5 × this speed, so full throttle from a standstill does not spin the car round.</param>
/// <param name="TcsBoost">Added to the traction assist for the cut's full strength (at most 1): a slide needs a firmer cut
/// than the assist a car is sold with, and upgrades to the assist still raise it.</param>
public sealed record AidsDefinition(bool Abs, bool Esp, bool Tcs, float TractionAssist,
    float TcsSlipThreshold = 0.15f, float TcsSlipRange = 0.35f, float TcsLowSpeed = 0f, float TcsBoost = 0f);

/// <summary>
/// What the car does with keys, which are all or nothing. The throttle key moves a virtual pedal that rises in
/// <paramref name="ThrottleRiseTime"/> seconds and falls in <paramref name="ThrottleFallTime"/>. In a slide the steering keys
/// aim the front wheels along the front axle's travel: the counter-steer key at <paramref name="CounterSteerFollow"/> ×
/// that angle, no key at <paramref name="ReleasedFollow"/> ×, never the full lock that flicks the car the other way.
/// Both add <paramref name="YawDamping"/> radians of lock per rad/s the car rotates faster than a steady drift (less when
/// slower). The help fades in between a body slide of <paramref name="SlideStart"/> and twice that (radians). A held
/// throttle key in a slide eases off as the car gains speed on the slide's start, down to a fifth of the pedal at
/// <paramref name="SlideSpeedBand"/> faster, as a foot would feather it; keys cannot, and a slide that keeps gaining speed
/// widens until it spins.
/// </summary>
public sealed record KeysDefinition(float ThrottleRiseTime = 0.25f, float ThrottleFallTime = 0.1f,
    float CounterSteerFollow = 1f, float ReleasedFollow = 0.5f, float SlideStart = 0.08f, float YawDamping = 0.5f,
    float SlideSpeedBand = 0.15f)
{
    [JsonIgnore]
    public static KeysDefinition Default { get; } = new();
}

/// <param name="TorqueFactor">Extra engine torque while the nitrous burns, as a share of the curve.</param>
/// <param name="Capacity">Seconds of burn in a full bottle.</param>
/// <param name="RefillRate">Seconds of burn regained per second when not in use.</param>
public sealed record NitrousDefinition(bool Equipped, float TorqueFactor, float Capacity, float RefillRate);

/// <summary>A car's complete tuning. Immutable; check it with <see cref="Validate"/> or <see cref="EnsureValid"/> when loaded.</summary>
public sealed record VehicleDefinition(
    string Name,
    ChassisDefinition Chassis,
    LayoutDefinition Layout,
    SuspensionDefinition Suspension,
    TyreDefinition FrontTyre,
    TyreDefinition RearTyre,
    WheelDefinition Wheel,
    EngineDefinition Engine,
    GearboxDefinition Gearbox,
    DifferentialDefinition Differential,
    BrakeDefinition Brakes,
    ResistanceDefinition Resistance,
    SteeringDefinition Steering,
    AidsDefinition Aids,
    NitrousDefinition Nitrous,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] KeysDefinition? Keys = null)
{
    /// <summary>The key help in use: the car's own, or the defaults when its file names none.</summary>
    [JsonIgnore]
    public KeysDefinition KeyHelp => Keys ?? KeysDefinition.Default;

    /// <summary>Every problem found, each naming the car and the field; empty when the definition is usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        string car = string.IsNullOrWhiteSpace(Name) ? "(unnamed)" : Name;
        bool Reported(string field) => errors.Exists(e => e.Contains($"': {field} ", StringComparison.Ordinal));
        void Check(bool ok, string field, string rule)
        {
            if (!ok && !Reported(field)) errors.Add($"Car '{car}': {field} {rule}.");
        }
        static bool Pos(float v) => v > 0 && float.IsFinite(v);
        static bool NonNeg(float v) => v >= 0 && float.IsFinite(v);
        static bool Unit(float v) => v >= 0 && v <= 1;

        Check(!string.IsNullOrWhiteSpace(Name), "Name", "must not be empty");
        if (Chassis is null || Layout is null || Suspension is null || FrontTyre is null || RearTyre is null || Wheel is null
            || Engine is null || Gearbox is null || Differential is null || Brakes is null || Resistance is null || Steering is null
            || Aids is null || Nitrous is null)
        {
            errors.Add($"Car '{car}': every section (Chassis, Layout, Suspension, FrontTyre, RearTyre, Wheel, Engine, Gearbox, Differential, Brakes, Resistance, Steering, Aids, Nitrous) must be present.");
            return errors;
        }

        // Sound ranges first: beyond them the solver and the drivetrain leave the figures they were built for, and a
        // value out of them (1e39 read as infinity, say) is best told by its range rather than by a rule it also breaks.
        void Within(float v, float min, float max, string field)
        {
            // One problem per field: a field already found wrong is not reported again.
            if ((float.IsFinite(v) && v >= min && v <= max) || Reported(field)) return;
            errors.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Car '{car}': {field} must be between {min} and {max}."));
        }
        Within(Chassis.Mass, 200, 20000, "Chassis.Mass");
        Within(Math.Max(Chassis.InertiaBox.X, Math.Max(Chassis.InertiaBox.Y, Chassis.InertiaBox.Z)), 0, 20, "Chassis.InertiaBox");
        Within(Math.Max(Chassis.CollisionBox.X, Math.Max(Chassis.CollisionBox.Y, Chassis.CollisionBox.Z)), 0, 20, "Chassis.CollisionBox");
        Within(Chassis.CollisionBoxBottom, 0, 2, "Chassis.CollisionBoxBottom");
        Within(Chassis.CentreOfMassHeight, 0, 3, "Chassis.CentreOfMassHeight");
        Within(Layout.Wheelbase, 1, 8, "Layout.Wheelbase");
        Within(Layout.TrackFront, 0.5f, 4, "Layout.TrackFront");
        Within(Layout.TrackRear, 0.5f, 4, "Layout.TrackRear");
        Within(Suspension.Stiffness, 0, 1e6f, "Suspension.Stiffness");
        Within(Suspension.Damping, 0, 2e5f, "Suspension.Damping");
        Within(Suspension.RestLength, 0, 1.5f, "Suspension.RestLength");
        Within(Suspension.BumpStopStiffness, 0, 1e7f, "Suspension.BumpStopStiffness");
        Within(Suspension.MaxForce, 0, 1e6f, "Suspension.MaxForce");
        Within(FrontTyre.PeakSlipRatio, 0, 1, "FrontTyre.PeakSlipRatio");
        Within(RearTyre.PeakSlipRatio, 0, 1, "RearTyre.PeakSlipRatio");
        Within(Wheel.Radius, 0.15f, 1.5f, "Wheel.Radius");
        Within(Wheel.Inertia, 0.05f, 50, "Wheel.Inertia");
        if (Engine.TorqueCurve is { Count: >= 2 })
            for (int i = 0; i < Engine.TorqueCurve.Count; i++)
            {
                Within(Engine.TorqueCurve[i].Rpm, 0, 20000, $"Engine.TorqueCurve[{i}].Rpm");
                Within(Engine.TorqueCurve[i].Torque, 0, 5000, $"Engine.TorqueCurve[{i}].Torque");
            }
        Within(Engine.LimiterRpm, 0, 20000, "Engine.LimiterRpm");
        Within(Engine.Inertia, 0.01f, 10, "Engine.Inertia");
        Within(Engine.EngineBrakeTorque, 0, 5000, "Engine.EngineBrakeTorque");
        if (Gearbox.Ratios is { Count: >= 1 })
        {
            Within(Gearbox.Ratios.Count, 1, 10, "Gearbox.Ratios (count)");
            Within(Gearbox.Ratios[0], 0, 10, "Gearbox.Ratios[0]");
        }
        Within(Gearbox.ReverseRatio, 0, 10, "Gearbox.ReverseRatio");
        Within(Gearbox.FinalDrive, 0, 10, "Gearbox.FinalDrive");
        Within(Differential.Preload, 0, 10000, "Differential.Preload");
        Within(Brakes.FrontTorque, 0, 50000, "Brakes.FrontTorque");
        Within(Brakes.RearTorque, 0, 50000, "Brakes.RearTorque");
        Within(Brakes.HandbrakeTorque, 0, 50000, "Brakes.HandbrakeTorque");
        Within(Resistance.DragArea, 0, 10, "Resistance.DragArea");
        Within(Steering.SpeedReference, 0, 200, "Steering.SpeedReference");
        Within(Steering.Rate, 0, 100, "Steering.Rate");
        Within(Nitrous.TorqueFactor, 0, 5, "Nitrous.TorqueFactor");
        Within(Nitrous.Capacity, 0, 1000, "Nitrous.Capacity");
        Within(Nitrous.RefillRate, 0, 100, "Nitrous.RefillRate");

        Check(Pos(Chassis.Mass), "Chassis.Mass", "must be positive");
        Check(Pos(Chassis.InertiaBox.X) && Pos(Chassis.InertiaBox.Y) && Pos(Chassis.InertiaBox.Z), "Chassis.InertiaBox", "must have positive sides");
        Check(Pos(Chassis.CollisionBox.X) && Pos(Chassis.CollisionBox.Y) && Pos(Chassis.CollisionBox.Z), "Chassis.CollisionBox", "must have positive sides");
        Check(NonNeg(Chassis.CollisionBoxBottom), "Chassis.CollisionBoxBottom", "must be zero or more");
        Check(Pos(Chassis.CentreOfMassHeight), "Chassis.CentreOfMassHeight", "must be positive");

        Check(Pos(Layout.Wheelbase), "Layout.Wheelbase", "must be positive");
        Check(Layout.FrontWeightShare > 0.05f && Layout.FrontWeightShare < 0.95f, "Layout.FrontWeightShare", "must be between 0.05 and 0.95");
        Check(Pos(Layout.TrackFront), "Layout.TrackFront", "must be positive");
        Check(Pos(Layout.TrackRear), "Layout.TrackRear", "must be positive");
        Check(Enum.IsDefined(Layout.Drive), "Layout.Drive", "must be a known layout");

        Check(Pos(Suspension.Stiffness), "Suspension.Stiffness", "must be positive");
        Check(NonNeg(Suspension.Damping), "Suspension.Damping", "must be zero or more");
        Check(Pos(Suspension.RestLength), "Suspension.RestLength", "must be positive");
        Check(NonNeg(Suspension.BumpStopLength) && Suspension.BumpStopLength < Suspension.RestLength, "Suspension.BumpStopLength", "must be zero or more and below RestLength");
        Check(NonNeg(Suspension.BumpStopStiffness), "Suspension.BumpStopStiffness", "must be zero or more");
        Check(Pos(Suspension.MaxForce), "Suspension.MaxForce", "must be positive");

        foreach (var (tyre, name) in new[] { (FrontTyre, "FrontTyre"), (RearTyre, "RearTyre") })
        {
            Check(Pos(tyre.Mu) && tyre.Mu < 5, $"{name}.Mu", "must be positive and below 5");
            Check(Pos(tyre.PeakSlipRatio), $"{name}.PeakSlipRatio", "must be positive");
            Check(Pos(tyre.PeakSlipAngle) && tyre.PeakSlipAngle < 1.2f, $"{name}.PeakSlipAngle", "must be positive and below 1.2 rad");
            Check(tyre.Shape > 1.0f && tyre.Shape < 2.0f, $"{name}.Shape", "must be between 1 and 2");
        }

        Check(Pos(Wheel.Radius), "Wheel.Radius", "must be positive");
        Check(Pos(Wheel.Inertia), "Wheel.Inertia", "must be positive");

        Check(Engine.TorqueCurve is { Count: >= 2 }, "Engine.TorqueCurve", "must have at least two points");
        if (Engine.TorqueCurve is { Count: >= 2 })
        {
            for (int i = 0; i < Engine.TorqueCurve.Count; i++)
            {
                var p = Engine.TorqueCurve[i];
                Check(Pos(p.Rpm) && NonNeg(p.Torque), $"Engine.TorqueCurve[{i}]", "must have positive rpm and torque of zero or more");
                if (i > 0) Check(p.Rpm > Engine.TorqueCurve[i - 1].Rpm, $"Engine.TorqueCurve[{i}]", "must have rpm above the previous point");
            }
        }
        Check(Pos(Engine.IdleRpm), "Engine.IdleRpm", "must be positive");
        Check(Engine.LimiterRpm > Engine.IdleRpm, "Engine.LimiterRpm", "must be above IdleRpm");
        Check(Engine.LaunchRpm >= Engine.IdleRpm && Engine.LaunchRpm < Engine.LimiterRpm, "Engine.LaunchRpm", "must be between IdleRpm and LimiterRpm");
        Check(Pos(Engine.Inertia), "Engine.Inertia", "must be positive");
        Check(NonNeg(Engine.EngineBrakeTorque), "Engine.EngineBrakeTorque", "must be zero or more");

        Check(Gearbox.Ratios is { Count: >= 1 }, "Gearbox.Ratios", "must have at least one gear");
        if (Gearbox.Ratios is { Count: >= 1 })
            for (int i = 0; i < Gearbox.Ratios.Count; i++)
            {
                Check(Pos(Gearbox.Ratios[i]), $"Gearbox.Ratios[{i}]", "must be positive");
                if (i > 0) Check(Gearbox.Ratios[i] < Gearbox.Ratios[i - 1], $"Gearbox.Ratios[{i}]", "must be below the previous gear's ratio");
            }
        Check(Pos(Gearbox.ReverseRatio), "Gearbox.ReverseRatio", "must be positive");
        Check(Pos(Gearbox.FinalDrive), "Gearbox.FinalDrive", "must be positive");
        Check(Gearbox.Efficiency > 0 && Gearbox.Efficiency <= 1, "Gearbox.Efficiency", "must be above 0 and at most 1");
        Check(Gearbox.UpShiftFraction > 0 && Gearbox.UpShiftFraction <= 1, "Gearbox.UpShiftFraction", "must be above 0 and at most 1");
        Check(Gearbox.DownShiftFraction > 0 && Gearbox.DownShiftFraction < Gearbox.UpShiftFraction, "Gearbox.DownShiftFraction", "must be above 0 and below UpShiftFraction");
        Check(NonNeg(Gearbox.ShiftTime) && Gearbox.ShiftTime < 2, "Gearbox.ShiftTime", "must be between 0 and 2 s");

        Check(NonNeg(Differential.Preload), "Differential.Preload", "must be zero or more");
        Check(NonNeg(Differential.LockingFactor) && Differential.LockingFactor <= 1, "Differential.LockingFactor", "must be between 0 and 1");

        Check(NonNeg(Brakes.FrontTorque), "Brakes.FrontTorque", "must be zero or more");
        Check(NonNeg(Brakes.RearTorque), "Brakes.RearTorque", "must be zero or more");
        Check(NonNeg(Brakes.HandbrakeTorque), "Brakes.HandbrakeTorque", "must be zero or more");

        Check(NonNeg(Resistance.DragArea), "Resistance.DragArea", "must be zero or more");
        Check(NonNeg(Resistance.RollingCoefficient) && Resistance.RollingCoefficient < 0.2f, "Resistance.RollingCoefficient", "must be between 0 and 0.2");

        Check(Pos(Steering.Lock) && Steering.Lock < 1.2f, "Steering.Lock", "must be positive and below 1.2 rad");
        Check(Pos(Steering.SpeedReference), "Steering.SpeedReference", "must be positive");
        Check(Unit(Steering.MinimumFactor) && Steering.MinimumFactor > 0, "Steering.MinimumFactor", "must be above 0 and at most 1");
        Check(NonNeg(Steering.CounterSteerRelax) && Steering.CounterSteerRelax <= 2, "Steering.CounterSteerRelax", "must be between 0 and 2");
        Check(Pos(Steering.Rate), "Steering.Rate", "must be positive");

        Check(Unit(Aids.TractionAssist), "Aids.TractionAssist", "must be between 0 and 1");
        Check(NonNeg(Aids.TcsSlipThreshold) && Aids.TcsSlipThreshold <= 5, "Aids.TcsSlipThreshold", "must be between 0 and 5");
        Check(Pos(Aids.TcsSlipRange) && Aids.TcsSlipRange <= 5, "Aids.TcsSlipRange", "must be above 0 and at most 5");
        Check(NonNeg(Aids.TcsLowSpeed) && Aids.TcsLowSpeed <= 50, "Aids.TcsLowSpeed", "must be between 0 and 50 m/s");
        Check(NonNeg(Aids.TcsBoost) && Aids.TcsBoost <= 1, "Aids.TcsBoost", "must be between 0 and 1");
        var k = KeyHelp;
        Check(Pos(k.ThrottleRiseTime) && k.ThrottleRiseTime <= 5, "Keys.ThrottleRiseTime", "must be above 0 and at most 5 s");
        Check(Pos(k.ThrottleFallTime) && k.ThrottleFallTime <= 5, "Keys.ThrottleFallTime", "must be above 0 and at most 5 s");
        Check(NonNeg(k.CounterSteerFollow) && k.CounterSteerFollow <= 2, "Keys.CounterSteerFollow", "must be between 0 and 2");
        Check(NonNeg(k.ReleasedFollow) && k.ReleasedFollow <= 2, "Keys.ReleasedFollow", "must be between 0 and 2");
        Check(Pos(k.SlideStart) && k.SlideStart <= 1, "Keys.SlideStart", "must be above 0 and at most 1 rad");
        Check(NonNeg(k.YawDamping) && k.YawDamping <= 2, "Keys.YawDamping", "must be between 0 and 2");
        Check(Pos(k.SlideSpeedBand) && k.SlideSpeedBand <= 2, "Keys.SlideSpeedBand", "must be above 0 and at most 2");

        Check(NonNeg(Nitrous.TorqueFactor), "Nitrous.TorqueFactor", "must be zero or more");
        Check(NonNeg(Nitrous.Capacity), "Nitrous.Capacity", "must be zero or more");
        Check(NonNeg(Nitrous.RefillRate), "Nitrous.RefillRate", "must be zero or more");

        return errors;
    }

    /// <summary>Throws <see cref="VehicleDefinitionException"/> listing every problem.</summary>
    public void EnsureValid()
    {
        var errors = Validate();
        if (errors.Count > 0) throw new VehicleDefinitionException(Name, errors);
    }

    /// <summary>Distance from the centre of mass forward to the front axle.</summary>
    [JsonIgnore]
    public float FrontAxleOffset => Layout.Wheelbase * (1f - Layout.FrontWeightShare);

    /// <summary>Distance from the centre of mass back to the rear axle.</summary>
    [JsonIgnore]
    public float RearAxleOffset => Layout.Wheelbase * Layout.FrontWeightShare;
}

public sealed class VehicleDefinitionException(string car, IReadOnlyList<string> errors)
    : Exception(string.Join(" ", errors))
{
    public string Car { get; } = car;
    public IReadOnlyList<string> Errors { get; } = errors;
}
