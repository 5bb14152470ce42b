/*
 * Tests how raylib's raw gamepad axes and buttons become named controls, for ordinary gamepads and
 * for the G920 wheel. The device name picks the kind and layout, and Map then fills a dictionary
 * of control vectors from the readings. Axis tests inspect that dictionary directly, while button
 * tests also read through a ControlPath on a scripted device, so the names in the map and in the
 * layout must agree.
 */
using System.Numerics;
using Sideways.Input.KeyTables;
using M = Sideways.Input.KeyTables.RaylibGamepadMap;

namespace Sideways.Input.Tests;

public class RaylibGamepadMapTests
{
    /// <summary>
    /// Runs the map on a fresh dictionary with only the listed buttons held, so no value can carry
    /// over from an earlier call.
    /// </summary>
    private static Dictionary<string, Vector2> Map(string name, float[] axes, params int[] pressed)
    {
        var buttons = new bool[18];
        foreach (var b in pressed) buttons[b] = true;
        var controls = new Dictionary<string, Vector2>();
        M.Map(name, axes, buttons, controls);
        return controls;
    }

    /// <summary>
    /// An untouched pad: sticks rest at 0 but triggers rest at -1, so an all-zero array would mean
    /// half-pressed triggers.
    /// </summary>
    private static readonly float[] Rest = [0, 0, 0, 0, -1, -1];

    // axis index, raw value, control, expected value
    public static TheoryData<int, float, string, Vector2> GamepadAxes => new()
    {
        { M.AxisLeftX, -0.5f, "leftStick", new(-0.5f, 0) },
        { M.AxisLeftY, -1, "leftStick", new(0, 1) }, // raylib y down, ours up
        { M.AxisRightX, 0.25f, "rightStick", new(0.25f, 0) },
        { M.AxisRightY, 0.5f, "rightStick", new(0, -0.5f) },
        { M.AxisLeftTrigger, -1, "leftTrigger", new(0, 0) },
        { M.AxisLeftTrigger, 1, "leftTrigger", new(1, 0) },
        { M.AxisRightTrigger, -0.6f, "rightTrigger", new(0.2f, 0) },
        { M.AxisRightTrigger, 0, "rightTrigger", new(0.5f, 0) },
    };

    [Theory, MemberData(nameof(GamepadAxes))]
    public void Gamepad_axes_convert_to_upward_sticks_and_unit_triggers(int axis, float raw, string control, Vector2 expected)
    {
        // Rest is shared by all rows, so it is copied before one axis is overwritten; writing to
        // it directly would leak into later rows.
        var axes = (float[])Rest.Clone();
        axes[axis] = raw;
        // Both axes of a stick land in one vector, so the unchanged axis must still read 0.
        // Triggers use X alone, for example -0.6 becomes (-0.6 + 1) / 2 = 0.2.
        var value = Map("Xbox Wireless Controller", axes)[control];
        Assert.Equal(expected.X, value.X, 4);
        Assert.Equal(expected.Y, value.Y, 4);
    }

    /// <summary>
    /// Digital presses of the second triggers get controls of their own, apart from the analog
    /// leftTrigger and rightTrigger, which are fed by the axes.
    /// </summary>
    public static TheoryData<int, string> GamepadButtons => new()
    {
        { M.LeftFaceUp, "dpad/up" }, { M.LeftFaceRight, "dpad/right" }, { M.LeftFaceDown, "dpad/down" }, { M.LeftFaceLeft, "dpad/left" },
        { M.RightFaceUp, "buttonNorth" }, { M.RightFaceRight, "buttonEast" }, { M.RightFaceDown, "buttonSouth" }, { M.RightFaceLeft, "buttonWest" },
        { M.LeftTrigger1, "leftShoulder" }, { M.LeftTrigger2, "leftTriggerButton" }, { M.RightTrigger1, "rightShoulder" }, { M.RightTrigger2, "rightTriggerButton" },
        { M.MiddleLeft, "select" }, { M.Middle, "home" }, { M.MiddleRight, "start" }, { M.LeftThumb, "leftStickPress" }, { M.RightThumb, "rightStickPress" },
    };

    [Theory, MemberData(nameof(GamepadButtons))]
    public void Each_gamepad_button_reaches_its_control_and_no_other(int button, string control) =>
        AssertOnlyButton("Xbox Wireless Controller", button, control);

    /// <summary>
    /// The wheel reuses gamepad button slots under its own numbering, so the pairs follow no simple
    /// offset and each one has to be listed.
    /// </summary>
    public static TheoryData<int, string> G920Buttons => new()
    {
        { M.RightFaceRight, "button2" }, { M.RightTrigger1, "button5" }, { M.LeftTrigger1, "button6" },
        { M.MiddleRight, "button7" }, { M.MiddleLeft, "button8" }, { M.RightThumb, "button9" }, { M.LeftThumb, "button10" },
        { M.LeftFaceRight, "hat/right" }, { M.LeftFaceLeft, "hat/left" }, { M.LeftFaceUp, "hat/up" }, { M.LeftFaceDown, "hat/down" },
    };

    [Theory, MemberData(nameof(G920Buttons))]
    public void Each_G920_button_reaches_the_wheel_control_the_asset_binds(int button, string control) =>
        AssertOnlyButton("Logitech G920 Driving Force Racing Wheel", button, control);

