using System.Numerics;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;

namespace Sideways.Vehicles.Simulation;

public enum ClutchState { Open, Slipping, Engaged }

/// <summary>
/// The driving model of one car on a <see cref="PhysicsBody"/>: four raycast wheels, engine, clutch, gearbox, limited-slip
/// differential, brakes, steering and aids. Driver-level work runs once per physics step; the wheels are solved together
/// and implicitly once per world sub-step, from one chassis state, and their impulses are applied together.
/// </summary>
public sealed class CarSimulation : IDisposable
{
    private const float AirDensity = 1.225f;
    // Below these speeds slip is taken against a floor, so a slow wheel's force acts like a stiff damper, not a spike.
    private const float SlipRatioFloor = 3f;
    private const float SlipAngleFloor = 0.5f;
    // Reported slip fades to 0 below this speed (a parked car reports no slide).
    private const float ReportFadeSpeed = 3f;
    private const float TwoPi = 2f * MathF.PI;
    private const float RadToRpm = 60f / TwoPi;

    private readonly PhysicsWorld _world;
    private readonly VehicleWheel[] _wheels;
    private readonly VehicleWheel[] _driven;
    private readonly Action<float> _onStep, _onSubStep, _afterStep;
    private float _shiftTimer;
    private int _shiftTarget;
    private bool _shiftTargetReverse;
    private float _startTimer;
    private float _engineOmega;
    private float _tcsCut;
    private float _spinSum;
    private int _spinSamples;
    private bool _disposed;
    // Scratch of the solve, one slot per wheel.
    private readonly float[] _a, _b, _d, _dOmega, _drive, _brake, _wx;
    private readonly bool _ownsBody;
    private readonly float _invMass;
    private readonly Vector3 _invInertia;
    private Vector3 _pos, _axisX, _axisY, _axisZ, _vel, _angVel;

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
        _invMass = 1f / c.Mass;
        _invInertia = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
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
        _driven = _wheels.Where(x => x.IsDriven).ToArray();
        _a = new float[4]; _b = new float[4]; _d = new float[4]; _dOmega = new float[4]; _drive = new float[4]; _brake = new float[4]; _wx = new float[4];
        NitrousAmount = definition.Nitrous.Capacity;
        EngineRunning = engineRunning;
        _engineOmega = engineRunning ? definition.Engine.IdleRpm / RadToRpm : 0f;
        Automatic = definition.Gearbox.Automatic;
        AbsEnabled = definition.Aids.Abs;
        EspEnabled = definition.Aids.Esp;
        TcsEnabled = definition.Aids.Tcs;
        TractionAssist = definition.Aids.TractionAssist;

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
    public float SteerInput { get; private set; }
    public float SteerAngle { get; private set; }
    /// <summary>+1 driving forwards, −1 in reverse. Network copies set it from the stream.</summary>
    public int Direction { get; set; } = 1;

    // ---- Engine ----
    public bool EngineRunning { get; set; }
    public bool EngineStarting { get; set; }
    /// <summary>Engine speed. With <see cref="OverrideEngine"/> it is set from outside and not computed.</summary>
    public float EngineRpm
    {
        get => _engineOmega * RadToRpm;
        set => _engineOmega = MathF.Max(0f, float.IsFinite(value) ? value : 0f) / RadToRpm;
    }
    public bool OverrideEngine { get; set; }
    /// <summary>Runtime upgrade scales (1 = the tuning as defined): engine torque, tyre grip, service brake torque.</summary>
    public float EngineTorqueMultiplier { get; set; } = 1f;
    public float GripMultiplier { get; set; } = 1f;
    /// <summary>Per-axle grip of the driving behaviour preset, on top of <see cref="GripMultiplier"/>.</summary>
    public float FrontGripFactor { get; set; } = 1f;
    public float RearGripFactor { get; set; } = 1f;

    private float Grip(VehicleWheel w) => GripMultiplier * (w.IsFront ? FrontGripFactor : RearGripFactor);
    public float BrakeTorqueMultiplier { get; set; } = 1f;
    /// <summary>Torque at the differential input in the last sub-step, N·m.</summary>
    public float FinalTorque { get; private set; }
    public float EngineTorque { get; private set; }

