/*
 * Writes faulty JSON files into a temporary folder, loads each through the loader that belongs to
 * it, and checks both the log and the fallback. LoadKeepsBuiltIn picks that loader from the file
 * name: car tuning, regions or the player car list. The log capture has to be open before the
 * load, because the message is logged during it.
 */
using Sideways.Engine.Logging;
using Sideways.Game.Content.Cars;
using Sideways.Net;
using Sideways.Vehicles.Definitions;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Tests.Data;

/// <summary>
/// Data files written wrong by hand: each is refused with one clear error naming the file, the field and what it
/// expects, the built-in values are kept, and nothing throws.
/// </summary>
public sealed class DataFileFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// empty folder and Dispose removes it with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("sideways-faults-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// The expected parts must all appear in a single message. Examples: 1e39 is too large for a
    /// float but is reported as outside 200 to 20000, and ratio 2.5 is refused at index 1 because
    /// it is not below 2.1.
    /// </summary>
    public static TheoryData<string, string, string[]> Faults => new()
    {
        // file under data/, its text, what the one error must say
        { "cars/Sparrow.json", """{"Chassis":{"Mass":1000,"Mass":1200}}""", ["cars/Sparrow.json", "line 1", "Chassis", "Mass"] },
        { "cars/Sparrow.json", "{\n  \"Chassis\": {\n    \"Mass\": 1e39\n  }\n}", ["cars/Sparrow.json", "line 3", "Chassis.Mass", "between 200 and 20000"] },
        { "cars/Sparrow.json", "{\n  \"Gearbox\": {\n    \"Ratios\": [2.1, 2.5]\n  }\n}", ["line 3", "Gearbox.Ratios[1]", "below the previous gear"] },
        { "cars/Sparrow.json", """{ "Chasis": { "Mass": 1250 } }""", ["field 'Chasis'", "expects one of Chassis"] },
        { "KX_PlayerCars.json", """{ "playerCars": [ { "car": "Sparrow", "price": 0 }, { "car": "Sparrow", "price": 10 } ] }""", ["KX_PlayerCars.json", "playerCars[1]", "second time"] },
        { "KX_PlayerCars.json", """{ "playerCars": [ { "car": "Sparrow", "price": 0, "price": 5 } ] }""", ["KX_PlayerCars.json", "line 1", "price"] },
        { "regions.json", """{ "fixedRegion": "mars" }""", ["regions.json", "fixedRegion", "one of eu"] },
        { "regions.json", """{ "servers": { "eu": "eu.example:99999" } }""", ["regions.json", "servers.eu", "host:port"] },
        { "regions.json", "{\n  \"servers\": {\n", ["regions.json", "not valid JSON"] },
        { "regions.json", """{ "fixedRegion": "eu", "fixedRegion": "us" }""", ["regions.json", "not valid JSON"] },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_bad_data_file_is_refused_with_one_error_naming_file_and_field_and_the_built_in_values_kept(string file, string text, string[] expected)
    {
        string path = Path.Combine(_folder, file);
        // Needed for names such as cars/Sparrow.json, whose subfolder does not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        using var log = new LogCapture();
        Assert.True(LoadKeepsBuiltIn(file));
        // Warnings count as well, so a second message of either level fails the case.
        var error = Assert.Single(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning).Message;
        foreach (string part in expected) Assert.Contains(part, error);
    }

    [Fact]
    public void A_50_MB_region_file_is_refused_unread_and_says_so()
    {
        string path = Path.Combine(_folder, "regions.json");
        // SetLength gives the file its size without any text being written. At 52,428,800 bytes it
        // is far over the 64 kB limit, and the message must name that limit rather than a JSON
        // fault.
        using (var stream = File.Create(path)) stream.SetLength(50L * 1024 * 1024);
        using var log = new LogCapture();
        Assert.True(LoadKeepsBuiltIn("regions.json"));
        var error = Assert.Single(log.Errors, e => e.Contains("regions.json", StringComparison.Ordinal));
        Assert.Contains("regions.json", error);
        Assert.Contains("at most 64 kB", error);
    }

    /// <summary>Loads the file the way the game does and says whether the built-in values were kept.</summary>
    private bool LoadKeepsBuiltIn(string file)
    {
        // A refused tuning file returns the very object passed in as the fallback, so comparing
        // references also rules out a partly changed copy.
        if (file.StartsWith("cars/", StringComparison.Ordinal))
            return ReferenceEquals(VehicleDefinitions.Starter, CarTuningFiles.Load(_folder, VehicleDefinitions.Starter));
        if (file == "regions.json")
        {
            // The host points the network layer's log at the game's.
            using var _ = GameFixture.NewHost();
            var regions = RegionSettings.Load(Path.Combine(_folder, file));
            // Both settings are checked, so a file with one bad field cannot leave the other half
            // applied.
            return regions.Servers.Count == 0 && regions.FixedRegion == "";
        }
        using var host = GameFixture.NewHost();
        host.Resources.DataFolder = _folder;
        var cars = host.Resources.Load<KX_PlayerCars>("KX_PlayerCars")!.playerCars;
        // The built-in list is recognised by its car names in order; the two-Sparrow or
        // one-Sparrow lists in the faulty files would not match.
        return cars.Select(c => c.car!.Name).SequenceEqual(["Sparrow", "Falcon", "Raptor", "Bison"]);
    }
}
