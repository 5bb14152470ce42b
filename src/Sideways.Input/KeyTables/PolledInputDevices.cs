using System.Numerics;

namespace Sideways.Input.KeyTables;

/// <summary>
/// The engine's devices: a keyboard, a mouse and one device per occupied gamepad slot, whose control values
/// the engine refills once per frame from raylib's raw readings. Keeps raylib calls on the engine side and the
/// mapping here, so the engine's part is a loop of Poll calls.
/// </summary>
public sealed class PolledInputDevices : IInputDevices
{
    private const int FirstPadId = 100;

    private readonly List<InputDeviceInfo> _devices = [];
    private readonly Dictionary<int, Dictionary<string, Vector2>> _values = [];
    private readonly Dictionary<int, InputDeviceInfo> _pads = [];

    public PolledInputDevices()
    {
        Keyboard = Add(new InputDeviceInfo(1, "Keyboard", ["Keyboard"]));
        Mouse = Add(new InputDeviceInfo(2, "Mouse", ["Mouse", "Pointer"]));
    }

    public InputDeviceInfo Keyboard { get; }
    public InputDeviceInfo Mouse { get; }
    public IReadOnlyList<InputDeviceInfo> Devices => _devices;

    public void PollKeyboard(Func<int, bool> isKeyDown) => RaylibKeyMap.ReadKeyboard(isKeyDown, _values[Keyboard.Id]);

    public void PollMouse(Vector2 delta, Vector2 wheel, Func<int, bool> isButtonDown) =>
        RaylibKeyMap.ReadMouse(delta, wheel, isButtonDown, _values[Mouse.Id]);

    /// <summary>
    /// Refreshes one raylib gamepad slot; a null or empty name means the slot is empty and its device goes away.
    /// A different name in the same slot is a different device (a wheel plugged in where a pad was).
    /// </summary>
    public void PollGamepad(int slot, string? name, ReadOnlySpan<float> axes, ReadOnlySpan<bool> buttons)
    {
        _pads.TryGetValue(slot, out var pad);
        if (string.IsNullOrEmpty(name))
        {
            if (pad is not null) Remove(slot, pad);
            return;
        }
        if (pad is not null && pad.Name != name)
        {
            Remove(slot, pad);
            pad = null;
        }
        if (pad is null)
        {
            pad = Add(new InputDeviceInfo(FirstPadId + slot, name, RaylibGamepadMap.LayoutsFor(name)));
            _pads[slot] = pad;
        }
        var values = _values[pad.Id];
        values.Clear();
        RaylibGamepadMap.Map(name, axes, buttons, values);
    }

    public bool TryReadControl(InputDeviceInfo device, string control, out Vector2 value)
    {
        value = default;
        return _values.TryGetValue(device.Id, out var values) && values.TryGetValue(control, out value);
    }

    private InputDeviceInfo Add(InputDeviceInfo device)
    {
        _devices.Add(device);
        _values[device.Id] = new Dictionary<string, Vector2>(StringComparer.OrdinalIgnoreCase);
        return device;
    }

    private void Remove(int slot, InputDeviceInfo pad)
    {
        _devices.Remove(pad);
        _values.Remove(pad.Id);
        _pads.Remove(slot);
    }
}
