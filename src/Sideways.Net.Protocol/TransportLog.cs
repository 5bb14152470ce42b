using System.Diagnostics;
using System.Globalization;
using LiteNetLib;

namespace Sideways.Net.Protocol;

/// <summary>
/// LiteNetLib's own log lines, routed into <see cref="NetLog"/>. Junk datagrams make the transport log one line
/// each, so lines pass through a token bucket and the ones it holds back are counted and reported later.
/// </summary>
public sealed class TransportLog : INetLogger
{
    private readonly Lock _gate = new();
    private readonly int _burst;
    private readonly double _perSecond;
    private double _tokens;
    private long _lastRefill = Stopwatch.GetTimestamp();
    private long _suppressed;
    private long _suppressedTotal;

    public TransportLog(int burst = 20, double perSecond = 1)
    {
        _burst = burst;
        _perSecond = perSecond;
        _tokens = burst;
    }

    /// <summary>Lines held back since the start.</summary>
    public long Suppressed => Interlocked.Read(ref _suppressedTotal);

    /// <summary>Lines passed on since the start.</summary>
    public long Written => Interlocked.Read(ref _written);
    private long _written;

    /// <summary>The one LiteNetLib writes to (its logger is process-wide).</summary>
    public static readonly TransportLog Shared = new();

    /// <summary>Points LiteNetLib's process-wide logger here; every transport does it when first created.</summary>
    public static void Install() => NetDebug.Logger = Shared;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        long held;
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            _tokens = Math.Min(_burst, _tokens + (now - _lastRefill) / (double)Stopwatch.Frequency * _perSecond);
            _lastRefill = now;
            if (_tokens < 1)
            {
                _suppressed++;
                Interlocked.Increment(ref _suppressedTotal);
                return;
            }
            _tokens -= 1;
            _written++;
            held = _suppressed;
            _suppressed = 0;
        }
        string text;
        try { text = args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args); }
        catch (FormatException) { text = str; }
        if (held > 0) text += $" ({held} more transport lines held back)";
        text = "transport: " + text;
        switch (level)
        {
            case NetLogLevel.Error: NetLog.Error(text); break;
            case NetLogLevel.Warning: NetLog.Warning(text); break;
            default: NetLog.Info(text); break;
        }
    }
}
