using System.Text.Json;
using Sideways.Engine.Logging;

namespace Sideways.Game.Boot;

/// <summary>The JSON summary written at exit with --report: named figures of the run.</summary>
public sealed class GameReport
{
    private readonly SortedDictionary<string, object?> _values = new(StringComparer.Ordinal);

    public object? this[string name]
    {
        get => _values.GetValueOrDefault(name);
        set => _values[name] = value;
    }

    public IReadOnlyDictionary<string, object?> Values => _values;

    public string ToJson() => JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Writes the report; a file that cannot be written is logged and returns false (the run then exits non-zero).</summary>
    public bool Write(string path)
    {
        string temp = path + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            File.WriteAllText(temp, ToJson());
            File.Move(temp, path, true);
            Log.Info($"Report written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the report {path}: {e.Message}");
            // A half-written temporary file on a full disk would only take more of it.
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            return false;
        }
    }
}
