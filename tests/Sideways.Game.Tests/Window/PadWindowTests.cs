using System.Globalization;
using System.Text.RegularExpressions;
using Sideways.Engine.Storage;
using Sideways.Input.Pads;

namespace Sideways.Game.Tests.Window;

/// <summary>
/// The whole game with emulated pads read through SDL, in a window: a pad-only run, a pad nobody mapped beside a
/// keyboard driver, a pad pulled out mid-race and a calibrated wheel. Each waits for the game's own log lines.
/// </summary>
[Collection("pad windows")]
public partial class PadWindowTests
{
    // x360 codes of the emulated pad
    private const string South = "0x130", Start = "0x13b";
    private const string RightTrigger = "5", DpadY = "17";

    [GeneratedRegex(@"Race paused \((?<why>[^)]*)\): (?<m>[\d.]+) m driven, (?<kmh>\d+) km/h, (?<points>\d+) drift points banked, (?<drifts>\d+) drifts")]
    private static partial Regex PausedLine();

    private static (string Why, double Metres, double Kmh, double Points) Paused(string line)
    {
        var m = PausedLine().Match(line);
        Assert.True(m.Success, line);
        double N(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (m.Groups["why"].Value, N("m"), N("kmh"), N("points"));
    }

    private static Task Hold(double seconds) => Task.Delay(TimeSpan.FromSeconds(seconds));

    private static async Task Press(PadSession s, string code)
    {
        s.Pad("key", "0", code, "1");
        await Hold(0.25);
        s.Pad("key", "0", code, "0");
        await Hold(0.4);
    }

    [PadWindowFact]
    public async Task With_the_pad_alone_a_player_goes_from_the_showroom_to_a_drift_pauses_and_quits()
    {
        await using var s = new PadSession("0 x360");
        await s.WaitFor("Scene MainMenu loaded");
        await s.WaitFor("Controller connected: Xbox 360 Controller");
        await Hold(1.5);
        await Press(s, South);           // the showroom's main action: this car, on to the levels
        await Hold(1);
        await Press(s, South);           // the first level
        await s.WaitFor("Race Started", 90);
        await Hold(1);

        // Throttle, a flick of the stick and the handbrake: a drift; then let it bank.
        s.Pad("abs", "0", RightTrigger, "255");
        await Hold(2.5);
        s.Pad("stick", "0", "-0.9", "0");
        s.Pad("key", "0", South, "1");
        await Hold(0.5);
        s.Pad("key", "0", South, "0");
        await Hold(2.5);
        s.Pad("stick", "0", "0", "0");
        s.Pad("abs", "0", RightTrigger, "0");
        await Hold(2.5);

        await Press(s, Start);
        var (why, metres, _, _) = Paused(await s.WaitFor("Race paused"));
        Assert.Equal("by the player", why);
        Assert.True(metres > 10, $"the car drove {metres} m\n{s.Log}");

        // The pause panel by d-pad: the first press shows the ring on Resume, then Restart, Quit.
        for (int i = 0; i < 3; i++)
        {
            s.Pad("abs", "0", DpadY, "1");
            await Hold(0.25);
            s.Pad("abs", "0", DpadY, "0");
            await Hold(0.4);
        }
        s.Mark();
        await Press(s, South);
        await s.WaitFor("Quitting");
        await s.WaitFor("Scene MainMenu loaded");
    }

    [PadWindowFact]
    public async Task A_pad_no_database_knows_does_not_hold_back_a_keyboard_driver()
    {
        await using var s = new PadSession("0 unmapped", "--level", "1");
        await s.WaitFor("Controller connected: ACME Retro Pad");
        await s.WaitFor("Race Started", 90);
        await Hold(1);
        s.Key("keydown", "w");
        await Hold(3);
        s.Key("keyup", "w");
        s.Key("key", "Escape");
        var (_, metres, _, _) = Paused(await s.WaitFor("Race paused"));
        Assert.True(metres > 5, $"the car drove {metres} m with W held and an unmapped pad plugged in\n{s.Log}");
    }

    [PadWindowFact]
    public async Task Pulling_the_pad_out_mid_race_pauses_it_and_says_why()
    {
        await using var s = new PadSession("0 x360", "--level", "1");
        await s.WaitFor("Race Started", 90);
        await Hold(1);
        s.Pad("abs", "0", RightTrigger, "255");
        await Hold(2);
        s.Pad("unplug", "0");
        var (why, metres, _, _) = Paused(await s.WaitFor("Race paused"));
        Assert.Equal("Controller disconnected: reconnect it or press a key", why);
        Assert.True(metres > 2, $"the pad drove {metres} m before it went\n{s.Log}");
    }

    [PadWindowFact]
    public async Task A_calibrated_wheel_drives_and_brakes()
    {
        // The wheel's calibration as the wizard saves it: axis 0 the wheel, 1 throttle, 2 brake, 3 clutch, pedals up at +1.
        var calibration = new JoystickCalibration
        {
            SteerAxis = 0, SteerLeft = -1, SteerRight = 1,
            Throttle = new PedalCalibration { Axis = 1, Rest = 1, Pressed = -1 },
            Brake = new PedalCalibration { Axis = 2, Rest = 1, Pressed = -1 },
            Clutch = new PedalCalibration { Axis = 3, Rest = 1, Pressed = -1 },
        };
        await using var s = new PadSession("0 g920", data =>
        {
            using var store = new SqliteKeyValueStore(data);
            store.SetString(Sideways.Game.Controls.ControlBindings.CalibrationPrefix + "046d:c262", calibration.ToJson());
        }, "--level", "1");
        await s.WaitFor("Controller connected: Logitech G920");
        await s.WaitFor("Race Started", 90);
        await Hold(1);
        s.Pad("abs", "0", "1", "0");       // throttle floored
        s.Pad("abs", "0", "0", "20000");   // a little left
        await Hold(3);
        s.Pad("abs", "0", "1", "255");
        s.Pad("abs", "0", "0", "32768");
        s.Pad("abs", "0", "2", "0");       // brake floored
        // Long enough for a loaded machine, whose game runs slower than the wall clock; coasting keeps most of the speed.
        await Hold(6);
        s.Key("key", "Escape");
        var (_, metres, kmh, _) = Paused(await s.WaitFor("Race paused"));
        Assert.True(metres > 5, $"the wheel's throttle drove {metres} m\n{s.Log}");
        Assert.True(kmh < 8, $"the brake left the car at {kmh} km/h\n{s.Log}");
    }
}
