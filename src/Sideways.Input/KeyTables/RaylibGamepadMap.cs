using System.Numerics;

namespace Sideways.Input.KeyTables;

/// <summary>What kind of device a raylib gamepad slot holds, judged from its name.</summary>
public enum RaylibPadKind { Gamepad, G920, Wheel }

/// <summary>
/// Turns raylib's raw gamepad readings (axis values and button states by raylib's own indices) into control
/// values under the layouts the action asset binds. raylib reports triggers from −1 at rest to +1 and stick y
/// positive downwards; here triggers read 0..1 and y is positive upwards.
/// Wheels: raylib (through GLFW) reports a pedal as +1 at rest and −1 fully pressed. The G920 columns turn
/// those into the wheel layout's raw ranges that the asset's processors expect: throttle on stick y (−1 rest,
/// +1 pressed), brake on z (1 rest, 0 pressed), clutch on rz (1 rest, −1 pressed).
/// </summary>
public static class RaylibGamepadMap
{
    // raylib GamepadAxis
    public const int AxisLeftX = 0, AxisLeftY = 1, AxisRightX = 2, AxisRightY = 3, AxisLeftTrigger = 4, AxisRightTrigger = 5;

    // raylib GamepadButton
    public const int LeftFaceUp = 1, LeftFaceRight = 2, LeftFaceDown = 3, LeftFaceLeft = 4,
        RightFaceUp = 5, RightFaceRight = 6, RightFaceDown = 7, RightFaceLeft = 8,
        LeftTrigger1 = 9, LeftTrigger2 = 10, RightTrigger1 = 11, RightTrigger2 = 12,
        MiddleLeft = 13, Middle = 14, MiddleRight = 15, LeftThumb = 16, RightThumb = 17;

