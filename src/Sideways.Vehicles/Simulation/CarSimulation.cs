using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;

namespace Sideways.Vehicles.Simulation;

public enum ClutchState { Open, Slipping, Engaged }

/// <summary>
/// The driving model of one car on a <see cref="PhysicsBody"/>: four raycast wheels, engine, clutch, gearbox, limited-slip
/// differential, brakes, steering and aids. Driver-level work runs once per physics step; the wheels are solved together
/// and implicitly once per world sub-step, from one chassis state, and their impulses are applied together. This class
/// holds the car's place in the world and the order of that work; <see cref="Drivetrain"/>, <see cref="TyreSolver"/>,
/// <see cref="Steering"/> and <see cref="TractionAids"/> do it.
/// </summary>
public sealed class CarSimulation : IDisposable
{
    private readonly PhysicsWorld _world;
    private readonly VehicleWheel[] _wheels;
    private readonly Drivetrain _drivetrain;
    private readonly TyreSolver _tyres;
    private readonly Steering _steering;
    private readonly TractionAids _aids;
    private readonly KeyPedal _throttlePedal;
    private readonly Action<float> _onStep, _onSubStep, _afterStep;
    private bool _disposed;
    private readonly bool _ownsBody;

    /// <summary>A car on a new body of its own, placed with its centre of mass at <paramref name="position"/>.</summary>
    public CarSimulation(PhysicsWorld world, VehicleDefinition definition, Vector3 position, Quaternion rotation, bool engineRunning = true)
        : this(world, definition, CreateBody(world, definition), engineRunning, ownsBody: true)
    {
        Body.Teleport(position, rotation);
        _lastGoodPosition = position;
        _lastGoodRotation = rotation;
    }

    /// <summary>A car on an existing dynamic body (a rigid-body component's); the body's pose is kept, its mass and chassis box are set here.</summary>
    public CarSimulation(PhysicsWorld world, VehicleDefinition definition, PhysicsBody body, bool engineRunning = true)
        : this(world, definition, body, engineRunning, ownsBody: false)
    {
    }

    private static PhysicsBody CreateBody(PhysicsWorld world, VehicleDefinition definition)
    {
        definition.EnsureValid();
        return world.CreateBody(BodyType.Dynamic);
    }

    private CarSimulation(PhysicsWorld world, VehicleDefinition definition, PhysicsBody body, bool engineRunning, bool ownsBody)
    {
        definition.EnsureValid();
        if (!ReferenceEquals(body.World, world)) throw new ArgumentException("The body belongs to another world.", nameof(body));
        _world = world;
        _ownsBody = ownsBody;
        Definition = definition;
        var c = definition.Chassis;
        var l = definition.Layout;
        var s = definition.Suspension;

        Body = body;
        Body.Type = BodyType.Dynamic;
        _lastGoodPosition = body.Position;
        _lastGoodRotation = body.Rotation;
        if (Body.Name.Length == 0) Body.Name = definition.Name;
        float front = definition.FrontAxleOffset, rear = definition.RearAxleOffset;
        float boxCentreY = c.CollisionBoxBottom + c.CollisionBox.Y * 0.5f - c.CentreOfMassHeight;
        float boxCentreZ = (front - rear) * 0.5f;
        BodyCollider = Body.AddCollider(new Engine.Physics.BoxShape(c.CollisionBox), new Vector3(0, boxCentreY, boxCentreZ), Quaternion.Identity);
        BodyCollider.Name = definition.Name;
        var inertia = PhysicsBody.BoxInertia(c.Mass, c.InertiaBox);
        Body.SetMassInertia(c.Mass, inertia);
        Body.CanSleep = false;
        // Drag and rolling resistance are modelled; the solver's own damping would also depend on the sub-step count.
        Body.Damping = (0f, 0f);
        Body.Friction = 0.3f;

        var frontTyre = new TyreModel(definition.FrontTyre);
        var rearTyre = new TyreModel(definition.RearTyre);
        float g = 9.81f;
        float MountY(float share) =>
            definition.Wheel.Radius + s.RestLength - c.Mass * g * share * 0.5f / s.Stiffness - c.CentreOfMassHeight;
        float fy = MountY(l.FrontWeightShare), ry = MountY(1f - l.FrontWeightShare);
        bool frontDriven = l.Drive != DriveLayout.RearWheelDrive, rearDriven = l.Drive != DriveLayout.FrontWheelDrive;
        var b = definition.Brakes;
        var w = definition.Wheel;
        // Local left is +X.
        _wheels =
        [
            new VehicleWheel("FrontLeft", new Vector3(l.TrackFront * 0.5f, fy, front), true, true, frontDriven, w.Radius, w.Inertia, s.RestLength, frontTyre, b.FrontTorque, 0f),
            new VehicleWheel("FrontRight", new Vector3(-l.TrackFront * 0.5f, fy, front), true, false, frontDriven, w.Radius, w.Inertia, s.RestLength, frontTyre, b.FrontTorque, 0f),
            new VehicleWheel("RearLeft", new Vector3(l.TrackRear * 0.5f, ry, -rear), false, true, rearDriven, w.Radius, w.Inertia, s.RestLength, rearTyre, b.RearTorque, b.HandbrakeTorque),
            new VehicleWheel("RearRight", new Vector3(-l.TrackRear * 0.5f, ry, -rear), false, false, rearDriven, w.Radius, w.Inertia, s.RestLength, rearTyre, b.RearTorque, b.HandbrakeTorque),
        ];
        _drivetrain = new Drivetrain(definition, _wheels, engineRunning);
        _tyres = new TyreSolver(world, body, definition, _wheels, c.Mass, inertia) { AbsEnabled = definition.Aids.Abs };
        _steering = new Steering(definition, body, _wheels);
        _aids = new TractionAids(definition.Aids);
        _throttlePedal = new KeyPedal(definition.KeyHelp.ThrottleRiseTime, definition.KeyHelp.ThrottleFallTime);
        NitrousAmount = definition.Nitrous.Capacity;

        _onStep = OnStep;
        _onSubStep = OnSubStep;
        _afterStep = _ => { if (!_disposed) KeepFinite(); };
        world.BeforeStep += _onStep;
        world.BeforeSubStep += _onSubStep;
        world.AfterStep += _afterStep;
    }