    // ---- Clutch ----
    public ClutchState Clutch { get; private set; }
    /// <summary>With <see cref="OverrideClutch"/> the clutch follows <see cref="ClutchInput"/> (1 = pedal down, open) only.</summary>
    public bool OverrideClutch { get; set; }
    public float ClutchInput { get; set; }

    // ---- Gearbox ----
    /// <summary>Forward gear index, 0 for first.</summary>
    public int Gear { get; private set; }
    public bool IsReverse { get; private set; }
    public bool IsShifting { get; set; }
    public bool Automatic { get; set; }
    public bool OverrideGearbox { get; set; }
    public int GearCount => Definition.Gearbox.Ratios.Count;

    // ---- Differential ----
    public float DifferentialOutputLeft { get; private set; }
    public float DifferentialOutputRight { get; private set; }
    /// <summary>With <see cref="OverrideDifferential"/> the driven wheels get the outputs set by <see cref="SetDifferentialOutputs"/>.</summary>
    public bool OverrideDifferential { get; set; }

    // ---- Aids ----
    public bool AbsEnabled { get; set; }
    public bool EspEnabled { get; set; }
    public bool TcsEnabled { get; set; }
    public float TractionAssist { get; set; }
    public bool AbsEngaged { get; private set; }
    public bool EspEngaged { get; private set; }
    public bool TcsEngaged { get; private set; }

    // ---- Nitrous ----
    public float NitrousAmount { get; private set; }
    public bool NitrousActive { get; private set; }

    public VehicleLights Lights { get; } = new();

    /// <summary>Layers the wheels stand on (triggers and the car's own colliders never count).</summary>
    public int GroundLayers { get; set; } = PhysicsLayers.DefaultRaycastLayers;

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
    /// <summary>Yaw rate about the car's up axis, rad/s; positive turns left.</summary>
    public float YawRate => Vector3.Dot(Body.AngularVelocity, Body.Up);

    public void StartEngine()
    {
        if (EngineRunning || EngineStarting) return;
        EngineStarting = true;
        _startTimer = 0.6f;
    }

    public void StopEngine()
    {
        EngineRunning = false;
        EngineStarting = false;
    }

    /// <summary>Puts the gearbox in <paramref name="gear"/> (clamped), or reverse; used by manual play and network copies.</summary>
    public void SetGear(int gear, bool reverse)
    {
        Gear = Math.Clamp(gear, 0, GearCount - 1);
        IsReverse = reverse;
        Direction = reverse ? -1 : 1;
    }

    public void ShiftUp()
    {
        if (IsShifting) return;
        if (IsReverse) BeginShift(0, false);
        else if (Gear < GearCount - 1) RequestShift(Gear + 1);
    }

    public void ShiftDown()
    {
        if (IsShifting) return;
        if (!IsReverse && Gear > 0) RequestShift(Gear - 1);
        else if (!IsReverse && MathF.Abs(ForwardSpeed) < 1f) BeginShift(0, true);
    }

    /// <summary>Driver shifts the automatic gearbox refused because it would have shifted straight back.</summary>
    public int RefusedShifts { get; private set; }

    private void RequestShift(int gear)
    {
        // The automatic takes a driver's shift only into a gear it would keep; anything else would bounce back.
        if (Automatic && !OverrideGearbox && !AutomaticKeeps(gear)) { RefusedShifts++; return; }
        BeginShift(gear, false);
    }

    private bool AutomaticKeeps(int gear)
    {
        var box = Definition.Gearbox;
        float limiter = Definition.Engine.LimiterRpm;
        float rpm = GroundRpm(box.Ratios[gear] * box.FinalDrive);
        // A margin, since the speed moves on while the shift takes its time.
        const float margin = 0.03f;
        bool notTooFast = gear == GearCount - 1 || rpm < (box.UpShiftFraction - margin) * limiter;
        bool notTooSlow = gear == 0 || rpm > (box.DownShiftFraction + margin) * limiter;
        return notTooFast && notTooSlow;
    }

