namespace Sideways.Input;

/// <summary>
/// Where the input system reports problems. This assembly may not reference the engine, so the engine
/// points <see cref="Sink"/> at its own log at start-up; unset, messages go nowhere.
/// </summary>
public static class InputLog
{
    public static Action<string>? Sink { get; set; }

    internal static void Warning(string message) => Sink?.Invoke("input: " + message);
    internal static void Error(string message) => Sink?.Invoke("input error: " + message);
}

/// <summary>An asset text that cannot be turned into working action maps; the message names the culprit.</summary>
public sealed class InputAssetException(string message, Exception? inner = null) : Exception(message, inner);
