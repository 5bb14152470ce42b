/*
 * Runs device readings through polling, calibration and bindings, and checks the values that the
 * driving actions end up with. DriveRig is the shared bench: a test fills a PadReading, plugs it
 * in, calls Step for one frame and then reads an action by name. Nothing reaches the actions
 * between Steps, so each change needs another Step before it can be read. Tests of combined
 * pedals, of resting a pad and of saved calibrations call those types directly, without the rig.
 */
using System.Numerics;
using Sideways.Input.KeyTables;
using Sideways.Input.Pads;

namespace Sideways.Input.Tests;

/// <summary>
/// The driving bindings as the car's asset has them (one-sided pedal composites, a two-part steering composite) over
/// the engine's polled devices, fed with device-library readings.
/// </summary>
internal sealed class DriveRig
{
    /// <summary>
    /// Throttle is bound on keyboard, gamepad, joystick and wheel at once, which is what lets the
    /// tests set one device against another. The one-sided composites have an empty negative part
    /// and minValue=0, so they rest at 0 and not at −1.
    /// </summary>
    public const string Json = """
        { "name": "Drive", "maps": [ { "name": "Vehicle",
          "actions": [
            { "name": "Throttle", "type": "Value", "expectedControlType": "Axis" },
            { "name": "Brake", "type": "Value", "expectedControlType": "Axis" },
            { "name": "Steering", "type": "Value", "expectedControlType": "Axis" },
            { "name": "Clutch", "type": "Value", "expectedControlType": "Axis" } ],
          "bindings": [
            { "action": "Throttle", "composite": "1DAxis(minValue=0)", "parts": [
                { "name": "negative", "path": "" }, { "name": "positive", "path": "<Keyboard>/w" } ] },
            { "action": "Throttle", "composite": "1DAxis(minValue=0)", "parts": [
                { "name": "negative", "path": "" }, { "name": "positive", "path": "<Gamepad>/rightTrigger" } ] },
            { "action": "Throttle", "composite": "1DAxis(minValue=0)", "parts": [
                { "name": "negative", "path": "<Joystick>/stick/down" }, { "name": "positive", "path": "<Joystick>/stick/up" } ] },
            { "action": "Brake", "composite": "1DAxis(minValue=0)", "parts": [
                { "name": "negative", "path": "" }, { "name": "positive", "path": "<Gamepad>/leftTrigger" } ] },
            { "action": "Steering", "composite": "1DAxis", "parts": [
                { "name": "negative", "path": "<Keyboard>/a" }, { "name": "positive", "path": "<Keyboard>/d" } ] },
            { "action": "Steering", "composite": "1DAxis", "parts": [
                { "name": "negative", "path": "<Gamepad>/leftStick/left" }, { "name": "positive", "path": "<Gamepad>/leftStick/right" } ] },
            { "action": "Steering", "path": "<Wheel>/steer" },
            { "action": "Throttle", "path": "<Wheel>/throttle" },
            { "action": "Brake", "path": "<Wheel>/brake" },
            { "action": "Clutch", "path": "<Wheel>/clutch" } ] } ] }
        """;

    /// <summary>
    /// Public so that a test can set CalibrationFor or subscribe to PadRemoved before its first
    /// Step.
    /// </summary>
    public readonly PolledInputDevices Devices = new();
    public readonly InputActionAsset Asset = InputActionAsset.FromJson(Json);
    private readonly HashSet<int> _keys = [];
    private readonly List<PadReading> _pads = [];

    public DriveRig()
    {
        Asset.DeviceSource = Devices;
        Asset.Enable();
    }

    /// <summary>
    /// Two of these share name and numbers, so a test that plugs in a pair has to give them
    /// different ids.
    /// </summary>
    public static PadReading Xbox(int id = 1) => new(id, "Xbox 360 Controller", 0x045e, 0x028e, isGamepad: true)
    {
        Axes = new float[6], Buttons = new bool[11],
    };

