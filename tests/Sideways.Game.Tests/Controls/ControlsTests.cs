/*
 * Runs the controls model against a headless host configured the way the game starts, with a
 * key-value store that can be filled beforehand. Rebinding tests go through ControlsModel, then
 * check the row text, the saved override string and, where it matters, a GameActions instance
 * driven by scripted key presses. Saved overrides are read at start, so tests of stored text must
 * seed the store before the host is configured. The calibration wizard needs no host: it is fed
 * arrays of raw axis values, one sample for each step.
 */
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;
using Sideways.Game.Boot;
using Sideways.Game.Controls;
using Sideways.Game.Race;
using Sideways.Input.Pads;

namespace Sideways.Game.Tests.Controls;

/// <summary>The Controls screen's model over the real maps, the saved overrides at start and the calibration wizard.</summary>
public class ControlsTests
{
    /// <summary>
    /// The seed runs before GameBootstrap.Configure because the saved controls are picked up at
    /// start. Seeding the returned host instead would test a start with an empty store.
    /// </summary>
    private static HeadlessHost HostWithStore(Action<IKeyValueStore>? seed = null)
    {
        var host = new HeadlessHost(1f / 60f, new HostSystems());
        // The GUID gives each host a data folder path of its own that nothing here creates, so a
        // test does not depend on data files present on the machine.
        host.Resources.DataFolder = Path.Combine(Path.GetTempPath(), "sideways-no-data-" + Guid.NewGuid().ToString("N"));
        seed?.Invoke(host.Store);
        GameBootstrap.Configure(host);
        return host;
    }

    [Fact]
    public void Every_action_of_both_maps_has_a_row_with_its_key_and_pad_button()
    {
        using var host = HostWithStore();
        using var model = new ControlsModel(ControlBindings.Of(host));
        var rows = model.Rows.ToDictionary(r => r.Label);
        Assert.Equal(("W", "RT"), (model.Describe(rows["Throttle"], ControlDevice.Keyboard), model.Describe(rows["Throttle"], ControlDevice.Pad)));
        Assert.Equal(("A", "LS Left"), (model.Describe(rows["Steering left"], ControlDevice.Keyboard), model.Describe(rows["Steering left"], ControlDevice.Pad)));
        Assert.Equal(("Backspace", "View"), (model.Describe(rows["Reset Car"], ControlDevice.Keyboard), model.Describe(rows["Reset Car"], ControlDevice.Pad)));
        // The dash is what Describe gives for a device without a binding. Record has a key but no
        // pad button, which the pad rebinding test further down relies on.
        Assert.Equal(("R", "—"), (model.Describe(rows["Record"], ControlDevice.Keyboard), model.Describe(rows["Record"], ControlDevice.Pad)));
        Assert.DoesNotContain("Orbit", rows.Keys);
        Assert.Empty(model.Conflicts());
    }

    [Fact]
    public void Taking_another_actions_key_unbinds_it_there_says_so_and_reaches_the_running_game()
    {
        using var host = HostWithStore();
        var bindings = ControlBindings.Of(host);
        // Created before the rebind on purpose: the new key has to reach actions that already
        // exist, not just ones built afterwards. PrepareAsset is the hook that ties this instance
        // to the host's bindings.
        using var live = new GameActions(host.Input.Devices, prepare: host.Input.PrepareAsset);
        using var model = new ControlsModel(bindings);
        var reset = model.Rows.Single(r => r.Label == "Reset Car");
        // R belongs to Record at this point, so Bind must move it. It returns the entries that
        // lost their key, which lets the test tell which action was robbed.
        var unbound = model.Bind(reset, ControlDevice.Keyboard, "<Keyboard>/r");
        Assert.Equal("Record", Assert.Single(unbound).Action.Name);
        Assert.Contains("was Record's", model.Message);
        Assert.Equal("—", model.Describe(model.Rows.Single(r => r.Label == "Record"), ControlDevice.Keyboard));
        // Overrides are stored under map, action and binding index, so the first Reset Car binding
        // appears as "Race/Reset Car/0".
        Assert.Contains("Race/Reset Car/0", host.Store.GetString(ControlBindings.OverridesKey));

        host.Input.Scripted.Press("<Keyboard>/r");
        Assert.True(live.Update(), "the running game's Reset Car answers to the new key");

        model.ResetToDefaults();
        host.Input.Scripted.Release("<Keyboard>/r");
        // This update lets the live actions see R released. Without it the second press could look
        // like the same held key, and the False below would prove nothing about the reset.
        live.Update();
        host.Input.Scripted.Press("<Keyboard>/r");
        Assert.False(live.Update());
    }

    [Fact]
    public void A_pad_button_for_an_action_the_map_binds_on_keys_only_is_kept_and_applied_at_the_next_start()
    {
        string saved;
        // The first host is disposed before the second starts, so the saved string is the only
        // thing that carries the binding across.
        using (var host = HostWithStore())
        {
            using var model = new ControlsModel(ControlBindings.Of(host));
            model.Bind(model.Rows.Single(r => r.Label == "Record"), ControlDevice.Pad, "<Gamepad>/rightStickPress");
            saved = host.Store.GetString(ControlBindings.OverridesKey);
        }
        using var again = HostWithStore(store => store.SetString(ControlBindings.OverridesKey, saved));
        using var model2 = new ControlsModel(ControlBindings.Of(again));
        Assert.Equal("RS", model2.Describe(model2.Rows.Single(r => r.Label == "Record"), ControlDevice.Pad));
    }

