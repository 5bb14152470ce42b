using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Sideways.Engine.Logging;

/// <summary>
/// The game's log: console, an optional file, and any number of in-process listeners (tests read what was logged).
/// Safe to call from any thread; the file is appended line by line so a crash loses nothing already logged.
/// A line that cannot be written (a full disk, a closed console) is dropped and counted, never thrown: logging must
/// not bring the game down. The count is written to the file once writing works again.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static FileStream? _file;
    private static string? _filePath;
    private static long _droppedLines;
    private static long _droppedTotal;
    private static long _lengthAfterWrite;
    private static string? _dropCause;
    private static readonly ConcurrentDictionary<int, Action<LogEntry>> Listeners = new();
    private static int _nextListener;

    /// <summary>Mirror console output; off in tests that log a lot.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lines the log file has lost since it was opened (dropped while writes failed).</summary>
    public static long DroppedFileLines
    {
        get { lock (Gate) return _droppedTotal; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts appending to <paramref name="path"/>; a file that cannot be opened is reported and skipped.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // Unbuffered: a write that fails must fail here, not later in a flush at exit.
                _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                _filePath = path;
                _lengthAfterWrite = _file.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                WriteConsole(LogLevel.Error, $"[Error] Cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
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
        string line = Format(entry.Time, level, message);
        lock (Gate)
        {
            if (ToConsole) WriteConsole(level, line);
            if (_file is not null) WriteFileLocked(line);
        }
        foreach (var listener in Listeners.Values) listener(entry);
        for (var scope = FlowCapture.Value; scope is not null; scope = scope.Outer) scope.Add(entry);
    }

    private static string Format(DateTime time, LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{time:HH:mm:ss.fff} [{level}] {message}");

    private static void WriteFileLocked(string line)
    {
        var file = _file!;
        try
        {
            if (_droppedLines > 0)
            {
                string note = Format(DateTime.Now, LogLevel.Warning,
                    string.Create(CultureInfo.InvariantCulture, $"{_droppedLines} log lines could not be written to {_filePath} ({_dropCause}) and were dropped."));
                // A failed write may have left part of a line behind; the note then starts on a line of its own.
                string lead = file.Length != _lengthAfterWrite ? "\n" : "";
                // One write with the line: a note alone can fit in the last bytes of a disk that is still full,
                // and the lines lost after it would then need a second note.
                file.Write(Encoding.UTF8.GetBytes(lead + note + "\n" + line + "\n"));
                _lengthAfterWrite = file.Length;
                if (ToConsole) WriteConsole(LogLevel.Warning, note);
                _droppedLines = 0;
                _dropCause = null;
                return;
            }
            file.Write(Encoding.UTF8.GetBytes(line + "\n"));
            _lengthAfterWrite = file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            _droppedLines++;
            _droppedTotal++;
            _dropCause ??= e.Message;
        }
    }

    private static void WriteConsole(LogLevel level, string line)
    {
        try
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A console that cannot be written to (a closed pipe, output redirected to a full disk) is no reason to stop.
        }
    }

    private static void CloseFileLocked()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
        _filePath = null;
        _droppedLines = 0;
        _dropCause = null;
        _droppedTotal = 0;
    }

    internal static readonly AsyncLocal<LogCapture?> FlowCapture = new();

    private sealed class Subscription(int id) : IDisposable
    {
        public void Dispose() => Listeners.TryRemove(id, out _);
    }
}
