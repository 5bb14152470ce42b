using System.Globalization;
using System.Text.RegularExpressions;
using Sideways.Engine.Storage;
using Sideways.Input.Pads;

namespace Sideways.Game.Tests.Window;

/// <summary>
/// The whole game with emulated pads read through SDL, in a window: a pad-only run, a pad nobody mapped beside a
/// keyboard driver, a pad pulled out mid-race, and a pad's and a calibrated wheel's brakes against the keyboard's. Each
/// waits for the game's own log lines.
/// </summary>
[Collection("pad windows")]
public partial class PadWindowTests
{
    // x360 codes of the emulated pad
    private const string South = "0x130", Start = "0x13b";
    private const string LeftTrigger = "2", RightTrigger = "5", DpadY = "17";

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
        // Long enough for a loaded machine, whose game runs slower than the wall clock.
        await Hold(8);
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
        // Long enough for a loaded machine, whose game runs slower than the wall clock.
        await Hold(6);
        s.Pad("unplug", "0");
        var (why, metres, _, _) = Paused(await s.WaitFor("Race paused"));
        Assert.Equal("Controller disconnected: reconnect it or press a key", why);
        Assert.True(metres > 2, $"the pad drove {metres} m before it went\n{s.Log}");
    }

    // The wheel's calibration as the wizard saves it: axis 0 the wheel, 1 throttle, 2 brake, 3 clutch, pedals up at +1.
    private static readonly JoystickCalibration G920Calibration = new()
    {
        SteerAxis = 0, SteerLeft = -1, SteerRight = 1,
        Throttle = new PedalCalibration { Axis = 1, Rest = 1, Pressed = -1 },
        Brake = new PedalCalibration { Axis = 2, Rest = 1, Pressed = -1 },
        Clutch = new PedalCalibration { Axis = 3, Rest = 1, Pressed = -1 },
    };

    /// <summary>How one device floors and lifts the throttle and the brake (the emulated wheel's pedals rest at 255).</summary>
    private sealed record Pedals(string Name, string Plug, Action<PadSession, bool> Throttle, Action<PadSession, bool> Brake);

    private static readonly Pedals Keyboard = new("keyboard", "",
        (s, down) => s.Key(down ? "keydown" : "keyup", "w"), (s, down) => s.Key(down ? "keydown" : "keyup", "s"));

    private static readonly Dictionary<string, Pedals> BrakingDevices = new Pedals[]
    {
        new("x360 pad", "0 x360",
            (s, down) => s.Pad("abs", "0", RightTrigger, down ? "255" : "0"), (s, down) => s.Pad("abs", "0", LeftTrigger, down ? "255" : "0")),
        new("calibrated G920", "0 g920",
            (s, down) => s.Pad("abs", "0", "1", down ? "0" : "255"), (s, down) => s.Pad("abs", "0", "2", down ? "0" : "255")),
    }.ToDictionary(p => p.Name);

    public static TheoryData<string> Devices => new(BrakingDevices.Keys);

    /// <summary>
    /// Straight down the first level's southern avenue, 240 m of open road: the car must stop on its brakes, not on a
    /// wall. Pinned here so a spawn point moved for another reason does not aim the car at a building.
    /// </summary>
    private const string OpenRoadStart = "-110,-120,1.5707964";

    /// <summary>
    /// From 40 km/h to a stop with the brake floored, the keyboard's S and then the device's brake pedal or trigger, in
    /// one race on open road. Each stop is measured in metres on the game's own clock (the race is paused to read the
    /// car), so a loaded machine that runs the game slowly measures the same. The pedals change while the race is
    /// paused, so every stop also starts from a resume. A held brake at a standstill is reverse: each stop is read as
    /// the car comes to rest, before reverse engages.
    /// </summary>
    [PadWindowTheory]
    [MemberData(nameof(Devices))]
    public async Task A_pad_or_wheel_brakes_as_hard_as_the_keyboard(string name)
    {
        var device = BrakingDevices[name];
        await using var s = new PadSession(device.Plug, data =>
        {
            using var store = new SqliteKeyValueStore(data);
            store.SetString(Sideways.Game.Controls.ControlBindings.CalibrationPrefix + "046d:c262", G920Calibration.ToJson());
        }, new Dictionary<string, string> { ["SIDEWAYS_START_POSE"] = OpenRoadStart }, "--level", "1");
        await s.WaitFor("Controller connected");
        await s.WaitFor("Race Started", 90);
        await Hold(1);

        var keys = await Stop(s, Keyboard);
        var pedal = await Stop(s, device);
        Assert.True(pedal.Deceleration >= 0.8 * keys.Deceleration,
            $"the {device.Name} stopped in {pedal.Metres:F1} m from {pedal.FromKmh} km/h ({pedal.Deceleration:F1} m/s²), " +
            $"the keyboard in {keys.Metres:F1} m from {keys.FromKmh} km/h ({keys.Deceleration:F1} m/s²)\n{s.Log}");
    }

    private readonly record struct Braking(double FromKmh, double Metres)
    {
        /// <summary>The mean deceleration that stops from that speed in that distance, in m/s².</summary>
        public double Deceleration => Math.Pow(FromKmh / 3.6, 2) / (2 * Math.Max(0.01, Metres));
    }

    /// <summary>Throttle to 40 km/h, then the brake floored until the car is at rest; lifts both before it returns.</summary>
    private static async Task<Braking> Stop(PadSession s, Pedals pedals)
    {
        pedals.Throttle(s, true);
        var run = await Sample(s);
        for (int i = 0; run.Kmh < 40; i++)
        {
            Assert.True(i < 200, $"the {pedals.Name}'s throttle reached only {run.Kmh} km/h\n{s.Log}");
            await Resume(s);
            await Hold(0.4);
            run = await Sample(s);
        }
        // Paused: the pedals swap before the car moves again.
        pedals.Throttle(s, false);
        pedals.Brake(s, true);
        await Hold(0.3);
        var from = run;
        var slowest = run;
        for (int i = 0; run.Kmh > 1; i++)
        {
            Assert.True(i < 200, $"the {pedals.Name}'s brake left the car at {run.Kmh} km/h\n{s.Log}");
            Assert.True(run.Metres - from.Metres < 60, $"the {pedals.Name}'s brake let the car run {run.Metres - from.Metres:F0} m from {from.Kmh} km/h\n{s.Log}");
            await Resume(s);
            await Hold(0.05);
            run = await Sample(s);
            // On a slow machine the car can come to rest and start reversing between two samples: the stop is the
            // slowest sample before the speed rose again, not the distance the reverse adds.
            if (run.Kmh > slowest.Kmh + 0.5) { run = slowest; break; }
            if (run.Kmh < slowest.Kmh) slowest = run;
        }
        pedals.Brake(s, false);
        await Hold(0.3);
        await Resume(s);
        // A stop inside a car length from 40 km/h is a crash, not the brakes.
        var metres = run.Metres - from.Metres;
        Assert.True(metres > 4, $"the car stopped {metres:F1} m after the {pedals.Name}'s brake went down: it hit something\n{s.Log}");
        return new Braking(from.Kmh, metres);
    }

    /// <summary>Pauses the race and reads where the run stands from the pause line.</summary>
    private static async Task<(double Metres, double Kmh)> Sample(PadSession s)
    {
        int before = s.LinesWith("Race paused").Count;
        await SetPaused(s, true);
        // The pause line follows the toggle's own line, maybe not in the same read.
        for (var until = DateTime.UtcNow.AddSeconds(10); s.LinesWith("Race paused").Count == before;)
        {
            Assert.True(DateTime.UtcNow < until, $"the race paused without saying where the run stood\n{s.Log}");
            await Task.Delay(20);
        }
        var (_, metres, kmh, _) = Paused(s.LinesWith("Race paused")[^1]);
        return (metres, kmh);
    }

    private static Task Resume(PadSession s) => SetPaused(s, false);

    private static int Toggles(PadSession s) => s.LinesWith("] Paused").Count(line => line.EndsWith("] Paused", StringComparison.Ordinal));

    /// <summary>
    /// Escape until the race is paused or running as asked; the game logs "Paused" on every toggle. A key typed in the
    /// frame the pause panel opens can go unseen, so a press the log does not answer is repeated, and one answered late
    /// is undone by the next round.
    /// </summary>
    private static async Task SetPaused(PadSession s, bool paused)
    {
        for (int attempt = 1; Toggles(s) % 2 == 1 != paused; attempt++)
        {
            Assert.True(attempt <= 10, $"Escape did not {(paused ? "pause" : "resume")} the race\n{s.Log}");
            // The panel does not see a key typed in the frame it opens or closes.
            await Hold(0.1);
            int before = Toggles(s);
            s.Key("key", "Escape");
            for (var until = DateTime.UtcNow.AddSeconds(2); Toggles(s) == before && DateTime.UtcNow < until;)
                await Task.Delay(50);
        }
    }
}
