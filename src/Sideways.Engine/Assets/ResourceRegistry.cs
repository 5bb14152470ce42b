/*
 * Maps names to resources, and lays JSON overrides over data assets as they are loaded. A data
 * asset is built by its factory on first request, has its public members overwritten from the data
 * folder's file if there is one, and is then kept and shared until it is unloaded. Values in that
 * file may name templates or other registered objects, so these must be registered before an asset
 * that refers to them is loaded. A file that fails to apply is logged, and the load still returns
 * the built-in asset.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Assets;

/// <summary>
/// Resources by name: data assets (built in, overridable by a JSON file under the data folder), templates by path
/// ("Player Cars/Falcon") and other named things (sound clips, materials) that data files refer to by name.
/// Unknown names return nothing.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<DataAsset>> _assetFactories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset> _loadedAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templatesByPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the type argument given at registration, not the object's runtime type, so one name
    /// can serve several types at once.
    /// </summary>
    private readonly Dictionary<(Type, string), object> _named = [];

    /// <summary>Folder of the JSON overrides; by default "data" beside the executable.</summary>
    public string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>
    /// Replacing a factory doesn't touch an asset already loaded; the new one runs only after that
    /// asset is unloaded.
    /// </summary>
    public void RegisterAsset(string name, Func<DataAsset> create) => _assetFactories[name] = create;

    /// <summary>Unloads every loaded data asset (the host does this when it shuts down).</summary>
    public void UnloadAll()
    {
        // Marks each asset dead before forgetting it, so code still holding a reference can tell
        // from IsAlive.
        foreach (var asset in _loadedAssets.Values) asset.Unload();
        _loadedAssets.Clear();
    }

    /// <summary>Registers a template under a path such as "Player Cars/Falcon"; its name is the last part.</summary>
    public Template RegisterTemplate(string path, Func<Core.SceneObject> build)
    {
        var template = new Template(path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path, build);
        _templatesByPath[path] = template;
        return template;
    }

    public Template? LoadTemplate(string path) => _templatesByPath.GetValueOrDefault(path);

    public IEnumerable<string> TemplatePaths => _templatesByPath.Keys;

    /// <summary>Registers a named object that data files may refer to by <paramref name="name"/>.</summary>
    public void RegisterNamed<T>(string name, T value) where T : class => _named[(typeof(T), name)] = value;

    public T? FindNamed<T>(string name) where T : class => (T?)FindNamed(typeof(T), name);

    /// <summary>
    /// An exact type match wins. Templates are then sought by short name ("Falcon") and after that
    /// by full path. Last comes an object registered under a type derived from or implementing the
    /// requested one.
    /// </summary>
    private object? FindNamed(Type type, string name)
    {
        if (_named.TryGetValue((type, name), out var value)) return value;
        if (type == typeof(Template)) return _templatesByPath.Values.FirstOrDefault(t => t.Name == name) ?? LoadTemplate(name);
        foreach (var ((t, n), v) in _named) if (n == name && type.IsAssignableFrom(t)) return v;
        return null;
    }

    /// <summary>
    /// The answer depends on what is registered so far: a member's type is read as a resource name
    /// only once something assignable to it exists.
    /// </summary>
    private bool IsNamedType(Type type) =>
        type == typeof(Template) || _named.Keys.Any(k => type.IsAssignableFrom(k.Item1));

    /// <summary>Loads a data asset by name; an asset of another class yields nothing.</summary>
    public T? Load<T>(string name) where T : class => Load(name) as T;

    public object? Load(string name)
    {
        // An asset can be unloaded on its own while still listed here, so a dead entry is rebuilt
        // and overwritten below.
        if (_loadedAssets.TryGetValue(name, out var loaded) && loaded.IsAlive) return loaded;
        if (!_assetFactories.TryGetValue(name, out var create)) return _named.FirstOrDefault(kv => kv.Key.Item2 == name).Value;
        var asset = create();
        asset.Name = name;
        asset = ApplyOverride(asset, name, create);
        _loadedAssets[name] = asset;
        return asset;
    }

    /// <summary>
    /// Populate changes the asset in place, so a failure can leave it half overwritten; it is then
    /// dropped for a new one. This relies on the factory returning a separate object at each call.
    /// </summary>
    private DataAsset ApplyOverride(DataAsset asset, string name, Func<DataAsset> create)
    {
        string file = Path.Combine(DataFolder, name + ".json");
        if (!File.Exists(file)) return asset;
        // Declared outside the try so the handler below can look up the line of the offending
        // field.
        string text = "";
        try
        {
            (text, _) = JsonFile.Read(file);
            using var doc = JsonDocument.Parse(text, JsonFile.DocumentOptions);
            Populate(asset, doc.RootElement, "");
            var builtIn = create();
            builtIn.Name = name;
            // An out-of-range value costs only its own field, unlike the errors caught below,
            // which discard the whole file.
            asset.KeepInRange(builtIn, (field, reason) => Log.Error($"Data file {JsonFile.Describe(file, field, JsonFile.LineOf(text, field), reason)}. Using the built-in value."));
            Log.Info($"Loaded {name} overrides from {file}");
            return asset;
        }
        catch (JsonFileException e)
        {
            Log.Error($"Data file {e.Message}. Using the built-in {name}.");
        }
        catch (OverrideException e)
        {
            Log.Error($"Data file {JsonFile.Describe(file, e.Field, JsonFile.LineOf(text, e.Field), e.Reason)}. Using the built-in {name}.");
        }
        var fresh = create();
        fresh.Name = name;
        return fresh;
    }

    /// <summary>
    /// Members the JSON leaves out keep the value they had. Names are case-sensitive, and an
    /// unknown or read-only one rejects the file.
    /// </summary>
    private void Populate(object target, JsonElement json, string path)
    {
        var type = target.GetType();
        foreach (var property in json.EnumerateObject())
        {
            string fieldPath = path.Length == 0 ? property.Name : path + "." + property.Name;
            var field = type.GetField(property.Name, BindingFlags.Instance | BindingFlags.Public);
            var prop = field is null ? type.GetProperty(property.Name, BindingFlags.Instance | BindingFlags.Public) : null;
            if (field is null && (prop is null || !prop.CanWrite)) throw new OverrideException(fieldPath, "no such field");
            var fieldType = field?.FieldType ?? prop!.PropertyType;
            var value = Convert(property.Value, fieldType, fieldPath);
            if (field is not null) field.SetValue(target, value); else prop!.SetValue(target, value);
        }
    }

    private object? Convert(JsonElement json, Type type, string path)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            // An int member refuses null, while int? and reference types accept it.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw new OverrideException(path, "null is not allowed here");
            return null;
        }
        // Must precede the array and record cases, so that a registered class is looked up by name
        // instead of being built from JSON.
        if (IsNamedType(type))
        {
            if (json.ValueKind != JsonValueKind.String) throw new OverrideException(path, "expected the name of a resource");
            return FindNamed(type, json.GetString()!) ?? throw new OverrideException(path, $"no resource named '{json.GetString()}'");
        }
        if (type.IsArray)
        {
            if (json.ValueKind != JsonValueKind.Array) throw new OverrideException(path, "expected an array");
            var elementType = type.GetElementType()!;
            var items = json.EnumerateArray().ToArray();
            var array = Array.CreateInstance(elementType, items.Length);
            // Each element passes through Convert, so arrays may hold resource names; the path
            // becomes, say, Boxes[3] for error messages.
            for (int i = 0; i < items.Length; i++) array.SetValue(Convert(items[i], elementType, $"{path}[{i}]"), i);
            return array;
        }
        if (IsPlainRecord(type))
        {
            if (json.ValueKind != JsonValueKind.Object) throw new OverrideException(path, "expected an object");
            // Starts from the parameterless constructor, not the asset's current nested object:
            // with {"Chassis": {"Mass": 1200}}, the other Chassis members get their class
            // defaults.
            var instance = Activator.CreateInstance(type) ?? throw new OverrideException(path, "cannot be created");
            Populate(instance, json, path);
            return instance;
        }
        try
        {
            // Takes what is left, such as numbers, strings, structs and lists. IncludeFields is
            // needed for structs that expose public fields, which the serializer otherwise skips.
            return json.Deserialize(type, new JsonSerializerOptions { IncludeFields = true });
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new OverrideException(path, $"expected a value of type {type.Name} ({e.Message})");
        }
    }

    /// <summary>
    /// Strings, collections and System types are left to the serializer, as is a class without a
    /// public parameterless constructor, which couldn't be created here.
    /// </summary>
    private static bool IsPlainRecord(Type type) =>
        type is { IsClass: true, IsAbstract: false } && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>
    /// Carries only the field path and reason; ApplyOverride adds the file and line, which the
    /// conversion code doesn't know.
    /// </summary>
    private sealed class OverrideException(string field, string reason) : Exception(reason)
    {
        public string Field { get; } = field;
        public string Reason { get; } = reason;
    }
}
