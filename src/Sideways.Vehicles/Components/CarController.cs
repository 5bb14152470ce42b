using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Components;

/// <summary>One wheel of a car as the game sees it: its simulation and its visual.</summary>
public sealed class WheelInfo(VehicleWheel wheel, Transform? visual, Transform? colliderObject = null)
{
    /// <summary>The engine-level wheel: slip, ground hit, force application point distance, radius, suspension distance.</summary>
    public VehicleWheel WheelCollider { get; } = wheel;
    public Transform? Visual { get; } = visual;
    /// <summary>The wheel's own object on the car, above its centre at rest: what follows the wheel without its spin hangs from it.</summary>
    public Transform? ColliderObject { get; } = colliderObject;
    /// <summary>Caster and camber of the wheel's set-up, degrees; parts that follow the wheel (calipers) lean by them.</summary>
    public float Caster { get; set; }
    public float Camber { get; set; }
    public float SidewaysSlip => WheelCollider.SidewaysSlip;
    public float ForwardSlip => WheelCollider.ForwardSlip;
}

/// <summary>An axle with its left and right wheel.</summary>
public sealed class Axle(WheelInfo left, WheelInfo right)
{
    public WheelInfo LeftWheel { get; } = left;
    public WheelInfo RightWheel { get; } = right;
}

/// <summary>
/// The vehicle controller: a car's simulation on the host's physics world, its inputs, and the wheel visuals kept in step.
/// The car object's origin is its centre of mass.
/// </summary>
public sealed class CarController : Component, IPhysicsStepCallback, IAfterFrameCallback
{
    private CarSimulation? _sim;
    private WheelInfo[] _wheels = [];

    public VehicleDefinition Definition { get; set; } = VehicleDefinitions.Starter;
    /// <summary>Wheel visuals in the order front left, front right, rear left, rear right (may be empty).</summary>
    public Transform[] WheelVisuals { get; set; } = [];
    /// <summary>The wheels' own objects in the same order (may be empty).</summary>
    public Transform[] WheelObjects { get; set; } = [];
    public bool StartEngineRunning { get; set; } = true;

    public CarSimulation Simulation => _sim ?? throw new InvalidOperationException($"{Name} has no simulation before it is created.");
    public bool HasSimulation => _sim is not null;
    public MovingBody Rigid { get; private set; } = null!;
    public IReadOnlyList<WheelInfo> AllWheels => _wheels;
    public Axle? FrontAxle { get; private set; }
    public Axle? RearAxle { get; private set; }

    /// <summary>What the driver asks for this frame (keyboard, pad, demo driver or network).</summary>
    public VehicleInputs Inputs { get; set; }
    /// <summary>Each physics step, the engine's output torque of the step before, for whatever listens (gauges, sound).</summary>
    public readonly ZORV_Event_Output engineOutput = new();
    private readonly ZORV_Output _engineOutput = new();
    /// <summary>Set on network copies: the package's own input stops reaching the car.</summary>
    public bool OverrideInputs { get; set; }

    public bool CanControl { get => _sim?.CanControl ?? false; set { if (_sim is not null) _sim.CanControl = value; } }
    public int Direction { get => _sim?.Direction ?? 1; set { if (_sim is not null) _sim.Direction = value; } }
    /// <summary>Processed steering −1 … 1 (after rate and speed-sensitive limit).</summary>
    public float SteerInput => _sim?.SteerInput ?? 0f;
    public float Speed => (_sim?.Velocity.Length() ?? 0f) * 3.6f;
    public float EngineRpm => _sim?.EngineRpm ?? 0f;
    public int Gear => _sim?.Gear ?? 0;
    public bool EngineRunning => _sim?.EngineRunning ?? false;
    public VehicleLights? Lights => _sim?.Lights;

    protected override void OnCreated()
    {
        Attach(Definition, Transform.Position, Transform.Rotation, StartEngineRunning);
        VehiclePackage.Register(this);
        ApplyBehavior(VehicleSettings.SelectedBehavior);
        // Held until the car goes, disabled or not: a preset picked meanwhile must reach it.
        Host.Services.Get<VehicleSettingsState>().BehaviorChanged.Add(ApplyBehavior);
    }

    /// <summary>
    /// Puts a new tuning on the running car at its next physics step (a car file saved while the game runs): the car keeps
    /// its place, speed, spin and engine state; its wheels and drivetrain start again from the new tuning.
    /// </summary>
    public void Retune(VehicleDefinition definition)
    {
        definition.EnsureValid();
        _pendingTuning = definition;
    }

    private VehicleDefinition? _pendingTuning;

