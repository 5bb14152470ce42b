using Sideways.Vehicles.Definitions;

namespace Sideways.Vehicles.Simulation;

/// <summary>
/// Engine, clutch, gearbox and limited-slip differential of one car: the gear and shift logic once per physics step,
/// the torque each wheel gets and the coupling of the driven pair once per sub-step. Network copies switch parts of it
/// off with the override flags and set their state from the stream.
/// </summary>
internal sealed class Drivetrain
{
    public const float TwoPi = 2f * MathF.PI;
    public const float RadToRpm = 60f / TwoPi;

    private readonly VehicleDefinition _definition;
    private readonly VehicleWheel[] _wheels;
    private readonly VehicleWheel[] _driven;
    // Wheel slots of the driven pair, left then right, when there is a pair.
    private readonly int _drivenLeft = -1, _drivenRight = -1;
    private float _shiftTimer;
    private int _shiftTarget;
    private bool _shiftTargetReverse;
    private float _startTimer;

    public Drivetrain(VehicleDefinition definition, VehicleWheel[] wheels, bool engineRunning)
    {
        _definition = definition;
        _wheels = wheels;
        _driven = wheels.Where(x => x.IsDriven).ToArray();
        if (_driven.Length == 2)
        {
            _drivenLeft = Array.IndexOf(wheels, _driven[0]);
            _drivenRight = Array.IndexOf(wheels, _driven[1]);
        }
        EngineRunning = engineRunning;
        EngineOmega = engineRunning ? definition.Engine.IdleRpm / RadToRpm : 0f;
        Automatic = definition.Gearbox.Automatic;
    }

    public VehicleWheel[] DrivenWheels => _driven;
    /// <summary>Drive torque per wheel slot of the current sub-step, N·m.</summary>
    public float[] WheelTorque { get; } = new float[4];

    public bool EngineRunning { get; set; }
    public bool EngineStarting { get; set; }
    /// <summary>Engine speed, rad/s.</summary>
    public float EngineOmega { get; set; }
    public bool OverrideEngine { get; set; }
    public float EngineTorqueMultiplier { get; set; } = 1f;
    public float FinalTorque { get; private set; }
    public float EngineTorque { get; private set; }

    public ClutchState Clutch { get; private set; }
    public bool OverrideClutch { get; set; }
    public float ClutchInput { get; set; }

    public int Gear { get; private set; }
    public bool IsReverse { get; private set; }
    public bool IsShifting { get; set; }
    public bool Automatic { get; set; }
    public bool OverrideGearbox { get; set; }
    public int GearCount => _definition.Gearbox.Ratios.Count;
    /// <summary>+1 driving forwards, −1 in reverse.</summary>
    public int Direction { get; set; } = 1;
    public int RefusedShifts { get; private set; }

    public float DifferentialOutputLeft { get; private set; }
    public float DifferentialOutputRight { get; private set; }
    public bool OverrideDifferential { get; set; }

    public float CurrentRatio => (IsReverse ? _definition.Gearbox.ReverseRatio : _definition.Gearbox.Ratios[Gear]) * _definition.Gearbox.FinalDrive;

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

    public void SetGear(int gear, bool reverse)
    {
        Gear = Math.Clamp(gear, 0, GearCount - 1);
        IsReverse = reverse;
        Direction = reverse ? -1 : 1;
    }

    public void ShiftUp(float groundSpeed)
    {
        if (IsShifting) return;
        if (IsReverse) BeginShift(0, false);
        else if (Gear < GearCount - 1) RequestShift(Gear + 1, groundSpeed);
    }

    public void ShiftDown(float groundSpeed, float forwardSpeed)
    {
        if (IsShifting) return;
        if (!IsReverse && Gear > 0) RequestShift(Gear - 1, groundSpeed);
        else if (!IsReverse && MathF.Abs(forwardSpeed) < 1f) BeginShift(0, true);
    }

    public void SetDifferentialOutputs(float left, float right)
    {
        DifferentialOutputLeft = float.IsFinite(left) ? left : 0f;
        DifferentialOutputRight = float.IsFinite(right) ? right : 0f;
    }