    /// <summary>
    /// Checks a button from two sides: its path reads 1 through the device layer, and nothing else
    /// in the raw map moves. The second half catches a button that is wired to two controls.
    /// </summary>
    private static void AssertOnlyButton(string name, int button, string control)
    {
        var devices = new ScriptedInputDevice();
        var pad = devices.AddGamepad(name);
        var buttons = new bool[18];
        buttons[button] = true;
        devices.SetRaylibReadings(pad, [0, 0, 0, 0, -1, -1], buttons);
        // The first layout is the most specific one, so the wheel is addressed by its own layout
        // here and not as a plain joystick.
        var layout = pad.Layouts[0];
        Assert.True(ControlPath.TryParse($"<{layout}>/{control}", out var path));
        Assert.True(path!.TryRead(devices, pad, out var v));
        Assert.Equal(1, v.X);
        // Pressing the button changes exactly one entry: the control itself or, for a direction, its pad.
        var before = new Dictionary<string, Vector2>();
        var after = new Dictionary<string, Vector2>();
        // The resting map must hold each control that the pressed map holds, or the lookup by key
        // below would throw.
        M.Map(name, [0, 0, 0, 0, -1, -1], new bool[18], before);
        M.Map(name, [0, 0, 0, 0, -1, -1], buttons, after);
        var changed = after.Where(kv => before[kv.Key] != kv.Value).Select(kv => kv.Key).ToList();
        // Directions share one vector entry, so "dpad/up" is expected to change "dpad", the part
        // before the slash.
        Assert.Equal([control.Split('/')[0]], changed);
    }

    // raw wheel, throttle, brake, clutch (raylib: pedals +1 at rest, −1 down) → wheel layout raw values
    public static TheoryData<float[], Vector2, float, float> G920Axes => new()
    {
        { [0, 1, 1, 1], new(0, -1), 1, 1 },
        { [-0.2f, -1, -1, -1], new(-0.2f, 1), 0.0001f, -1 }, // floored brake stays just actuated
        { [0.5f, 0, 0, 0], new(0.5f, 0.0001f), 0.5f, 0 }, // mid-travel throttle stays just actuated
        { [], new(0, -1), 1, 1 }, // a short reading counts as pedals at rest
    };

    /// <summary>
    /// Throttle becomes stick Y with its sign flipped, so rest (+1) reads -1 and floored (-1) reads
    /// 1. Brake becomes z as (raw + 1) / 2, so 0 gives 0.5, and clutch passes through as rz. Where
    /// throttle or brake would land on exactly 0 the map gives 0.0001, because a zero would look
    /// like a control that is not actuated.
    /// </summary>
    [Theory, MemberData(nameof(G920Axes))]
    public void G920_axes_map_to_wheel_stick_and_pedals(float[] axes, Vector2 stick, float z, float rz)
    {
        var c = Map("Logitech G920", axes);
        Assert.Equal(stick, c["stick"]);
        Assert.Equal(z, c["z"].X, 4);
        Assert.Equal(rz, c["rz"].X, 4);
    }

    /// <summary>
    /// Any other wheel gets the generic Joystick layout, while names that suggest no wheel fall to
    /// Gamepad. The check is for containment because one name can carry several layouts.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", RaylibPadKind.Gamepad, "Gamepad")]
    [InlineData("PS5 Controller", RaylibPadKind.Gamepad, "Gamepad")]
    [InlineData("Logitech G920 Driving Force Racing Wheel", RaylibPadKind.G920, M.G920Layout)]
    [InlineData("Thrustmaster T150 Racing Wheel", RaylibPadKind.Wheel, "Joystick")]
    public void Names_decide_the_layout(string name, RaylibPadKind kind, string layout)
    {
        Assert.Equal(kind, M.Classify(name));
        Assert.Contains(layout, M.LayoutsFor(name));
    }

    [Fact]
    public void A_G920_also_answers_to_joystick_paths()
    {
        var devices = new ScriptedInputDevice();
        var wheel = devices.AddGamepad("Logitech G920");
        // The throttle is floored (-1), so stick Y is 1 and its "up" half reads 1. The empty
        // button array shows that a short button reading is accepted too.
        devices.SetRaylibReadings(wheel, [0, -1, 1, 1], []);
        Assert.True(ControlPath.TryParse("<Joystick>/stick/up", out var path));
        Assert.True(path!.MatchesDevice(wheel));
        Assert.True(path.TryRead(devices, wheel, out var up));
        Assert.Equal(1, up.X);
    }

    /// <summary>
    /// NaN counts as a centred stick, and 3 is limited to 1 before the flip, giving -1. An infinite
    /// trigger reads as released rather than fully pressed, so a broken reading cannot hold the
    /// trigger down; 5 is limited to a full press.
    /// </summary>
    [Fact]
    public void Non_finite_or_out_of_range_readings_are_clamped()
    {
        var c = Map("pad", [float.NaN, 3, 0, 0, float.PositiveInfinity, 5]);
        Assert.Equal(new Vector2(0, -1), c["leftStick"]);
        Assert.Equal(0, c["leftTrigger"].X);
        Assert.Equal(1, c["rightTrigger"].X);
    }
}
