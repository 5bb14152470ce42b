using Sideways.Engine.Assets;
using Sideways.Engine.Logging;
using Sideways.Game.Content.Cars;
using Sideways.Game.Race.Levels;

namespace Sideways.Game.Content;

/// <summary>
/// The cars, levels and showroom list a host plays with, read from a content folder (by default content/ beside the
/// executable). A file that is missing or refused leaves the built-in copy of it in place; a refused file is logged
/// with the file, the field and the line. Each accepted change bumps <see cref="Version"/> of that file.
/// </summary>
public sealed class GameContent
{
    public const string RegistryName = "Game Content";

    private readonly Dictionary<string, CarLook> _cars = new(StringComparer.Ordinal);
    // Levels are read on the pool, each on its own; whoever asks for one first waits for it.
    private readonly Dictionary<string, Task<CityLayout?>> _levels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _versions = new(StringComparer.Ordinal);
    private IReadOnlyList<ShowroomEntry> _showroom = [];

    private GameContent(string? folder, string? dataFolder)
    {
        Folder = folder;
        DataFolder = dataFolder;
    }

    /// <summary>The folder read from, or null when only the built-in content is used.</summary>
    public string? Folder { get; }
    /// <summary>Where data/cars/NAME.json tuning overrides are read from, on top of each car's file; null for none.</summary>
    public string? DataFolder { get; }

    /// <summary>content/ beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Car names in file order (the showroom decides the order players see).</summary>
    public IReadOnlyCollection<string> CarNames => _cars.Keys;
    public IReadOnlyList<ShowroomEntry> Showroom => _showroom;

    /// <summary>Cars in showroom order, each with its price.</summary>
    public IEnumerable<CarLook> ShowroomCars => _showroom.Select(e => _cars[e.Car] with { Price = e.Price });

    public CarLook Car(string name) => _cars[name];
    public bool HasCar(string name) => _cars.ContainsKey(name);

    /// <summary>The level of content/levels/NAME.json.</summary>
    public CityLayout Level(string name) => (_levels.TryGetValue(name, out var level) ? level.GetAwaiter().GetResult() : null)
        ?? throw new KeyNotFoundException($"No level '{name}' in content/levels.");

    /// <summary>How many times the file (a path under content/, such as <c>levels/port.json</c>) has been replaced since start.</summary>
    public int Version(string relativePath) => _versions.GetValueOrDefault(relativePath);

    /// <summary>The built-in content only, as the game was built.</summary>
    public static GameContent BuiltIn()
    {
        var content = new GameContent(null, null);
        content.LoadAll();
        content.WaitForLevels();
        return content;
    }

    /// <summary>
    /// The content of <paramref name="folder"/>, each missing or refused file replaced by its built-in copy, with the
    /// tuning overrides of <paramref name="dataFolder"/> on top.
    /// </summary>
    public static GameContent Load(string folder, string? dataFolder)
    {
        var content = StartLoading(folder, dataFolder);
        content.WaitForLevels();
        return content;
    }

    /// <summary>
    /// As <see cref="Load"/>, but returns once the cars and the showroom list are read: the levels, which take most of the
    /// time and which the menu does not need, go on reading in the background.
    /// </summary>
    public static GameContent StartLoading(string folder, string? dataFolder)
    {
        var content = new GameContent(folder, dataFolder);
        content.LoadAll();
        return content;
    }

    private void WaitForLevels() => Task.WaitAll(_levels.Values);

    /// <summary>The content a host plays with (registered by the bootstrap; the built-in content when none was).</summary>
    public static GameContent Of(ResourceRegistry resources)
    {
        if (resources.FindNamed<GameContent>(RegistryName) is { } content) return content;
        content = Load(DefaultFolder, resources.DataFolder);
        resources.RegisterNamed(RegistryName, content);
        return content;
    }

    public void RegisterIn(ResourceRegistry resources) => resources.RegisterNamed(RegistryName, this);

