namespace Sideways.Engine.Interface;

/// <summary>
/// The interface's named buttons and the controls behind them. "Cancel" is a menu's back (Escape, the pad's east
/// button); "Pause" is Escape or the pad's Start, so the east button stays free for the car while driving.
/// The four directions move the focus ring.
/// </summary>
public static class InterfaceButtons
{
    public const string Submit = "Submit", Cancel = "Cancel", Pause = "Pause", Up = "Up", Down = "Down", Left = "Left", Right = "Right";

    public static IReadOnlyList<(string Name, string[] Paths)> Paths { get; } =
    [
        (Submit, ["<Keyboard>/enter", "<Keyboard>/numpadEnter", "<Gamepad>/buttonSouth", "<Wheel>/button1"]),
        (Cancel, ["<Keyboard>/escape", "<Gamepad>/buttonEast", "<Wheel>/button2"]),
        (Pause, ["<Keyboard>/escape", "<Gamepad>/start", "<Wheel>/button8"]),
        (Up, ["<Keyboard>/upArrow", "<Gamepad>/dpad/up", "<Gamepad>/leftStick/up", "<Wheel>/hat/up"]),
        (Down, ["<Keyboard>/downArrow", "<Gamepad>/dpad/down", "<Gamepad>/leftStick/down", "<Wheel>/hat/down"]),
        (Left, ["<Keyboard>/leftArrow", "<Gamepad>/dpad/left", "<Gamepad>/leftStick/left", "<Wheel>/hat/left"]),
        (Right, ["<Keyboard>/rightArrow", "<Gamepad>/dpad/right", "<Gamepad>/leftStick/right", "<Wheel>/hat/right"]),
    ];
}
