using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Json.Schema;
using Sideways.Engine.Assets;
using Sideways.Game.Content.Audio;
using Sideways.Game.Content.Cars;
using Sideways.Vehicles.Definitions;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Content;

/// <summary>The kinds of content file, each with its folder under content/ and its schema.</summary>
public enum ContentKind { Car, Level, Showroom }

/// <summary>One showroom entry: a car by name and its price in coins.</summary>
public sealed record ShowroomEntry(string Car, int Price);

/// <summary>
/// The one reader of content files. A file is checked against its kind's schema, then read, then checked for the rules
/// a schema cannot state (a tuning's gears in order, a car named like its file); the first problems found are reported
/// naming the file, the field and the line, and a file with any problem is refused whole.
/// </summary>
public static class ContentLoader
{
    public const string CarsFolder = "cars";
    public const string LevelsFolder = "levels";
    public const string ShowroomFile = "showroom.json";
    private const int ProblemsShown = 3;

    private static readonly ConcurrentDictionary<ContentKind, JsonSchema> Schemas = new();

    public static string SchemaFile(ContentKind kind) => kind switch
    {
        ContentKind.Car => "car.schema.json",
        ContentKind.Level => "level.schema.json",
        _ => "showroom.schema.json",
    };

    /// <summary>The built-in schema of a kind (the copy under content/schemas is for editors).</summary>
    public static JsonSchema Schema(ContentKind kind) => Schemas.GetOrAdd(kind, k =>
        JsonSchema.FromText(BuiltIn.Text("schemas/" + SchemaFile(k)), new BuildOptions { SchemaRegistry = new SchemaRegistry() }));

    public static ContentResult<CarLook> ReadCar(string file, string? text = null) =>
        Read(file, text, ContentKind.Car, (root, source) =>
        {
            string name = root["Name"]!.GetValue<string>();
            string expected = Path.GetFileNameWithoutExtension(file);
            if (!string.Equals(name, expected, StringComparison.Ordinal))
                throw Problem(file, source, "Name", $"must be the file's name, '{expected}'");
            var tuning = VehicleDefinitionJson.Read(root["Tuning"]!, name);
            if (tuning.Validate() is [var error, ..])
            {
                string field = FieldOfDefinitionError(error);
                string rule = error[(error.IndexOf(": ", StringComparison.Ordinal) + 2 + field.Length)..].Trim().TrimEnd('.');
                throw Problem(file, source, "Tuning." + field, rule);
            }
            string sound = root["Sound"]!.GetValue<string>();
            var voice = EngineSoundProfile.Presets.FirstOrDefault(p => p.Name == sound)
                ?? throw Problem(file, source, "Sound", $"names no engine voice ({string.Join(", ", EngineSoundProfile.Presets.Select(p => p.Name))})");
            // The price is the showroom's; a car file does not set it.
            return new CarLook(name, 0, tuning,
                root["Shape"].Deserialize<CarShape>(ContentJson.Options)!,
                root["Paint"].Deserialize<Engine.Rendering.Color4>(ContentJson.Options),
                voice,
                root["Lights"].Deserialize<CarLights>(ContentJson.Options)!,
                root["Mounts"].Deserialize<CarMounts>(ContentJson.Options)!);
        });

    public static ContentResult<CityLayout> ReadLevel(string file, string? text = null) =>
        Read(file, text, ContentKind.Level, (root, source) =>
        {
            var layout = root.Deserialize<CityLayout>(ContentJson.Options)!;
            for (int i = 1; i < layout.GridX.Length; i++)
                if (layout.GridX[i] <= layout.GridX[i - 1]) throw Problem(file, source, $"GridX[{i}]", "must be east of the road before it (larger x)");
            for (int i = 1; i < layout.GridZ.Length; i++)
                if (layout.GridZ[i] <= layout.GridZ[i - 1]) throw Problem(file, source, $"GridZ[{i}]", "must be north of the road before it (larger z)");
            if (layout.BoundsMin.X >= layout.BoundsMax.X || layout.BoundsMin.Y >= layout.BoundsMax.Y)
                throw Problem(file, source, "BoundsMax", "must lie north-east of BoundsMin");
            for (int i = 0; i < layout.SpawnPoints.Count; i++)
            {
                var p = layout.SpawnPoints[i].Position;
                if (p.X < layout.BoundsMin.X || p.X > layout.BoundsMax.X || p.Z < layout.BoundsMin.Y || p.Z > layout.BoundsMax.Y)
                    throw Problem(file, source, $"SpawnPoints[{i}]", "must lie inside the bounds");
            }
            if (layout.DriftLine is { } line) CheckDriftLine(file, source, layout, line);
            return layout;
        });

