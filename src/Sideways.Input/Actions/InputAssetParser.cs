/*
 * Builds an InputActionAsset from JSON text in one pass, maps first and then control schemes.
 * Within a map, actions are read before bindings, because each binding finds its action by name in
 * that map. One id set travels through the whole pass, so an id may appear once across maps,
 * actions, bindings, composite parts and schemes. Small readers check the JSON shape and throw
 * InputAssetException, and the callers add which action or binding was being read. The asset is
 * filled as parsing goes, but Parse returns it only when nothing has thrown.
 */
using System.Text.Json;

namespace Sideways.Input;

/// <summary>
/// Reads the asset text:
/// <code>
/// { "name": "...", "maps": [ { "name", "id", "actions": [ { "name", "id", "type", "expectedControlType",
///     "processors", "interactions", "initialStateCheck" } ],
///   "bindings": [ { "id", "action", "path", "groups", "processors", "interactions" }
///               | { "id", "action", "name", "composite", "groups", "processors",
///                   "parts": [ { "id", "name", "path", "groups", "processors" } ] } ] } ],
///   "controlSchemes": [ { "name", "id", "bindingGroup", "devices": [ { "path", "optional", "or" } ] } ] }
/// </code>
/// Ids are optional (missing ones are generated) but must be unique. Errors name the map, action or binding.
/// </summary>
internal static class InputAssetParser
{
    public static InputActionAsset Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InputAssetException($"asset text is not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // Elements are views into the document and must not outlive it; the asset keeps only
        // strings and parsed objects, so the document can be disposed on return.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InputAssetException("asset text must be a JSON object");
            // Ordinal comparison makes ids case-sensitive: "a1" and "A1" are two different ids.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            var asset = new InputActionAsset(Str(root, "name") ?? "");
            if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
                throw new InputAssetException($"asset '{asset.Name}' has no \"maps\" array");
            // Arguments are evaluated left to right, so the error text uses the index before
            // mapIndex++ moves it on: the first map is "map #0" in both places. The loops below
            // count the same way.
            var mapIndex = 0;
            foreach (var m in maps.EnumerateArray())
                ParseMap(asset, Object(m, $"map #{mapIndex}"), mapIndex++, ids);
            // Schemes may be left out, but a present value must be an array; an explicit null is
            // rejected.
            if (root.TryGetProperty("controlSchemes", out var schemes))
            {
                if (schemes.ValueKind != JsonValueKind.Array) throw new InputAssetException("\"controlSchemes\" must be an array");
                var i = 0;
                foreach (var s in schemes.EnumerateArray()) ParseScheme(asset, Object(s, $"control scheme #{i}"), i++, ids);
            }
            return asset;
        }
    }

    private static void ParseMap(InputActionAsset asset, JsonElement m, int index, HashSet<string> ids)
    {
        var name = Str(m, "name");
        if (string.IsNullOrWhiteSpace(name)) throw new InputAssetException($"map #{index} has no name");
        // FindActionMap compares names without case and ids exactly, so "player" after "Player" is
        // refused, and so is a name equal to an earlier map's id.
        if (asset.FindActionMap(name) is not null) throw new InputAssetException($"map '{name}' appears twice");
        var map = new InputActionMap(asset, name, Id(m, ids, $"map '{name}'"));
        asset.Add(map);

        // Actions must be complete before the bindings are read, since ParseBinding rejects a name
        // the map does not yet hold.
        if (m.TryGetProperty("actions", out var actions))
        {
            var i = 0;
            foreach (var a in Array(actions, $"map '{name}' actions"))
                ParseAction(map, Object(a, $"action #{i} of map '{name}'"), i++, ids);
        }
        if (m.TryGetProperty("bindings", out var bindings))
        {
            var i = 0;
            foreach (var b in Array(bindings, $"map '{name}' bindings"))
                ParseBinding(asset, map, Object(b, $"binding #{i} of map '{name}'"), i++, ids);
        }
    }

    private static void ParseAction(InputActionMap map, JsonElement a, int index, HashSet<string> ids)
    {
        var name = Str(a, "name");
        if (string.IsNullOrWhiteSpace(name)) throw new InputAssetException($"action #{index} of map '{map.Name}' has no name");
        var what = $"action '{map.Name}/{name}'";
        if (map.FindAction(name) is not null) throw new InputAssetException($"{what} appears twice");
        var typeText = Str(a, "type") ?? "Value";
        // TryParse also accepts numeric text, even a number that has no member; IsDefined turns
        // those away.
        if (!Enum.TryParse<InputActionType>(typeText, true, out var type) || !Enum.IsDefined(type))
            throw new InputAssetException($"{what} has unknown type '{typeText}'");
        var expected = Str(a, "expectedControlType") ?? "";
        if (expected.Length > 0 && !(expected.Equals("Axis", StringComparison.OrdinalIgnoreCase)
                || expected.Equals("Button", StringComparison.OrdinalIgnoreCase) || expected.Equals("Vector2", StringComparison.OrdinalIgnoreCase)))
            throw new InputAssetException($"{what} expects unknown control type '{expected}'");
        // When absent, the flag is true for Value actions and false for other types. Unlike the
        // string fields, an explicit null is an error here.
        var initial = a.TryGetProperty("initialStateCheck", out var isc)
            ? isc.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new InputAssetException($"{what}: \"initialStateCheck\" must be true or false"),
            }
            : type == InputActionType.Value;
        // Taken outside the try because Id's message already starts with the action's name and
        // would otherwise carry it twice.
        var id = Id(a, ids, what);
        try
        {
            map.Add(new InputAction(map, name, id, type, expected, Str(a, "interactions") ?? "", Str(a, "processors") ?? "", initial));
        }
        catch (InputAssetException e)
        {
            throw new InputAssetException($"{what}: {e.Message}", e);
        }
    }

    private static void ParseBinding(InputActionAsset asset, InputActionMap map, JsonElement b, int index, HashSet<string> ids)
    {
        var actionName = Str(b, "action");
        var action = string.IsNullOrEmpty(actionName) ? null : map.FindAction(actionName);
        if (action is null)
            throw new InputAssetException($"binding #{index} of map '{map.Name}' names unknown action '{actionName}'");
        var what = $"binding #{index} of action '{map.Name}/{action.Name}'";
        var compositeText = Str(b, "composite");
        // Composite, processor and interaction errors do not say where they occurred, so the catch
        // puts the binding's index and action in front and keeps the first exception as the inner
        // one.
        try
        {
            if (compositeText is null)
            {
                var single = Single(b, action, ids, what, partOfComposite: false);
                Register(asset, map, action, single);
                return;
            }
            var composite = InputComposite.Parse(compositeText);
            // A composite stores its own text as Path and its Control stays null; the controls to
            // read are on its parts.
            var binding = new InputBinding
            {
                Id = Id(b, ids, what), Name = Str(b, "name") ?? compositeText, Path = compositeText, Groups = Str(b, "groups") ?? "",
                Processors = Str(b, "processors") ?? "", Interactions = Str(b, "interactions") ?? "", Action = action.Name, IsComposite = true,
            };
            binding.Composite = composite;
            binding.ProcessorList = Processors.Parse(binding.Processors);
            // Accumulated with |= because the flag belongs to the action: a later binding without
            // a press must not clear what an earlier one set.
            action.UsesPress |= Interaction.ParsePress(binding.Interactions);
            // Registered before its parts, so that in the asset's binding list the parts directly
            // follow their composite.
            Register(asset, map, action, binding);
            if (!b.TryGetProperty("parts", out var parts)) throw new InputAssetException("composite has no \"parts\" array");
            var p = 0;
            foreach (var partElement in Array(parts, "parts"))
            {
                var part = Single(Object(partElement, $"part #{p}"), action, ids, $"part #{p}", partOfComposite: true);
                p++;
                // The composite translates the part name into its slot number; a negative result
                // means it has no such part, and a missing name is looked up as "".
                part.PartIndex = composite.PartIndex(part.Name ?? "");
                if (part.PartIndex < 0) throw new InputAssetException($"composite '{compositeText}' has no part '{part.Name}'");
                binding.Parts.Add(part);
                Register(asset, map, action, part);
            }
            // Works out which side of the axis has a path: 0 when both or neither do, 1 for only
            // part index 1, -1 for only part index 0. With part 0 left at "" and part 1 given a
            // path, negative is false and positive true, so BoundSide is 1. It is computed after
            // the loop because it needs all parts.
            if (composite is AxisComposite axis)
            {
                bool negative = binding.Parts.Any(x => x.PartIndex == 0 && !string.IsNullOrEmpty(x.Path));
                bool positive = binding.Parts.Any(x => x.PartIndex == 1 && !string.IsNullOrEmpty(x.Path));
                axis.BoundSide = negative == positive ? 0 : positive ? 1 : -1;
            }
        }
        catch (InputAssetException e)
        {
            throw new InputAssetException($"{what}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Builds a plain binding or a composite part but does not register it; for a part the caller
    /// first sets PartIndex and adds it to the composite. An absent path becomes "", leaving
    /// Control null, which InputActionAsset.IsActive treats as inactive.
    /// </summary>
    private static InputBinding Single(JsonElement b, InputAction action, HashSet<string> ids, string what, bool partOfComposite)
    {
        var path = Str(b, "path") ?? "";
        var binding = new InputBinding
        {
            Id = Id(b, ids, what), Name = Str(b, "name") ?? "", Path = path, Groups = Str(b, "groups") ?? "",
            Processors = Str(b, "processors") ?? "", Interactions = Str(b, "interactions") ?? "", Action = action.Name,
            IsPartOfComposite = partOfComposite,
        };
        binding.ProcessorList = Processors.Parse(binding.Processors);
        action.UsesPress |= Interaction.ParsePress(binding.Interactions);
        // An empty path is an unbound slot; a malformed one can only be a typo, worth a warning, never a crash.
        if (ControlPath.TryParse(path, out var control) && control!.Control.Length > 0) binding.Control = control;
        else if (path.Length > 0) InputLog.Warning($"{what} of '{action}': path '{path}' is not a control path and never actuates");
        return binding;
    }

    /// <summary>
    /// Hands the same instance to action, map and asset, so a later SetOverride on it needs no
    /// copying between them.
    /// </summary>
    private static void Register(InputActionAsset asset, InputActionMap map, InputAction action, InputBinding binding)
    {
        action.AddBinding(binding);
        map.Add(binding);
        asset.Add(binding);
    }

    private static void ParseScheme(InputActionAsset asset, JsonElement s, int index, HashSet<string> ids)
    {
        var name = Str(s, "name");
        if (string.IsNullOrWhiteSpace(name)) throw new InputAssetException($"control scheme #{index} has no name");
        var what = $"control scheme '{name}'";
        // Names are compared without case as in FindControlSchemeIndex, which returns the first
        // match, so a second scheme of that name could not be reached. Comparing here leaves
        // ControlSchemeLookups untouched.
        if (asset.ControlSchemes.Any(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new InputAssetException($"{what} appears twice");
        // File order is kept because an "or" entry is an alternative to the entry before it in
        // SupportsDevices.
        var requirements = new List<DeviceRequirement>();
        if (s.TryGetProperty("devices", out var devices))
        {
            foreach (var d in Array(devices, $"{what} devices"))
            {
                var o = Object(d, $"{what} device");
                var path = Str(o, "path");
                // The path is parsed only to reject bad text early; the requirement stores the
                // text, and PickDevices parses it again.
                if (!ControlPath.TryParse(path, out _)) throw new InputAssetException($"{what}: device path '{path}' is not a device path");
                requirements.Add(new DeviceRequirement(path!, Bool(o, "optional"), Bool(o, "or")));
            }
        }
        // Without a bindingGroup the scheme's name serves as the group, so bindings tagged with
        // that name belong to it.
        asset.Add(new InputControlScheme(name, Id(s, ids, what), Str(s, "bindingGroup") ?? name, requirements));
    }

    /// <summary>
    /// A missing, null or empty id gets a new GUID, which differs on each parse; only ids written
    /// in the text are stable enough to save against.
    /// </summary>
    private static string Id(JsonElement e, HashSet<string> ids, string what)
    {
        var id = Str(e, "id");
        if (string.IsNullOrEmpty(id)) id = Guid.NewGuid().ToString();
        if (!ids.Add(id)) throw new InputAssetException($"{what} reuses id '{id}'");
        return id;
    }

    /// <summary>
    /// Missing and JSON null both give null, so a caller's ?? default applies; an empty string is
    /// returned as it is.
    /// </summary>
    private static string? Str(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String)
        {
            // Quotes the enclosing object to help find the spot, cut to 80 characters so a large
            // one does not flood the message.
            var raw = e.GetRawText();
            throw new InputAssetException($"\"{name}\" must be a string in {(raw.Length > 80 ? raw[..80] + "…" : raw)}");
        }
        return v.GetString();
    }

    /// <summary>
    /// Lenient: absent or anything but a literal true counts as false, without an error.
    /// </summary>
    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    private static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new InputAssetException($"{what} must be a JSON object");

    /// <summary>
    /// The kind is checked at the call, so a wrong type throws before the caller's loop body runs.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InputAssetException($"{what} must be an array");
}
