/*
 * Checks what happens when a player rebinds controls: which actions clash over a path, what taking
 * a control does to its previous holder, and how overrides go to JSON and back. BindingConflicts
 * is tried across two assets at once, because a clash can lie in another asset. Overrides change
 * the bindings of a loaded asset, so tests parse new assets instead of sharing them, and a reload
 * is tested on a second set without overrides. Where input is read, the test assigns DeviceSource,
 * enables the asset, presses a control and calls Update, in that order, before it looks at the
 * result.
 */
namespace Sideways.Input.Tests;

public class BindingOverrideTests
{
    /// <summary>
    /// The order of the bindings matters, because tests address them by index within their action:
    /// "Race/Reset Car/1" is the gamepad binding and "Race/Record/0" the keyboard one.
    /// </summary>
    private const string RaceJson = """
        { "name": "Race", "maps": [ { "name": "Race",
          "actions": [ { "name": "Reset Car", "type": "Button", "interactions": "Press" },
                       { "name": "Record", "type": "Button", "interactions": "Press" } ],
          "bindings": [ { "action": "Reset Car", "path": "<Keyboard>/backspace" },
                        { "action": "Reset Car", "path": "<Gamepad>/select" },
                        { "action": "Record", "path": "<Keyboard>/r" } ] } ] }
        """;

    /// <summary>
    /// Drive supplies the composite part on &lt;Keyboard&gt;/w that one conflict case needs, since
    /// Race has no composites of its own.
    /// </summary>
    private static (InputActionAsset Drive, InputActionAsset Race) Assets() =>
        (InputActionAsset.FromJson(DriveRig.Json), InputActionAsset.FromJson(RaceJson));

    public static TheoryData<string, string, string, string[]> ConflictCases => new()
    {
        // action, binding index, new path → actions that clash
        { "Reset Car", "0", "<Keyboard>/r", ["Record"] },           // another map's action
        { "Reset Car", "0", "<Keyboard>/w", ["Throttle"] },         // a composite part of another asset's action
        { "Reset Car", "0", "<Gamepad>/select", [] },               // the same action's own other binding
        { "Reset Car", "0", "<KEYBOARD>/R", ["Record"] },           // paths compare without case
        { "Record", "0", "<Keyboard>/x", [] },
        { "Record", "0", "", [] },                                  // unbinding clashes with nothing
    };

    [Theory]
    [MemberData(nameof(ConflictCases))]
    public void Two_actions_may_not_share_a_control(string actionName, string index, string path, string[] clashing)
    {
        var (drive, race) = Assets();
        var action = race.FindAction(actionName, true)!;
        // The index only proves that the row names an existing binding. With is given the whole
        // action, and the action's own bindings are not expected among the clashes.
        Assert.NotNull(action.Bindings[int.Parse(index)]);
        // Names are made distinct and sorted on both sides, so neither the order of the conflicts
        // nor their number per action is pinned.
        var found = BindingConflicts.With(action, path, drive, race).Select(c => c.Action.Name).Distinct().Order();
        Assert.Equal(clashing.Order(), found);
    }

    [Fact]
    public void Binding_a_taken_control_unbinds_the_other_action_and_both_show_the_change()
    {
        var (drive, race) = Assets();
        var reset = race.FindAction("Reset Car", true)!;
        var record = race.FindAction("Record", true)!;
        var unbound = BindingConflicts.BindAndUnbindOthers(reset, reset.Bindings[0], "<Keyboard>/r", drive, race);
        Assert.Equal("Record", Assert.Single(unbound).Action.Name);
        Assert.Equal("<Keyboard>/r", reset.Bindings[0].EffectivePath);
        // Unbinding shows as an empty effective path; without it the binding would fall back to
        // its own <Keyboard>/r and clash again.
        Assert.Equal("", record.Bindings[0].EffectivePath);
        // Record and several composite parts of Drive now have empty paths together, so this also
        // proves that empty paths do not clash with each other.
        Assert.Empty(BindingConflicts.All(drive, race));
    }

