using System.Numerics;
using Sideways.Engine.Hosting;
using Sideways.Input;

namespace Sideways.Engine.Devices;

/// <summary>
/// The host's input devices behind the input system's device interface: raylib's keyboard, mouse and gamepads in a
/// window, a scripted device headless (tests and the demo driver set its controls). Also answers "was this control
/// pressed this frame" for the few places that read a key directly.
/// </summary>
public sealed class InputSystem : IHostSystem
{
    private readonly Action? _poll;
    private readonly Dictionary<string, (bool Now, bool Before)> _buttons = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<InputDeviceInfo> _lastDevices = [];

    private InputSystem(IInputDevices devices, ScriptedInputDevice scripted, Action? poll)
    {
        Devices = devices;
        Scripted = scripted;
        _poll = poll;
    }

    public IInputDevices Devices { get; }
    /// <summary>Scripted devices (tests, the demo driver): headless they are all there is, in a window they sit beside raylib's.</summary>
    public ScriptedInputDevice Scripted { get; }

    /// <summary>A headless set: a scripted keyboard and mouse.</summary>
    public static InputSystem CreateScripted()
    {
        var scripted = new ScriptedInputDevice();
        scripted.AddKeyboard();
        scripted.AddMouse();
        return new InputSystem(scripted, scripted, null);
    }

    /// <summary>A set polled once per frame by <paramref name="poll"/> (the window host's raylib reader), plus a scripted set.</summary>
    public static InputSystem Polled(Sideways.Input.KeyTables.PolledInputDevices devices, Action poll, Action<float, float, int>? rumble = null)
    {
        var scripted = new ScriptedInputDevice();
        return new InputSystem(new CombinedInputDevices(devices, scripted), scripted, poll) { Hardware = devices, RumbleSink = rumble };
    }

    /// <summary>The window's polled devices (keyboard, mouse, SDL's pads), or null headless.</summary>
    public Sideways.Input.KeyTables.PolledInputDevices? Hardware { get; init; }

    /// <summary>Rumbles the pads that can (low and high frequency strengths 0..1); does nothing headless.</summary>
    public Action<float, float, int>? RumbleSink { get; set; }

    /// <summary>
    /// Called with every action asset the game reads input through, before its first read: the player's rebindings and
    /// saved calibrations are applied here.
    /// </summary>
    public Action<InputActionAsset>? PrepareAsset { get; set; }

    /// <summary>
    /// What the player's keyboard prints on the key a binding names by its US position ("w" is "Z" on AZERTY), where
    /// the platform tells; null elsewhere and headless.
    /// </summary>
    public Func<string, string?>? KeyLabel { get; set; }

    /// <summary>Off in the options: nothing rumbles.</summary>
    public bool RumbleEnabled { get; set; } = true;

    /// <summary>Pads, joysticks or wheels that went away this frame (unplugged, battery flat).</summary>
    public IReadOnlyList<InputDeviceInfo> RemovedThisFrame => _removed;
    private readonly List<InputDeviceInfo> _removed = [];

    public void Rumble(float low, float high, int milliseconds)
    {
        if (RumbleEnabled) RumbleSink?.Invoke(low, high, milliseconds);
    }

    /// <summary>Keyboards, mice and pointers are not controllers: their coming and going is not news.</summary>
    public static bool IsController(InputDeviceInfo device) =>
        !device.HasLayout("Keyboard") && !device.HasLayout("Mouse") && !device.HasLayout("Pointer");

    public void BeginFrame()
    {
        _poll?.Invoke();
        _removed.Clear();
        var present = Devices.Devices;
        foreach (var before in _lastDevices)
            if (IsController(before) && !present.Contains(before)) _removed.Add(before);
        _lastDevices.Clear();
        _lastDevices.AddRange(present);
        foreach (var key in _buttons.Keys.ToArray())
        {
            var (now, _) = _buttons[key];
            _buttons[key] = (IsDown(key), now);
        }
    }

    /// <summary>The value of a control path such as "&lt;Keyboard&gt;/enter" on the first device that has it.</summary>
    public Vector2 Read(string path)
    {
        if (!ControlPath.TryParse(path, out var parsed) || parsed is null) return Vector2.Zero;
        foreach (var device in Devices.Devices)
            if (parsed.MatchesDevice(device) && parsed.TryRead(Devices, device, out var value) && value != Vector2.Zero) return value;
        return Vector2.Zero;
    }

    public bool IsDown(string path) => Read(path).X >= 0.5f;

    /// <summary>True in the frame a button control went down. The first query of a path starts tracking it.</summary>
    public bool WasPressed(string path)
    {
        if (!_buttons.TryGetValue(path, out var state))
        {
            bool down = IsDown(path);
            _buttons[path] = (down, down);
            return false;
        }
        return state.Now && !state.Before;
    }
}
