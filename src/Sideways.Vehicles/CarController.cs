using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles;

/// <summary>One wheel of a car as the game sees it: its collider component and, optionally, the model drawn for it.</summary>
public sealed class WheelInfo(string name, WheelCollider wheelCollider)
{
    public string Name { get; } = name;
    public WheelCollider WheelCollider { get; } = wheelCollider;
    /// <summary>A transform the controller moves to the wheel's centre, steer and spin each frame, if set.</summary>
    public Transform? Visual { get; set; }
}

/// <summary>A pair of wheels across the car.</summary>
public sealed record Axle(WheelInfo LeftWheel, WheelInfo RightWheel);

/// <summary>
/// The vehicle controller component: a car driven by <see cref="CarSimulation"/> on the object's <see cref="Rigidbody"/>
/// (added if missing), with one child object and <see cref="WheelCollider"/> per wheel. Set <see cref="Definition"/> before
/// the object becomes active; inputs arrive through <see cref="Inputs"/> and act in the next physics step.
/// </summary>
public sealed class CarController : Component
{
    private VehicleDefinition _definition = VehicleDefinitions.Starter;
    private readonly List<WheelInfo> _wheels = [];
    private bool _canControl = true;
    private bool _startEngineRunning = true;

    public VehicleDefinition Definition
    {
        get => _definition;
        set
        {
            value.EnsureValid();
            _definition = value;
            if (Simulation is not null) Rebuild();
        }
    }

    /// <summary>The running model while the component is enabled.</summary>
    public CarSimulation? Simulation { get; private set; }
    public Rigidbody? Rigidbody { get; private set; }
    public PhysicsBody? Body => Rigidbody?.Body;

    /// <summary>The driver's raw inputs, refreshed by the input component or the network copy each frame.</summary>
    public ZORV_Inputs Inputs { get; set; } = new();

    public IReadOnlyList<WheelInfo> Wheels => _wheels;
    public Axle? FrontAxle { get; private set; }
    public Axle? RearAxle { get; private set; }

    /// <summary>Whether the player's input reaches the car.</summary>
    public bool CanControl
    {
        get => _canControl;
        set
        {
            _canControl = value;
            if (Simulation is not null) Simulation.CanControl = value;
        }
    }

    /// <summary>Engine state to start in when the simulation is created.</summary>
    public bool StartEngineRunning
    {
        get => _startEngineRunning;
        set => _startEngineRunning = value;
    }

    // ---- What the game reads (telemetry, scoring, sound, network sync) ----
    /// <summary>+1 forward, −1 reverse.</summary>
    public int Direction
    {
        get => Simulation?.Direction ?? 1;
        set { if (Simulation is not null) Simulation.Direction = value == 1 ? 1 : -1; }
    }
    /// <summary>Processed steering, −1 (left) to +1 (right), after the rate and speed limits.</summary>
    public float SteerInput => Simulation?.SteerInput ?? 0f;
    public float ThrottleInput => Simulation?.AppliedInput.Throttle ?? 0f;
    public float BrakeInput => Simulation?.AppliedInput.Brake ?? 0f;
    public float HandbrakeInput => Simulation?.AppliedInput.Handbrake ?? 0f;
    public float ClutchInput => Simulation?.AppliedInput.Clutch ?? 0f;
    public float NosInput => Simulation?.AppliedInput.Nitrous ?? 0f;
    public float EngineRPM => Simulation?.EngineRpm ?? 0f;
    public bool EngineRunning => Simulation?.EngineRunning ?? false;
    public bool EngineStarting => Simulation?.EngineStarting ?? false;
    public int Gear => Simulation?.Gear ?? 0;
    public bool ChangingGear => Simulation?.IsShifting ?? false;
    public bool IsReverse => Simulation?.IsReverse ?? false;
    public float FinalTorque => Simulation?.FinalTorque ?? 0f;
    /// <summary>Speed from the wheels' rotation, km/h.</summary>
    public float WheelSpeed => Simulation?.WheelSpeedKmh ?? 0f;
    /// <summary>The body's speed, km/h.</summary>
    public float PhysicalSpeed => Simulation?.SpeedKmh ?? 0f;
    public bool AbsEngaged => Simulation?.AbsEngaged ?? false;
    public bool EspEngaged => Simulation?.EspEngaged ?? false;
    public bool TcsEngaged => Simulation?.TcsEngaged ?? false;
    public VehicleLights? Lights => Simulation?.Lights;

    public void StartEngine() => Simulation?.StartEngine();
    public void StopEngine() => Simulation?.StopEngine();

    protected override void OnEnabled()
    {
        Rigidbody = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        Build();
    }

    /// <summary>True once the simulation runs; an object re-activated before its rigid body builds at the next physics step.</summary>
    public bool IsReady => Simulation is not null || TryBuild();

    private bool TryBuild()
    {
        if (!IsActiveAndEnabled || Rigidbody?.Body is null) return false;
        Build();
        return Simulation is not null;
    }

