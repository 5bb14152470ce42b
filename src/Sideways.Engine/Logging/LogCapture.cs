using System.Collections.Concurrent;
using System.Globalization;

namespace Sideways.Engine.Logging;

/// <summary>
/// Collects log entries while alive; tests use it to check what was logged. By default it sees only what is logged
/// on the creating flow (and work started from it), so tests running side by side don't see each other's entries.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();
    private readonly IDisposable? _subscription;
    internal readonly LogCapture? Outer;

    public LogCapture(bool global = false)
    {
        if (global) _subscription = Log.Listen(_entries.Enqueue);
        else
        {
            Outer = Log.FlowCapture.Value;
            Log.FlowCapture.Value = this;
        }
    }

    internal void Add(LogEntry entry) => _entries.Enqueue(entry);

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        _subscription?.Dispose();
        if (Log.FlowCapture.Value == this) Log.FlowCapture.Value = Outer;
    }
}