    private void ApplyPendingTuning()
    {
        if (_pendingTuning is not { } tuning || _sim is not { } old) return;
        _pendingTuning = null;
        var (position, rotation) = (old.Body.Position, old.Body.Rotation);
        var (velocity, spin) = (old.Body.LinearVelocity, old.Body.AngularVelocity);
        var (running, canControl, direction, input) = (old.EngineRunning, old.CanControl, old.Direction, old.Input);
        old.Dispose();
        Definition = tuning;
        Attach(tuning, position, rotation, running);
        _sim!.Body.LinearVelocity = velocity;
        _sim.Body.AngularVelocity = spin;
        (_sim.CanControl, _sim.Direction, _sim.Input) = (canControl, direction, input);
        ApplyBehavior(VehicleSettings.SelectedBehavior);
    }

    private void Attach(VehicleDefinition definition, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, bool engineRunning)
    {
        var physics = Host.Physics;
        _sim = new CarSimulation(physics.World, definition, position, rotation, engineRunning);
        _sim.BodyCollider.Layer = SceneObject.Layer;
        // Tyres stand on the world, never on another car of the same layer: a car whose nose rides onto another's
        // tail would otherwise solve its tyres against that car's body, and a pinned one (a network copy) blows up.
        if (SceneObject.Layer != 0) _sim.GroundLayers &= ~(1 << SceneObject.Layer);
        _sim.BodyCollider.UserData = this;
        var rigid = GetComponent<MovingBody>() ?? new MovingBody();
        rigid.Adopt(_sim.Body);
        if (rigid.SceneObject is null) SceneObject.AddComponent(rigid);
        rigid.Interpolate = true;
        Rigid = rigid;
        var old = _wheels;
        _wheels = _sim.Wheels.Select((w, i) => new WheelInfo(w, i < WheelVisuals.Length ? WheelVisuals[i] : null, i < WheelObjects.Length ? WheelObjects[i] : null)
        {
            // A retuned car keeps its wheels' set-up.
            Caster = i < old.Length ? old[i].Caster : 0f,
            Camber = i < old.Length ? old[i].Camber : 0f,
        }).ToArray();
        FrontAxle = new Axle(_wheels[0], _wheels[1]);
        RearAxle = new Axle(_wheels[2], _wheels[3]);
    }

    /// <summary>Puts a driving behaviour preset on the car, or its own tuning's aids and an even grip balance for null.</summary>
    public void ApplyBehavior(VehicleBehavior? behavior)
    {
        if (_sim is null) return;
        var aids = Definition.Aids;
        (behavior ?? new VehicleBehavior("Own", aids.Abs, aids.Esp, aids.Tcs, aids.TractionAssist, 1f, 1f)).ApplyTo(_sim);
    }

    protected override void OnDestroyed()
    {
        Host.Services.Get<VehicleSettingsState>().BehaviorChanged.Remove(ApplyBehavior);
        VehiclePackage.Unregister(this);
        _sim?.Dispose();
        _sim = null;
    }

    protected override void OnDisabled()
    {
        if (_sim is not null) _sim.Input = VehicleInputs.None;
    }

    public void OnPhysicsStep()
    {
        ApplyPendingTuning();
        if (_sim is null) return;
        _sim.Input = OverrideInputs ? _sim.Input : Inputs;
        if (engineOutput.HasListeners)
        {
            _engineOutput.NM = _sim.EngineTorque;
            engineOutput.Invoke(_engineOutput);
        }
    }

    public void OnAfterFrame()
    {
        if (_sim is null) return;
        // Wheel centres are in the body's physics pose; the object may be drawn between two steps.
        var body = _sim.Body;
        var inverse = Quaternion.Inverse(body.Rotation);
        foreach (var w in _wheels)
        {
            if (w.Visual is null) continue;
            var wheel = w.WheelCollider;
            var local = Vector3.Transform(wheel.WorldCenter - body.Position, inverse);
            if (w.Visual.Parent == Transform) w.Visual.LocalPosition = local; else w.Visual.Position = wheel.WorldCenter;
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.SteerAngleRadians);
            // Wheels roll about the car's left axis (+X): a positive spin rolls forward.
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheel.SpinAngle);
            w.Visual.LocalRotation = steer * spin;
        }
    }

    public void StartEngine() => _sim?.StartEngine();
    public void ShiftUp() => _sim?.ShiftUp();
    public void ShiftDown() => _sim?.ShiftDown();

    /// <summary>Moves the car at once; stopping also clears its speed and the wheels' drive.</summary>
    public void Transport(Vector3 position, Quaternion rotation, bool stop = true)
    {
        if (_sim is null) return;
        if (!stop)
        {
            _sim.TeleportMoving(position, rotation);
            var (velocity, angular) = (_sim.Body.LinearVelocity, _sim.Body.AngularVelocity);
            Rigid.Teleport(position, rotation, resetVelocity: false);
            (_sim.Body.LinearVelocity, _sim.Body.AngularVelocity) = (velocity, angular);
            return;
        }
        _sim.Teleport(position, rotation);
        Rigid.Teleport(position, rotation, stop);
    }
}
