using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public interface IWait
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting(Host host);
}

/// <summary>Waits for seconds of scaled game time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : IWait
{
    private double _until = double.NaN;
    public float Seconds { get; } = seconds;

    public bool KeepWaiting(Host host)
    {
        if (double.IsNaN(_until)) _until = host.Time.Time + Seconds;
        return host.Time.Time < _until - 1e-9;
    }
}

/// <summary>Waits for seconds of unscaled time, so it runs on while the game is paused.</summary>
public sealed class WaitForRealSeconds(float seconds) : IWait
{
    private double _until = double.NaN;
    public float Seconds { get; } = seconds;

    public bool KeepWaiting(Host host)
    {
        if (double.IsNaN(_until)) _until = host.Time.UnscaledTime + Seconds;
        return host.Time.UnscaledTime < _until - 1e-9;
    }
}

/// <summary>Resumes the routine right after the next physics step.</summary>
public sealed class WaitForPhysicsStep : IWait
{
    public static readonly WaitForPhysicsStep Instance = new();
    public bool KeepWaiting(Host host) => true; // resumed by the physics phase, not polled
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting(Host host) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting(Host host) => condition();
}
