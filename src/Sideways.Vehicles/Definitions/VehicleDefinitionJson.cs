using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Sideways.Vehicles.Definitions;

/// <summary>
/// The JSON form of a tuning: sections and fields by their C# names (<c>{ "Chassis": { "Mass": 1350, "InertiaBox": { "X": 1.7, … } } }</c>),
/// enums by name. The car's name is not part of it: the file that holds the tuning names the car.
/// </summary>
public static class VehicleDefinitionJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        AllowDuplicateProperties = false,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The tuning as a JSON object, without its name.</summary>
    public static JsonObject ToNode(VehicleDefinition definition)
    {
        var node = JsonSerializer.SerializeToNode(definition, Options)!.AsObject();
        node.Remove(nameof(VehicleDefinition.Name));
        return node;
    }

    /// <summary>Reads a tuning object and names it; throws <see cref="JsonException"/> when it does not fit the layout.</summary>
    public static VehicleDefinition Read(JsonNode tuning, string name) =>
        (tuning.Deserialize<VehicleDefinition>(Options) ?? throw new JsonException("the tuning is empty")) with { Name = name };
}