    protected override void OnDisabled()
    {
        Simulation?.Dispose();
        Simulation = null;
        foreach (var w in _wheels) w.WheelCollider.Wheel = null;
    }

    private void Rebuild()
    {
        Simulation?.Dispose();
        Simulation = null;
        Build();
    }

    private void Build()
    {
        var rb = Rigidbody!;
        if (rb.Body is null) return;
        var world = PhysicsSystem.Of(Host).World;
        rb.CanSleep = false;
        var sim = new CarSimulation(world, _definition, rb.Body, _startEngineRunning) { CanControl = _canControl };
        // Keep the tuned mass and inertia when more colliders (the drift assister) join the body.
        rb.Inertia = rb.Body.Inertia;
        rb.Mass = _definition.Chassis.Mass;
        sim.BodyCollider.Layer = SceneObject.Layer;
        sim.BodyCollider.Name = SceneObject.Name;
        Simulation = sim;
        BindWheels(sim);
    }

    private void BindWheels(CarSimulation sim)
    {
        if (_wheels.Count != sim.Wheels.Count)
        {
            foreach (var w in _wheels) Host.Objects.Destroy(w.WheelCollider.SceneObject);
            _wheels.Clear();
            foreach (var wheel in sim.Wheels)
            {
                var obj = SceneObject.Create("Wheel " + wheel.Name, Transform, wheel.LocalMount);
                obj.Layer = SceneObject.Layer;
                var wc = obj.AddComponent<WheelCollider>();
                _wheels.Add(new WheelInfo(wheel.Name, wc));
            }
            FrontAxle = new Axle(_wheels[0], _wheels[1]);
            RearAxle = new Axle(_wheels[2], _wheels[3]);
        }
        for (int i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].WheelCollider.Wheel = sim.Wheels[i];
            _wheels[i].WheelCollider.Transform.LocalPosition = sim.Wheels[i].LocalMount;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!IsReady) return;
        var sim = Simulation!;
        var i = Inputs;
        sim.Input = new VehicleInputs(i.throttleInput, i.brakeInput, i.steerInput, i.handbrakeInput, i.clutchInput, i.nosInput);
        sim.CanControl = _canControl;
        sim.BodyCollider.Layer = SceneObject.Layer;
    }

    protected override void OnFrame()
    {
        if (Simulation is null) return;
        foreach (var w in _wheels)
        {
            if (w.Visual is null) continue;
            w.WheelCollider.GetWorldPose(out var pos, out var rot);
            w.Visual.SetPositionAndRotation(pos, rot);
        }
    }
}

/// <summary>
/// The engine-level face of one raycast wheel, on its own child object at the suspension mount. The values are the
/// simulation's; the force application point distance can be changed by the game (the scorer sets 0.1).
/// </summary>
public sealed class WheelCollider : Component
{
    private float? _forceAppPointDistance;
    private VehicleWheel? _wheel;

    internal VehicleWheel? Wheel
    {
        get => _wheel;
        set
        {
            _wheel = value;
            if (value is not null && _forceAppPointDistance is { } d) value.ForceApplicationPointDistance = d;
        }
    }

    public float Radius => _wheel?.Radius ?? 0f;
    public float SuspensionDistance => _wheel?.SuspensionDistance ?? 0f;

    public float ForceAppPointDistance
    {
        get => _wheel?.ForceApplicationPointDistance ?? _forceAppPointDistance ?? 0f;
        set
        {
            _forceAppPointDistance = value;
            if (_wheel is not null) _wheel.ForceApplicationPointDistance = value;
        }
    }

    public bool IsGrounded => _wheel?.IsGrounded ?? false;
    public float Rpm => _wheel?.Rpm ?? 0f;
    public float MotorTorque => _wheel?.MotorTorque ?? 0f;
    public float BrakeTorque => _wheel?.BrakeTorque ?? 0f;
    /// <summary>Steer angle in degrees, positive to the left.</summary>
    public float SteerAngle => _wheel?.SteerAngle ?? 0f;
    public float SuspensionForce => _wheel?.SuspensionForce ?? 0f;
    public float SidewaysSlip => _wheel?.SidewaysSlip ?? 0f;
    public float ForwardSlip => _wheel?.ForwardSlip ?? 0f;

    /// <summary>The last ground hit; false when the wheel hangs.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _wheel?.GroundHit ?? default;
        return _wheel is { IsGrounded: true };
    }

    /// <summary>The scene object the wheel stands on, if any.</summary>
    public SceneObject? GroundObject => _wheel?.GroundHit.Collider is { } c ? PhysicsSystem.ObjectOf(c) : null;

    /// <summary>Where to draw the wheel: its centre, turned by steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var car = Transform.Parent;
        var carRot = car?.Rotation ?? Quaternion.Identity;
        if (_wheel is null)
        {
            position = Transform.Position;
            rotation = carRot;
            return;
        }
        position = _wheel.WorldCenter;
        rotation = carRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _wheel.SteerAngleRadians)
                          * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _wheel.SpinAngle);
    }
}