    /// <summary>A pad no mapping database knows, at rest as one reads: sticks a hair off centre, triggers at −1.</summary>
    public static PadReading Unmapped(int id = 2) => new(id, "ACME Retro Pad", 0x1234, 0xabcd, isGamepad: false)
    {
        Axes = [-0.004f, -0.004f, -1f, -1f], Buttons = new bool[10],
    };

    /// <summary>
    /// The two hexadecimal numbers make up the ProfileKey "046d:c262", by which a test picks this
    /// wheel's calibration.
    /// </summary>
    public static PadReading G920(int id = 3) => new(id, "Logitech G920 Driving Force Racing Wheel", 0x046d, 0xc262, isGamepad: false)
    {
        // wheel centred, throttle, brake and clutch up (raw +1 at rest)
        Axes = [0f, 1f, 1f, 1f], Buttons = new bool[25],
    };

    /// <summary>
    /// The rig keeps the reading itself and polls it at each Step, so values written into its
    /// arrays after plugging in count from the next Step on.
    /// </summary>
    public void Plug(PadReading pad) => _pads.Add(pad);
    public void Unplug(PadReading pad) => _pads.Remove(pad);
    /// <summary>
    /// Keys are held as upper-case character codes, so 'w' is stored as 87. Press and release must
    /// convert alike, or a released key would stay held.
    /// </summary>
    public void Key(char key, bool down) { if (down) _keys.Add(char.ToUpperInvariant(key)); else _keys.Remove(char.ToUpperInvariant(key)); }

    /// <summary>
    /// One frame. Devices are polled before the asset updates, so actions see this frame's readings
    /// and not the last one's. A pad that is not polled between BeginPadPoll and EndPadPoll counts
    /// as unplugged, which is how Unplug takes effect.
    /// </summary>
    public void Step()
    {
        Devices.PollKeyboard(_keys.Contains);
        Devices.BeginPadPoll();
        foreach (var pad in _pads) Devices.PollPad(pad);
        Devices.EndPadPoll();
        Asset.Update();
    }

    /// <summary>
    /// Throws on an unknown name, so that a misspelt action cannot pass for one that reads 0.
    /// </summary>
    public float Read(string action) => Asset.FindAction(action, throwIfNotFound: true)!.ReadValue<float>();
}

public class PadInputTests
{
    /// <summary>
    /// The rows fit a dead zone of 0.05 with the remaining travel stretched back over 0 to 1:
    /// (0.525 − 0.05) / 0.95 = 0.5. Without the stretch, throttle would jump as the trigger leaves
    /// the dead zone.
    /// </summary>
    [Theory]
    // trigger 0..1 as the device library reports it → throttle
    [InlineData(0f, 0f)]
    [InlineData(0.012f, 0f)]      // a light touch, inside the dead zone (3/255 used to read 51 %)
    [InlineData(0.05f, 0f)]
    [InlineData(0.525f, 0.5f)]    // half way through the travel beyond the dead zone
    [InlineData(1f, 1f)]
    public void Trigger_rests_at_zero_reaches_one_and_is_proportional_between(float trigger, float throttle)
    {
        var rig = new DriveRig();
        var pad = DriveRig.Xbox();
        pad.GamepadAxes[PadReading.RightTrigger] = trigger;
        rig.Plug(pad);
        rig.Step();
        Assert.Equal(throttle, rig.Read("Throttle"), 3);
    }

    /// <summary>
    /// Dead zone and curve work on the stick's distance from the centre, not on each axis. (0.1,
    /// 0.05) is about 0.112 out and still reads 0. (−0.707, −0.707) is about 1 out, so it counts as
    /// full deflection and steering gets the x share of it, −0.707.
    /// </summary>
    [Theory]
    // left stick x, y (device library: y down) → steering
    [InlineData(0.05f, 0f, 0f)]          // resting off centre: no steering into the kerb
    [InlineData(0.1f, 0.05f, 0f)]         // still inside the round dead zone
    [InlineData(-1f, 0f, -1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.535f, 0f, 0.3536f)]     // half way out: (0.5)^1.5 with the default curve
    [InlineData(-0.707f, -0.707f, -0.707f)] // diagonal: direction kept, not snapped to an axis
    public void Stick_has_a_radial_dead_zone_and_a_response_curve(float x, float y, float steering)
    {
        var rig = new DriveRig();
        var pad = DriveRig.Xbox();
        pad.GamepadAxes[PadReading.LeftX] = x;
        pad.GamepadAxes[PadReading.LeftY] = y;
        rig.Plug(pad);
        rig.Step();
        Assert.Equal(steering, rig.Read("Steering"), 2);
    }