    /// <summary>The folder's path of a file under content/.</summary>
    public string? PathOf(string relativePath) => Folder is null ? null : Path.Combine(Folder, relativePath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Reads one file again (after it was saved) and takes it if it is accepted; a refused file leaves the running content
    /// and is logged. Returns the kind of content that changed, or null when nothing did.
    /// </summary>
    public ContentKind? Reload(string relativePath)
    {
        string? path = PathOf(relativePath);
        if (path is null || !File.Exists(path)) return null;
        var kind = KindOf(relativePath);
        string? error = kind switch
        {
            ContentKind.Car => Take(ContentLoader.ReadCar(path), KeepCar),
            ContentKind.Level => Take(ContentLoader.ReadLevel(path), level => _levels[NameOf(relativePath)] = Task.FromResult<CityLayout?>(level)),
            ContentKind.Showroom => Take(ContentLoader.ReadShowroom(path, _cars.Keys), list => _showroom = list),
            _ => null,
        };
        if (kind is null) return null;
        if (error is not null)
        {
            Log.Error($"Content file not used: {error}. The running content is kept.");
            return null;
        }
        _versions[relativePath] = Version(relativePath) + 1;
        Log.Info($"Content: {path} applied");
        return kind;
    }

    public static ContentKind? KindOf(string relativePath)
    {
        if (!relativePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return null;
        if (relativePath == ContentLoader.ShowroomFile) return ContentKind.Showroom;
        if (relativePath.StartsWith(ContentLoader.CarsFolder + "/", StringComparison.Ordinal)) return ContentKind.Car;
        if (relativePath.StartsWith(ContentLoader.LevelsFolder + "/", StringComparison.Ordinal)) return ContentKind.Level;
        return null;
    }

    /// <summary>The name of a car or level file: its file name without the extension.</summary>
    public static string NameOf(string relativePath) => Path.GetFileNameWithoutExtension(relativePath);

    private void KeepCar(CarLook car) =>
        _cars[car.Name] = DataFolder is null ? car : car with { Tuning = CarTuningFiles.Load(DataFolder, car.Tuning) };

    private static string? Take<T>(ContentResult<T> result, Action<T> keep) where T : class
    {
        if (result.Value is { } value) keep(value);
        return result.Error;
    }

    private void LoadAll()
    {
        var builtIn = ContentLoader.BuiltIn.Files.ToList();
        // Built-in files first, each replaced by the folder's copy when that is accepted; then cars and levels only the folder has.
        var files = builtIn.Concat(FolderFiles().Where(f => !builtIn.Contains(f))).ToList();
        foreach (string file in files.Where(f => KindOf(f) == ContentKind.Level))
        {
            bool hasBuiltIn = builtIn.Contains(file);
            _levels[NameOf(file)] = Task.Run(() =>
            {
                CityLayout? read = null;
                LoadFile(file, hasBuiltIn, ContentLoader.ReadLevel, level => read = level);
                return read;
            });
        }
        foreach (string file in files.Where(f => KindOf(f) == ContentKind.Car)) LoadFile(file, builtIn.Contains(file), ContentLoader.ReadCar, KeepCar);
        LoadFile(ContentLoader.ShowroomFile, true, (path, text) => ContentLoader.ReadShowroom(path, _cars.Keys, text), list => _showroom = list);
    }

    private IEnumerable<string> FolderFiles()
    {
        if (Folder is null || !Directory.Exists(Folder)) return [];
        return new[] { ContentLoader.CarsFolder, ContentLoader.LevelsFolder }
            .Where(sub => Directory.Exists(Path.Combine(Folder, sub)))
            .SelectMany(sub => Directory.EnumerateFiles(Path.Combine(Folder, sub), "*.json").Select(f => sub + "/" + Path.GetFileName(f)))
            .Order(StringComparer.Ordinal);
    }

    private void LoadFile<T>(string relativePath, bool hasBuiltIn, Func<string, string?, ContentResult<T>> read, Action<T> keep) where T : class
    {
        if (PathOf(relativePath) is { } path && File.Exists(path))
        {
            var result = read(path, null);
            if (result.Value is { } value) { keep(value); return; }
            Log.Error($"Content file not used: {result.Error}. {(hasBuiltIn ? "Keeping the built-in copy." : "The game goes on without it.")}");
        }
        if (!hasBuiltIn) return;
        var builtIn = read(ContentLoader.BuiltIn.Label(relativePath), ContentLoader.BuiltIn.Text(relativePath));
        // The built-in files are checked by the tests; one that fails here means the game was built from broken content.
        keep(builtIn.Value ?? throw new InvalidOperationException(builtIn.Error));
    }
}