    public VehicleDefinition Definition { get; }
    public PhysicsBody Body { get; }
    public PhysicsCollider BodyCollider { get; }
    public PhysicsWorld World => _world;
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<VehicleWheel> Wheels => _wheels;
    public VehicleWheel FrontLeft => _wheels[0];
    public VehicleWheel FrontRight => _wheels[1];
    public VehicleWheel RearLeft => _wheels[2];
    public VehicleWheel RearRight => _wheels[3];

    /// <summary>What the driver (or the network) asks for.</summary>
    public VehicleInputs Input { get; set; }
    /// <summary>What the car applied in the last step, after control, reverse swap, limits and aids.</summary>
    public VehicleInputs AppliedInput { get; private set; }
    /// <summary>Whether the driver's input reaches the car; without it the car coasts and holds itself once stopped.</summary>
    public bool CanControl { get; set; } = true;

    /// <summary>Processed steering, −1 (left) to +1 (right), after rate and speed-sensitive limit, as a share of full lock.</summary>
    public float SteerInput => _steering.Input;
    public float SteerAngle => _steering.Angle;
    /// <summary>+1 driving forwards, −1 in reverse. Network copies set it from the stream.</summary>
    public int Direction { get => _drivetrain.Direction; set => _drivetrain.Direction = value; }

    // ---- Engine ----
    public bool EngineRunning { get => _drivetrain.EngineRunning; set => _drivetrain.EngineRunning = value; }
    public bool EngineStarting { get => _drivetrain.EngineStarting; set => _drivetrain.EngineStarting = value; }
    /// <summary>Engine speed. With <see cref="OverrideEngine"/> it is set from outside and not computed.</summary>
    public float EngineRpm
    {
        get => _drivetrain.EngineOmega * Drivetrain.RadToRpm;
        set => _drivetrain.EngineOmega = MathF.Max(0f, float.IsFinite(value) ? value : 0f) / Drivetrain.RadToRpm;
    }
    public bool OverrideEngine { get => _drivetrain.OverrideEngine; set => _drivetrain.OverrideEngine = value; }
    /// <summary>Runtime upgrade scales (1 = the tuning as defined): engine torque, tyre grip, service brake torque.</summary>
    public float EngineTorqueMultiplier { get => _drivetrain.EngineTorqueMultiplier; set => _drivetrain.EngineTorqueMultiplier = value; }
    public float GripMultiplier { get => _tyres.GripMultiplier; set => _tyres.GripMultiplier = value; }
    /// <summary>Per-axle grip of the driving behaviour preset, on top of <see cref="GripMultiplier"/>.</summary>
    public float FrontGripFactor { get => _tyres.FrontGripFactor; set => _tyres.FrontGripFactor = value; }
    public float RearGripFactor { get => _tyres.RearGripFactor; set => _tyres.RearGripFactor = value; }
    public float BrakeTorqueMultiplier { get => _tyres.BrakeTorqueMultiplier; set => _tyres.BrakeTorqueMultiplier = value; }
    /// <summary>Torque at the differential input in the last sub-step, N·m.</summary>
    public float FinalTorque => _drivetrain.FinalTorque;
    public float EngineTorque => _drivetrain.EngineTorque;

