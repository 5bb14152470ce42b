using System.Diagnostics;

namespace Sideways.Net;

/// <summary>
/// When the next round of view streams is due at a send rate. A late frame sends one round, not a burst catching up:
/// the schedule never falls more than one interval behind the clock.
/// </summary>
internal sealed class StreamSchedule
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    public bool IsDue(int sendRate)
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _next) return false;
        var interval = 1.0 / Math.Clamp(sendRate, 1, 100);
        _next = Math.Max(_next + interval, now - interval);
        return true;
    }
}
