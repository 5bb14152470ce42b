/*
 * Checks the JSON content shipped with the game and the loader's handling of replacements for it.
 * Shipped files are validated against their schemas and compared with the copies built into the
 * loader. The broken cases write one altered file into a temporary folder, load that folder and
 * expect exactly one error, with the built-in content standing in. The last test layers a content
 * folder and a data folder and reads the merged result.
 */
using System.Text.Json;
using Json.Schema;
using Sideways.Engine.Logging;
using Sideways.Game.Content;

namespace Sideways.Game.Tests.Content;

/// <summary>The shipped content files against their schemas, and what the loader says about a broken one.</summary>
public sealed class ContentFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so every case writes to its own empty folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("sideways-content-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>content/ as shipped beside the test's executable (copied from the repository at build).</summary>
    private static string Shipped => GameContent.DefaultFolder;

    /// <summary>
    /// Paths are relative with forward slashes, whatever the platform, because KindOf and
    /// BuiltIn.Text take them in that form. The schemas themselves are left out, and ordinal
    /// sorting keeps the order of cases stable.
    /// </summary>
    public static TheoryData<string> ShippedFiles =>
        [.. Directory.EnumerateFiles(Shipped, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Shipped, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("schemas/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];

    [Theory, MemberData(nameof(ShippedFiles))]
    public void Every_shipped_file_meets_its_schema_and_is_the_built_in_copy(string file)
    {
        var kind = GameContent.KindOf(file)!.Value;
        // Each case gets its own registry, so a schema registered by one case cannot clash with
        // the same schema loaded by another.
        var schema = JsonSchema.FromFile(Path.Combine(Shipped, "schemas", ContentLoader.SchemaFile(kind)), new BuildOptions { SchemaRegistry = new SchemaRegistry() });
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Shipped, file)));
        // List output flattens the result, so the message below can name each failing place
        // without walking a tree.
        var result = schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(result.IsValid, string.Join("\n", (result.Details ?? []).Where(d => d.Errors is { Count: > 0 })
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))));
        // Compared as text, not as parsed JSON: even a change of white space in the shipped file
        // must also be in the built-in copy.
        Assert.Equal(File.ReadAllText(Path.Combine(Shipped, file)), ContentLoader.BuiltIn.Text(file));
    }

    [Fact]
    public void The_shipped_content_loads_without_a_word_and_the_showroom_names_every_car()
    {
        using var log = new LogCapture();
        var content = GameContent.Load(Shipped, dataFolder: null);
        Assert.Empty(log.Errors);
        Assert.Equal(["Sparrow", "Falcon", "Raptor", "Bison"], content.Showroom.Select(e => e.Car));
        // Sorting both sides makes this a check of membership: a car missing from the showroom, or
        // listed twice, fails here, while the line above fixes the display order.
        Assert.Equal(content.CarNames.Order(), content.Showroom.Select(e => e.Car).Order());
        foreach (string level in new[] { "city-day", "city-night", "port", "demo-city" }) Assert.NotEmpty(content.Level(level).SpawnPoints);
    }

    /// <summary>A car file with one line changed; the test says which field, line and words the refusal must carry.</summary>
    public static TheoryData<string, string, string[]> BrokenCars => new()
    {
        { "\"Mass\": 1350,", "\"Mass\": 99999,", ["line 51", "Tuning.Chassis.Mass", "20000"] },
        { "\"Mass\": 1350,", "\"Mass\": \"heavy\",", ["line 51", "Tuning.Chassis.Mass", "number"] },
        { "\"Mass\": 1350,", "\"Mass\": 1350, \"Mass\": 1400,", ["line 51", "Mass"] },
        { "\"Sound\": \"Inline 4\",", "\"Sound\": \"Jet\",", ["line 5", "field 'Sound'"] },
        { "\"Name\": \"Sparrow\",", "\"Name\": \"Sparow\",", ["line 3", "field 'Name'", "the file's name"] },
        { "\"LimiterRpm\": 6800,", "\"LimiterRpm\": 800,", ["Tuning.Engine.LimiterRpm", "above IdleRpm"] },
        { "\"GrilleWidth\": 0.5", "\"GrilleWidth\": 0.5, \"Spoiler\": 1", ["line 26", "Spoiler"] },
        { "\"Tuning\": {", "\"Tuning\": [", ["Sparrow.json", "line"] },
    };

    /// <summary>
    /// One change is made to the shipped Sparrow file, and the single error must contain each
    /// expected part. Some changes break the schema, such as a mass of 99999 against a limit of
    /// 20000; others break rules between fields, such as a limiter of 800 that is not above the
    /// idle speed.
    /// </summary>
    [Theory, MemberData(nameof(BrokenCars))]
    public void A_broken_car_file_is_refused_whole_naming_file_field_and_line_and_the_built_in_car_kept(string find, string replace, string[] expected)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "cars"));
        string text = File.ReadAllText(Path.Combine(Shipped, "cars", "Sparrow.json"));
        // Replace does nothing when the text is not found, so without this check a retuned shipped
        // file would leave the case testing an unbroken car.
        Assert.Contains(find, text);
        File.WriteAllText(Path.Combine(_folder, "cars", "Sparrow.json"), text.Replace(find, replace));
        using var log = new LogCapture();
        // The folder holds just this one file. A single error therefore also shows that files
        // absent from a content folder are not reported.
        var content = GameContent.Load(_folder, dataFolder: null);
        var error = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(_folder, "cars", "Sparrow.json"), error);
        foreach (string part in expected) Assert.Contains(part, error);
        // The whole built-in car must come back, not the broken file with its bad field patched.
        AssertSameCar(GameContent.BuiltIn().Car("Sparrow"), content.Car("Sparrow"));
    }

    private static void AssertSameCar(Game.Content.Cars.CarLook expected, Game.Content.Cars.CarLook actual)
    {
        // Tuning is turned into JSON first, so it is compared by its contents, every written field
        // included; the other parts rely on their own equality.
        Assert.Equal(Vehicles.Definitions.VehicleDefinitionJson.ToNode(expected.Tuning).ToJsonString(), Vehicles.Definitions.VehicleDefinitionJson.ToNode(actual.Tuning).ToJsonString());
        Assert.Equal((expected.Shape, expected.Lights, expected.Mounts, expected.Paint, expected.Sound), (actual.Shape, actual.Lights, actual.Mounts, actual.Paint, actual.Sound));
    }

    /// <summary>
    /// Some faults show only when values are taken together. Swapping 40 and -40 puts GridX[2] west
    /// of its neighbour, and lengthening one straight from 7.0887 to 17.0887 leaves the drift
    /// line's end 10.0 m from its start.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenLevels => new()
    {
        { "\"GridX\": [-120, -40, 40, 120]", "\"GridX\": [-120, 40, -40, 120]", ["line 4", "GridX[2]", "east of the road before it"] },
        { "{\"Center\": [-80, 0.075, -80], \"Size\": [20, 0.15, 56]", "{\"Center\": [-80, 0.075, -80], \"Size\": [20, -0.15, 56]", ["line 11", "Boxes[0].Size[1]"] },
        { "{\"Position\": [-104, 0.6, -124.5], \"Yaw\": 1.5707964}", "{\"Position\": [-104, 0.6, -924.5], \"Yaw\": 1.5707964}", ["line 782", "SpawnPoints[0]", "inside the bounds"] },
        { "{\"Straight\": 7.0887}", "{\"Straight\": 17.0887}", ["DriftLine.Segments", "must end where the line starts", "10.0 m away"] },
        { "\"Radius\": 25, \"Turn\": -73.8614}", "\"Radius\": 25, \"Turn\": 0}", ["line 910", "DriftLine.Segments[7]", "must be a straight (Straight) or an arc"] },
        { "\"Piece\": \"Sidewalk\"}", "\"Piece\": \"Sidwalk\"}", ["Boxes[0].Piece", "line 11"] },
    };

    [Theory, MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_is_refused_whole_and_the_built_in_level_kept(string find, string replace, string[] expected)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "levels"));
        string text = File.ReadAllText(Path.Combine(Shipped, "levels", "city-day.json"));
        // Only the first match is replaced, unlike in the car test. Text such as the Sidewalk
        // piece can occur in many boxes, and the expected error names Boxes[0] and its line.
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0);
        File.WriteAllText(Path.Combine(_folder, "levels", "city-day.json"), text[..at] + replace + text[(at + find.Length)..]);
        using var log = new LogCapture();
        var content = GameContent.Load(_folder, dataFolder: null);
        var error = Assert.Single(log.Errors);
        foreach (string part in expected) Assert.Contains(part, error);
        var builtIn = GameContent.BuiltIn().Level("city-day");
        Assert.Equal(builtIn.Boxes, content.Level("city-day").Boxes);
        Assert.Equal(builtIn.SpawnPoints, content.Level("city-day").SpawnPoints);
    }

    [Fact]
    public void A_showroom_naming_a_car_twice_or_an_unknown_car_is_refused_and_the_built_in_list_kept()
    {
        // Each list is valid JSON, so the refusal has to come from checking the names: one car
        // listed twice, then one that does not exist. Both errors must point at an entry of Cars.
        foreach (string cars in new[] { """[{"Car":"Sparrow","Price":0},{"Car":"Sparrow","Price":5}]""", """[{"Car":"Lada","Price":0}]""" })
        {
            File.WriteAllText(Path.Combine(_folder, ContentLoader.ShowroomFile), "{ \"Cars\": " + cars + " }");
            using var log = new LogCapture();
            var content = GameContent.Load(_folder, dataFolder: null);
            Assert.Contains("Cars[", Assert.Single(log.Errors));
            Assert.Equal(GameContent.BuiltIn().Showroom, content.Showroom);
        }
    }

    [Fact]
    public void A_cheaper_showroom_and_a_retuned_car_in_the_folder_are_what_the_game_gets_with_data_overrides_on_top()
    {
        // Two layers: content replaces whole files, while data holds only the fields to change.
        // The mass of 1190 from content must survive beneath the tyre grip of 0.99 from data.
        Directory.CreateDirectory(Path.Combine(_folder, "content", "cars"));
        Directory.CreateDirectory(Path.Combine(_folder, "data", "cars"));
        File.WriteAllText(Path.Combine(_folder, "content", ContentLoader.ShowroomFile), """{ "Cars": [ { "Car": "Falcon", "Price": 0 }, { "Car": "Sparrow", "Price": 5 } ] }""");
        string falcon = File.ReadAllText(Path.Combine(Shipped, "cars", "Falcon.json")).Replace("\"Mass\": 1180,", "\"Mass\": 1190,");
        File.WriteAllText(Path.Combine(_folder, "content", "cars", "Falcon.json"), falcon);
        File.WriteAllText(Path.Combine(_folder, "data", "cars", "Falcon.json"), """{ "RearTyre": { "Mu": 0.99 } }""");
        var content = GameContent.Load(Path.Combine(_folder, "content"), Path.Combine(_folder, "data"));
        // The showroom keeps the order of the replacing file and drops the cars that it does not
        // list.
        Assert.Equal([("Falcon", 0), ("Sparrow", 5)], content.ShowroomCars.Select(c => (c.Name, c.Price)));
        Assert.Equal(1190f, content.Car("Falcon").Tuning.Chassis.Mass);
        Assert.Equal(0.99f, content.Car("Falcon").Tuning.RearTyre.Mu);
    }
}
