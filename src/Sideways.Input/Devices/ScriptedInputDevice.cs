using System.Numerics;
using Sideways.Input.KeyTables;

namespace Sideways.Input;

/// <summary>
/// The one scripted device set: tests and the demo driver add devices and set control values by path,
/// then step the actions. Values persist until changed; removing a device drops its values.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevices
{
    private readonly List<InputDeviceInfo> _devices = [];
    private readonly Dictionary<int, Dictionary<string, Vector2>> _values = [];
    private int _nextId = 1;

    public IReadOnlyList<InputDeviceInfo> Devices => _devices;

    public InputDeviceInfo AddDevice(string name, IReadOnlyList<string>? layouts = null, IReadOnlyList<string>? usages = null)
    {
        var device = new InputDeviceInfo(_nextId++, name, layouts ?? [name], usages);
        _devices.Add(device);
        _values[device.Id] = new Dictionary<string, Vector2>(StringComparer.OrdinalIgnoreCase);
        return device;
    }

    public InputDeviceInfo AddKeyboard() => AddDevice("Keyboard");
    public InputDeviceInfo AddMouse() => AddDevice("Mouse", ["Mouse", "Pointer"]);

    /// <summary>A raylib-style gamepad; its name decides whether it is a gamepad, a G920 or another wheel.</summary>
    public InputDeviceInfo AddGamepad(string name = "Xbox Wireless Controller") =>
        AddDevice(name, RaylibGamepadMap.LayoutsFor(name));

    public bool RemoveDevice(InputDeviceInfo device)
    {
        _values.Remove(device.Id);
        return _devices.Remove(device);
    }

    public void Set(string path, float value) => Set(path, new Vector2(value, 0));

    /// <summary>Sets a control on the first present device the path matches; a path matching none is ignored.</summary>
    public void Set(string path, Vector2 value)
    {
        if (!ControlPath.TryParse(path, out var parsed) || parsed!.Control.Length == 0)
            throw new ArgumentException($"not a control path: '{path}'", nameof(path));
        foreach (var device in _devices)
        {
            if (!parsed.MatchesDevice(device)) continue;
            Set(device, parsed.Control, value);
            return;
        }
    }

    /// <summary>
    /// Sets one control of a device. Setting "stick/x" or "stick/y" writes that component of "stick", so the
    /// stick, its components and its directions all read consistently.
    /// </summary>
    public void Set(InputDeviceInfo device, string control, Vector2 value)
    {
        if (!_values.TryGetValue(device.Id, out var values)) return;
        var slash = control.LastIndexOf('/');
        if (slash > 0)
        {
            var leaf = control[(slash + 1)..];
            var parentName = control[..slash];
            if (leaf.Equals("x", StringComparison.OrdinalIgnoreCase) || leaf.Equals("y", StringComparison.OrdinalIgnoreCase))
            {
                values.TryGetValue(parentName, out var parent);
                values[parentName] = leaf.Equals("x", StringComparison.OrdinalIgnoreCase)
                    ? parent with { X = value.X }
                    : parent with { Y = value.X };
                return;
            }
        }
        values[control] = value;
    }

    public void Press(string path) => Set(path, 1f);
    public void Release(string path) => Set(path, 0f);

    /// <summary>Feeds raw raylib readings for a gamepad through <see cref="RaylibGamepadMap"/>, as the engine does.</summary>
    public void SetRaylibReadings(InputDeviceInfo device, ReadOnlySpan<float> axes, ReadOnlySpan<bool> buttons)
    {
        if (!_values.TryGetValue(device.Id, out var values)) return;
        values.Clear();
        RaylibGamepadMap.Map(device.Name, axes, buttons, values);
    }

    public bool TryReadControl(InputDeviceInfo device, string control, out Vector2 value)
    {
        value = default;
        return _values.TryGetValue(device.Id, out var values) && values.TryGetValue(control, out value);
    }
}
