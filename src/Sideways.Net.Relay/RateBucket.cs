using System.Diagnostics;

namespace Sideways.Net.Relay;

/// <summary>A token bucket: <c>burst</c> at once, then <c>perSecond</c>. Not thread-safe; the relay takes it under its lock.</summary>
internal sealed class RateBucket(double burst, double perSecond)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private long _lastRefill = Stopwatch.GetTimestamp();

    public bool Take(double cost = 1)
    {
        Refill();
        if (_tokens < cost) return false;
        _tokens -= cost;
        return true;
    }

    /// <summary>Takes what is there and owes the rest: down to minus one burst, repaid at the usual rate.</summary>
    public void Spend(double cost)
    {
        Refill();
        _tokens = Math.Max(-_burst, _tokens - cost);
    }

    /// <summary>Unused long enough to be whole again: nothing would be lost by forgetting it.</summary>
    public bool IsFull
    {
        get
        {
            Refill();
            return _tokens >= _burst;
        }
    }

    private void Refill()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + (now - _lastRefill) / (double)Stopwatch.Frequency * perSecond);
        _lastRefill = now;
    }
}
