using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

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
