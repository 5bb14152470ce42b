namespace Sideways.Engine.Hosting;

/// <summary>Frame time, game clock, physics step and time scale of one host.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of game time per physics step.</summary>
    public const float PhysicsStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled frame time, or the physics step while a physics step runs.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : FrameDelta;
    public float FrameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game clock in scaled seconds since the host started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Game clock at the start of the current physics step.</summary>
    public double PhysicsTime { get; private set; }
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Physics steps taken in the current frame.</summary>
    public int StepsThisFrame { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        FrameDelta = unscaledDelta * _timeScale;
        Time += FrameDelta;
        UnscaledTime += unscaledDelta;
        FrameCount++;
        StepsThisFrame = 0;
    }

    internal void CompletePhysicsStep()
    {
        PhysicsTime += PhysicsStep;
        PhysicsStepCount++;
        StepsThisFrame++;
    }
}