    /// <summary>A drift line has to close on itself (when it is a loop) and stay inside the level, entries included.</summary>
    private static void CheckDriftLine(string file, string source, CityLayout layout, DriftLine line)
    {
        bool Inside(System.Numerics.Vector2 p) => p.X >= layout.BoundsMin.X && p.X <= layout.BoundsMax.X && p.Y >= layout.BoundsMin.Y && p.Y <= layout.BoundsMax.Y;
        for (int i = 0; i < line.Segments.Count; i++)
        {
            var segment = line.Segments[i];
            bool straight = segment is { Straight: not null, Radius: null, Turn: null };
            bool arc = segment is { Straight: null, Radius: not null, Turn: not null and not 0 };
            if (!straight && !arc)
                throw Problem(file, source, $"DriftLine.Segments[{i}]", "must be a straight (Straight) or an arc (Radius and a Turn other than 0)");
        }
        if (line.Loop)
        {
            var (gap, turn) = line.Closure;
            if (gap > 0.5f || turn > 2f)
                throw Problem(file, source, "DriftLine.Segments", string.Create(CultureInfo.InvariantCulture, $"must end where the line starts, facing its heading (it ends {gap:F1} m away, turned {turn:F0}°)"));
        }
        int outside = line.Points.ToList().FindIndex(p => !Inside(p.Position));
        if (outside >= 0)
            throw Problem(file, source, "DriftLine.Segments", string.Create(CultureInfo.InvariantCulture, $"must stay inside the bounds (it leaves them {line.Points[outside].Distance:F0} m along)"));
        for (int i = 0; i < line.Entries.Count; i++)
            if (!Inside(line.Entries[i].At)) throw Problem(file, source, $"DriftLine.Entries[{i}].At", "must lie inside the bounds");
    }