    private void RequestShift(int gear, float groundSpeed)
    {
        // The automatic takes a driver's shift only into a gear it would keep; anything else would bounce back.
        if (Automatic && !OverrideGearbox && !AutomaticKeeps(gear, groundSpeed)) { RefusedShifts++; return; }
        BeginShift(gear, false);
    }

    private bool AutomaticKeeps(int gear, float groundSpeed)
    {
        var box = _definition.Gearbox;
        float limiter = _definition.Engine.LimiterRpm;
        float rpm = GroundRpm(groundSpeed, box.Ratios[gear] * box.FinalDrive);
        // A margin, since the speed moves on while the shift takes its time.
        const float margin = 0.03f;
        bool notTooFast = gear == GearCount - 1 || rpm < (box.UpShiftFraction - margin) * limiter;
        bool notTooSlow = gear == 0 || rpm > (box.DownShiftFraction + margin) * limiter;
        return notTooFast && notTooSlow;
    }

    /// <summary>The car's speed over the ground, not along its heading, as engine rpm through <paramref name="ratio"/>.</summary>
    private float GroundRpm(float groundSpeed, float ratio) => groundSpeed / _definition.Wheel.Radius * ratio * RadToRpm;

    private void BeginShift(int gear, bool reverse)
    {
        _shiftTarget = gear;
        _shiftTargetReverse = reverse;
        _shiftTimer = _definition.Gearbox.ShiftTime;
        IsShifting = _shiftTimer > 0f;
        if (!IsShifting) SetGear(gear, reverse);
    }

