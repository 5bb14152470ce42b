/*
 * Checks how a per-car JSON file is laid over a built-in vehicle definition. LoadWith writes the
 * text into a temporary folder and passes that folder to CarTuningFiles.Load, and the tests
 * compare what comes back with BuiltIn. With no file or a refused one the result must be the very
 * same instance; a good file changes the fields it names.
 */
using Sideways.Engine.Logging;
using Sideways.Game.Content.Cars;
using Sideways.Vehicles.Definitions;

namespace Sideways.Game.Tests.Data;

public sealed class CarTuningFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sideways-cars-").FullName;
    /// <summary>
    /// The name has to agree with the Sparrow.json that LoadWith writes and with the car name
    /// expected in the error text.
    /// </summary>
    private static readonly VehicleDefinition BuiltIn = VehicleDefinitions.Starter with { Name = "Sparrow" };

    private VehicleDefinition LoadWith(string json)
    {
        Directory.CreateDirectory(Path.Combine(_folder, CarTuningFiles.Folder));
        File.WriteAllText(Path.Combine(_folder, CarTuningFiles.Folder, "Sparrow.json"), json);
        return CarTuningFiles.Load(_folder, BuiltIn);
    }

    [Fact]
    public void Without_a_file_the_built_in_tuning_holds() => Assert.Same(BuiltIn, CarTuningFiles.Load(_folder, BuiltIn));

    [Fact]
    public void A_file_changes_only_the_fields_it_names()
    {
        using var log = new LogCapture();
        var tuned = LoadWith("""{ "Chassis": { "Mass": 1250 }, "RearTyre": { "Mu": 0.98 }, "Gearbox": { "Ratios": [2.0, 1.5, 1.2, 1.0, 0.85] } }""");
        Assert.Equal(1250f, tuned.Chassis.Mass);
        Assert.Equal(0.98f, tuned.RearTyre.Mu);
        Assert.Equal([2.0f, 1.5f, 1.2f, 1.0f, 0.85f], tuned.Gearbox.Ratios);
        // The torque curve sits in a section the file leaves out, and the centre of mass height in
        // one it mentions, so merging must work by field and not replace a whole section.
        Assert.Equal(BuiltIn.Engine.TorqueCurve, tuned.Engine.TorqueCurve);
        Assert.Equal(BuiltIn.Chassis.CentreOfMassHeight, tuned.Chassis.CentreOfMassHeight);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("""{ "Chassis": { "Mas": 1250 } }""", "field 'Chassis.Mas'")]
    [InlineData("""{ "Chassis": { "Mass": -5 } }""", "Chassis.Mass")]
    [InlineData("""{ "Chassis": { "Mass": "heavy" } }""", "Chassis")]
    [InlineData("""{ "Chassis": """, "not used")]
    [InlineData("""[1, 2]""", "one JSON object")]
    [InlineData("""{ "Chassis": { "Mass": 0.001 } }""", "Chassis.Mass must be between 200 and 20000")]
    [InlineData("""{ "Chassis": { "Mass": 1e9 } }""", "Chassis.Mass must be between 200 and 20000")]
    [InlineData("""{ "Wheel": { "Radius": 40 } }""", "Wheel.Radius")]
    [InlineData("""{ "Suspension": { "Stiffness": 1e12 } }""", "Suspension.Stiffness")]
    [InlineData("""{ "Gearbox": { "FinalDrive": 500 } }""", "Gearbox.FinalDrive")]
    [InlineData("""{ "Steering": { "Rate": 1e30 } }""", "Steering.Rate")]
    public void A_bad_file_is_logged_naming_the_car_and_field_and_the_built_in_tuning_is_kept(string json, string expected)
    {
        using var log = new LogCapture();
        var tuned = LoadWith(json);
        // Comparing by reference shows that nothing from the refused file was partly applied.
        Assert.Same(BuiltIn, tuned);
        var error = Assert.Single(log.Errors);
        Assert.Contains("Car 'Sparrow'", error);
        Assert.Contains(expected, error);
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