    /// <summary>The car's speed over the ground, not along its heading, as engine rpm through <paramref name="ratio"/>.</summary>
    private float GroundRpm(float ratio) => Body.LinearVelocity.Length() / Definition.Wheel.Radius * ratio * RadToRpm;

    public void SetDifferentialOutputs(float left, float right)
    {
        DifferentialOutputLeft = float.IsFinite(left) ? left : 0f;
        DifferentialOutputRight = float.IsFinite(right) ? right : 0f;
    }

    /// <summary>Moves the car and stops it and its wheels.</summary>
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
            && float.IsFinite(_engineOmega);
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
        if (!float.IsFinite(_engineOmega)) _engineOmega = 0f;
    }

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

    private void BeginShift(int gear, bool reverse)
    {
        _shiftTarget = gear;
        _shiftTargetReverse = reverse;
        _shiftTimer = Definition.Gearbox.ShiftTime;
        IsShifting = _shiftTimer > 0f;
        if (!IsShifting) SetGear(gear, reverse);
    }

    private float CurrentRatio => (IsReverse ? Definition.Gearbox.ReverseRatio : Definition.Gearbox.Ratios[Gear]) * Definition.Gearbox.FinalDrive;

    // ================= Once per physics step =================

    private void OnStep(float dt)
    {
        if (_disposed) return;
        KeepFinite();
        var def = Definition;
        float vFwd = ForwardSpeed;

        // Engine start.
        if (EngineStarting)
        {
            _startTimer -= dt;
            if (_startTimer <= 0f) { EngineStarting = false; EngineRunning = true; }
        }

        var input = CanControl ? Input.Clamped() : new VehicleInputs(0f, MathF.Abs(vFwd) < 0.5f ? 1f : 0f, 0f, 0f);

        // Automatic reverse: braking at a standstill selects reverse; throttle at a standstill selects forward.
        if (Automatic && !OverrideGearbox && !IsShifting && CanControl)
        {
            if (!IsReverse && vFwd < 0.5f && input.Brake > 0.5f && input.Throttle < 0.1f) BeginShift(0, true);
            else if (IsReverse && vFwd > -0.5f && input.Throttle > 0.1f && input.Brake < 0.1f) BeginShift(0, false);
        }
        float throttle = input.Throttle, brake = input.Brake;
        if (IsReverse && CanControl) (throttle, brake) = (brake, throttle);

        // Gear shifts in progress and automatic shifts, by ground speed so a spinning wheel never shifts.
        if (IsShifting && !OverrideGearbox)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f) { IsShifting = false; SetGear(_shiftTarget, _shiftTargetReverse); }
        }
        else if (!IsShifting && Automatic && !OverrideGearbox && !IsReverse)
        {
            // Over the ground: a car sliding sideways keeps its gear.
            float groundRpm = GroundRpm(CurrentRatio);
            float limiter = def.Engine.LimiterRpm;
            if (groundRpm > def.Gearbox.UpShiftFraction * limiter && Gear < GearCount - 1) BeginShift(Gear + 1, false);
            else if (groundRpm < def.Gearbox.DownShiftFraction * limiter && Gear > 0) BeginShift(Gear - 1, false);
        }
        if (!OverrideGearbox) Direction = IsReverse ? -1 : 1;

        UpdateSteering(dt, input.Steer);

        // Aids, from the state the last sub-step left.
        TcsEngaged = false;
        _tcsCut = 0f;
        if (TcsEnabled && throttle > 0.05f && MathF.Abs(vFwd) > 1f)
        {
            // The spin averaged over the last step's sub-steps, so the aid reads the same at any sub-step count.
            float slip = _spinSamples > 0 ? _spinSum / _spinSamples : 0f;
            if (slip > 0.15f)
            {
                _tcsCut = TractionAssist * Math.Clamp((slip - 0.15f) / 0.35f, 0f, 1f);
                TcsEngaged = _tcsCut > 0f;
            }
        }
        _spinSum = 0f;
        _spinSamples = 0;
        EspEngaged = EspEnabled && MathF.Abs(BodySlipAngle) > 0.2f && Body.LinearVelocity.Length() > 5f;
        if (EspEngaged) _tcsCut = MathF.Max(_tcsCut, 0.7f);
        // The aids cap the pedal rather than scale it: a driver already feeding in part throttle keeps it, a full pedal
        // (all a keyboard has) is trimmed to what the spinning tyres can use.
        throttle = MathF.Min(throttle, 1f - _tcsCut);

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

    private void UpdateSteering(float dt, float steerInput)
    {
        var st = Definition.Steering;
        var v = Body.LinearVelocity;
        float speed = v.Length();
        float limit = st.Lock * MathF.Max(st.MinimumFactor, 1f / (1f + speed / st.SpeedReference));
        // Front axle's slide angle: where the front axle is going, relative to the heading (positive = to the left).
        float thetaF = 0f;
        if (speed > 2f)
        {
            var frontPoint = Body.TransformPoint(new Vector3(0, 0, Definition.FrontAxleOffset));
            var vf = Body.GetPointVelocity(frontPoint);
            float fx = Vector3.Dot(vf, Body.Forward), fy = -Vector3.Dot(vf, Body.Right);
            thetaF = MathF.Atan2(fy, MathF.Abs(fx));
        }
        // Angles: positive steers left. Only the side that points the wheels along the slide gets the extra lock.
        float limitLeft = MathF.Min(st.Lock, limit + (thetaF > 0f ? st.CounterSteerRelax * thetaF : 0f));
        float limitRight = MathF.Min(st.Lock, limit + (thetaF < 0f ? -st.CounterSteerRelax * thetaF : 0f));
        float target = Math.Clamp(-steerInput * st.Lock, -limitRight, limitLeft);
        float maxStep = st.Rate * st.Lock * dt;
        SteerAngle += Math.Clamp(target - SteerAngle, -maxStep, maxStep);
        // Processed steering is the input after the speed-sensitive limit; the extra lock granted along a slide is the
        // car following it, not the driver asking for more, so the game's yaw assist does not push against the drift.
        SteerInput = -Math.Clamp(SteerAngle, -limit, limit) / st.Lock;
        foreach (var w in _wheels) w.SteerAngleRadians = w.IsSteered ? SteerAngle : 0f;
    }

    // ================= Once per sub-step =================

    private void OnSubStep(float h)
    {
        if (_disposed) return;
        KeepFinite();
        ReadChassisState();
        Vector3 linearImpulse = Vector3.Zero, angularImpulse = Vector3.Zero;
        var input = AppliedInput;
        int grounded = SenseWheels();
        ComputeDriveTorques(h, input);
        SolveWheelSpin(h, input, grounded);
        CoupleDrivenPair(h);
        ApplyTyreForces(h, grounded, ref linearImpulse, ref angularImpulse);
        SampleDrivenSpin();
        FollowWheelsWithEngine();
        AddAirDrag(h, ref linearImpulse);
        ApplyChassisImpulses(linearImpulse, angularImpulse);
    }

    /// <summary>One chassis state for every wheel: pose, velocities and world inverse inertia, read once.</summary>
    private void ReadChassisState()
    {
        var body = Body;
        _pos = body.Position;
        var basis = Matrix4x4.CreateFromQuaternion(body.Rotation);
        _axisX = new Vector3(basis.M11, basis.M12, basis.M13);
        _axisY = new Vector3(basis.M21, basis.M22, basis.M23);
        _axisZ = new Vector3(basis.M31, basis.M32, basis.M33);
        _vel = body.LinearVelocity;
        _angVel = body.AngularVelocity;
    }

    /// <summary>Raycasts each wheel: suspension force and contact frame, all from the same chassis state. Returns how many touch ground.</summary>
    private int SenseWheels()
    {
        var body = Body;
        Vector3 up = _axisY, fwd = _axisZ, left = _axisX;
        int grounded = 0;
        var susp = Definition.Suspension;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            var mount = _pos + _axisX * w.LocalMount.X + _axisY * w.LocalMount.Y + _axisZ * w.LocalMount.Z;
            float rayLength = susp.RestLength + w.Radius;
            bool hit = _world.Raycast(mount, -up, rayLength, out var rh, GroundLayers, body);
            if (!hit)
            {
                w.IsGrounded = false;
                w.GroundHit = default;
                w.Compression = 0f;
                w.Load = 0f;
                w.SuspensionForce = 0f;
                w.GroundBody = null;
                w.WorldCenter = mount - up * susp.RestLength;
                continue;
            }
            grounded++;
            float compression = Math.Clamp(rayLength - rh.Distance, 0f, susp.RestLength);
            var groundBody = rh.Collider.Body;
            var pointVel = _vel + Vector3.Cross(_angVel, rh.Point - _pos) - (groundBody.Type == BodyType.Static ? Vector3.Zero : groundBody.GetPointVelocity(rh.Point));
            float compressionRate = -Vector3.Dot(pointVel, up);
            float length = susp.RestLength - compression;
            float force = susp.Stiffness * compression + susp.Damping * compressionRate;
            if (length < susp.BumpStopLength) force += susp.BumpStopStiffness * (susp.BumpStopLength - length);
            force = Math.Clamp(force, 0f, susp.MaxForce);

            var nrm = rh.Normal;
            float cs = MathF.Cos(w.SteerAngleRadians), sn = MathF.Sin(w.SteerAngleRadians);
            var heading = fwd * cs + left * sn;
            var f = heading - nrm * Vector3.Dot(heading, nrm);
            float fl = f.Length();
            f = fl > 1e-6f ? f / fl : fwd;
            var side = Vector3.Cross(nrm, f);

            w.IsGrounded = true;
            w.GroundHit = new WheelHit(rh.Point, nrm, rh.Collider);
            w.GroundBody = groundBody.Type == BodyType.Dynamic ? groundBody : null;
            w.Compression = compression;
            w.SuspensionForce = force;
            w.Load = force;
            w.Point = rh.Point;
            w.Normal = nrm;
            w.Heading = f;
            w.Side = side;
            w.ApplyPoint = rh.Point + up * w.ForceApplicationPointDistance;
            w.Vx = Vector3.Dot(pointVel, f);
            w.Vy = Vector3.Dot(pointVel, side);
            w.WorldCenter = mount - up * (susp.RestLength - compression);
        }
        return grounded;
    }

    /// <summary>Wheel spin and tyre forces, solved implicitly per wheel with the chassis response folded in.</summary>
    private void SolveWheelSpin(float h, VehicleInputs input, int grounded)
    {
        float share = MathF.Max(1, grounded);
        AbsEngaged = false;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            float inertia = WheelInertia(w);
            float omega = w.AngularVelocity;
            float brakeMax = ServiceBrake(w, input) + (w.IsFront ? 0f : input.Handbrake * w.MaxHandbrakeTorque);
            if (!w.IsGrounded)
            {
                float dw = _drive[i] / inertia * h;
                float free = omega + dw;
                float stop = brakeMax / inertia * h;
                float next = !float.IsFinite(free) || MathF.Abs(free) <= stop ? 0f : free - MathF.Sign(free) * stop;
                _dOmega[i] = next - omega;
                _brake[i] = brakeMax;
                _a[i] = _b[i] = 0f;
                _d[i] = inertia / h;
                continue;
            }
            brakeMax += Definition.Resistance.RollingCoefficient * w.Load * w.Radius;
            float r = w.Radius;
            float vx = w.Vx;
            float vSigma = MathF.Max(MathF.Abs(vx), SlipRatioFloor);
            float u = omega * r - vx;
            float sigma = u / vSigma;
            float alpha = MathF.Atan2(w.Vy, MathF.Max(MathF.Abs(vx), SlipAngleFloor));
            w.Tyre.Evaluate(sigma, alpha, w.Load * Grip(w), out float fx0, out _, out float dFx, out _);
            float wx = InverseEffectiveMass(w.ApplyPoint, w.Heading) * share;
            _wx[i] = wx;
            float g = dFx / vSigma;
            float denom = 1f + g * wx * h;
            float a = g / denom, b = fx0 / denom;
            float d = inertia / h + a * r * r;
            // The brake holds the wheel if the torque that keeps it still is within its reach; otherwise it slips at full torque.
            float dLock = -omega;
            float need = _drive[i] - r * (b + a * r * dLock) - inertia * dLock / h;
            float applied = Math.Clamp(need, -brakeMax, brakeMax);
            float dOmega = (_drive[i] - applied - r * b) / d;
            if (MathF.Abs(need) <= brakeMax) dOmega = dLock;
            _a[i] = a; _b[i] = b; _d[i] = d;
            _dOmega[i] = dOmega;
            _brake[i] = MathF.Abs(applied);
        }
    }

    /// <summary>Limited-slip coupling between the driven pair, on their effective inertias.</summary>
    private void CoupleDrivenPair(float h)
    {
        if (_driven.Length == 2 && !OverrideDifferential)
        {
            int li = Array.IndexOf(_wheels, _driven[0]), ri = Array.IndexOf(_wheels, _driven[1]);
            float wl = _wheels[li].AngularVelocity + _dOmega[li], wr = _wheels[ri].AngularVelocity + _dOmega[ri];
            float kl = _d[li] * h, kr = _d[ri] * h;
            float p = (wl - wr) / (1f / kl + 1f / kr);
            float cap = (Definition.Differential.Preload + Definition.Differential.LockingFactor * MathF.Abs(FinalTorque)) * h;
            p = Math.Clamp(p, -cap, cap);
            _dOmega[li] -= p / kl;
            _dOmega[ri] += p / kr;
            DifferentialOutputLeft = _drive[li] - p / h;
            DifferentialOutputRight = _drive[ri] + p / h;
        }
    }

    /// <summary>Tyre and spring forces into the chassis impulses, all applied after every wheel was solved.</summary>
    private void ApplyTyreForces(float h, int grounded, ref Vector3 linearImpulse, ref Vector3 angularImpulse)
    {
        var up = _axisY;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            float omegaNew = w.AngularVelocity + _dOmega[i];
            w.IsLocked = omegaNew == 0f && _brake[i] > 0f;
            w.MotorTorque = _drive[i];
            w.BrakeTorque = _brake[i];
            if (!w.IsGrounded)
            {
                w.AngularVelocity = omegaNew;
                w.ForwardForce = w.SideForce = 0f;
                w.ForwardSlip = w.SidewaysSlip = 0f;
                w.SpinAngle = (w.SpinAngle + omegaNew * h) % TwoPi;
                continue;
            }
            float r = w.Radius, vx = w.Vx, vy = w.Vy;
            float u = w.AngularVelocity * r - vx;
            float fx = _b[i] + _a[i] * r * _dOmega[i];
            // Never let the impulse reverse the slip velocity: past the peak the force no longer falls with it.
            float uNext = u + r * _dOmega[i] - _wx[i] * h * fx;
            if (u * uNext < 0f || (u == 0f && uNext != 0f)) fx = (u + r * _dOmega[i]) / (_wx[i] * h);

            float vSigma = MathF.Max(MathF.Abs(vx), SlipRatioFloor);
            float vAlpha = MathF.Max(MathF.Abs(vx), SlipAngleFloor);
            float sigma = (omegaNew * r - vx) / vSigma;
            float alpha = MathF.Atan2(vy, vAlpha);
            w.Tyre.Evaluate(sigma, alpha, w.Load * Grip(w), out _, out float fyc, out _, out float dFy);
            // Combined slip: the side force uses the slip after the wheel solve, so a spinning or locked wheel loses side grip.
            float wy = InverseEffectiveMass(w.ApplyPoint, w.Side) * MathF.Max(1, grounded);
            float k = dFy * vAlpha / (vAlpha * vAlpha + vy * vy);
            float fy = -fyc / (1f + k * wy * h);
            float fyMax = MathF.Abs(vy) / (wy * h);
            fy = Math.Clamp(fy, -fyMax, fyMax);
            // Friction ellipse on the final pair.
            float maxForce = w.Tyre.Mu * w.Load * Grip(w);
            float mag = MathF.Sqrt(fx * fx + fy * fy);
            if (mag > maxForce && mag > 0f)
            {
                fx *= maxForce / mag;
                fy *= maxForce / mag;
            }

            w.AngularVelocity = omegaNew;
            w.SpinAngle = (w.SpinAngle + omegaNew * h) % TwoPi;
            w.ForwardForce = fx;
            w.SideForce = fy;

            var tyreImpulse = (w.Heading * fx + w.Side * fy) * h;
            var springImpulse = up * (w.Load * h);
            linearImpulse += tyreImpulse + springImpulse;
            angularImpulse += Vector3.Cross(w.ApplyPoint - _pos, tyreImpulse) + Vector3.Cross(w.Point - _pos, springImpulse);
            w.GroundBody?.ApplyImpulse(-(tyreImpulse + springImpulse), w.Point);

            float speed = MathF.Sqrt(vx * vx + vy * vy);
            float fade = Math.Clamp(speed / ReportFadeSpeed, 0f, 1f);
            fade *= fade * (3f - 2f * fade);
            w.ForwardSlip = (omegaNew * r - vx) / MathF.Max(MathF.Abs(vx), SlipRatioFloor) * fade;
            w.SidewaysSlip = speed < 1e-4f ? 0f : -MathF.Atan2(vy, MathF.Abs(vx)) * fade;
        }
    }

    /// <summary>Keeps the driven wheels' spin of this sub-step for the traction control of the next step.</summary>
    private void SampleDrivenSpin()
    {
        float spin = 0f;
        foreach (var w in _driven) spin = MathF.Max(spin, w.ForwardSlip * Direction);
        _spinSum += spin;
        _spinSamples++;
    }

    /// <summary>Engine speed follows the wheels when the clutch is closed.</summary>
    private void FollowWheelsWithEngine()
    {
        if (!OverrideEngine && Clutch == ClutchState.Engaged)
            _engineOmega = MathF.Max(WheelsEngineOmega(), 0f);
    }

    private void AddAirDrag(float h, ref Vector3 linearImpulse)
    {
        float v2 = _vel.LengthSquared();
        if (v2 > 1e-6f) linearImpulse -= _vel * (0.5f * AirDensity * Definition.Resistance.DragArea * MathF.Sqrt(v2) * h);
    }

    /// <summary>All wheel impulses at once.</summary>
    private void ApplyChassisImpulses(Vector3 linearImpulse, Vector3 angularImpulse)
    {
        Body.LinearVelocity = _vel + linearImpulse * _invMass;
        Body.AngularVelocity = _angVel + InverseInertiaWorld(angularImpulse);
    }

    private Vector3 InverseInertiaWorld(Vector3 x) =>
        _axisX * (Vector3.Dot(_axisX, x) * _invInertia.X) + _axisY * (Vector3.Dot(_axisY, x) * _invInertia.Y) + _axisZ * (Vector3.Dot(_axisZ, x) * _invInertia.Z);

    private float InverseEffectiveMass(Vector3 point, Vector3 direction)
    {
        var rxd = Vector3.Cross(point - _pos, direction);
        return _invMass + Vector3.Dot(rxd, InverseInertiaWorld(rxd));
    }

    private float ServiceBrake(VehicleWheel w, VehicleInputs input)
    {
        if (input.Brake <= 0f) return 0f;
        float t = input.Brake * w.MaxBrakeTorque * BrakeTorqueMultiplier;
        // ABS: at speed, never more torque than the tyre can answer near its peak, so the wheel keeps turning.
        if (AbsEnabled && w.IsGrounded && MathF.Abs(w.Vx) > 3f)
        {
            float cap = 0.9f * w.Tyre.Mu * w.Load * Grip(w) * w.Radius;
            if (t > cap)
            {
                AbsEngaged = true;
                t = cap;
            }
        }
        return t;
    }

    private float WheelInertia(VehicleWheel w)
    {
        if (!w.IsDriven || Clutch != ClutchState.Engaged) return w.Inertia;
        float ratio = CurrentRatio;
        return w.Inertia + Definition.Engine.Inertia * ratio * ratio / _driven.Length;
    }

    private float WheelsEngineOmega()
    {
        float sum = 0f;
        foreach (var w in _driven) sum += w.AngularVelocity;
        return sum / _driven.Length * CurrentRatio * Direction;
    }

    private void ComputeDriveTorques(float h, VehicleInputs input)
    {
        var e = Definition.Engine;
        Array.Clear(_drive);
        float idle = e.IdleRpm / RadToRpm, limiter = e.LimiterRpm / RadToRpm;
        bool running = EngineRunning;
        float throttle = running ? input.Throttle : 0f;

        // Clutch state: open while shifting, with the handbrake, with the pedal down, or with nothing to pull; slips on launch.
        float wheelOmega = WheelsEngineOmega();
        float launchOmega = idle + (e.LaunchRpm / RadToRpm - idle) * throttle;
        bool pedalOpen = (OverrideClutch ? ClutchInput : input.Clutch) >= 0.5f;
        if (!running || IsShifting || input.Handbrake > 0.1f || pedalOpen) Clutch = ClutchState.Open;
        else if (wheelOmega >= MathF.Min(launchOmega, (idle + e.LaunchRpm / RadToRpm) * 0.5f) && wheelOmega >= idle) Clutch = ClutchState.Engaged;
        else Clutch = throttle > 0.02f ? ClutchState.Slipping : ClutchState.Open;

        float engineOmega = _engineOmega;
        if (!OverrideEngine)
        {
            if (Clutch == ClutchState.Slipping) engineOmega = launchOmega;
            else if (Clutch == ClutchState.Engaged) engineOmega = wheelOmega;
        }
        float rpm = engineOmega * RadToRpm;
        float curve = TorqueAt(rpm) * EngineTorqueMultiplier * (NitrousActive ? 1f + Definition.Nitrous.TorqueFactor : 1f);
        if (engineOmega >= limiter) throttle = 0f;
        float drag = running || engineOmega > 0f ? e.EngineBrakeTorque * Math.Clamp(engineOmega / limiter, 0f, 1.2f) : 0f;
        float torque = throttle * curve - (1f - throttle) * drag;
        EngineTorque = running ? torque : 0f;

        if (Clutch == ClutchState.Open)
        {
            FinalTorque = 0f;
            if (!OverrideEngine)
            {
                // Free revving against its own inertia; idles when running, spins down when not.
                float omega = _engineOmega + (throttle * curve - drag - (running ? 0f : 20f)) / e.Inertia * h;
                _engineOmega = running ? Math.Clamp(omega, idle, limiter) : MathF.Max(0f, omega);
            }
        }
        else
        {
            if (!OverrideEngine) _engineOmega = engineOmega;
            float transmitted = Clutch == ClutchState.Slipping ? MathF.Max(0f, throttle * curve) : torque;
            FinalTorque = transmitted * CurrentRatio * Definition.Gearbox.Efficiency;
        }

        if (OverrideDifferential)
        {
            if (_driven.Length == 2)
            {
                _drive[Array.IndexOf(_wheels, _driven[0])] = DifferentialOutputLeft;
                _drive[Array.IndexOf(_wheels, _driven[1])] = DifferentialOutputRight;
            }
            else
            {
                for (int i = 0; i < 4; i++) _drive[i] = _wheels[i].IsLeft ? DifferentialOutputLeft * 0.5f : DifferentialOutputRight * 0.5f;
            }
            return;
        }
        float perWheel = FinalTorque * Direction / _driven.Length;
        for (int i = 0; i < 4; i++) if (_wheels[i].IsDriven) _drive[i] = perWheel;
        if (_driven.Length != 2)
        {
            DifferentialOutputLeft = perWheel * 2f;
            DifferentialOutputRight = perWheel * 2f;
        }
    }

    private float TorqueAt(float rpm)
    {
        var curve = Definition.Engine.TorqueCurve;
        if (rpm <= curve[0].Rpm) return curve[0].Torque;
        for (int i = 1; i < curve.Count; i++)
        {
            if (rpm > curve[i].Rpm) continue;
            var p0 = curve[i - 1];
            var p1 = curve[i];
            return p0.Torque + (p1.Torque - p0.Torque) * (rpm - p0.Rpm) / (p1.Rpm - p0.Rpm);
        }
        return curve[^1].Torque;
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
