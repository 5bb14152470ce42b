using Sideways.Engine.Devices;

namespace Sideways.Engine.Interface;

/// <summary>The controls behind the interface's named buttons, read from the host's input devices.</summary>
public static class InterfaceBindings
{
    public static readonly IReadOnlyDictionary<string, string[]> Buttons = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Submit"] = ["<Keyboard>/enter", "<Keyboard>/numpadEnter", "<Gamepad>/buttonSouth"],
        ["Cancel"] = ["<Keyboard>/escape"],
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