    private static readonly string[] WheelButtonNames =
        [.. Enumerable.Range(1, 32).Select(i => "button" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    public const string G920Layout = "HID::Logitech G920 Driving Force Racing Wheel for Xbox One";

    /// <summary>Gamepad buttons by raylib index. The face buttons follow their position (south = bottom).</summary>
    public static IReadOnlyList<(int Button, string Control)> GamepadButtons { get; } =
    [
        (RightFaceDown, "buttonSouth"), (RightFaceRight, "buttonEast"), (RightFaceLeft, "buttonWest"), (RightFaceUp, "buttonNorth"),
        (LeftTrigger1, "leftShoulder"), (RightTrigger1, "rightShoulder"),
        (LeftTrigger2, "leftTriggerButton"), (RightTrigger2, "rightTriggerButton"),
        (MiddleLeft, "select"), (Middle, "home"), (MiddleRight, "start"),
        (LeftThumb, "leftStickPress"), (RightThumb, "rightStickPress"),
    ];

    /// <summary>
    /// G920 wheel buttons by raylib index: A, B, X, Y, right and left paddles, menu, view, the stick-press
    /// buttons and the Xbox button. A is also the layout's "trigger". The shifter's gear buttons (12–18) lie
    /// beyond raylib's button range and never reach this table.
    /// </summary>
    public static IReadOnlyList<(int Button, string Control)> G920Buttons { get; } =
    [
        (RightFaceDown, "button1"), (RightFaceDown, "trigger"), (RightFaceRight, "button2"), (RightFaceLeft, "button3"),
        (RightFaceUp, "button4"), (RightTrigger1, "button5"), (LeftTrigger1, "button6"), (MiddleRight, "button7"),
        (MiddleLeft, "button8"), (RightThumb, "button9"), (LeftThumb, "button10"), (Middle, "button11"),
    ];

    public static RaylibPadKind Classify(string name)
    {
        if (name.Contains("G920", StringComparison.OrdinalIgnoreCase)) return RaylibPadKind.G920;
        if (name.Contains("wheel", StringComparison.OrdinalIgnoreCase) || name.Contains("joystick", StringComparison.OrdinalIgnoreCase))
            return RaylibPadKind.Wheel;
        return RaylibPadKind.Gamepad;
    }

    /// <summary>Layout names a device of this name answers to in binding paths.</summary>
    public static IReadOnlyList<string> LayoutsFor(string name) => Classify(name) switch
    {
        RaylibPadKind.G920 => [G920Layout, "Joystick"],
        RaylibPadKind.Wheel => ["Joystick"],
        _ => ["Gamepad"],
    };

    /// <summary>
    /// Writes the control values of one pad into <paramref name="controls"/> (keys without the device part).
    /// Missing axes read as at rest, missing buttons as up.
    /// </summary>
    public static void Map(string name, ReadOnlySpan<float> axes, ReadOnlySpan<bool> buttons, IDictionary<string, Vector2> controls)
    {
        switch (Classify(name))
        {
            case RaylibPadKind.Gamepad: MapGamepad(axes, buttons, controls); break;
            case RaylibPadKind.G920: MapG920(axes, buttons, controls); break;
            default: MapWheel(axes, buttons, controls); break;
        }
    }

    private static void MapGamepad(ReadOnlySpan<float> axes, ReadOnlySpan<bool> buttons, IDictionary<string, Vector2> c)
    {
        c["leftStick"] = new Vector2(Axis(axes, AxisLeftX, 0), -Axis(axes, AxisLeftY, 0));
        c["rightStick"] = new Vector2(Axis(axes, AxisRightX, 0), -Axis(axes, AxisRightY, 0));
        c["leftTrigger"] = Scalar(TriggerToUnit(Axis(axes, AxisLeftTrigger, -1)));
        c["rightTrigger"] = Scalar(TriggerToUnit(Axis(axes, AxisRightTrigger, -1)));
        SetButtons(GamepadButtons, buttons, c);
        c["dpad"] = Hat(buttons);
    }

    private static void MapG920(ReadOnlySpan<float> axes, ReadOnlySpan<bool> buttons, IDictionary<string, Vector2> c)
    {
        var throttle = Axis(axes, 1, 1);
        var brake = Axis(axes, 2, 1);
        var clutch = Axis(axes, 3, 1);
        // The asset reads these through one-sided 1DAxis composites, where a part at exactly 0 counts as
        // released; keep the floored brake and the mid-travel throttle just off 0 so they still read.
        c["stick"] = new Vector2(Axis(axes, 0, 0), OffZero(-throttle));
        c["z"] = Scalar(MathF.Max(PedalFloor, (1 + brake) / 2));
        c["rz"] = Scalar(clutch);
        SetButtons(G920Buttons, buttons, c);
        c["hat"] = Hat(buttons);
    }

    private static void MapWheel(ReadOnlySpan<float> axes, ReadOnlySpan<bool> buttons, IDictionary<string, Vector2> c)
    {
        c["stick"] = new Vector2(Axis(axes, 0, 0), -Axis(axes, 1, 1));
        for (var i = 0; i < buttons.Length && i < WheelButtonNames.Length; i++) c[WheelButtonNames[i]] = Scalar(buttons[i] ? 1 : 0);
        c["trigger"] = Scalar(Button(buttons, RightFaceDown));
        c["hat"] = Hat(buttons);
    }

    private const float PedalFloor = 1e-4f;

    private static void SetButtons(IReadOnlyList<(int Button, string Control)> table, ReadOnlySpan<bool> buttons, IDictionary<string, Vector2> c)
    {
        for (var i = 0; i < table.Count; i++) c[table[i].Control] = Scalar(Button(buttons, table[i].Button));
    }

    private static float OffZero(float v) => v == 0 ? PedalFloor : v;

    /// <summary>raylib trigger (−1 at rest .. +1) to 0..1.</summary>
    public static float TriggerToUnit(float raw) => Math.Clamp((raw + 1) / 2, 0, 1);

    private static Vector2 Hat(ReadOnlySpan<bool> b) => new(
        Button(b, LeftFaceRight) - Button(b, LeftFaceLeft),
        Button(b, LeftFaceUp) - Button(b, LeftFaceDown));

    private static float Axis(ReadOnlySpan<float> axes, int index, float rest) =>
        index < axes.Length && float.IsFinite(axes[index]) ? Math.Clamp(axes[index], -1, 1) : rest;

    private static float Button(ReadOnlySpan<bool> buttons, int index) => index < buttons.Length && buttons[index] ? 1 : 0;

    private static Vector2 Scalar(float v) => new(v, 0);
}
