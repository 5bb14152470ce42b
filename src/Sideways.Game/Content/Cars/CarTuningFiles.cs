using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Sideways.Engine.Assets;
using Sideways.Engine.Logging;
using Sideways.Vehicles.Definitions;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// Tuning overrides in data/cars/NAME.json, on top of the car's content file: a JSON object holding only the fields to
/// change, laid out like the "Tuning" section of the car file (for example <c>{ "Chassis": { "Mass": 1250 }, "RearTyre": { "Mu": 0.98 } }</c>).
/// The result is checked; a file that cannot be read, names an unknown field, gives a key twice or breaks a rule is
/// logged with its field and line, and the tuning it would change is kept.
/// </summary>
public static class CarTuningFiles
{
    public const string Folder = "cars";

    public static VehicleDefinition Load(string dataFolder, VehicleDefinition builtIn)
    {
        string file = Path.Combine(dataFolder, Folder, builtIn.Name + ".json");
        if (!File.Exists(file)) return builtIn;
        string text = "";
        try
        {
            (text, var changes) = JsonFile.Read(file);
            var target = VehicleDefinitionJson.ToNode(builtIn);
            Merge(file, text, target, changes.AsObject(), "");
            VehicleDefinition tuned;
            try
            {
                tuned = VehicleDefinitionJson.Read(target, builtIn.Name);
            }
            catch (JsonException e)
            {
                string field = JsonFile.FieldOf(e.Path);
                throw new JsonFileException(file, field, JsonFile.LineOf(text, field), JsonFile.ReasonOf(e));
            }
            var errors = tuned.Validate();
            if (errors.Count > 0)
            {
                // The first problem carries the line; the rest are listed after it.
                var field = Regex.Match(errors[0], @"^Car '[^']*': (?<f>[A-Za-z0-9_.\[\]]+)").Groups["f"].Value;
                return Refuse(builtIn, JsonFile.Describe(file, field, JsonFile.LineOf(text, field), string.Join(" ", errors)));
            }
            Log.Info($"Car '{builtIn.Name}': tuning overrides loaded from {file}");
            return tuned;
        }
        catch (JsonFileException e)
        {
            return Refuse(builtIn, e.Message);
        }
    }

    /// <summary>Copies <paramref name="changes"/> into <paramref name="target"/>; an unknown field is refused.</summary>
    private static void Merge(string file, string text, JsonObject target, JsonObject changes, string path)
    {
        foreach (var (name, value) in changes)
        {
            string field = path.Length == 0 ? name : path + "." + name;
            if (!target.TryGetPropertyValue(name, out var existing))
                throw new JsonFileException(file, field, JsonFile.LineOf(text, field), $"no such field (expects one of {string.Join(", ", target.Select(p => p.Key))})");
            if (value is JsonObject nested && existing is JsonObject existingObject) Merge(file, text, existingObject, nested, field);
            else target[name] = value?.DeepClone();
        }
    }

    private static VehicleDefinition Refuse(VehicleDefinition builtIn, string reason)
    {
        Log.Error($"Car '{builtIn.Name}': tuning file not used: {reason}. Keeping the tuning of content/cars/{builtIn.Name}.json.");
        return builtIn;
    }
}
