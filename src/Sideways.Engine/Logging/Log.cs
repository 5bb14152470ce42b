using System.Collections.Concurrent;
using System.Globalization;

namespace Sideways.Engine.Logging;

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