    /// <summary>
    /// The two cases fail at different depths: the first is not valid JSON, while the second parses
    /// but names a control path that cannot be used.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"version":1,"bindings":{"Race/Reset Car/0":"not a path"}}""")]
    public void A_malformed_saved_override_is_logged_and_the_defaults_kept(string text)
    {
        // The capture has to be in place before the host is built, since the stored text is
        // already read during start-up.
        using var log = new LogCapture();
        using var host = HostWithStore(store => store.SetString(ControlBindings.OverridesKey, text));
        using var game = new GameActions(host.Input.Devices, prepare: host.Input.PrepareAsset);
        Assert.Contains(log.Errors, e => e.Contains("Saved controls", StringComparison.Ordinal));
        host.Input.Scripted.Press("<Keyboard>/backspace");
        Assert.True(game.Update(), "the default reset key still works");
        // The rejected text stays in the store as it was; falling back to the defaults does not
        // overwrite it.
        Assert.Equal(text, host.Store.GetString(ControlBindings.OverridesKey));
    }

    [Fact]
    public void A_saved_calibration_that_is_unreadable_is_logged_and_the_device_stays_raw()
    {
        using var log = new LogCapture();
        // The key ends in the vendor and product ids as lower-case hex joined by a colon, so
        // 0x046d and 0xc262 below must give "046d:c262" for the entry to be found.
        using var host = HostWithStore(store => store.SetString(ControlBindings.CalibrationPrefix + "046d:c262", "{ nope"));
        var wheel = new PadReading(3, "Logitech G920 Driving Force Racing Wheel", 0x046d, 0xc262, isGamepad: false);
        Assert.Null(ControlBindings.Of(host).CalibrationOf(wheel));
        Assert.Contains(log.Errors, e => e.Contains("046d:c262", StringComparison.Ordinal));
    }

    // raw axes of a G920-style wheel: 0 wheel, 1 throttle, 2 brake, 3 clutch, pedals +1 up
    private static readonly float[] Rest = [0, 1, 1, 1];

    /// <summary>
    /// Works on a clone so that the shared Rest array stays unchanged. With((1, -1)) gives [0, -1,
    /// 1, 1]: the throttle fully down and all else at rest.
    /// </summary>
    private static float[] With(params (int Axis, float Value)[] changes)
    {
        var a = (float[])Rest.Clone();
        foreach (var (axis, value) in changes) a[axis] = value;
        return a;
    }

    [Fact]
    public void The_wizard_finds_the_wheel_and_each_pedal_from_what_moved()
    {
        var w = new CalibrationWizard();
        // The order follows the wizard's steps: rest, full left, full right, throttle, brake,
        // clutch. Each sample moves one axis away from rest, which is how the step can tell which
        // axis it belongs to.
        foreach (var sample in new[] { Rest, With((0, -1)), With((0, 1)), With((1, -1)), With((2, -1)), With((3, -1)) })
        {
            w.Sample(sample);
            Assert.True(w.Next(), w.Problem);
        }
        Assert.Equal(CalibrationWizard.Step.Tune, w.Current);
        // The 450 is the wanted lock-to-lock range in degrees. On a 900° wheel a raw value of -0.5
        // is 225° to the left, which is the whole of one side.
        w.Tune(450, 0.02f, 1.2f);
        var c = w.Result;
        Assert.Equal((0, 1, 2, 3), (c.SteerAxis, c.Throttle.Axis, c.Brake.Axis, c.Clutch.Axis));
        Assert.False(c.CombinedPedals);
        // Raw pedals run from +1 up to -1 down, while Read gives 0 up and 1 down, so raw -1 must
        // come out as 1.
        Assert.Equal(1f, c.Throttle.Read(With((1, -1))), 3);
        Assert.Equal(0f, c.Brake.Read(Rest));
        Assert.Equal(-1f, c.Steer(With((0, -0.5f))), 3); // 450° of a 900° wheel: half way is full lock
    }

    [Fact]
    public void The_wizard_says_when_nothing_moved_and_takes_combined_pedals_and_skips()
    {
        var w = new CalibrationWizard();
        float[] stick = [0, 0];
        w.Sample(stick); w.Next();
        w.Sample(stick);
        // A refused Next leaves the wizard on the same step with the reason in Problem, so the
        // full-left sample that follows still answers the step that failed.
        Assert.False(w.Next());
        Assert.Contains("did not move", w.Problem);
        w.Sample([-1, 0]); w.Next();
        w.Sample([1, 0]); w.Next();
        w.Sample([0, -1]); w.Next();       // throttle: the second axis one way
        w.Sample([0, 1]); w.Next();        // brake: the same axis the other way
        // Throttle and brake moved one axis in opposite directions, which marks them as combined.
        // Tune is then reached after five accepted steps where separate pedals take six, so no
        // clutch is asked for.
        Assert.True(w.Result.CombinedPedals);
        Assert.Equal(CalibrationWizard.Step.Tune, w.Current);

        var noPedals = new CalibrationWizard();
        noPedals.Sample(stick); noPedals.Next();
        noPedals.Sample([-1, 0]); noPedals.Next();
        noPedals.Sample([1, 0]); noPedals.Next();
        // One skip each for throttle, brake and clutch. Steering alone has to be enough for a
        // usable result.
        noPedals.Skip(); noPedals.Skip(); noPedals.Skip();
        Assert.Equal(CalibrationWizard.Step.Tune, noPedals.Current);
        Assert.True(noPedals.Result.IsUsable);
    }
}