    // ---- Clutch ----
    public ClutchState Clutch => _drivetrain.Clutch;
    /// <summary>With <see cref="OverrideClutch"/> the clutch follows <see cref="ClutchInput"/> (1 = pedal down, open) only.</summary>
    public bool OverrideClutch { get => _drivetrain.OverrideClutch; set => _drivetrain.OverrideClutch = value; }
    public float ClutchInput { get => _drivetrain.ClutchInput; set => _drivetrain.ClutchInput = value; }

    // ---- Gearbox ----
    /// <summary>Forward gear index, 0 for first.</summary>
    public int Gear => _drivetrain.Gear;
    public bool IsReverse => _drivetrain.IsReverse;
    public bool IsShifting { get => _drivetrain.IsShifting; set => _drivetrain.IsShifting = value; }
    public bool Automatic { get => _drivetrain.Automatic; set => _drivetrain.Automatic = value; }
    public bool OverrideGearbox { get => _drivetrain.OverrideGearbox; set => _drivetrain.OverrideGearbox = value; }
    public int GearCount => _drivetrain.GearCount;

    // ---- Differential ----
    public float DifferentialOutputLeft => _drivetrain.DifferentialOutputLeft;
    public float DifferentialOutputRight => _drivetrain.DifferentialOutputRight;
    /// <summary>With <see cref="OverrideDifferential"/> the driven wheels get the outputs set by <see cref="SetDifferentialOutputs"/>.</summary>
    public bool OverrideDifferential { get => _drivetrain.OverrideDifferential; set => _drivetrain.OverrideDifferential = value; }

    // ---- Aids ----
    public bool AbsEnabled { get => _tyres.AbsEnabled; set => _tyres.AbsEnabled = value; }
    public bool EspEnabled { get => _aids.EspEnabled; set => _aids.EspEnabled = value; }
    public bool TcsEnabled { get => _aids.TcsEnabled; set => _aids.TcsEnabled = value; }
    public float TractionAssist { get => _aids.TractionAssist; set => _aids.TractionAssist = value; }
    public bool AbsEngaged => _tyres.AbsEngaged;
    public bool EspEngaged => _aids.EspEngaged;
    public bool TcsEngaged => _aids.TcsEngaged;

    // ---- Nitrous ----
    public float NitrousAmount { get; private set; }
    public bool NitrousActive { get; private set; }

    public VehicleLights Lights { get; } = new();

    /// <summary>Layers the wheels stand on (triggers and the car's own colliders never count).</summary>
    public int GroundLayers { get => _tyres.GroundLayers; set => _tyres.GroundLayers = value; }

