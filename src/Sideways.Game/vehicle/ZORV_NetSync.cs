using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Game.Online;
using Sideways.Game.Scripts;
using Sideways.Net;
using Sideways.Vehicles;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using Sideways.Engine.Rendering;

namespace Sideways.Game;

/// <summary>
/// Keeps a car the same on every client. The owner writes its inputs, drivetrain, lights and pose into the car's view
/// stream; every other client reads them, glides its copy towards the received pose (extrapolated along the received
/// velocity) and drives the copy's vehicle package from the received values instead of from local input.
/// </summary>
public sealed class ZORV_NetSync : NetworkBehaviour, INetViewObserver, INetworkComponent, IPhysicsStepCallback
{
    /// <summary>A copy this far or further from its received pose jumps there instead of gliding.</summary>
    public const float SnapDistance = 15f;
    /// <summary>Share of the remaining gap a copy covers per second (times the step).</summary>
    public const float FollowRate = 5f;
    /// <summary>Most age a received state is credited with for the link, however slow the link.</summary>
    public const float MaxLatency = 0.5f;
    /// <summary>Values this component puts into one serialization.</summary>
    public static int StreamValueCount => StreamValues.Count;

    private CarController? _carController;

    public bool isMine;
    public bool createNameText = true;
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public Vector3 currentVelocity;
    public float updateTime;
    public float gasInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public float boostInput;
    public float clutchInput;
    public float engineRPM;
    public int gear;
    public int direction = 1;
    public float differentialOutputLeft;
    public float differentialOutputRight;
    public bool changingGear;
    public bool engineStarting;
    public bool engineRunning;
    public bool lowBeamHeadLightsOn;
    public bool highBeamHeadLightsOn;
    public bool indicatorsLeft;
    public bool indicatorsRight;
    public bool indicatorsAll;
    public TextMesh3D? nicknameText;

    /// <summary>The vehicle controller on this object or a parent, looked up once.</summary>
    public CarController? CarController
    {
        get
        {
            if (_carController is null || !_carController.IsAlive) _carController = SceneObject.GetComponentInParent<CarController>(includeInactive: true);
            return _carController;
        }
    }

    private CarSimulation? Simulation => CarController is { HasSimulation: true } car ? car.Simulation : null;

    protected override void OnStart()
    {
        if (View is { } view)
        {
            if (!view.Observers.Contains(this)) view.Observers.Add(this);
            view.Synchronization = ViewSynchronization.Unreliable;
        }
        if (createNameText) CreateNickText();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        GetInitialValues();
    }

    /// <summary>Takes the car's present state as the received state, so a copy holds still until the first update.</summary>
    public void GetInitialValues()
    {
        if (Simulation is { } sim) Capture(sim);
        correctPlayerPos = Transform.Position;
        correctPlayerRot = Transform.Rotation;
    }