    /// <summary>
    /// Each text selects a set-up in the test's switch and must match it exactly. The rows cover
    /// the ways an idle device could leak in: a stick off centre, raw triggers at −1, and wheel
    /// pedals at +1.
    /// </summary>
    public static TheoryData<string, float, float, float> Combinations => new()
    {
        // what each device does → steering, throttle, brake
        { "first pad full left, second idle but a hair off", -1f, 0f, 0f },
        { "second pad full right, first idle", 1f, 0f, 0f },
        { "first pad full left, second nudged right", -1f, 0f, 0f },
        { "keyboard throttle with an unmapped pad at rest", 0f, 1f, 0f },
        { "keyboard throttle with an uncalibrated wheel at rest", 0f, 1f, 0f },
        { "pad trigger half, keyboard idle", 0f, 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void The_device_in_use_wins_and_an_idle_one_adds_nothing(string situation, float steering, float throttle, float brake)
    {
        var rig = new DriveRig();
        var first = DriveRig.Xbox(1);
        var second = DriveRig.Xbox(7);
        // There is no default case: an unmatched text plugs in nothing and the actions read 0.
        // Such a row still fails, because each row expects at least one value other than 0.
        switch (situation)
        {
            case "first pad full left, second idle but a hair off":
                first.GamepadAxes[PadReading.LeftX] = -1;
                second.GamepadAxes[PadReading.LeftX] = 0.02f;
                rig.Plug(first); rig.Plug(second);
                break;
            case "second pad full right, first idle":
                second.GamepadAxes[PadReading.LeftX] = 1;
                first.GamepadAxes[PadReading.LeftX] = -0.03f;
                rig.Plug(first); rig.Plug(second);
                break;
            case "first pad full left, second nudged right":
                first.GamepadAxes[PadReading.LeftX] = -1;
                // Well outside the dead zone, so this is a real rival and not drift. Adding the
                // two sticks would weaken the steering; the larger deflection has to win whole.
                second.GamepadAxes[PadReading.LeftX] = 0.4f;
                rig.Plug(first); rig.Plug(second);
                break;
            case "keyboard throttle with an unmapped pad at rest":
                rig.Plug(DriveRig.Unmapped());
                rig.Key('w', true);
                break;
            case "keyboard throttle with an uncalibrated wheel at rest":
                rig.Plug(DriveRig.G920());
                rig.Key('w', true);
                break;
            case "pad trigger half, keyboard idle":
                // Just over half, because the trigger's dead zone is taken off first; this gives
                // exactly 0.5.
                first.GamepadAxes[PadReading.RightTrigger] = 0.525f;
                rig.Plug(first);
                break;
        }
        rig.Step();
        Assert.Equal(steering, rig.Read("Steering"), 2);
        Assert.Equal(throttle, rig.Read("Throttle"), 2);
        Assert.Equal(brake, rig.Read("Brake"), 2);
    }

    [Fact]
    public void A_pad_no_database_knows_is_a_raw_joystick_that_moves_nothing()
    {
        var rig = new DriveRig();
        var pad = DriveRig.Unmapped();
        pad.Axes[1] = -1; // the stick pushed fully up, as a generic joystick throttle would read
        rig.Plug(pad);
        rig.Step();
        var device = Assert.Single(rig.Devices.Devices, d => d.Name == "ACME Retro Pad");
        // The raw layout is the only one it gets, so bindings made for gamepads, joysticks or
        // wheels find nothing on it.
        Assert.Equal([PadMap.RawJoystickLayout], device.Layouts);
        // Throttle is bound to <Joystick>/stick/up, so the pushed axis would give throttle here if
        // it were taken for that stick.
        Assert.Equal(0f, rig.Read("Throttle"));
        Assert.Equal(0f, rig.Read("Brake"));
        // Controls are named by their index in Axes, and a single axis arrives in the X of the
        // value.
        Assert.True(rig.Devices.TryReadControl(device, "axis1", out var raw) && raw.X == -1, "its raw axes stay readable for binding");
    }

    [Fact]
    public void A_calibrated_wheel_steers_throttles_brakes_and_uses_its_clutch()
    {
        var rig = new DriveRig();
        // Dead zones are 0 so that the expected values follow from the travel alone. Raw ±1 spans
        // the wheel's 900°, while full steering is reached at ±225°, half of the 450° rotation.
        var calibration = new JoystickCalibration
        {
            SteerAxis = 0, SteerLeft = -1, SteerRight = 1, PhysicalRotation = 900, Rotation = 450, SteerDeadZone = 0,
            Throttle = new PedalCalibration { Axis = 1, Rest = 1, Pressed = -1, DeadZone = 0 },
            Brake = new PedalCalibration { Axis = 2, Rest = 1, Pressed = -1, DeadZone = 0 },
            Clutch = new PedalCalibration { Axis = 3, Rest = 1, Pressed = -1, DeadZone = 0 },
        };
        // Null leaves a device uncalibrated, the state in which the same wheel must not disturb
        // the keyboard in the combinations above.
        rig.Devices.CalibrationFor = pad => pad.ProfileKey == "046d:c262" ? calibration : null;
        var wheel = DriveRig.G920();
        rig.Plug(wheel);
        rig.Step();
        // Pedals at raw +1 must read 0 here, because Rest is 1 for them.
        Assert.Equal((0f, 0f, 0f, 0f), (rig.Read("Steering"), rig.Read("Throttle"), rig.Read("Brake"), rig.Read("Clutch")));

        wheel.Axes[0] = -0.25f;  // a quarter of the way to the left lock: half of a 450° rotation
        wheel.Axes[1] = 0f;      // throttle half way
        wheel.Axes[2] = -1f;     // brake floored
        wheel.Axes[3] = -0.5f;   // clutch three quarters in
        rig.Step();
        // Raw −0.25 is 112.5° to the left, and 112.5 / 225 = 0.5.
        Assert.Equal(-0.5f, rig.Read("Steering"), 2);
        // Raw 0 is half of the way from +1 to −1, and 0.5 / 0.98 is about 0.51.
        Assert.Equal(0.51f, rig.Read("Throttle"), 2);
        // The whole travel divided by 0.98 would be 1.02, so the result has to be capped at 1.
        Assert.Equal(1f, rig.Read("Brake"), 2);
        Assert.Equal(0.75f / 0.98f, rig.Read("Clutch"), 3); // full from 98 % of the travel, so a worn pedal still reaches 1
    }

    [Fact]
    public void Combined_pedals_on_one_axis_read_as_throttle_one_way_and_brake_the_other()
    {
        // Both pedals share axis 1 and its rest value, and differ only in the direction that
        // counts as pressed.
        var calibration = new JoystickCalibration
        {
            SteerAxis = 0, CombinedPedals = true,
            Throttle = new PedalCalibration { Axis = 1, Rest = 0, Pressed = -1, DeadZone = 0 },
            Brake = new PedalCalibration { Axis = 1, Rest = 0, Pressed = 1, DeadZone = 0 },
        };
        Span<float> axes = [0, -1];
        // Full throttle is the wrong direction for the brake, which has to stop at 0 and not go
        // negative.
        Assert.Equal((1f, 0f), (calibration.Throttle.Read(axes), calibration.Brake.Read(axes)));
        // 0.49 / 0.98 = 0.5, the same 98 % rule as for separate pedals.
        axes[1] = 0.49f;
        Assert.Equal(0f, calibration.Throttle.Read(axes));
        Assert.Equal(0.5f, calibration.Brake.Read(axes), 2);
    }

    [Fact]
    public void Unplugging_a_pad_removes_its_device_and_says_so()
    {
        var rig = new DriveRig();
        var pad = DriveRig.Xbox();
        pad.GamepadAxes[PadReading.RightTrigger] = 1;
        var removed = new List<InputDeviceInfo>();
        rig.Devices.PadRemoved += removed.Add;
        rig.Plug(pad);
        rig.Step();
        // Shows that the pad did drive the throttle, without which the 0 after unplugging would
        // prove nothing.
        Assert.Equal(1f, rig.Read("Throttle"));
        rig.Unplug(pad);
        rig.Step();
        Assert.Equal("Xbox 360 Controller", Assert.Single(removed).Name);
        // The trigger was still fully pressed in the last reading, so a value kept from the lost
        // device would show here as 1.
        Assert.Equal(0f, rig.Read("Throttle"));
    }

    [Fact]
    public void A_pad_at_rest_reads_nothing_held()
    {
        var pad = DriveRig.Xbox();
        pad.GamepadAxes[PadReading.RightTrigger] = 1;
        pad.GamepadButtons[PadReading.South] = true;
        pad.Buttons[0] = true;
        pad.Rest();
        // The raw Axes are not checked, since their rest position depends on the device.
        Assert.All(pad.GamepadAxes, a => Assert.Equal(0f, a));
        Assert.DoesNotContain(true, pad.GamepadButtons);
        Assert.DoesNotContain(true, pad.Buttons);
    }

    [Fact]
    public void A_calibrated_wheel_at_rest_neither_steers_nor_presses_a_pedal_until_it_reads_again()
    {
        // A wheel's raw axes have no rest value of their own (its pedals rest at +1), so resting is the calibration's.
        var rig = new DriveRig();
        var calibration = new JoystickCalibration
        {
            SteerAxis = 0,
            Throttle = new PedalCalibration { Axis = 1, Rest = 1, Pressed = -1 },
            Brake = new PedalCalibration { Axis = 2, Rest = 1, Pressed = -1 },
        };
        rig.Devices.CalibrationFor = _ => calibration;
        var wheel = DriveRig.G920();
        // Half steering and both pedals floored, so a value that slips through while the wheel
        // rests shows up as something other than 0.
        wheel.Axes[0] = -0.5f;
        wheel.Axes[1] = -1f;
        wheel.Axes[2] = -1f;
        rig.Plug(wheel);
        wheel.Rest();
        rig.Step();
        Assert.Equal((0f, 0f, 0f), (rig.Read("Steering"), rig.Read("Throttle"), rig.Read("Brake")));

        // No axis is written between Rest and this point, yet the pedals must read 1 again. Rest
        // therefore may not overwrite the raw axes.
        wheel.Wake();
        rig.Step();
        Assert.Equal((1f, 1f), (rig.Read("Throttle"), rig.Read("Brake")));
    }

    /// <summary>
    /// From no text and cut-off JSON through the wrong kind of value to an axis below 0, which is
    /// valid JSON but no usable calibration. Each has to come back as null with a reason, not as an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("""{"SteerAxis": "left"}""")]
    [InlineData("""{"SteerAxis": -1}""")]
    public void A_saved_calibration_that_is_not_one_is_refused_with_a_reason(string text)
    {
        Assert.Null(JoystickCalibration.FromJson(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_calibration_survives_saving()
    {
        var c = new JoystickCalibration { SteerAxis = 0, Rotation = 540, Brake = new PedalCalibration { Axis = 2, Rest = 1, Pressed = -1 } };
        // FromJson builds a second object, so this relies on calibrations comparing by value,
        // nested pedals included. A member that is not saved is only noticed if the test gives it
        // something other than its default.
        Assert.Equal(c, JoystickCalibration.FromJson(c.ToJson(), out _));
    }
}
