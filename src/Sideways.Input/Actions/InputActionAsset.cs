using System.Collections;

namespace Sideways.Input;

/// <summary>
/// A parsed action asset: its maps, bindings and control schemes. Nothing happens on its own: the owner
/// calls <see cref="Update"/> once per frame, which reads <see cref="DeviceSource"/> and runs every enabled action.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> _maps = [];
    private readonly List<InputControlScheme> _schemes = [];
    private readonly List<InputBinding> _bindings = [];

    internal InputActionAsset(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputActionMap> ActionMaps => _maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes => _schemes;
    /// <summary>Every binding of every map, composites followed by their parts.</summary>
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    public IInputDevices? DeviceSource { get; set; }
    /// <summary>When set, only bindings (and composite parts) matching it are read.</summary>
    public InputBinding? BindingMask { get; set; }
    /// <summary>When set, only these devices are read.</summary>
    public IReadOnlyList<InputDeviceInfo>? Devices { get; set; }
    public bool Enabled => _maps.Any(m => m.enabled);
    public bool IsDisposed { get; private set; }
    /// <summary>Counts <see cref="Update"/> calls; "this frame" queries compare against it.</summary>
    public long Frame { get; private set; }
    /// <summary>How many times a control scheme was looked up by name (callers that cache can be checked).</summary>
    public int ControlSchemeLookups { get; private set; }

    public static InputActionAsset FromJson(string json) => InputAssetParser.Parse(json);

    /// <summary>Parses, or logs the problem and returns false; for text that comes from outside the game.</summary>
    public static bool TryFromJson(string json, out InputActionAsset? asset, out string? error)
    {
        try
        {
            asset = InputAssetParser.Parse(json);
            error = null;
            return true;
        }
        catch (InputAssetException e)
        {
            InputLog.Error(e.Message);
            asset = null;
            error = e.Message;
            return false;
        }
    }

    internal void Add(InputActionMap map) => _maps.Add(map);
    internal void Add(InputControlScheme scheme) => _schemes.Add(scheme);
    internal void Add(InputBinding binding) => _bindings.Add(binding);

    public void Enable()
    {
        foreach (var m in _maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in _maps) m.Disable();
    }

    /// <summary>Runs every enabled action against the current device state; call once per frame.</summary>
    public void Update()
    {
        if (IsDisposed) return;
        Frame++;
        foreach (var m in _maps)
        {
            var actions = m.Actions;
            for (var i = 0; i < actions.Count; i++) actions[i].Evaluate();
        }
    }

    public bool Contains(InputAction action) => action.Map.Asset == this && !IsDisposed;

    public IEnumerator<InputAction> GetEnumerator() => _maps.SelectMany(m => m.Actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in _maps)
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || m.Id == nameOrId) return m;
        if (throwIfNotFound) throw new InputAssetException($"action map '{nameOrId}' not found in asset '{Name}'");
        return null;
    }

    /// <summary>Finds an action by name, by id, or as "Map/Action".</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        var slash = nameOrId.IndexOf('/');
        if (slash > 0 && FindActionMap(nameOrId[..slash]) is { } map && map.FindAction(nameOrId[(slash + 1)..]) is { } qualified)
            return qualified;
        foreach (var m in _maps)
            if (m.FindAction(nameOrId) is { } a) return a;
        if (throwIfNotFound) throw new InputAssetException($"action '{nameOrId}' not found in asset '{Name}'");
        return null;
    }

    /// <summary>Index in <see cref="Bindings"/> of the first binding matching <paramref name="mask"/>, or −1.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        for (var i = 0; i < _bindings.Count; i++)
        {
            if (!mask.Matches(_bindings[i])) continue;
            action = FindAction(_bindings[i].Action ?? "");
            return i;
        }
        action = null;
        return -1;
    }

    /// <summary>Index of the scheme with this name, or −1.</summary>
    public int FindControlSchemeIndex(string name)
    {
        ControlSchemeLookups++;
        for (var i = 0; i < _schemes.Count; i++)
            if (string.Equals(_schemes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// Selects one scheme's bindings by making its binding group the mask; null reads every binding again.
    /// Devices are left alone: a scheme lists only the devices it needs (the keyboard scheme names no mouse),
    /// so restricting to them would silence the rest of its bindings. Use <see cref="Devices"/> for that.
    /// </summary>
    public void UseControlScheme(InputControlScheme? scheme) =>
        BindingMask = scheme is null ? null : InputBinding.MaskByGroup(scheme.BindingGroup);

    public void Dispose()
    {
        if (IsDisposed) return;
        Disable();
        foreach (var a in this) a.ClearCallbacks();
        IsDisposed = true;
        DeviceSource = null;
    }

    internal bool IsActive(InputBinding binding) =>
        binding.Control is not null && (BindingMask is null || BindingMask.Matches(binding));

    internal IReadOnlyList<InputDeviceInfo> UsableDevices(IInputDevices source)
    {
        var present = source.Devices;
        if (Devices is null) return present;
        var usable = new List<InputDeviceInfo>(present.Count);
        foreach (var d in present)
            if (Devices.Any(r => r.Id == d.Id)) usable.Add(d);
        return usable;
    }
}
