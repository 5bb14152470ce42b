using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Vehicles;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Content.Audio;

/// <summary>
/// A car's live sounds: the engine note fed with rpm and throttle, the tyre squeal fed with rear slip, and a clunk on
/// each gear change. The car template adds it with the car's <see cref="profile"/>; on a car with a
/// <see cref="CarController"/> it follows that car by itself, otherwise point the readers at the state to follow.
/// </summary>
public sealed class CarSounds : Component, IFrameCallback
{
    public const string EngineSourceName = "Engine Sound";
    public const string SquealSourceName = "Tyre Squeal";
    public const string GearSourceName = "Gear Shift";

    public EngineSoundProfile profile = EngineSoundProfile.Inline4;
    public Func<float>? rpm;
    public Func<float>? throttle;
    /// <summary>The larger absolute sideways slip of the two rear wheels.</summary>
    public Func<float>? rearSlip;
    public Func<int>? gear;
    public float engineVolume = 0.8f;
    public float squealVolume = 0.7f;
    public float minDistance = 8f;
    public float maxDistance = 250f;

    private int _lastGear = int.MinValue;

    public EngineSound? Engine { get; private set; }
    public TyreSquealSound? Squeal { get; private set; }
    public AudioSource? EngineSource { get; private set; }
    public AudioSource? SquealSource { get; private set; }
    public AudioSource? GearSource { get; private set; }

    /// <summary>Reads rpm, throttle, rear slip (sideways, and half of any wheelspin) and gear from <paramref name="car"/>.</summary>
    public void Follow(CarController car)
    {
        rpm = () => car.EngineRunning ? car.EngineRpm : 0f;
        throttle = () => car.HasSimulation ? car.Simulation.AppliedInput.Throttle : 0f;
        rearSlip = () =>
        {
            if (car.RearAxle is not { } rear) return 0f;
            float Slip(WheelInfo w) => Math.Max(Math.Abs(w.SidewaysSlip), 0.5f * Math.Abs(w.ForwardSlip));
            return Math.Max(Slip(rear.LeftWheel), Slip(rear.RightWheel));
        };
        gear = () => car.Gear;
    }

    protected override void OnStart()
    {
        if (rpm is null && (GetComponent<CarController>() ?? SceneObject.GetComponentInParent<CarController>()) is { } car) Follow(car);
        uint seed = (uint)Math.Abs(SceneObject.Name.GetHashCode(StringComparison.Ordinal)) | 1u;
        Engine = new EngineSound(profile, seed);
        Squeal = new TyreSquealSound(seed * 7);
        Feed();
        EngineSource = ZORV_AudioSource.NewAudioSource(SceneObject, EngineSourceName, minDistance, maxDistance, engineVolume, Engine.Clip,
            true, true, false);
        SquealSource = ZORV_AudioSource.NewAudioSource(SceneObject, SquealSourceName, minDistance, maxDistance, squealVolume, Squeal.Clip,
            true, true, false);
        GearSource = ZORV_AudioSource.NewAudioSource(SceneObject, GearSourceName, minDistance, maxDistance, 0.6f, null, false, false, false);
    }

    public void OnFrame()
    {
        if (Engine is null) return;
        Feed();
        int g = gear?.Invoke() ?? 0;
        if (g != _lastGear)
        {
            if (_lastGear != int.MinValue) GearSource?.PlayOneShot(GameSounds.Get(GameSounds.GearShift));
            _lastGear = g;
        }
    }

    private void Feed()
    {
        Engine!.Rpm = rpm?.Invoke() ?? 900f;
        Engine.Throttle = throttle?.Invoke() ?? 0f;
        Squeal!.Slip = rearSlip?.Invoke() ?? 0f;
    }
}