    /// <summary>
    /// The car's network state, in wire order. Capturing, writing and reading all walk this one table, so the owner's
    /// write order and every reader's read order are the same by construction.
    /// </summary>
    public static readonly IReadOnlyList<NetSyncValue> StreamValues =
    [
        NetSyncValue.Of(nameof(gasInput), s => s.gasInput, (s, v) => s.gasInput = v, sim => sim.Input.Throttle, float.IsFinite),
        NetSyncValue.Of(nameof(brakeInput), s => s.brakeInput, (s, v) => s.brakeInput = v, sim => sim.Input.Brake, float.IsFinite),
        NetSyncValue.Of(nameof(steerInput), s => s.steerInput, (s, v) => s.steerInput = v, sim => sim.Input.Steer, float.IsFinite),
        NetSyncValue.Of(nameof(handbrakeInput), s => s.handbrakeInput, (s, v) => s.handbrakeInput = v, sim => sim.Input.Handbrake, float.IsFinite),
        NetSyncValue.Of(nameof(boostInput), s => s.boostInput, (s, v) => s.boostInput = v, sim => sim.Input.Nitrous, float.IsFinite),
        NetSyncValue.Of(nameof(clutchInput), s => s.clutchInput, (s, v) => s.clutchInput = v, sim => sim.Input.Clutch, float.IsFinite),
        NetSyncValue.Of(nameof(engineRPM), s => s.engineRPM, (s, v) => s.engineRPM = v, sim => sim.EngineRpm, float.IsFinite),
        NetSyncValue.Of(nameof(gear), s => s.gear, (s, v) => s.gear = v, sim => sim.Gear),
        NetSyncValue.Of(nameof(changingGear), s => s.changingGear, (s, v) => s.changingGear = v, sim => sim.IsShifting),
        NetSyncValue.Of(nameof(engineStarting), s => s.engineStarting, (s, v) => s.engineStarting = v, sim => sim.EngineStarting),
        NetSyncValue.Of(nameof(engineRunning), s => s.engineRunning, (s, v) => s.engineRunning = v, sim => sim.EngineRunning),
        NetSyncValue.Of(nameof(direction), s => s.direction, (s, v) => s.direction = v, sim => sim.Direction),
        NetSyncValue.Of(nameof(differentialOutputLeft), s => s.differentialOutputLeft, (s, v) => s.differentialOutputLeft = v, sim => sim.DifferentialOutputLeft, float.IsFinite),
        NetSyncValue.Of(nameof(differentialOutputRight), s => s.differentialOutputRight, (s, v) => s.differentialOutputRight = v, sim => sim.DifferentialOutputRight, float.IsFinite),
        NetSyncValue.Of(nameof(lowBeamHeadLightsOn), s => s.lowBeamHeadLightsOn, (s, v) => s.lowBeamHeadLightsOn = v, sim => sim.Lights.LowBeamHeadLightsOn),
        NetSyncValue.Of(nameof(highBeamHeadLightsOn), s => s.highBeamHeadLightsOn, (s, v) => s.highBeamHeadLightsOn = v, sim => sim.Lights.HighBeamHeadLightsOn),
        NetSyncValue.Of(nameof(indicatorsLeft), s => s.indicatorsLeft, (s, v) => s.indicatorsLeft = v, sim => sim.Lights.IndicatorsLeft),
        NetSyncValue.Of(nameof(indicatorsRight), s => s.indicatorsRight, (s, v) => s.indicatorsRight = v, sim => sim.Lights.IndicatorsRight),
        NetSyncValue.Of(nameof(indicatorsAll), s => s.indicatorsAll, (s, v) => s.indicatorsAll = v, sim => sim.Lights.IndicatorsAll),
        NetSyncValue.Of(nameof(correctPlayerPos), s => s.correctPlayerPos, (s, v) => s.correctPlayerPos = v, sim => sim.Position, Finite),
        NetSyncValue.Of(nameof(correctPlayerRot), s => s.correctPlayerRot, (s, v) => s.correctPlayerRot = Quaternion.Normalize(v), sim => sim.Rotation, Usable),
        NetSyncValue.Of(nameof(currentVelocity), s => s.currentVelocity, (s, v) => s.currentVelocity = v, sim => sim.Velocity, Finite),
    ];

    /// <summary>Owner: takes every streamed value off the car.</summary>
    public void Capture(CarSimulation sim)
    {
        foreach (var value in StreamValues) value.Capture(this, sim);
    }

    /// <summary>Owner: the car's present state, in wire order.</summary>
    public void Write(ViewStream stream)
    {
        foreach (var value in StreamValues) value.Write(this, stream);
    }

