using System.Text.Json.Nodes;

namespace Sideways.Vehicles.Definitions;

/// <summary>
/// Ready-made tunings: the tunings of the game's four cars, read from the car files built into this package
/// (content/cars/NAME.json, their "Tuning" section). <see cref="Starter"/> is the measured baseline rear-wheel-drive
/// drift car; the others are variations of it that keep first-gear wheel torque near 0.9 × rear grip, so none of them
/// spins its wheels on a straight.
/// </summary>
public static class VehicleDefinitions
{
    /// <summary>The baseline (the Sparrow): 1,350 kg, a slightly stronger rear fall-off that keeps a slide going once started.</summary>
    public static VehicleDefinition Starter { get; } = Read("Sparrow");

    /// <summary>
    /// Light and nimble (the Falcon): 1,180 kg on a short wheelbase with the weight in the middle, a little more grip,
    /// quicker steering and a smaller engine; it turns in at once and forgives little.
    /// </summary>
    public static VehicleDefinition Grippy { get; } = Read("Falcon");

    /// <summary>
    /// Powerful and loose (the Raptor): 35 % more torque on long gears, a nose-heavy 1,480 kg body and rear tyres that
    /// fall off more past their peak, so the tail comes round on the throttle and wants catching.
    /// </summary>
    public static VehicleDefinition Powerful { get; } = Read("Raptor");

    /// <summary>
    /// Heavy and stable (the Bison): 1,650 kg on a long wheelbase and stiffer springs, more yaw inertia and a rear tyre
    /// that keeps more of its grip past the peak, so a slide builds and ends slowly.
    /// </summary>
    public static VehicleDefinition Heavy { get; } = Read("Bison");

    public static IReadOnlyList<VehicleDefinition> All { get; } = [Starter, Grippy, Powerful, Heavy];

    /// <summary>The named tuning, or null.</summary>
    public static VehicleDefinition? Find(string name) =>
        All.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase));

    private static VehicleDefinition Read(string car)
    {
        using var stream = typeof(VehicleDefinitions).Assembly.GetManifestResourceStream($"cars/{car}.json")
            ?? throw new InvalidOperationException($"The vehicle package was built without the car file {car}.json.");
        var root = JsonNode.Parse(stream) ?? throw new InvalidOperationException($"The built-in car file {car}.json is empty.");
        var definition = VehicleDefinitionJson.Read(root["Tuning"] ?? throw new InvalidOperationException($"The built-in car file {car}.json has no tuning."), car);
        definition.EnsureValid();
        return definition;
    }
}
