using System.Text.Json;
using System.Text.Json.Nodes;
using Sideways.Engine.Logging;
using Sideways.Vehicles.Definitions;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// Tuning overrides in data/cars/NAME.json: a JSON object holding only the fields to change, laid out like the car's
/// definition (for example <c>{ "Chassis": { "Mass": 1250 }, "RearTyre": { "Mu": 0.98 } }</c>). The result is checked;
/// a file that cannot be read, names an unknown field or breaks a rule is logged and the built-in tuning is kept.
/// </summary>
public static class CarTuningFiles
{
    public const string Folder = "cars";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static VehicleDefinition Load(string dataFolder, VehicleDefinition builtIn)
    {
        string file = Path.Combine(dataFolder, Folder, builtIn.Name + ".json");
        if (!File.Exists(file)) return builtIn;
        try
        {
            var target = JsonSerializer.SerializeToNode(builtIn, Json)!.AsObject();
            var changes = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (changes is not JsonObject changeObject) return Refuse(file, builtIn, "the file must hold one JSON object");
            if (Merge(target, changeObject, "") is { } unknown) return Refuse(file, builtIn, $"field '{unknown}' does not exist");
            var tuned = target.Deserialize<VehicleDefinition>(Json);
            if (tuned is null) return Refuse(file, builtIn, "it holds no definition");
            tuned = tuned with { Name = builtIn.Name };
            var errors = tuned.Validate();
            if (errors.Count > 0) return Refuse(file, builtIn, string.Join(" ", errors));
            Log.Info($"Car '{builtIn.Name}': tuning overrides loaded from {file}");
            return tuned;
        }
        catch (JsonException e)
        {
            return Refuse(file, builtIn, $"field '{e.Path}': {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            return Refuse(file, builtIn, e.Message);
        }
    }

    /// <summary>Copies <paramref name="changes"/> into <paramref name="target"/>; returns the first unknown field's path, if any.</summary>
    private static string? Merge(JsonObject target, JsonObject changes, string path)
    {
        foreach (var (name, value) in changes)
        {
            string field = path.Length == 0 ? name : path + "." + name;
            if (!target.TryGetPropertyValue(name, out var existing)) return field;
            if (value is JsonObject nested && existing is JsonObject existingObject)
            {
                if (Merge(existingObject, nested, field) is { } unknown) return unknown;
            }
            else target[name] = value?.DeepClone();
        }
        return null;
    }

    private static VehicleDefinition Refuse(string file, VehicleDefinition builtIn, string reason)
    {
        Log.Error($"Car '{builtIn.Name}': tuning file {file} not used: {reason}. Keeping the built-in tuning.");
        return builtIn;
    }
}