    /// <summary>Reads the showroom list; every car it names must be in <paramref name="knownCars"/>, once.</summary>
    public static ContentResult<IReadOnlyList<ShowroomEntry>> ReadShowroom(string file, IReadOnlyCollection<string> knownCars, string? text = null) =>
        Read<IReadOnlyList<ShowroomEntry>>(file, text, ContentKind.Showroom, (root, source) =>
        {
            var entries = root["Cars"].Deserialize<ShowroomEntry[]>(ContentJson.Options)!;
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < entries.Length; i++)
            {
                if (!knownCars.Contains(entries[i].Car))
                    throw Problem(file, source, $"Cars[{i}].Car", $"names no car of content/cars ({string.Join(", ", knownCars)})");
                if (!seen.Add(entries[i].Car)) throw Problem(file, source, $"Cars[{i}].Car", $"'{entries[i].Car}' is listed twice");
            }
            return entries;
        }, string.Join(",", knownCars));

    // Checking a level against its schema takes a good part of a second; every host of a test run reads the same
    // files, so a file read once is not read again until its text changes. What is kept is never changed by the game.
    private static readonly ConcurrentDictionary<(ContentKind Kind, string File, string Text, string Context), object> Cache = new();
    private const int CacheLimit = 64;

    private static ContentResult<T> Read<T>(string file, string? text, ContentKind kind, Func<JsonNode, string, T> build, string context = "") where T : class
    {
        if (text is null)
        {
            try
            {
                text = JsonFile.ReadText(file);
            }
            catch (JsonFileException e)
            {
                return ContentResult<T>.Refused(e.Message);
            }
        }
        var key = (kind, file, text, context);
        if (Cache.TryGetValue(key, out var kept)) return (ContentResult<T>)kept;
        var result = Check(file, text, kind, build);
        if (Cache.Count >= CacheLimit) Cache.Clear();
        Cache[key] = result;
        return result;
    }

    private static ContentResult<T> Check<T>(string file, string text, ContentKind kind, Func<JsonNode, string, T> build) where T : class
    {
        try
        {
            var root = JsonFile.Parse(file, text);
            var problems = SchemaProblems(file, text, root, kind);
            if (problems.Count > 0) return ContentResult<T>.Refused(string.Join("; ", problems));
            try
            {
                return ContentResult<T>.Accepted(build(root, text));
            }
            catch (JsonException e)
            {
                string field = JsonFile.FieldOf(e.Path);
                throw new JsonFileException(file, field, JsonFile.LineOf(text, field), JsonFile.ReasonOf(e));
            }
        }
        catch (JsonFileException e)
        {
            return ContentResult<T>.Refused(e.Message);
        }
    }

    private static List<string> SchemaProblems(string file, string text, JsonNode root, ContentKind kind)
    {
        using var doc = JsonDocument.Parse(text, JsonFile.DocumentOptions);
        var results = Schema(kind).Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        var problems = new List<string>();
        if (results.IsValid) return problems;
        // The deepest failures say the most ("at most 20000"); their parents only repeat that a branch failed.
        foreach (var detail in (results.Details ?? []).Where(d => d.Errors is { Count: > 0 }).OrderByDescending(d => d.InstanceLocation.SegmentCount))
        {
            string field = FieldOfPointer(detail.InstanceLocation.ToString());
            foreach (var (_, message) in detail.Errors!)
            {
                string line = JsonFile.Describe(file, field, JsonFile.LineOf(text, field), message.TrimEnd('.'));
                if (!problems.Contains(line)) problems.Add(line);
                if (problems.Count == ProblemsShown) return problems;
            }
        }
        if (problems.Count == 0 && results.Errors is { } top) problems.AddRange(top.Values.Select(m => JsonFile.Describe(file, "", 1, m)));
        return problems;
    }

    /// <summary>A JSON pointer (<c>/Tuning/Gearbox/Ratios/2</c>) as a field (<c>Tuning.Gearbox.Ratios[2]</c>).</summary>
    public static string FieldOfPointer(string pointer)
    {
        var field = new System.Text.StringBuilder();
        foreach (string raw in pointer.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string part = raw.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal);
            if (part.All(char.IsAsciiDigit)) field.Append('[').Append(part).Append(']');
            else field.Append(field.Length == 0 ? "" : ".").Append(part);
        }
        return field.ToString();
    }

    private static string FieldOfDefinitionError(string error)
    {
        // The definition's errors read "Car 'X': Field.Path must …".
        var match = Regex.Match(error, @"^Car '[^']*': (?<field>[A-Za-z0-9_.\[\]]+)");
        return match.Success ? match.Groups["field"].Value : "";
    }

    private static JsonFileException Problem(string file, string text, string field, string reason) =>
        new(file, field, JsonFile.LineOf(text, field), reason);

    /// <summary>The content files built into the game: the copy of content/ it was built with, the fallback for any file refused.</summary>
    public static class BuiltIn
    {
        private const string Prefix = "content/";
        private static readonly Assembly Assembly = typeof(ContentLoader).Assembly;

        /// <summary>Paths under content/ (such as <c>cars/Sparrow.json</c>) of every built-in file.</summary>
        public static IEnumerable<string> Files =>
            Assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Select(n => n[Prefix.Length..]).Order(StringComparer.Ordinal);

        public static string Text(string relativePath)
        {
            using var stream = Assembly.GetManifestResourceStream(Prefix + relativePath)
                ?? throw new InvalidOperationException($"The game was built without content/{relativePath}.");
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }

        /// <summary>Where a built-in file is reported from in errors (it has no place on disk).</summary>
        public static string Label(string relativePath) => string.Create(CultureInfo.InvariantCulture, $"(built in) content/{relativePath}");
    }
}

/// <summary>A content file read: its value, or why it was refused.</summary>
public sealed class ContentResult<T> where T : class
{
    private ContentResult(T? value, string? error) { Value = value; Error = error; }

    public T? Value { get; }
    /// <summary>Why the file was refused, naming the file, the field and the line.</summary>
    public string? Error { get; }
    public bool IsAccepted => Value is not null;

    public static ContentResult<T> Accepted(T value) => new(value, null);
    public static ContentResult<T> Refused(string error) => new(null, error);
}
