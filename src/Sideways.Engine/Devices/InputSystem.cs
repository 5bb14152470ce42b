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
    public static InputSystem Polled(IInputDevices devices, Action poll)
    {
        var scripted = new ScriptedInputDevice();
        return new InputSystem(new CombinedInputDevices(devices, scripted), scripted, poll);
    }

    public void BeginFrame()
    {
        _poll?.Invoke();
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
