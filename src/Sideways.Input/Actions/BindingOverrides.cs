using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideways.Input;

/// <summary>
/// The player's rebindings of one or more assets, saved as a small JSON object
/// <c>{"version":1,"bindings":{"Vehicle/Throttle/2":"&lt;Gamepad&gt;/rightTrigger"}}</c>. A binding is named by its map,
/// its action and its position among the action's bindings, so the key stays the same whatever ids the asset has.
/// </summary>
public static class BindingOverrides
{
    public const int Version = 1;

    // Paths keep their angle brackets and plus signs: the text is saved data a player may read, never markup.
    private static readonly JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string KeyOf(InputAction action, InputBinding binding)
    {
        if (binding.AddedFor is { } group) return action.Map.Name + "/" + action.Name + "/" + group + "+";
        var index = 0;
        for (; index < action.Bindings.Count; index++)
            if (ReferenceEquals(action.Bindings[index], binding)) break;
        return action.Map.Name + "/" + action.Name + "/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Every binding that has an override, across the assets.</summary>
    public static string ToJson(params InputActionAsset[] assets)
    {
        var bindings = new JsonObject();
        foreach (var asset in assets)
        foreach (var action in asset)
        foreach (var binding in action.Bindings)
            if (binding.OverridePath is { } path) bindings[KeyOf(action, binding)] = path;
        return new JsonObject { ["version"] = Version, ["bindings"] = bindings }.ToJsonString(Readable);
    }

    /// <summary>
    /// Applies saved overrides. A text that is not an override file changes nothing and is reported through
    /// <paramref name="error"/>; an entry naming no binding, or a path that is not a control path, is skipped and
    /// reported, the rest applied. Returns how many were applied.
    /// </summary>
    public static int Apply(string? json, Action<string> error, params InputActionAsset[] assets)
    {
        if (string.IsNullOrWhiteSpace(json)) return 0;
        JsonObject? bindings;
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("not an object");
            if (root["version"] is not JsonValue v || !v.TryGetValue(out int version) || version != Version)
                throw new JsonException("unknown version");
            bindings = root["bindings"] as JsonObject ?? throw new JsonException("no \"bindings\" object");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error("binding overrides ignored, defaults kept: " + e.Message);
            return 0;
        }
        var byKey = new Dictionary<string, InputBinding>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in assets)
        foreach (var action in asset)
        foreach (var binding in action.Bindings)
            if (!binding.IsComposite) byKey[KeyOf(action, binding)] = binding;
        var applied = 0;
        foreach (var (key, node) in bindings)
        {
            string? path = node is JsonValue value && value.TryGetValue(out string? s) ? s : null;
            if (!byKey.TryGetValue(key, out var binding) && !TryAdded(key, assets, out binding))
            {
                error($"binding override '{key}' names no binding; skipped");
                continue;
            }
            if (path is null || !binding.SetOverride(path)) { error($"binding override '{key}': '{node?.ToJsonString()}' is not a control path; skipped"); continue; }
            applied++;
        }
        return applied;
    }

    // "Map/Action/Group+": a binding the player added; made again here so the override has somewhere to go.
    private static bool TryAdded(string key, InputActionAsset[] assets, out InputBinding binding)
    {
        binding = null!;
        if (!key.EndsWith('+')) return false;
        // Action names may hold a slash ("Start/Stop Engine"): the map is the first segment, the group the last.
        var parts = key[..^1].Split('/');
        if (parts.Length < 3 || parts[^1].Length == 0) return false;
        var actionName = string.Join('/', parts[1..^1]);
        foreach (var asset in assets)
        {
            if (asset.FindActionMap(parts[0])?.FindAction(actionName) is not { } action) continue;
            binding = action.PlayerBinding(parts[^1]);
            return true;
        }
        return false;
    }

    public static void ResetAll(params InputActionAsset[] assets)
    {
        foreach (var asset in assets)
        foreach (var binding in asset.Bindings)
            if (binding.OverridePath is not null) binding.SetOverride(null);
    }
}

/// <summary>A control that two actions would answer to.</summary>
public sealed record BindingConflict(InputAction Action, InputBinding Binding);

/// <summary>
/// Which rebindings clash: during a race every action of every map is live at once, so two different actions may
/// not answer to the same control. The same action bound twice to one control is harmless and not a conflict.
/// </summary>
public static class BindingConflicts
{
    /// <summary>Bindings of other actions whose control would also be <paramref name="path"/>.</summary>
    public static List<BindingConflict> With(InputAction action, string path, params InputActionAsset[] assets)
    {
        var found = new List<BindingConflict>();
        if (string.IsNullOrEmpty(path)) return found;
        foreach (var asset in assets)
        foreach (var other in asset)
        {
            if (ReferenceEquals(other, action)) continue;
            foreach (var binding in other.Bindings)
                if (!binding.IsComposite && string.Equals(binding.EffectivePath, path, StringComparison.OrdinalIgnoreCase))
                    found.Add(new BindingConflict(other, binding));
        }
        return found;
    }

    /// <summary>Every control shared by two or more actions, with the bindings involved.</summary>
    public static List<(string Path, List<BindingConflict> Bindings)> All(params InputActionAsset[] assets)
    {
        var byPath = new Dictionary<string, List<BindingConflict>>(StringComparer.OrdinalIgnoreCase);
        foreach (var asset in assets)
        foreach (var action in asset)
        foreach (var binding in action.Bindings)
        {
            if (binding.IsComposite || string.IsNullOrEmpty(binding.EffectivePath)) continue;
            if (!byPath.TryGetValue(binding.EffectivePath, out var list)) byPath[binding.EffectivePath] = list = [];
            list.Add(new BindingConflict(action, binding));
        }
        return [.. byPath.Where(p => p.Value.Select(b => b.Action).Distinct().Count() > 1).Select(p => (p.Key, p.Value))];
    }

    /// <summary>
    /// Binds <paramref name="binding"/> of <paramref name="action"/> to <paramref name="path"/> and resolves the clash
    /// the usual way: the other actions' bindings to that control are unbound (the player rebinds them next).
    /// Returns what was unbound.
    /// </summary>
    public static List<BindingConflict> BindAndUnbindOthers(InputAction action, InputBinding binding, string path, params InputActionAsset[] assets)
    {
        var clashes = With(action, path, assets);
        if (!binding.SetOverride(path)) return [];
        foreach (var clash in clashes) clash.Binding.SetOverride("");
        return clashes;
    }
}
