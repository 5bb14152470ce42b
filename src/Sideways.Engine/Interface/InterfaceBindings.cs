using Sideways.Engine.Devices;

namespace Sideways.Engine.Interface;

/// <summary>
/// The controls behind the interface's named buttons, read from the host's input devices. "Cancel" is a menu's
/// back (Escape, the pad's east button); "Pause" is Escape or the pad's Start, so the east button stays the car's
/// while driving. The four directions move the focus ring.
/// </summary>
public static class InterfaceBindings
{
    public const string Submit = "Submit", Cancel = "Cancel", Pause = "Pause", Up = "Up", Down = "Down", Left = "Left", Right = "Right";

    public static readonly IReadOnlyDictionary<string, string[]> Buttons = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [Submit] = ["<Keyboard>/enter", "<Keyboard>/numpadEnter", "<Gamepad>/buttonSouth", "<Wheel>/button1"],
        [Cancel] = ["<Keyboard>/escape", "<Gamepad>/buttonEast", "<Wheel>/button2"],
        [Pause] = ["<Keyboard>/escape", "<Gamepad>/start", "<Wheel>/button8"],
        [Up] = ["<Keyboard>/upArrow", "<Gamepad>/dpad/up", "<Gamepad>/leftStick/up", "<Wheel>/hat/up"],
        [Down] = ["<Keyboard>/downArrow", "<Gamepad>/dpad/down", "<Gamepad>/leftStick/down", "<Wheel>/hat/down"],
        [Left] = ["<Keyboard>/leftArrow", "<Gamepad>/dpad/left", "<Gamepad>/leftStick/left", "<Wheel>/hat/left"],
        [Right] = ["<Keyboard>/rightArrow", "<Gamepad>/dpad/right", "<Gamepad>/leftStick/right", "<Wheel>/hat/right"],
    };

    /// <summary>Reports each named button as held when any of its controls is down.</summary>
    public static void PollButtons(PolledInterfaceInput target, InputSystem devices)
    {
        foreach (var (name, paths) in Buttons)
        {
            bool held = false;
            foreach (var path in paths) held |= devices.IsDown(path);
            target.SetButton(name, held);
        }
    }

    /// <summary>
    /// Interface input whose named buttons come from <paramref name="devices"/>; <paramref name="window"/> adds the
    /// pointer, typed characters and editing keys (the window host's raw input), and is left out headless.
    /// </summary>
    public static PolledInterfaceInput FromDevices(InputSystem devices, Action<PolledInterfaceInput>? window = null) =>
        new(p =>
        {
            PollButtons(p, devices);
            window?.Invoke(p);
        });
}
