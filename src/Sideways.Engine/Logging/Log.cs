using System.Collections.Concurrent;
using System.Globalization;

namespace Sideways.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The game's log: console, an optional file, and any number of in-process listeners (tests read what was logged).
/// Safe to call from any thread; the file is appended line by line so a crash loses nothing already logged.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? _file;
    private static readonly ConcurrentDictionary<int, Action<LogEntry>> Listeners = new();
    private static int _nextListener;

    /// <summary>Mirror console output; off in tests that log a lot.</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts appending to <paramref name="path"/>; a file that cannot be opened is reported and skipped.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[Error] Cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    /// <summary>Adds a listener; dispose the result to remove it.</summary>
    public static IDisposable Listen(Action<LogEntry> listener)
    {
        int id = Interlocked.Increment(ref _nextListener);
        Listeners[id] = listener;
        return new Subscription(id);
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        string line = string.Create(CultureInfo.InvariantCulture, $"{entry.Time:HH:mm:ss.fff} [{level}] {message}");
        lock (Gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
        foreach (var listener in Listeners.Values) listener(entry);
        for (var scope = FlowCapture.Value; scope is not null; scope = scope.Outer) scope.Add(entry);
    }

    internal static readonly AsyncLocal<LogCapture?> FlowCapture = new();

    private sealed class Subscription(int id) : IDisposable
    {
        public void Dispose() => Listeners.TryRemove(id, out _);
    }
}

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
