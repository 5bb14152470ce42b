namespace Sideways.Net.Protocol;

public enum NetLogSeverity { Info, Warning, Error }

/// <summary>
/// Log hook for the network assemblies, which must not reference the engine. The game points
/// <see cref="Sink"/> at its own log; by default lines go to the console.
/// </summary>
public static class NetLog
{
    private static Action<NetLogSeverity, string> _sink = WriteToConsole;

    /// <summary>Receives every line; may be called from network threads. Null restores the console.</summary>
    public static Action<NetLogSeverity, string>? Sink
    {
        get => _sink;
        set => _sink = value ?? WriteToConsole;
    }

    public static void Info(string message) => Write(NetLogSeverity.Info, message);
    public static void Warning(string message) => Write(NetLogSeverity.Warning, message);
    public static void Error(string message) => Write(NetLogSeverity.Error, message);

    private static void Write(NetLogSeverity level, string message)
    {
        try { _sink(level, message); }
        catch (Exception) { /* a broken sink must not take the network thread down */ }
    }

    private static void WriteToConsole(NetLogSeverity level, string message)
    {
        var line = $"{DateTime.UtcNow:HH:mm:ss.fff} [net {level}] {message}";
        if (level == NetLogSeverity.Info) Console.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}
