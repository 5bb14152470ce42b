using System.Globalization;
using System.Numerics;
using Sideways.Input.KeyTables;

namespace Sideways.Input.Pads;

/// <summary>
/// Turns a <see cref="PadReading"/> into control values under the layouts bindings name:
/// a pad the mapping database knows is a "Gamepad" (sticks through the radial dead zone and curve, triggers
/// through the pedal dead zone); a calibrated wheel or joystick is a "Wheel" with steer, throttle, brake and
/// clutch in their natural ranges plus its buttons and hat (a G920 also answers to its own layout for the
/// buttons); anything else is a "RawJoystick" that no default binding uses, so it never moves the car on its own.
/// </summary>
public static class PadMap
{
    public const string GamepadLayout = "Gamepad";
    public const string WheelLayout = "Wheel";
    public const string RawJoystickLayout = "RawJoystick";

    private static readonly string[] ButtonNames =
        [.. Enumerable.Range(1, 64).Select(i => "button" + i.ToString(CultureInfo.InvariantCulture))];
    private static readonly string[] AxisNames =
        [.. Enumerable.Range(0, 16).Select(i => "axis" + i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>Gamepad controls by standard button index.</summary>
    public static IReadOnlyList<(int Button, string Control)> GamepadButtons { get; } =
    [
        (PadReading.South, "buttonSouth"), (PadReading.East, "buttonEast"), (PadReading.West, "buttonWest"), (PadReading.North, "buttonNorth"),
        (PadReading.Back, "select"), (PadReading.Guide, "home"), (PadReading.Start, "start"),
        (PadReading.LeftStick, "leftStickPress"), (PadReading.RightStick, "rightStickPress"),
        (PadReading.LeftShoulder, "leftShoulder"), (PadReading.RightShoulder, "rightShoulder"),
    ];

    public static bool IsG920(PadReading pad) => pad.Vendor == 0x046d && pad.Product == 0xc262
        || pad.Name.Contains("G920", StringComparison.OrdinalIgnoreCase);

    public static IReadOnlyList<string> LayoutsFor(PadReading pad, JoystickCalibration? calibration)
    {
        if (pad.IsGamepad) return [GamepadLayout];
        if (calibration is not { IsUsable: true }) return [RawJoystickLayout];
        return IsG920(pad) ? [WheelLayout, RaylibGamepadMap.G920Layout] : [WheelLayout];
    }

    public static void Write(PadReading pad, PadTuning tuning, JoystickCalibration? calibration, IDictionary<string, Vector2> c)
    {
        c.Clear();
        if (pad.IsGamepad) WriteGamepad(pad, tuning, c);
        else if (calibration is { IsUsable: true }) WriteWheel(pad, calibration, c);
        else WriteRaw(pad, c);
    }

    private static void WriteGamepad(PadReading pad, PadTuning t, IDictionary<string, Vector2> c)
    {
        var a = pad.GamepadAxes;
        c["leftStick"] = AxisShaping.Stick(new Vector2(a[PadReading.LeftX], -a[PadReading.LeftY]), t.StickDeadZone, t.StickOuter, t.StickCurve);
        c["rightStick"] = AxisShaping.Stick(new Vector2(a[PadReading.RightX], -a[PadReading.RightY]), t.StickDeadZone, t.StickOuter, t.StickCurve);
        var lt = AxisShaping.Pedal(a[PadReading.LeftTrigger], t.TriggerDeadZone);
        var rt = AxisShaping.Pedal(a[PadReading.RightTrigger], t.TriggerDeadZone);
        c["leftTrigger"] = new Vector2(lt, 0);
        c["rightTrigger"] = new Vector2(rt, 0);
        c["leftTriggerButton"] = new Vector2(lt >= 0.5f ? 1 : 0, 0);
        c["rightTriggerButton"] = new Vector2(rt >= 0.5f ? 1 : 0, 0);
        var b = pad.GamepadButtons;
        foreach (var (button, control) in GamepadButtons) c[control] = new Vector2(b[button] ? 1 : 0, 0);
        c["dpad"] = new Vector2(
            (b[PadReading.DpadRight] ? 1 : 0) - (b[PadReading.DpadLeft] ? 1 : 0),
            (b[PadReading.DpadUp] ? 1 : 0) - (b[PadReading.DpadDown] ? 1 : 0));
    }

    private static void WriteWheel(PadReading pad, JoystickCalibration cal, IDictionary<string, Vector2> c)
    {
        bool live = !pad.AtRest;
        c["steer"] = new Vector2(live ? cal.Steer(pad.Axes) : 0, 0);
        c["throttle"] = new Vector2(live ? cal.Throttle.Read(pad.Axes) : 0, 0);
        c["brake"] = new Vector2(live ? cal.Brake.Read(pad.Axes) : 0, 0);
        c["clutch"] = new Vector2(live ? cal.Clutch.Read(pad.Axes) : 0, 0);
        WriteButtons(pad, c);
        if (pad.Buttons.Length > 0) c["trigger"] = new Vector2(pad.Buttons[0] ? 1 : 0, 0);
    }

    private static void WriteRaw(PadReading pad, IDictionary<string, Vector2> c)
    {
        // At rest a raw axis is left out rather than written as 0, which on a pedal axis is half pressed.
        if (!pad.AtRest)
            for (var i = 0; i < pad.Axes.Length && i < AxisNames.Length; i++) c[AxisNames[i]] = new Vector2(pad.Axes[i], 0);
        WriteButtons(pad, c);
    }

    private static void WriteButtons(PadReading pad, IDictionary<string, Vector2> c)
    {
        for (var i = 0; i < pad.Buttons.Length && i < ButtonNames.Length; i++) c[ButtonNames[i]] = new Vector2(pad.Buttons[i] ? 1 : 0, 0);
        c["hat"] = pad.Hat;
    }
}
