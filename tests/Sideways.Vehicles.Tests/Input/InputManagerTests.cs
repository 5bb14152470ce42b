/*
 * Follows input from scripted devices through ZORV_InputManager to the record of driving values
 * and the commands it raises. Make wires a manager to the chosen devices; tests then change
 * controls and call ReadInputs, which does the polling, so nothing is noticed between two calls.
 * Analogue values come back in the record, while presses arrive through events during the same
 * call. Gamepads and the wheel are fed raw raylib axes and buttons, which puts the table that
 * translates them under test as well.
 */
using System.Numerics;
using Sideways.Input;
using Sideways.Input.KeyTables;
using M = Sideways.Input.KeyTables.RaylibGamepadMap;

namespace Sideways.Vehicles.Tests.Input;

public class InputManagerTests
{
    /// <summary>
    /// A name other than Keyboard or Mouse becomes a gamepad of that name, which is how the wheel
    /// is added. The command list is subscribed before any read and fills as the test goes on.
    /// </summary>
    private static (ScriptedInputDevice Devices, ZORV_InputManager Manager, List<ZORV_InputManager.Command> Commands) Make(params string[] devices)
    {
        var d = new ScriptedInputDevice();
        foreach (var name in devices)
        {
            if (name == "Keyboard") d.AddKeyboard();
            else if (name == "Mouse") d.AddMouse();
            else d.AddGamepad(name);
        }
        var manager = new ZORV_InputManager(d);
        var commands = new List<ZORV_InputManager.Command>();
        manager.CommandRaised += commands.Add;
        return (d, manager, commands);
    }

    /// <summary>
    /// Construction alone leaves Actions null; the first read creates and enables it, and Dispose
    /// sets it back to null.
    /// </summary>
    [Fact]
    public void The_wrapper_is_created_and_enabled_on_first_read()
    {
        var (_, manager, _) = Make("Keyboard");
        Assert.Null(manager.Actions);
        manager.ReadInputs();
        Assert.NotNull(manager.Actions);
        Assert.True(manager.Actions.asset.Enabled);
        Assert.All(manager.Actions, a => Assert.True(a.enabled));
        manager.Dispose();
        Assert.Null(manager.Actions);
    }

    [Fact]
    public void Keyboard_and_mouse_fill_the_record()
    {
        var (d, manager, _) = Make("Keyboard", "Mouse");
        manager.ReadInputs(); // buttons held before the first read wait for a release, so press after it
        d.Press("<Keyboard>/w");
        d.Press("<Keyboard>/a");
        d.Press("<Keyboard>/space");
        d.Press("<Keyboard>/f");
        d.Set("<Mouse>/delta", new Vector2(4, 2));
        var inputs = manager.ReadInputs();
        Assert.Equal(new ZORV_Inputs { throttleInput = 1, steerInput = -1, handbrakeInput = 1, nosInput = 1, mouseInput = new Vector2(1, 0.5f) }, inputs);
        d.Release("<Keyboard>/w");
        d.Press("<Keyboard>/s");
        d.Press("<Keyboard>/d");
        // The manager refills one record on each read, so the values below are seen through the
        // earlier reference. A is still held, and D against it brings steering to 0.
        Assert.Same(inputs, manager.ReadInputs());
        Assert.Equal((0f, 1f, 0f), (inputs.throttleInput, inputs.brakeInput, inputs.steerInput));
    }

    public static TheoryData<string, ZORV_InputManager.Command> KeyCommands => new()
    {
        { "<Keyboard>/i", ZORV_InputManager.Command.StartEngine }, { "<Keyboard>/l", ZORV_InputManager.Command.LowBeam },
        { "<Keyboard>/k", ZORV_InputManager.Command.HighBeam }, { "<Keyboard>/c", ZORV_InputManager.Command.NextCamera },
        { "<Keyboard>/q", ZORV_InputManager.Command.IndicatorLeft }, { "<Keyboard>/e", ZORV_InputManager.Command.IndicatorRight },
        { "<Keyboard>/z", ZORV_InputManager.Command.Hazards }, { "<Keyboard>/shift", ZORV_InputManager.Command.ShiftUp },
        { "<Keyboard>/ctrl", ZORV_InputManager.Command.ShiftDown }, { "<Keyboard>/r", ZORV_InputManager.Command.Record },
        { "<Keyboard>/p", ZORV_InputManager.Command.Replay }, { "<Keyboard>/t", ZORV_InputManager.Command.DetachTrailer },
    };

