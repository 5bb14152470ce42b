using Sideways.Net.Protocol;

namespace Sideways.Net;

/// <summary>
/// Calls and streams for views this client does not have yet, in arrival order per view. Bounded per view (the oldest
/// goes) and in total, by count and by message bytes (the newest is dropped), so that a room sending to views that
/// never appear cannot grow the client without limit.
/// </summary>
internal sealed class PendingDeliveries
{
    public const int MaxPerView = 256;
    public const int MaxTotal = 1024;
    public const long MaxBytes = 512 * 1024;
    private const long WarningIntervalMs = 5000;

    private readonly Dictionary<int, Queue<(Action<NetView> Deliver, int Bytes)>> _byView = new();
    private long _lastWarning = long.MinValue;
    private int _droppedSinceWarning;

    public int Count { get; private set; }
    public long Bytes { get; private set; }

    public bool Has(int viewId) => _byView.ContainsKey(viewId);
    public int CountFor(int viewId) => _byView.TryGetValue(viewId, out var queue) ? queue.Count : 0;

    public void Add(int viewId, Action<NetView> deliver, int bytes)
    {
        if (Count >= MaxTotal || Bytes + bytes > MaxBytes)
        {
            Drop(viewId);
            return;
        }
        if (!_byView.TryGetValue(viewId, out var queue)) _byView[viewId] = queue = new();
        if (queue.Count >= MaxPerView) Forget(queue.Dequeue());
        queue.Enqueue((deliver, bytes));
        Count++;
        Bytes += bytes;
    }

    /// <summary>Removes the view's queue and hands it over for delivery.</summary>
    public Queue<(Action<NetView> Deliver, int Bytes)>? Take(int viewId)
    {
        if (!_byView.Remove(viewId, out var queue)) return null;
        foreach (var entry in queue) Forget(entry);
        return queue;
    }

    public void Remove(int viewId) => Take(viewId);

    public void Clear()
    {
        _byView.Clear();
        Count = 0;
        Bytes = 0;
    }

    private void Forget((Action<NetView> Deliver, int Bytes) entry)
    {
        Count--;
        Bytes -= entry.Bytes;
    }

    private void Drop(int viewId)
    {
        _droppedSinceWarning++;
        var now = Environment.TickCount64;
        if (_lastWarning != long.MinValue && now - _lastWarning < WarningIntervalMs) return;
        _lastWarning = now;
        NetLog.Warning($"Dropped {_droppedSinceWarning} call(s) or stream(s) for views this client does not have (latest: view {viewId}); " +
                       $"{Count} already wait ({Bytes} bytes)");
        _droppedSinceWarning = 0;
    }
}
