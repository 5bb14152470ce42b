using System.Diagnostics;

namespace Sideways.Net.Relay;

/// <summary>A token bucket for log lines that an attacker could otherwise produce by the thousand.</summary>
public sealed class LogBudget(int burst, double perSecond)
{
    private double _tokens = burst;
    private long _lastRefill = Stopwatch.GetTimestamp();
    private long _held;

    /// <summary>True when a line may be written; <paramref name="held"/> says how many were skipped since the last one.</summary>
    public bool Take(out long held)
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + (now - _lastRefill) / (double)Stopwatch.Frequency * perSecond);
        _lastRefill = now;
        held = 0;
        if (_tokens < 1)
        {
            _held++;
            return false;
        }
        _tokens -= 1;
        held = _held;
        _held = 0;
        return true;
    }
}
