using System.Globalization;
using Sideways.Engine.Devices;
using Sideways.Input.KeyTables;

namespace Sideways.Game.Controls;

/// <summary>
/// "Press the new key": watches every key, or every pad, wheel and joystick button, and reports the first that goes
/// down after the capture began. Escape (keyboard) and Start (pad) cancel instead: they pause the game and stay theirs.
/// </summary>
public sealed class ControlCapture
{
    public const string CancelKey = "<Keyboard>/escape", CancelButton = "<Gamepad>/start";

    private static readonly string[] KeyboardPaths = BuildKeyboard();
    private static readonly string[] PadPaths = BuildPad();

    private readonly InputSystem _input;
    private readonly string[] _paths;
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);

    public ControlCapture(InputSystem input, ControlDevice device)
    {
        _input = input;
        Device = device;
        _paths = device == ControlDevice.Keyboard ? KeyboardPaths : PadPaths;
        // Whatever is held when the capture starts (the Enter or A that opened it) must be let go first.
        foreach (var path in _paths) if (input.IsDown(path)) _held.Add(path);
        if (input.IsDown(CancelKey)) _held.Add(CancelKey);
        if (input.IsDown(CancelButton)) _held.Add(CancelButton);
    }

    public ControlDevice Device { get; }

    /// <summary>Call once a frame: the newly pressed control's path, <see cref="Cancelled"/>, or null while waiting.</summary>
    public string? Poll()
    {
        if (Edge(CancelKey) || Edge(CancelButton)) return Cancelled;
        foreach (var path in _paths)
            if (Edge(path)) return path;
        return null;
    }

    public const string Cancelled = "";

    private bool Edge(string path)
    {
        bool down = _input.IsDown(path);
        if (!down) { _held.Remove(path); return false; }
        return _held.Add(path);
    }

    private static string[] BuildKeyboard()
    {
        // The either-side names ("shift") rather than one side, as the default bindings use them.
        var sided = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "leftShift", "rightShift", "leftCtrl", "rightCtrl", "leftAlt", "rightAlt", "escape" };
        return [.. RaylibKeyMap.Keys.Keys.Where(k => !sided.Contains(k)).Select(k => "<Keyboard>/" + k)];
    }

    private static string[] BuildPad()
    {
        var list = new List<string>();
        foreach (var c in new[] { "buttonSouth", "buttonEast", "buttonWest", "buttonNorth", "leftShoulder", "rightShoulder", "leftTrigger", "rightTrigger",
                     "select", "leftStickPress", "rightStickPress", "dpad/up", "dpad/down", "dpad/left", "dpad/right",
                     "leftStick/left", "leftStick/right", "leftStick/up", "leftStick/down", "rightStick/left", "rightStick/right", "rightStick/up", "rightStick/down" })
            list.Add("<Gamepad>/" + c);
        foreach (var layout in new[] { "Wheel", "RawJoystick" })
        {
            for (int i = 1; i <= 32; i++) list.Add($"<{layout}>/button{i.ToString(CultureInfo.InvariantCulture)}");
            foreach (var d in new[] { "up", "down", "left", "right" }) list.Add($"<{layout}>/hat/{d}");
        }
        return [.. list];
    }
}
