using Sideways.Engine.Hosting;

namespace Sideways.Engine.Routines;

/// <summary>Waits for seconds of unscaled time, so it runs on while the game is paused.</summary>
public sealed class RealTimeDelay(float seconds) : TimedWait(seconds)
{
    protected override double Now(Host host) => host.Time.UnscaledTime;
}
