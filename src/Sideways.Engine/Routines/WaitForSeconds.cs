using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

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
