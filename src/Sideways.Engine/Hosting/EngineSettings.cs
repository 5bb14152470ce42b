using System.Text.Json;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Hosting;

/// <summary>
/// The engine's own settings kept between runs (the quality level and the render scale), in a small JSON file beside
/// the saved store.
/// The game's key table never holds them. A damaged file is logged and the defaults are used.
/// </summary>
public sealed class EngineSettings
{
    public const string FileName = "engine-settings.json";

    private readonly string _path;

    private EngineSettings(string folder) => _path = Path.Combine(folder, FileName);

    /// <summary>The quality level stored in <paramref name="folder"/>, or null when none is stored or the file is damaged.</summary>
    public static int? ReadQuality(string folder) => new EngineSettings(folder).Read();

    /// <summary>Applies the stored settings to <paramref name="app"/> and stores every later change of them.</summary>
    public static void Keep(ApplicationServices app, string folder)
    {
        var settings = new EngineSettings(folder);
        if (settings.Read() is { } quality) app.QualityLevel = quality;
        if (settings.ReadRenderScale() is { } scale) app.RenderScale = scale;
        app.QualityChanged += _ => settings.Write(app);
        app.RenderScaleChanged += _ => settings.Write(app);
    }

    // An absent scale is the full window; a wrong one is logged and the full window used.
    private int? ReadRenderScale()
    {
        if (!File.Exists(_path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("renderScale", out var r)) return null;
            if (r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out int scale) && scale is >= ApplicationServices.MinRenderScale and <= ApplicationServices.MaxRenderScale)
                return scale;
            Log.Error($"{_path}: \"renderScale\" must be a whole percent from {ApplicationServices.MinRenderScale} to {ApplicationServices.MaxRenderScale}; drawing at the full window.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Read() has said so already.
        }
        return null;
    }

    private int? Read()
    {
        if (!File.Exists(_path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("qualityLevel", out var q) && q.ValueKind == JsonValueKind.Number && q.TryGetInt32(out int level) && level is >= 0 and <= 2)
                return level;
            Log.Error($"{_path}: \"qualityLevel\" must be 0, 1 or 2; using the default quality.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{_path} cannot be read ({e.Message}); using the default quality.");
        }
        return null;
    }

    private void Write(ApplicationServices app)
    {
        string temp = _path + ".tmp";
        try
        {
            var c = System.Globalization.CultureInfo.InvariantCulture;
            File.WriteAllText(temp, $"{{\"qualityLevel\":{app.QualityLevel.ToString(c)},\"renderScale\":{app.RenderScale.ToString(c)}}}\n");
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The quality level and render scale cannot be kept in {_path} ({e.Message}).");
        }
    }
}