    // ---- Motion, for readers ----
    public Vector3 Position => Body.Position;
    public Quaternion Rotation => Body.Rotation;
    public Vector3 Velocity => Body.LinearVelocity;
    /// <summary>Speed along the car's heading, m/s (negative backwards).</summary>
    public float ForwardSpeed => Vector3.Dot(Body.LinearVelocity, Body.Forward);
    public float SpeedKmh => Body.LinearVelocity.Length() * 3.6f;
    /// <summary>Mean of the wheels' rim speeds, km/h.</summary>
    public float WheelSpeedKmh => _wheels.Average(x => MathF.Abs(x.AngularVelocity) * x.Radius) * 3.6f;
    /// <summary>Angle between the heading and the direction of travel, radians; positive when the car moves towards its left.</summary>
    public float BodySlipAngle
    {
        get
        {
            var v = Body.LinearVelocity;
            float vx = Vector3.Dot(v, Body.Forward), vy = -Vector3.Dot(v, Body.Right);
            return MathF.Sqrt(vx * vx + vy * vy) < 1f ? 0f : MathF.Atan2(vy, MathF.Abs(vx));
        }
    }
    /// <summary>
    /// Angle between the heading and the direction of travel over the full circle, 0 … π radians (0 when nearly still).
    /// Past π/2 the car is going backwards relative to its nose: it has spun. <see cref="BodySlipAngle"/> folds that back.
    /// </summary>
    public float HeadingToVelocityAngle
    {
        get
        {
            var v = Body.LinearVelocity;
            float vx = Vector3.Dot(v, Body.Forward), vy = Vector3.Dot(v, Body.Right);
            return MathF.Sqrt(vx * vx + vy * vy) < 1f ? 0f : MathF.Abs(MathF.Atan2(vy, vx));
        }
    }
    /// <summary>Yaw rate about the car's up axis, rad/s; positive turns left.</summary>
    public float YawRate => Vector3.Dot(Body.AngularVelocity, Body.Up);

    public void StartEngine() => _drivetrain.StartEngine();

    public void StopEngine() => _drivetrain.StopEngine();

    /// <summary>Puts the gearbox in <paramref name="gear"/> (clamped), or reverse; used by manual play and network copies.</summary>
    public void SetGear(int gear, bool reverse) => _drivetrain.SetGear(gear, reverse);

    public void ShiftUp() => _drivetrain.ShiftUp(Body.LinearVelocity.Length());

    public void ShiftDown() => _drivetrain.ShiftDown(Body.LinearVelocity.Length(), ForwardSpeed);

    /// <summary>Driver shifts the automatic gearbox refused because it would have shifted straight back.</summary>
    public int RefusedShifts => _drivetrain.RefusedShifts;

    public void SetDifferentialOutputs(float left, float right) => _drivetrain.SetDifferentialOutputs(left, right);

    private Vector3 _lastGoodPosition;
    private Quaternion _lastGoodRotation = Quaternion.Identity;
    private bool _reportedNonFinite;

