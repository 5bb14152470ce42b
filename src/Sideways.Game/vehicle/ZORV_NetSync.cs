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
    /// <summary>Values this component puts into one serialization.</summary>
    public const int StreamValueCount = 22;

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
        correctPlayerPos = Transform.Position;
        correctPlayerRot = Transform.Rotation;
        if (Simulation is not { } sim) return;
        var input = sim.Input;
        gasInput = input.Throttle;
        brakeInput = input.Brake;
        steerInput = input.Steer;
        handbrakeInput = input.Handbrake;
        boostInput = input.Nitrous;
        clutchInput = input.Clutch;
        gear = sim.Gear;
        changingGear = sim.IsShifting;
        engineStarting = sim.EngineStarting;
        engineRunning = sim.EngineRunning;
        engineRPM = sim.EngineRpm;
        direction = sim.Direction;
        differentialOutputLeft = sim.DifferentialOutputLeft;
        differentialOutputRight = sim.DifferentialOutputRight;
        var lights = sim.Lights;
        lowBeamHeadLightsOn = lights.LowBeamHeadLightsOn;
        highBeamHeadLightsOn = lights.HighBeamHeadLightsOn;
        indicatorsLeft = lights.IndicatorsLeft;
        indicatorsRight = lights.IndicatorsRight;
        indicatorsAll = lights.IndicatorsAll;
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
            var input = sim.Input;
            stream.SendNext(input.Throttle);
            stream.SendNext(input.Brake);
            stream.SendNext(input.Steer);
            stream.SendNext(input.Handbrake);
            stream.SendNext(input.Nitrous);
            stream.SendNext(input.Clutch);
            stream.SendNext(sim.EngineRpm);
            stream.SendNext(sim.Gear);
            stream.SendNext(sim.IsShifting);
            stream.SendNext(sim.EngineStarting);
            stream.SendNext(sim.EngineRunning);
            stream.SendNext(sim.Direction);
            stream.SendNext(sim.DifferentialOutputLeft);
            stream.SendNext(sim.DifferentialOutputRight);
            var lights = sim.Lights;
            stream.SendNext(lights.LowBeamHeadLightsOn);
            stream.SendNext(lights.HighBeamHeadLightsOn);
            stream.SendNext(lights.IndicatorsLeft);
            stream.SendNext(lights.IndicatorsRight);
            stream.SendNext(lights.IndicatorsAll);
            stream.SendNext(sim.Position);
            stream.SendNext(sim.Rotation);
            stream.SendNext(sim.Velocity);
            return;
        }
        // Every value is taken in turn whatever its type, so one bad value cannot shift the ones after it.
        Read(stream, ref gasInput);
        Read(stream, ref brakeInput);
        Read(stream, ref steerInput);
        Read(stream, ref handbrakeInput);
        Read(stream, ref boostInput);
        Read(stream, ref clutchInput);
        Read(stream, ref engineRPM);
        Read(stream, ref gear);
        Read(stream, ref changingGear);
        Read(stream, ref engineStarting);
        Read(stream, ref engineRunning);
        Read(stream, ref direction);
        Read(stream, ref differentialOutputLeft);
        Read(stream, ref differentialOutputRight);
        Read(stream, ref lowBeamHeadLightsOn);
        Read(stream, ref highBeamHeadLightsOn);
        Read(stream, ref indicatorsLeft);
        Read(stream, ref indicatorsRight);
        Read(stream, ref indicatorsAll);
        if (stream.ReceiveNext() is Vector3 p && Finite(p)) correctPlayerPos = p;
        if (stream.ReceiveNext() is Quaternion q && float.IsFinite(q.Length()) && q.Length() > 1e-6f) correctPlayerRot = Quaternion.Normalize(q);
        if (stream.ReceiveNext() is Vector3 v && Finite(v)) currentVelocity = v;
        updateTime = (float)Host.Time.Time;
    }

    private static void Read(ViewStream stream, ref float field)
    {
        if (stream.ReceiveNext() is float f && float.IsFinite(f)) field = f;
    }

    private static void Read(ViewStream stream, ref int field)
    {
        if (stream.ReceiveNext() is int i) field = i;
    }

    private static void Read(ViewStream stream, ref bool field)
    {
        if (stream.ReceiveNext() is bool b) field = b;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void OnPhysicsStep()
    {
        if (!IsConnectedAndReady || CarController is not { HasSimulation: true } car || View is not { } view) return;
        var sim = car.Simulation;
        isMine = view.IsMine;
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

        float dt = GameTime.PhysicsStep;
        var rigid = car.Rigid;
        var (position, rotation) = FollowPose(rigid.Position, rigid.Rotation, correctPlayerPos, correctPlayerRot, currentVelocity,
            (float)Host.Time.Time - updateTime, dt);
        if (rigid.Body is { } body)
        {
            // Moving the body keeps the drawn car interpolating between steps.
            body.Position = position;
            body.Rotation = rotation;
            body.WakeUp();
        }
        var velocity = rigid.Velocity;
        rigid.Velocity = velocity + (currentVelocity - velocity) * Math.Clamp(dt, 0f, 1f);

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

        if (nicknameText is not null && nicknameText.IsAlive)
        {
            nicknameText.text = view.Owner?.NickName ?? "";
            if (Camera.Main(Host) is { } camera) nicknameText.Transform.Rotation = camera.Transform.Rotation;
        }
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
