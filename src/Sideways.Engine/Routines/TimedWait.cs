using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

/// <summary>Waits until a clock has advanced by <see cref="Seconds"/> from the first time it is asked.</summary>
public abstract class TimedWait(float seconds) : IWait
{
    private double _until = double.NaN;
    public float Seconds { get; } = seconds;

    protected abstract double Now(Host host);

    public bool KeepWaiting(Host host)
    {
        if (double.IsNaN(_until)) _until = Now(host) + Seconds;
        return Now(host) < _until - 1e-9;
    }
}
