using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Vehicles;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using Sideways.Engine.Rendering;

namespace Sideways.Game.Online.Components;

/// <summary>
/// Keeps a car the same on every client. The owner writes its inputs, drivetrain, lights and pose into the car's view
/// stream as one compact state (<see cref="CarStateCodec"/>); every other client reads it, puts its copy where the
/// received pose has got to by now (the received velocity, and the change of velocity and rotation between the last
/// two states, over the state's age), blends the jump a new state would make over a few steps, and drives the copy's
/// vehicle package from the received values instead of from local input.
/// </summary>
public sealed class ZORV_NetSync : NetworkedComponent, INetViewObserver, INetworkComponent, IPhysicsStepCallback
{
    /// <summary>A copy this far or further from its received pose jumps there instead of blending.</summary>
    public const float SnapDistance = 15f;
    /// <summary>Share of a correction taken off per physics step: most of it is gone within five steps (0.1 s).</summary>
    public const float BlendPerStep = 0.35f;
    /// <summary>Most age a received state is credited with for the link, however slow the link.</summary>
    public const float MaxLatency = 0.5f;
    /// <summary>Longest a received state is carried forward; a copy that hears nothing for longer holds there.</summary>
    public const float MaxExtrapolation = 0.35f;
    /// <summary>Changes of velocity and rotation above these between two states are taken as collisions, not carried on.</summary>
    public const float MaxAcceleration = 40f, MaxTurnRate = 8f;
    /// <summary>Values this component puts into one serialization: the state as one byte array.</summary>
    public const int StreamValueCount = 1;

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
    /// <summary>Change of velocity per second between the last two received states (zero until there are two).</summary>
    public Vector3 receivedAcceleration;
    /// <summary>Turn per second between the last two received states, as an axis scaled by radians.</summary>
    public Vector3 receivedTurnRate;
    /// <summary>The largest distance a correction moved the copy in one step since it was made: how smoothly it follows.</summary>
    public float LargestStepCorrection { get; private set; }

    private readonly byte[] _state = new byte[CarStateCodec.Size];
    private ushort _lastSentMs;
    private bool _hasReceived;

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

    /// <summary>Owner: the car's present state as one byte array, stamped with <paramref name="sentMs"/> of the owner's clock.</summary>
    public void Write(ViewStream stream, ushort sentMs)
    {
        var state = new byte[CarStateCodec.Size];
        CarStateCodec.Write(this, sentMs, state);
        stream.SendNext(state);
    }

    /// <summary>
    /// Copies: takes the next value if it is a car state. Anything else (another type, another length) is left in the
    /// stream and changes nothing, so the copy goes on from the last good state.
    /// </summary>
    public bool Read(ViewStream stream, float receivedAt)
    {
        if (!stream.TryReceiveNext(out byte[] bytes)) return false;
        var velocity = currentVelocity;
        var rotation = correctPlayerRot;
        if (!CarStateCodec.TryRead(bytes, this, out ushort sentMs)) return false;
        // Two states and the owner's time between them give the car's change of velocity and its turn rate.
        float apart = (ushort)(sentMs - _lastSentMs) / 1000f;
        if (_hasReceived && apart is > 0.005f and < 0.5f)
        {
            receivedAcceleration = Limit((currentVelocity - velocity) / apart, MaxAcceleration);
            receivedTurnRate = Limit(TurnBetween(rotation, correctPlayerRot) / apart, MaxTurnRate);
        }
        else
        {
            receivedAcceleration = Vector3.Zero;
            receivedTurnRate = Vector3.Zero;
        }
        _lastSentMs = sentMs;
        _hasReceived = true;
        updateTime = receivedAt;
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Usable(Quaternion q) => float.IsFinite(q.Length()) && q.Length() > 1e-6f;

    private static Vector3 Limit(Vector3 v, float most)
    {
        float length = v.Length();
        return !float.IsFinite(length) ? Vector3.Zero : length > most ? v * (most / length) : v;
    }

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> as an axis scaled by its angle in radians.</summary>
    public static Vector3 TurnBetween(Quaternion from, Quaternion to)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        return axis * (2f * MathF.Atan2(sin, delta.W) / sin);
    }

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
            Write(stream, (ushort)(long)(Host.Time.UnscaledTime * 1000));
            return;
        }
        Read(stream, (float)Host.Time.Time);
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
    /// One physics step of a copy: its pose is the received one carried forward over its age (see <see cref="Predict"/>),
    /// plus what is left of the last correction; its velocity is the received one carried forward likewise, and its
    /// vehicle package runs on the received values. <paramref name="latency"/> is how old the state already was when it
    /// arrived (half the round trip), so the prediction covers the whole age of the state.
    /// </summary>
    public void FollowReceived(CarController car, CarSimulation sim, float latency)
    {
        var rigid = car.Rigid;
        float age = (float)Host.Time.Time - updateTime + latency;
        var (position, rotation, velocity) = Step(age, rigid.Position, rigid.Rotation);
        if (rigid.Body is { } body)
        {
            // Moving the body keeps the drawn car interpolating between steps.
            body.Position = position;
            body.Rotation = rotation;
            body.WakeUp();
        }
        rigid.Velocity = velocity;
        ApplyReceived(car, sim);
    }

    /// <summary>
    /// Where the copy shows this step. Whatever separates the copy from the prediction (a new state that moved the
    /// prediction, a push from a collision) is an offset that fades by <see cref="BlendPerStep"/> a step, so the copy
    /// never jumps unless it is <see cref="SnapDistance"/> or more away, when it goes straight there. Between steps
    /// the body moves at the predicted velocity, so a copy that is on its prediction stays on it.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation, Vector3 Velocity) Step(float age, Vector3 current, Quaternion currentRotation)
    {
        var (position, rotation, velocity) = Predict(correctPlayerPos, correctPlayerRot, currentVelocity, receivedAcceleration, receivedTurnRate, age);
        var offset = current - position;
        var turn = Usable(currentRotation) ? Quaternion.Normalize(currentRotation * Quaternion.Conjugate(rotation)) : Quaternion.Identity;
        if (offset.Length() >= SnapDistance || !Finite(offset))
        {
            offset = Vector3.Zero;
            turn = Quaternion.Identity;
        }
        var left = offset * (1f - BlendPerStep);
        LargestStepCorrection = MathF.Max(LargestStepCorrection, (offset - left).Length());
        turn = Quaternion.Slerp(Quaternion.Identity, turn, 1f - BlendPerStep);
        return (position + left, Quaternion.Normalize(turn * rotation), velocity);
    }

    /// <summary>
    /// A received pose carried forward by <paramref name="age"/> seconds: along its velocity and its change of velocity,
    /// turning at its turn rate. The age is capped at <see cref="MaxExtrapolation"/>, so a silent owner is not flown away.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation, Vector3 Velocity) Predict(Vector3 position, Quaternion rotation, Vector3 velocity,
        Vector3 acceleration, Vector3 turnRate, float age)
    {
        float t = Math.Clamp(age, 0f, MaxExtrapolation);
        var turned = rotation;
        float angle = turnRate.Length() * t;
        if (angle > 1e-6f) turned = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(turnRate), angle) * rotation);
        return (position + velocity * t + acceleration * (0.5f * t * t), turned, velocity + acceleration * t);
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
}
