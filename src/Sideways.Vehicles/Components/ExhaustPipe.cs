using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;

namespace Sideways.Vehicles.Components;

/// <summary>
/// The tip of one exhaust pipe: it smokes with the engine's load and, when the driver lifts off the throttle at high
/// revs, pops a short flame with a bang.
/// </summary>
public sealed class ExhaustPipe : Component, IFrameCallback
{
    public SmokeEmitter? smoke;
    /// <summary>Shown while the flame burns.</summary>
    public SceneObject? flame;
    public LightSource? flash;
    public AudioSource? popSource;
    public AudioClip? popClip;
    /// <summary>The share of the engine's limiter speed above which a lift-off pops.</summary>
    public float popRpmShare = 0.62f;
    public float flameSeconds = 0.14f;
    /// <summary>Puffs a second at full load; idling gives a wisp.</summary>
    public float smokeRate = 16f;
    public float idleSmokeRate = 1.5f;

    private CarController? _car;
    private float _throttleBefore;
    private float _flameLeft;
    private float _quietLeft;

    public bool Burning => _flameLeft > 0f;
    /// <summary>How many times this pipe has popped.</summary>
    public int Pops { get; private set; }

    private CarController? Car => _car is { IsAlive: true } c ? c : _car = SceneObject.GetComponentInParent<CarController>(includeInactive: true);

    public void OnFrame()
    {
        float dt = Host.Time.DeltaTime;
        if (Car is not { HasSimulation: true } car || !car.Simulation.EngineRunning)
        {
            if (smoke is not null) smoke.Rate = 0f;
            _throttleBefore = 0f;
            Burn(dt);
            return;
        }
        var sim = car.Simulation;
        float throttle = sim.AppliedInput.Throttle;
        float share = sim.EngineRpm / MathF.Max(1f, car.Definition.Engine.LimiterRpm);
        if (smoke is not null) smoke.Rate = idleSmokeRate + smokeRate * throttle * Math.Clamp(share, 0f, 1f);

        _quietLeft -= dt;
        // A lift-off: the throttle was well open last frame and is nearly shut now, with the engine still revving high.
        if (_throttleBefore > 0.6f && throttle < 0.2f && share > popRpmShare && _quietLeft <= 0f) Pop();
        _throttleBefore = throttle;
        Burn(dt);
    }

    /// <summary>A flame and a bang now.</summary>
    public void Pop()
    {
        Pops++;
        _flameLeft = flameSeconds;
        _quietLeft = flameSeconds * 2f;
        if (popSource is not null && popClip is not null) popSource.PlayOneShot(popClip);
    }

    private void Burn(float dt)
    {
        bool burning = _flameLeft > 0f;
        _flameLeft = MathF.Max(0f, _flameLeft - dt);
        if (flame is not null && flame.Shown != burning) flame.SetShown(burning);
        if (flash is not null) flash.Enabled = burning;
    }
}