    /// <summary>Copies: every value is taken in turn whatever its type, so one bad value cannot shift the ones after it.</summary>
    public void Read(ViewStream stream)
    {
        foreach (var value in StreamValues) value.Read(this, stream);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Usable(Quaternion q) => float.IsFinite(q.Length()) && q.Length() > 1e-6f;

    /// <summary>The floating nickname over the car; it stays empty on the owner's own car.</summary>
    public void CreateNickText()
    {
        var label = new SceneObject(Host, "NickName TextMesh");
        label.Transform.SetParent(Transform, false);
        label.Transform.LocalPosition = new Vector3(0, 2, 0);
        label.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
        nicknameText = label.AddComponent(new TextMesh3D { anchor = TextAlignment.Center, fontSize = 25 });
    }

    public void OnSerializeView(ViewStream stream)
    {
        if (Simulation is not { } sim) return;
        if (stream.IsWriting)
        {
            Capture(sim);
            Write(stream);
            return;
        }
        Read(stream);
        updateTime = (float)Host.Time.Time;
    }

    public void OnPhysicsStep()
    {
        if (!IsConnectedAndReady || CarController is not { HasSimulation: true } car || NetworkView is not { View: { } view } component) return;
        var sim = car.Simulation;
        isMine = !component.IsRemoteCopy;
        if (view.Ownership == ViewOwnership.Fixed)
        {
            bool copy = !isMine;
            car.OverrideInputs = copy;
            sim.OverrideEngine = copy;
            sim.OverrideClutch = copy;
            sim.OverrideGearbox = copy;
            sim.OverrideDifferential = copy;
        }
        if (isMine)
        {
            if (nicknameText is not null) nicknameText.text = "";
            return;
        }

        // The state was already half a round trip old when it arrived; without that the copy trails by speed × that age.
        FollowReceived(car, sim, Math.Clamp(Session!.Client.RoundTripTime / 2000f, 0f, MaxLatency));

        if (nicknameText is not null && nicknameText.IsAlive)
        {
            nicknameText.text = view.Owner?.NickName ?? "";
            if (Camera.Main(Host) is { } camera) nicknameText.Transform.Rotation = camera.Transform.Rotation;
        }
    }

    /// <summary>
    /// One physics step of a copy: its pose glides towards the received one, its velocity blends towards the received
    /// velocity and its vehicle package runs on the received values. <paramref name="latency"/> is how old the state
    /// already was when it arrived (half the round trip), so the extrapolation covers the whole age of the state.
    /// </summary>
    public void FollowReceived(CarController car, CarSimulation sim, float latency)
    {
        float dt = GameTime.PhysicsStep;
        var rigid = car.Rigid;
        var (position, rotation) = FollowPose(rigid.Position, rigid.Rotation, correctPlayerPos, correctPlayerRot, currentVelocity,
            (float)Host.Time.Time - updateTime + latency, dt);
        if (rigid.Body is { } body)
        {
            // Moving the body keeps the drawn car interpolating between steps.
            body.Position = position;
            body.Rotation = rotation;
            body.WakeUp();
        }
        var velocity = rigid.Velocity;
        rigid.Velocity = velocity + (currentVelocity - velocity) * Math.Clamp(dt, 0f, 1f);
        ApplyReceived(car, sim);
    }

    /// <summary>A copy's drivetrain, inputs and lights from the received values, instead of from local input.</summary>
    public void ApplyReceived(CarController car, CarSimulation sim)
    {
        var inputs = new ZORV_Inputs
        {
            throttleInput = gasInput,
            brakeInput = brakeInput,
            steerInput = steerInput,
            handbrakeInput = handbrakeInput,
            clutchInput = clutchInput,
            nosInput = boostInput,
        };
        // With its input overridden the controller keeps whatever the simulation was given.
        var applied = new VehicleInputs(inputs.throttleInput, inputs.brakeInput, inputs.steerInput, inputs.handbrakeInput, inputs.clutchInput, inputs.nosInput).Clamped();
        car.Inputs = applied;
        sim.Input = applied;
        sim.EngineStarting = engineStarting;
        sim.EngineRunning = engineRunning;
        sim.EngineRpm = engineRPM;
        sim.ClutchInput = clutchInput;
        sim.SetGear(gear, direction != 1);
        sim.SetDifferentialOutputs(differentialOutputLeft, differentialOutputRight);
        sim.IsShifting = changingGear;
        car.Direction = direction;
        var lights = sim.Lights;
        lights.LowBeamHeadLightsOn = lowBeamHeadLightsOn;
        lights.HighBeamHeadLightsOn = highBeamHeadLightsOn;
        lights.IndicatorsLeft = indicatorsLeft;
        lights.IndicatorsRight = indicatorsRight;
        lights.IndicatorsAll = indicatorsAll;
    }

    /// <summary>
    /// One step of a copy towards its received pose: under <see cref="SnapDistance"/> it glides a share of the gap
    /// towards the received position extrapolated by <paramref name="elapsed"/> seconds of the received velocity;
    /// further away it jumps to the received pose.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) FollowPose(Vector3 position, Quaternion rotation, Vector3 received, Quaternion receivedRotation,
        Vector3 receivedVelocity, float elapsed, float dt)
    {
        if (Vector3.Distance(position, received) >= SnapDistance) return (received, receivedRotation);
        float k = Math.Clamp(FollowRate * dt, 0f, 1f);
        var target = received + receivedVelocity * elapsed;
        return (position + (target - position) * k, Quaternion.Lerp(rotation, receivedRotation, k));
    }
}