    /// <summary>
    /// Two reads with the key down and one after its release must give a single command, so neither
    /// holding nor letting go repeats it.
    /// </summary>
    [Theory, MemberData(nameof(KeyCommands))]
    public void A_key_press_raises_its_command_once_while_held(string path, ZORV_InputManager.Command command)
    {
        var (d, manager, commands) = Make("Keyboard");
        manager.ReadInputs();
        d.Press(path);
        manager.ReadInputs();
        manager.ReadInputs();
        d.Release(path);
        manager.ReadInputs();
        Assert.Equal([command], commands);
    }

    /// <summary>
    /// The two holds overlap here to show that they are tracked apart. Their events fire only on a
    /// change, so the reads in which one stays held add no entry for it.
    /// </summary>
    [Fact]
    public void Look_back_and_orbit_hold_last_while_held()
    {
        var (d, manager, _) = Make("Keyboard", "Mouse");
        var changes = new List<string>();
        manager.LookBackChanged += held => changes.Add($"look {held}");
        manager.OrbitHoldChanged += held => changes.Add($"hold {held}");
        manager.ReadInputs();
        d.Press("<Keyboard>/b");
        manager.ReadInputs();
        Assert.True(manager.LookBack);
        d.Press("<Mouse>/leftButton");
        manager.ReadInputs();
        Assert.True(manager.OrbitHold);
        d.Release("<Keyboard>/b");
        manager.ReadInputs();
        Assert.False(manager.LookBack);
        d.Release("<Mouse>/leftButton");
        manager.ReadInputs();
        Assert.False(manager.OrbitHold);
        Assert.Equal(["look True", "hold True", "look False", "hold False"], changes);
    }

    /// <summary>A pad through the same raylib table the engine uses: raw axes and buttons in, driver inputs out.</summary>
    public sealed record PadCase(string Name, float[] Axes, int[] Buttons, ZORV_Inputs Expected, ZORV_InputManager.Command[] Commands)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Raw readings of an untouched pad: the four stick axes centre on 0, while the two triggers at
    /// the end rest at -1.
    /// </summary>
    private static readonly float[] Rest = [0, 0, 0, 0, -1, -1];
    /// <summary>
    /// Works on a clone, because Rest is shared by the cases and a write to it would carry over
    /// into the others.
    /// </summary>
    private static float[] Axes(params (int Axis, float Raw)[] set)
    {
        var a = (float[])Rest.Clone();
        foreach (var (axis, raw) in set) a[axis] = raw;
        return a;
    }

    /// <summary>
    /// Triggers go from the raw range -1 to 1 into 0 to 1, so -0.6 becomes (-0.6 + 1) / 2 = 0.2.
    /// Raw stick Y grows downwards: -1 on the right stick reads as +1 orbit, and +1 on the left
    /// stick, pulled back, raises HighBeam without steering.
    /// </summary>
    public static TheoryData<PadCase> PadCases => new(
        new PadCase("at rest", Rest, [], new ZORV_Inputs(), []),
        new PadCase("right trigger a fifth down", Axes((M.AxisRightTrigger, -0.6f)), [], new ZORV_Inputs { throttleInput = 0.2f }, []),
        new PadCase("left trigger fully down", Axes((M.AxisLeftTrigger, 1)), [], new ZORV_Inputs { brakeInput = 1 }, []),
        new PadCase("stick fully left", Axes((M.AxisLeftX, -1)), [], new ZORV_Inputs { steerInput = -1 }, []),
        new PadCase("stick pulled back is high beam", Axes((M.AxisLeftY, 1)), [], new ZORV_Inputs(), [ZORV_InputManager.Command.HighBeam]),
        new PadCase("right stick up orbits up", Axes((M.AxisRightY, -1)), [], new ZORV_Inputs { mouseInput = new Vector2(0, 1) }, []),
        new PadCase("A is the handbrake, B nitrous", Rest, [M.RightFaceDown, M.RightFaceRight], new ZORV_Inputs { handbrakeInput = 1, nosInput = 1 }, []),
        new PadCase("shoulders shift", Rest, [M.RightTrigger1, M.LeftTrigger1], new ZORV_Inputs(), [ZORV_InputManager.Command.ShiftUp, ZORV_InputManager.Command.ShiftDown]),
        new PadCase("Y starts the engine", Rest, [M.RightFaceUp], new ZORV_Inputs(), [ZORV_InputManager.Command.StartEngine]),
        new PadCase("d-pad lights and indicators", Rest, [M.LeftFaceUp, M.LeftFaceLeft], new ZORV_Inputs(),
            [ZORV_InputManager.Command.LowBeam, ZORV_InputManager.Command.IndicatorLeft]),
        new PadCase("left stick press changes camera", Rest, [M.LeftThumb], new ZORV_Inputs(), [ZORV_InputManager.Command.NextCamera]),
        new PadCase("right stick press detaches the trailer", Rest, [M.RightThumb], new ZORV_Inputs(), [ZORV_InputManager.Command.DetachTrailer]));

