using System.Numerics;
using Sideways.Input.Pads;

namespace Sideways.Input.KeyTables;

/// <summary>
/// The engine's devices: a keyboard, a mouse and one device per occupied gamepad slot, whose control values
/// the engine refills once per frame from raylib's raw readings. Keeps raylib calls on the engine side and the
/// mapping here, so the engine's part is a loop of Poll calls.
/// </summary>
public sealed class PolledInputDevices : IInputDevices
{
    private const int FirstPadId = 100;
    private const int FirstSdlPadId = 1000;

    private readonly List<InputDeviceInfo> _devices = [];
    private readonly Dictionary<int, Dictionary<string, Vector2>> _values = [];
    private readonly Dictionary<int, InputDeviceInfo> _pads = [];
    private readonly Dictionary<int, (InputDeviceInfo Device, PadReading Reading, JoystickCalibration? Calibration)> _sdlPads = [];
    private readonly HashSet<int> _seen = [];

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

    /// <summary>Stick and trigger settings for every gamepad.</summary>
    public PadTuning Tuning { get; set; } = PadTuning.Default;

    /// <summary>The saved calibration of a device model (by <see cref="PadReading.ProfileKey"/>), if any.</summary>
    public Func<PadReading, JoystickCalibration?> CalibrationFor { get; set; } = _ => null;

    /// <summary>Raised when a pad, joystick or wheel goes away (unplugged, battery flat).</summary>
    public event Action<InputDeviceInfo>? PadRemoved;
    public event Action<InputDeviceInfo>? PadAdded;

    /// <summary>The latest raw reading of a pad device, for calibration and "press a button" screens.</summary>
    public PadReading? ReadingOf(InputDeviceInfo device)
    {
        foreach (var entry in _sdlPads.Values)
            if (ReferenceEquals(entry.Device, device)) return entry.Reading;
        return null;
    }

    public IEnumerable<PadReading> PadReadings => _sdlPads.Values.Select(e => e.Reading);

    /// <summary>Starts a frame of pad polls: pads not polled again before <see cref="EndPadPoll"/> are gone.</summary>
    public void BeginPadPoll() => _seen.Clear();

    /// <summary>
    /// Refreshes one pad from the device library's reading. A new id is a new device; its layouts follow from what it
    /// is: a mapped gamepad, a calibrated wheel, or a raw joystick that does nothing until it is calibrated or bound.
    /// </summary>
    public void PollPad(PadReading reading)
    {
        _seen.Add(reading.Id);
        if (!_sdlPads.TryGetValue(reading.Id, out var entry) || !ReferenceEquals(entry.Reading, reading))
        {
            if (entry.Device is not null) RemovePad(reading.Id, entry.Device);
            var calibration = reading.IsGamepad ? null : CalibrationFor(reading);
            var device = Add(new InputDeviceInfo(FirstSdlPadId + reading.Id, reading.Name, PadMap.LayoutsFor(reading, calibration)));
            entry = (device, reading, calibration);
            _sdlPads[reading.Id] = entry;
            PadAdded?.Invoke(device);
        }
        PadMap.Write(reading, Tuning, entry.Calibration, _values[entry.Device.Id]);
    }

    /// <summary>Drops pads that were not polled since <see cref="BeginPadPoll"/>.</summary>
    public void EndPadPoll()
    {
        foreach (var id in _sdlPads.Keys.ToArray())
            if (!_seen.Contains(id)) RemovePad(id, _sdlPads[id].Device);
    }

    /// <summary>Re-reads calibrations (after the player saved one): the device is replugged with its new layouts.</summary>
    public void RefreshCalibrations()
    {
        foreach (var id in _sdlPads.Keys.ToArray())
        {
            var (device, reading, _) = _sdlPads[id];
            RemovePad(id, device, quiet: true);
            var calibration = reading.IsGamepad ? null : CalibrationFor(reading);
            var again = Add(new InputDeviceInfo(FirstSdlPadId + reading.Id, reading.Name, PadMap.LayoutsFor(reading, calibration)));
            _sdlPads[id] = (again, reading, calibration);
        }
    }

    private void RemovePad(int id, InputDeviceInfo device, bool quiet = false)
    {
        _devices.Remove(device);
        _values.Remove(device.Id);
        _sdlPads.Remove(id);
        if (!quiet) PadRemoved?.Invoke(device);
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
