using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

/// <summary>Waits for seconds of scaled game time (never ends while the time scale is 0).</summary>
public sealed class Delay(float seconds) : TimedWait(seconds)
{
    protected override double Now(Host host) => host.Time.Time;
}