    [Theory, MemberData(nameof(PadCases))]
    public void A_scripted_gamepad_drives_through_the_raylib_table(PadCase c)
    {
        var (d, manager, commands) = Make("Xbox Wireless Controller");
        var pad = d.Devices[0];
        // This read enables the actions while the pad is idle; buttons already down at that point
        // would wait for a release and raise nothing.
        manager.ReadInputs();
        // Indexed by the raylib table's button constants, so those used in a case must be below
        // 18.
        var buttons = new bool[18];
        foreach (var b in c.Buttons) buttons[b] = true;
        d.SetRaylibReadings(pad, c.Axes, buttons);
        var inputs = manager.ReadInputs();
        Assert.Equal(c.Expected.throttleInput, inputs.throttleInput, 4);
        Assert.Equal(c.Expected.brakeInput, inputs.brakeInput, 4);
        Assert.Equal(c.Expected.steerInput, inputs.steerInput, 4);
        Assert.Equal(c.Expected.handbrakeInput, inputs.handbrakeInput, 4);
        Assert.Equal(c.Expected.nosInput, inputs.nosInput, 4);
        Assert.Equal(c.Expected.mouseInput.X, inputs.mouseInput.X, 4);
        Assert.Equal(c.Expected.mouseInput.Y, inputs.mouseInput.Y, 4);
        // Both sides are sorted, since two buttons pressed in the same read may raise their
        // commands in either order.
        Assert.Equal(c.Commands.Order(), commands.Order());
    }

    /// <summary>
    /// The wheel's pedals report 1 when released and -1 when fully down, so a raw 0 is half
    /// pressed. Steering of 0.1 is multiplied by five to 0.5.
    /// </summary>
    [Fact]
    public void A_G920_through_the_raylib_table_reads_zero_at_rest_and_full_pedals_fully_down()
    {
        var (d, manager, _) = Make("Logitech G920 Driving Force Racing Wheel");
        var wheel = d.Devices[0];
        d.SetRaylibReadings(wheel, [0, 1, 1, 1], []);
        // The empty with expression copies the record; without it the next read would overwrite
        // the values held in rest.
        var rest = manager.ReadInputs() with { };
        Assert.Equal(new ZORV_Inputs(), rest);
        d.SetRaylibReadings(wheel, [0.1f, -1, -1, -1], []);
        var down = manager.ReadInputs();
        Assert.Equal((0.5f, 1f, 1f), (down.steerInput, down.throttleInput, down.clutchInput));
        Assert.Equal(1, down.brakeInput, 3);
        d.SetRaylibReadings(wheel, [0, 0, 0, 0], []);
        var half = manager.ReadInputs();
        Assert.Equal(0.5f, half.throttleInput, 3);
        Assert.Equal((0.5f, 0.5f), (half.brakeInput, half.clutchInput));
    }

    /// <summary>
    /// With two devices bound to the same actions, the wheel's released pedals must count as 0 and
    /// leave the pad in charge.
    /// </summary>
    [Fact]
    public void A_resting_wheel_does_not_outweigh_a_gamepad()
    {
        var (d, manager, _) = Make("Logitech G920 Driving Force Racing Wheel", "Xbox Wireless Controller");
        d.SetRaylibReadings(d.Devices[0], [0, 1, 1, 1], []);
        // The pad's left trigger sits at raw 0, not at its rest of -1, so it reads as half pressed
        // and gives the brake of 0.5 expected below. The right trigger at -0.6 gives the throttle
        // of 0.2.
        d.SetRaylibReadings(d.Devices[1], [0, 0, 0, 0, 0, -0.6f], []);
        var inputs = manager.ReadInputs();
        Assert.Equal(0.2f, inputs.throttleInput, 4);
        Assert.Equal(0.5f, inputs.brakeInput, 4);
        Assert.Equal(0f, inputs.clutchInput);
    }

    [Fact]
    public void A_manager_without_devices_reads_zero()
    {
        // A null device source is accepted; the read still returns a record, equal by value to a
        // new one.
        using var manager = new ZORV_InputManager(null);
        Assert.Equal(new ZORV_Inputs(), manager.ReadInputs());
    }
}
