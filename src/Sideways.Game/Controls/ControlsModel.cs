using Sideways.Input;

namespace Sideways.Game.Controls;

/// <summary>Which column of the Controls screen: the keyboard's binding or the pad's (and wheel's).</summary>
public enum ControlDevice { Keyboard, Pad }

/// <summary>
/// What the Controls screen edits: one row per thing the player presses (an action, or one side of a two-sided
/// one such as "Steering left"), with its keyboard and pad binding. Binding a control another action uses unbinds
/// it there and says so; every change is saved at once and applied to the running game.
/// </summary>
public sealed class ControlsModel : IDisposable
{
    public const string KeyboardGroup = "Keyboard Mouse", PadGroup = "Gamepad";

    public sealed record Row(InputAction Action, string? Part, string Label);

    private readonly ControlBindings _bindings;
    private readonly List<Row> _rows = [];

    public ControlsModel(ControlBindings bindings)
    {
        _bindings = bindings;
        (Vehicle, Race) = bindings.EditableCopies();
        foreach (var asset in new[] { Vehicle, Race })
        foreach (var action in asset)
        {
            // Pointer and wheel axes (orbit, zoom) follow the mouse, not a key.
            if (action.ExpectedControlType == "Vector2") continue;
            // Parts a key or a pad button presses; a joystick's axis halves are the calibration's business.
            var parts = action.Bindings.Where(b => b.IsPartOfComposite && OnKeysOrPad(b.Path)).Select(b => b.Name!.ToLowerInvariant()).Distinct().ToList();
            if (parts.Count > 1)
                foreach (var part in parts) _rows.Add(new Row(action, part, action.Name + (part == "negative" ? " left" : part == "positive" ? " right" : " " + part)));
            else _rows.Add(new Row(action, parts.Count == 1 ? parts[0] : null, action.Name));
        }
    }

    private static bool OnKeysOrPad(string? path) =>
        !string.IsNullOrEmpty(path) && ControlPath.TryParse(path, out var p) && p!.Layout is "Keyboard" or "Gamepad";

    public InputActionAsset Vehicle { get; }
    public InputActionAsset Race { get; }
    public IReadOnlyList<Row> Rows => _rows;
    /// <summary>What the last change did, for the screen's message line.</summary>
    public string Message { get; private set; } = "";

    public static string LayoutOf(ControlDevice device) => device == ControlDevice.Keyboard ? "Keyboard" : "Gamepad";

    /// <summary>The binding the row's cell edits: the asset's first on that device, else the player's own slot.</summary>
    public InputBinding? BindingOf(Row row, ControlDevice device, bool create = false)
    {
        InputBinding? arrows = null;
        foreach (var b in row.Action.Bindings)
        {
            if (b.IsComposite) continue;
            if (row.Part is not null ? !string.Equals(b.Name, row.Part, StringComparison.OrdinalIgnoreCase) : b.IsPartOfComposite) continue;
            if (!IsOn(b, device)) continue;
            // The arrows are the second set of driving keys: the letters are the ones to edit.
            if (device == ControlDevice.Keyboard && (b.EffectivePath ?? "").EndsWith("Arrow", StringComparison.OrdinalIgnoreCase)) { arrows ??= b; continue; }
            return b;
        }
        if (arrows is not null) return arrows;
        if (row.Part is not null) return null;
        var group = device == ControlDevice.Keyboard ? KeyboardGroup : PadGroup;
        foreach (var b in row.Action.Bindings)
            if (b.AddedFor == group) return b;
        return create ? row.Action.PlayerBinding(group) : null;
    }

    private static readonly string[] PadLayouts = ["Gamepad", "Wheel", "RawJoystick"];

    private static bool IsOn(InputBinding b, ControlDevice device)
    {
        var path = b.EffectivePath;
        if (!string.IsNullOrEmpty(path) && ControlPath.TryParse(path, out var p))
            return device == ControlDevice.Keyboard
                ? p!.Layout.Equals("Keyboard", StringComparison.OrdinalIgnoreCase) || p.Layout.Equals("Mouse", StringComparison.OrdinalIgnoreCase)
                : PadLayouts.Contains(p!.Layout, StringComparer.OrdinalIgnoreCase);
        // An unbound slot: its group says whose it is.
        var groups = InputBinding.SplitGroups(b.Groups);
        var wanted = device == ControlDevice.Keyboard ? KeyboardGroup : PadGroup;
        return groups.Contains(wanted, StringComparer.OrdinalIgnoreCase) || b.AddedFor == wanted;
    }

    public string Describe(Row row, ControlDevice device, Func<string, string?>? keyLabel = null) =>
        ControlHints.Name(BindingOf(row, device)?.EffectivePath, keyLabel);

    /// <summary>
    /// Binds the row's cell to <paramref name="path"/>; another action on the same control loses it (the message says
    /// which). Saved and applied at once.
    /// </summary>
    public IReadOnlyList<BindingConflict> Bind(Row row, ControlDevice device, string path)
    {
        var binding = BindingOf(row, device, create: true);
        if (binding is null) { Message = "That cannot be bound here"; return []; }
        var unbound = BindingConflicts.BindAndUnbindOthers(row.Action, binding, path, Vehicle, Race);
        var name = ControlHints.Name(path);
        Message = unbound.Count == 0
            ? $"{row.Label}: {name}"
            : $"{row.Label}: {name}. {name} was {string.Join(", ", unbound.Select(u => u.Action.Name).Distinct())}'s; that is unbound now";
        Save();
        return unbound;
    }

    public void Unbind(Row row, ControlDevice device)
    {
        if (BindingOf(row, device) is not { } binding) return;
        binding.SetOverride("");
        Message = $"{row.Label}: unbound";
        Save();
    }

    /// <summary>Every binding back to the game's own; the player's extra bindings are emptied.</summary>
    public void ResetToDefaults()
    {
        ControlBindings.ApplyDefaults(Vehicle, Race);
        Message = "Every control is back to its default";
        Save();
    }

    /// <summary>Controls two actions share right now (after resets and edits), for the screen to flag.</summary>
    public IReadOnlyList<(string Path, List<BindingConflict> Bindings)> Conflicts() => BindingConflicts.All(Vehicle, Race);

    private void Save() => _bindings.SaveOverrides(Vehicle, Race);

    public void Dispose()
    {
        Vehicle.Dispose();
        Race.Dispose();
    }
}