    /// <summary>
    /// A body pushed deep inside another (spawned into a wall, two cars on one spot) can come back from the solver with
    /// non-finite values. Put the car back where it last was sound, at rest, rather than let them spread.
    /// </summary>
    private void KeepFinite()
    {
        var body = Body;
        var p = body.Position;
        var q = body.Rotation;
        bool sound = float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W)
            && float.IsFinite(body.LinearVelocity.LengthSquared()) && float.IsFinite(body.AngularVelocity.LengthSquared())
            && float.IsFinite(_drivetrain.EngineOmega);
        foreach (var w in _wheels) sound &= float.IsFinite(w.AngularVelocity);
        if (sound)
        {
            _lastGoodPosition = p;
            _lastGoodRotation = q;
            return;
        }
        if (!_reportedNonFinite)
        {
            Engine.Logging.Log.Warning($"Car '{Definition.Name}': the physics state went out of range; putting the car back at rest.");
            _reportedNonFinite = true;
        }
        Body.Teleport(_lastGoodPosition, _lastGoodRotation);
        foreach (var w in _wheels) w.AngularVelocity = 0f;
        if (!float.IsFinite(_drivetrain.EngineOmega)) _drivetrain.EngineOmega = 0f;
    }

    /// <summary>Moves the car and stops it and its wheels.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Body.Teleport(position, rotation);
        foreach (var w in _wheels) w.AngularVelocity = 0f;
    }

    /// <summary>Moves the car keeping its motion: the velocities turn with the car, the wheels keep spinning.</summary>
    public void TeleportMoving(Vector3 position, Quaternion rotation)
    {
        var turn = rotation * Quaternion.Inverse(Body.Rotation);
        var velocity = Vector3.Transform(Body.LinearVelocity, turn);
        var angular = Vector3.Transform(Body.AngularVelocity, turn);
        Body.Teleport(position, rotation);
        Body.LinearVelocity = velocity;
        Body.AngularVelocity = angular;
    }

    /// <summary>Sets the car rolling straight ahead at <paramref name="speed"/> m/s, wheels turning with the ground.</summary>
    public void SetForwardSpeed(float speed)
    {
        Body.LinearVelocity = Body.Forward * speed;
        Body.AngularVelocity = Vector3.Zero;
        foreach (var w in _wheels) w.AngularVelocity = speed / w.Radius;
    }

    // ================= Once per physics step =================

    private void OnStep(float dt)
    {
        if (_disposed) return;
        KeepFinite();
        var def = Definition;
        float vFwd = ForwardSpeed;
        var input = CanControl ? Input.Clamped() : new VehicleInputs(0f, MathF.Abs(vFwd) < 0.5f ? 1f : 0f, 0f, 0f);
        input = input with { Throttle = _throttlePedal.Follow(KeySlideThrottle(input), input.DigitalThrottle, dt) };
        var (throttle, brake) = _drivetrain.Step(dt, input, CanControl, vFwd, Body.LinearVelocity.Length());

        _steering.Update(dt, input.Steer, input.DigitalSteer);

        // Aids, from the state the last sub-step left.
        throttle = _aids.LimitThrottle(throttle, vFwd, BodySlipAngle, Body.LinearVelocity.Length());

        // Nitrous burns only with throttle on.
        var n = def.Nitrous;
        NitrousActive = n.Equipped && input.Nitrous > 0.5f && throttle > 0.1f && NitrousAmount > 0f && EngineRunning;
        if (NitrousActive) NitrousAmount = MathF.Max(0f, NitrousAmount - dt);
        else NitrousAmount = MathF.Min(n.Capacity, NitrousAmount + n.RefillRate * dt);

        AppliedInput = new VehicleInputs(throttle, brake, SteerInput, input.Handbrake, input.Clutch, NitrousActive ? 1f : 0f);
        if (OverrideClutch) AppliedInput = AppliedInput with { Clutch = Math.Clamp(ClutchInput, 0f, 1f) };

        Lights.BrakeLightsOn = brake > 0.05f;
        Lights.ReverseLightsOn = IsReverse;
        Lights.Advance(dt);
    }

    private float _slideStartSpeed;
    private const float SlideSpeedFloor = 7f;

    /// <summary>The throttle key's ask, eased off in a slide that runs faster than it started (see <see cref="KeysDefinition"/>).</summary>
    private float KeySlideThrottle(VehicleInputs input)
    {
        var keys = Definition.KeyHelp;
        float speed = Body.LinearVelocity.Length();
        if (MathF.Abs(BodySlipAngle) < keys.SlideStart || ForwardSpeed <= 0f) _slideStartSpeed = 0f;
        // A tight turn at walking pace slips its body as much as a slide does; only a slide at driving speed counts.
        else if (_slideStartSpeed <= 0f && speed >= SlideSpeedFloor) _slideStartSpeed = speed;
        if (!input.DigitalThrottle || _slideStartSpeed <= 0f) return input.Throttle;
        float gained = (speed / _slideStartSpeed - 1f) / keys.SlideSpeedBand;
        return MathF.Min(input.Throttle, Math.Clamp(1f - 0.8f * gained, 0.2f, 1f));
    }

    // ================= Once per sub-step =================

    private void OnSubStep(float h)
    {
        if (_disposed) return;
        KeepFinite();
        _tyres.ReadChassisState();
        Vector3 linearImpulse = Vector3.Zero, angularImpulse = Vector3.Zero;
        var input = AppliedInput;
        int grounded = _tyres.SenseWheels();
        _drivetrain.ComputeWheelTorques(h, input, NitrousActive);
        _tyres.SolveWheelSpin(h, input, grounded, _drivetrain);
        _drivetrain.CoupleDrivenPair(h, _tyres.SpinChange, _tyres.SpinResistance);
        _tyres.ApplyTyreForces(h, grounded, _drivetrain.WheelTorque, ref linearImpulse, ref angularImpulse);
        _aids.SampleDrivenSpin(_drivetrain.DrivenWheels, Direction);
        _drivetrain.FollowWheels();
        _tyres.AddAirDrag(h, ref linearImpulse);
        _tyres.ApplyChassisImpulses(linearImpulse, angularImpulse);
    }

    /// <summary>Stops simulating; removes the body if the car created it, else only the chassis box it added.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.BeforeStep -= _onStep;
        _world.BeforeSubStep -= _onSubStep;
        _world.AfterStep -= _afterStep;
        if (_ownsBody && Body.IsAlive) _world.RemoveBody(Body);
        else if (Body.IsAlive && BodyCollider.IsAttached) Body.RemoveCollider(BodyCollider);
    }
}