    [Fact]
    public void Overrides_drive_the_action_save_and_load_and_reset_to_defaults()
    {
        var (drive, race) = Assets();
        var devices = new ScriptedInputDevice();
        devices.AddKeyboard();
        drive.DeviceSource = devices;
        drive.Enable();
        // Path keeps the asset's default while EffectivePath follows the override, so the same
        // part can still be found by <Keyboard>/w after it has moved to z.
        var throttlePart = drive.FindAction("Throttle", true)!.Bindings.First(b => b.Path == "<Keyboard>/w");
        Assert.True(throttlePart.SetOverride("<Keyboard>/z"));
        devices.Press("<Keyboard>/z");
        drive.Update();
        Assert.Equal(1f, drive.FindAction("Throttle")!.ReadValue<float>());

        var saved = BindingOverrides.ToJson(drive, race);
        var (drive2, race2) = Assets();
        var errors = new List<string>();
        // The count is 1 because only the changed binding was saved; untouched ones leave no
        // entry.
        Assert.Equal(1, BindingOverrides.Apply(saved, errors.Add, drive2, race2));
        Assert.Empty(errors);
        Assert.Equal("<Keyboard>/z", drive2.FindAction("Throttle")!.Bindings.First(b => b.Path == "<Keyboard>/w").EffectivePath);

        BindingOverrides.ResetAll(drive2, race2);
        // A null override means the default applies, unlike an empty one, which unbinds.
        Assert.All(drive2.Bindings, b => Assert.Null(b.OverridePath));
        Assert.Equal("""{"version":1,"bindings":{}}""", BindingOverrides.ToJson(drive2, race2));
    }

    /// <summary>
    /// The numbers are overrides applied and errors reported. A fault in the file as a whole
    /// applies nothing and gives one error. A bad entry costs only itself: with Race/Record/0 valid
    /// and Race/Nope/0 naming no action, the result is 1 and 1.
    /// </summary>
    [Theory]
    [InlineData("not json", 0, 1)]
    [InlineData("""{"bindings":{}}""", 0, 1)]                                             // no version
    [InlineData("""{"version":2,"bindings":{}}""", 0, 1)]                                 // a newer game's file
    [InlineData("""{"version":1,"bindings":[]}""", 0, 1)]
    [InlineData("""{"version":1,"bindings":{"Race/Record/0":"<Keyboard>/x","Race/Nope/0":"<Keyboard>/y"}}""", 1, 1)]
    [InlineData("""{"version":1,"bindings":{"Race/Record/0":"keyboard x","Race/Reset Car/1":"<Gamepad>/start"}}""", 1, 1)]
    [InlineData("""{"version":1,"bindings":{"Race/Record/0":5}}""", 0, 1)]
    public void A_malformed_override_file_or_entry_is_reported_and_the_defaults_kept(string json, int applied, int errorCount)
    {
        var (drive, race) = Assets();
        var errors = new List<string>();
        Assert.Equal(applied, BindingOverrides.Apply(json, errors.Add, drive, race));
        Assert.Equal(errorCount, errors.Count);
        if (applied == 0) Assert.All(race.Bindings.Concat(drive.Bindings), b => Assert.Null(b.OverridePath));
    }
}

public class PlayerBindingTests
{
    [Fact]
    public void An_action_the_asset_binds_on_one_device_gains_a_binding_on_another_and_keeps_it_through_a_save()
    {
        const string json = """
            { "name": "V", "maps": [ { "name": "Vehicle",
              "actions": [ { "name": "Start/Stop Engine", "type": "Button", "interactions": "Press" } ],
              "bindings": [ { "action": "Start/Stop Engine", "path": "<Keyboard>/i" } ] } ] }
            """;
        var asset = InputActionAsset.FromJson(json);
        var engine = asset.FindAction("Start/Stop Engine", true)!;
        Assert.True(engine.PlayerBinding("Gamepad").SetOverride("<Gamepad>/buttonNorth"));
        // Asking again, in any casing, must return the same binding; a new one per call would lose
        // the override just set.
        Assert.Same(engine.PlayerBinding("Gamepad"), engine.PlayerBinding("gamepad"));
        var saved = BindingOverrides.ToJson(asset);
        // The action's name contains a slash itself, so the key has four segments and cannot be
        // read by splitting at each slash. The plus sign follows the device where other keys have
        // an index.
        Assert.Contains("Vehicle/Start/Stop Engine/Gamepad+", saved);

        var again = InputActionAsset.FromJson(json);
        var errors = new List<string>();
        Assert.Equal(1, BindingOverrides.Apply(saved, errors.Add, again));
        Assert.Empty(errors);
        var devices = new ScriptedInputDevice();
        devices.AddGamepad();
        again.DeviceSource = devices;
        again.Enable();
        var presses = 0;
        // The handler has to be attached before Update, which is where the press is turned into a
        // Performed call.
        again.FindAction("Start/Stop Engine")!.Performed += _ => presses++;
        devices.Press("<Gamepad>/buttonNorth");
        again.Update();
        Assert.Equal(1, presses);
    }
}