    /// <summary>
    /// Once per physics step, before the pedals are read: the starter, the automatic's choice of reverse, a shift in
    /// progress and the automatic's own shifts. Returns the pedals with throttle and brake swapped in reverse.
    /// </summary>
    public (float Throttle, float Brake) Step(float dt, in VehicleInputs input, bool canControl, float forwardSpeed, float groundSpeed)
    {
        var def = _definition;
        if (EngineStarting)
        {
            _startTimer -= dt;
            if (_startTimer <= 0f) { EngineStarting = false; EngineRunning = true; }
        }

        // Automatic reverse: braking at a standstill selects reverse; throttle at a standstill selects forward.
        if (Automatic && !OverrideGearbox && !IsShifting && canControl)
        {
            if (!IsReverse && forwardSpeed < 0.5f && input.Brake > 0.5f && input.Throttle < 0.1f) BeginShift(0, true);
            else if (IsReverse && forwardSpeed > -0.5f && input.Throttle > 0.1f && input.Brake < 0.1f) BeginShift(0, false);
        }
        float throttle = input.Throttle, brake = input.Brake;
        if (IsReverse && canControl) (throttle, brake) = (brake, throttle);

        // Gear shifts in progress and automatic shifts, by ground speed so a spinning wheel never shifts.
        if (IsShifting && !OverrideGearbox)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f) { IsShifting = false; SetGear(_shiftTarget, _shiftTargetReverse); }
        }
        else if (!IsShifting && Automatic && !OverrideGearbox && !IsReverse)
        {
            // Over the ground: a car sliding sideways keeps its gear.
            float groundRpm = GroundRpm(groundSpeed, CurrentRatio);
            float limiter = def.Engine.LimiterRpm;
            if (groundRpm > def.Gearbox.UpShiftFraction * limiter && Gear < GearCount - 1) BeginShift(Gear + 1, false);
            else if (groundRpm < def.Gearbox.DownShiftFraction * limiter && Gear > 0) BeginShift(Gear - 1, false);
        }
        if (!OverrideGearbox) Direction = IsReverse ? -1 : 1;
        return (throttle, brake);
    }

    /// <summary>A wheel's spin inertia, with the engine's reflected through the gearbox when the clutch is closed.</summary>
    public float WheelInertia(VehicleWheel w)
    {
        if (!w.IsDriven || Clutch != ClutchState.Engaged) return w.Inertia;
        float ratio = CurrentRatio;
        return w.Inertia + _definition.Engine.Inertia * ratio * ratio / _driven.Length;
    }

    private float WheelsEngineOmega()
    {
        float sum = 0f;
        foreach (var w in _driven) sum += w.AngularVelocity;
        return sum / _driven.Length * CurrentRatio * Direction;
    }

    /// <summary>Engine speed follows the wheels when the clutch is closed.</summary>
    public void FollowWheels()
    {
        if (!OverrideEngine && Clutch == ClutchState.Engaged)
            EngineOmega = MathF.Max(WheelsEngineOmega(), 0f);
    }

    /// <summary>Clutch state, engine speed and torque, and the drive torque of each wheel into <see cref="WheelTorque"/>.</summary>
    public void ComputeWheelTorques(float h, in VehicleInputs input, bool nitrousActive)
    {
        var e = _definition.Engine;
        var drive = WheelTorque;
        Array.Clear(drive);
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

        float engineOmega = EngineOmega;
        if (!OverrideEngine)
        {
            if (Clutch == ClutchState.Slipping) engineOmega = launchOmega;
            else if (Clutch == ClutchState.Engaged) engineOmega = wheelOmega;
        }
        float rpm = engineOmega * RadToRpm;
        float curve = TorqueAt(rpm) * EngineTorqueMultiplier * (nitrousActive ? 1f + _definition.Nitrous.TorqueFactor : 1f);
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
                float omega = EngineOmega + (throttle * curve - drag - (running ? 0f : 20f)) / e.Inertia * h;
                EngineOmega = running ? Math.Clamp(omega, idle, limiter) : MathF.Max(0f, omega);
            }
        }
        else
        {
            if (!OverrideEngine) EngineOmega = engineOmega;
            float transmitted = Clutch == ClutchState.Slipping ? MathF.Max(0f, throttle * curve) : torque;
            FinalTorque = transmitted * CurrentRatio * _definition.Gearbox.Efficiency;
        }

        if (OverrideDifferential)
        {
            if (_driven.Length == 2)
            {
                drive[_drivenLeft] = DifferentialOutputLeft;
                drive[_drivenRight] = DifferentialOutputRight;
            }
            else
            {
                for (int i = 0; i < 4; i++) drive[i] = _wheels[i].IsLeft ? DifferentialOutputLeft * 0.5f : DifferentialOutputRight * 0.5f;
            }
            return;
        }
        float perWheel = FinalTorque * Direction / _driven.Length;
        for (int i = 0; i < 4; i++) if (_wheels[i].IsDriven) drive[i] = perWheel;
        if (_driven.Length != 2)
        {
            DifferentialOutputLeft = perWheel * 2f;
            DifferentialOutputRight = perWheel * 2f;
        }
    }

    /// <summary>
    /// Limited-slip coupling between the driven pair, on their effective inertias: moves spin from one wheel's
    /// <paramref name="spinChange"/> to the other's, up to the differential's locking torque.
    /// </summary>
    public void CoupleDrivenPair(float h, float[] spinChange, float[] spinResistance)
    {
        if (_driven.Length != 2 || OverrideDifferential) return;
        int li = _drivenLeft, ri = _drivenRight;
        float wl = _wheels[li].AngularVelocity + spinChange[li], wr = _wheels[ri].AngularVelocity + spinChange[ri];
        float kl = spinResistance[li] * h, kr = spinResistance[ri] * h;
        float p = (wl - wr) / (1f / kl + 1f / kr);
        float cap = (_definition.Differential.Preload + _definition.Differential.LockingFactor * MathF.Abs(FinalTorque)) * h;
        p = Math.Clamp(p, -cap, cap);
        spinChange[li] -= p / kl;
        spinChange[ri] += p / kr;
        DifferentialOutputLeft = WheelTorque[li] - p / h;
        DifferentialOutputRight = WheelTorque[ri] + p / h;
    }

    private float TorqueAt(float rpm)
    {
        var curve = _definition.Engine.TorqueCurve;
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
}
