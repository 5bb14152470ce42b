/*
 * Tests input actions loaded from JSON against scripted devices: when phase callbacks fire, which
 * control wins, and what enabling, schemes, device lists and disposal change. Rig holds the common
 * set-up, an asset bound to a keyboard, a mouse and gamepads, and writes the callbacks into Calls.
 * A test changes device state, calls Step() to run one update and compares what that update
 * reported or the value it left. Whether a control is pressed before or after Enable() also
 * matters.
 */
using System.Numerics;

namespace Sideways.Input.Tests;

/// <summary>A small asset over a scripted keyboard and two gamepads, recording every phase callback.</summary>
internal sealed class Rig
{
    /// <summary>
    /// Axis has a keyboard composite and a stick, so bindings can compete for one action. The
    /// groups on the bindings match the schemes' bindingGroup, which is how a scheme selects them.
    /// Tests address the schemes by position, 0 for Keys and 1 for Pad, so their order must stay.
    /// The mouse is optional in the first, and a joystick can replace the gamepad in the second.
    /// </summary>
    public const string Json = """
        { "name": "Rig", "maps": [ { "name": "M",
          "actions": [
            { "name": "Axis", "type": "Value", "expectedControlType": "Axis" },
            { "name": "Fire", "type": "Button", "expectedControlType": "Button" },
            { "name": "Tap", "type": "Button", "interactions": "Press" },
            { "name": "Checked", "type": "Button", "initialStateCheck": true },
            { "name": "Look", "type": "Value", "expectedControlType": "Vector2", "processors": "ScaleVector2(x=2,y=2)" } ],
          "bindings": [
            { "action": "Axis", "composite": "1DAxis", "parts": [
                { "name": "negative", "path": "<Keyboard>/a", "groups": "Keys" }, { "name": "positive", "path": "<Keyboard>/d", "groups": "Keys" } ] },
            { "action": "Axis", "path": "<Gamepad>/leftStick/x", "groups": "Pad" },
            { "action": "Fire", "path": "<Keyboard>/space", "groups": "Keys" },
            { "action": "Fire", "path": "<Gamepad>/buttonSouth", "groups": "Pad" },
            { "action": "Tap", "path": "<Keyboard>/t", "groups": "Keys" },
            { "action": "Checked", "path": "<Keyboard>/c", "groups": "Keys" },
            { "action": "Look", "path": "<Mouse>/delta", "groups": "Keys" } ] } ],
          "controlSchemes": [
            { "name": "Keys", "bindingGroup": "Keys", "devices": [ { "path": "<Keyboard>" }, { "path": "<Mouse>", "optional": true } ] },
            { "name": "Pad", "bindingGroup": "Pad", "devices": [ { "path": "<Gamepad>" }, { "path": "<Joystick>", "or": true } ] } ] }
        """;

    public readonly ScriptedInputDevice Devices = new();
    public readonly InputActionAsset Asset = InputActionAsset.FromJson(Json);
    public readonly List<string> Calls = [];
    public readonly InputDeviceInfo Keyboard, Mouse, Pad1, Pad2;

    public Rig()
    {
        Keyboard = Devices.AddKeyboard();
        Mouse = Devices.AddMouse();
        Pad1 = Devices.AddGamepad();
        Pad2 = Devices.AddGamepad("Second Pad");
        Asset.DeviceSource = Devices;
        // Handlers go on all actions of the asset, so an unexpected callback from an action the
        // test is not about shows up as well.
        foreach (var a in Asset)
        {
            a.Started += c => Calls.Add($"{c.Action.Name} started");
            // The invariant culture keeps 0.5 from being written as 0,5 on some systems, which
            // would break the text comparisons.
            a.Performed += c => Calls.Add($"{c.Action.Name} performed {c.ReadValue<float>().ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            a.Cancelled += c => Calls.Add($"{c.Action.Name} cancelled");
        }
    }

    /// <summary>
    /// An unknown name throws here instead of giving null.
    /// </summary>
    public InputAction this[string name] => Asset.FindAction(name, throwIfNotFound: true)!;

    /// <summary>
    /// Clearing first limits the result to this one update. A copy is returned, because the next
    /// step empties Calls again.
    /// </summary>
    public List<string> Step()
    {
        Calls.Clear();
        Asset.Update();
        return [.. Calls];
    }
}

public class ActionTests
{
    [Fact]
    public void Button_starts_and_performs_on_press_and_cancels_on_release()
    {
        var rig = new Rig();
        rig.Asset.Enable();
        rig.Devices.Press("<Keyboard>/t");
        Assert.Equal(["Tap started", "Tap performed 1"], rig.Step());
        Assert.True(rig["Tap"].WasPerformedThisFrame());
        // The key is still held, but a press is reported once: this update is silent and the
        // performed flag drops back to false.
        Assert.Empty(rig.Step());
        Assert.False(rig["Tap"].WasPerformedThisFrame());
        rig.Devices.Release("<Keyboard>/t");
        Assert.Equal(["Tap cancelled"], rig.Step());
        Assert.Equal(InputActionPhase.Waiting, rig["Tap"].Phase);
    }

    [Fact]
    public void Value_action_performs_on_each_change_and_cancels_at_rest()
    {
        var rig = new Rig();
        rig.Asset.Enable();
        rig.Devices.Set("<Gamepad>/leftStick/x", 0.5f);
        Assert.Equal(["Axis started", "Axis performed 0.5"], rig.Step());
        Assert.Empty(rig.Step());
        // The value jumps from 0.5 to −0.25 with no update at zero in between, so the action
        // performs again without a cancel and a new start.
        rig.Devices.Set("<Gamepad>/leftStick/x", -0.25f);
        Assert.Equal(["Axis performed -0.25"], rig.Step());
        rig.Devices.Set("<Gamepad>/leftStick/x", 0);
        Assert.Equal(["Axis cancelled"], rig.Step());
        Assert.Equal(0, rig["Axis"].ReadFloat());
    }

    [Fact]
    public void The_most_actuated_control_wins_across_bindings_and_devices()
    {
        var rig = new Rig();
        rig.Asset.Enable();
        rig.Devices.Set(rig.Pad1, "leftStick/x", new Vector2(0.3f, 0));
        rig.Devices.Set(rig.Pad2, "leftStick/x", new Vector2(-0.7f, 0));
        rig.Step();
        // Size decides, not sign: −0.7 beats 0.3. The D key then gives 1 and beats both pads.
        Assert.Equal(-0.7f, rig["Axis"].ReadFloat(), 4);
        rig.Devices.Press("<Keyboard>/d");
        rig.Step();
        Assert.Equal(1, rig["Axis"].ReadFloat());
        Assert.Equal("<Keyboard>/d", rig["Axis"].ActiveControl);
        rig.Devices.Press("<Keyboard>/a"); // both halves held: the composite is at rest, the pad takes over
        rig.Step();
        Assert.Equal(-0.7f, rig["Axis"].ReadFloat(), 4);
    }

    [Fact]
    public void A_removed_device_stops_actuating_and_cancels_what_it_held()
    {
        var rig = new Rig();
        rig.Asset.Enable();
        rig.Devices.Set(rig.Pad1, "buttonSouth", new Vector2(1, 0));
        Assert.Contains("Fire performed 1", rig.Step());
        // The button is never released, so the removal itself has to end the press in the next
        // update.
        rig.Devices.RemoveDevice(rig.Pad1);
        Assert.Equal(["Fire cancelled"], rig.Step());
    }

    [Fact]
    public void Without_initial_state_check_a_control_held_at_enable_must_be_released_first()
    {
        var rig = new Rig();
        rig.Devices.Press("<Keyboard>/space");
        rig.Devices.Press("<Keyboard>/c");
        rig.Devices.Set("<Gamepad>/leftStick/x", 0.4f);
        rig.Asset.Enable();
        var first = rig.Step();
        // Axis is a value action and takes up the held stick in the first update. Checked starts
        // too, because it sets initialStateCheck. Fire does not, so it ignores the held space bar.
        Assert.Equal(["Axis started", "Axis performed 0.4", "Checked started", "Checked performed 1"], first);
        rig.Devices.Release("<Keyboard>/space");
        // Fire never started, so the release has nothing to cancel. It does clear the way for the
        // next press to count.
        Assert.Empty(rig.Step());
        rig.Devices.Press("<Keyboard>/space");
        Assert.Equal(["Fire started", "Fire performed 1"], rig.Step());
    }

    [Fact]
    public void Disabling_cancels_an_action_in_progress_and_stops_updates()
    {
        var rig = new Rig();
        rig.Asset.Enable();
        rig.Devices.Press("<Keyboard>/t");
        rig.Step();
        // The cancel is raised inside Disable() and not by an update, so Calls is emptied by hand
        // and read directly. Step() would clear it before returning.
        rig.Calls.Clear();
        rig.Asset.Disable();
        Assert.Equal(["Tap cancelled"], rig.Calls);
        Assert.Empty(rig.Step());
        Assert.False(rig.Asset.Enabled);
    }

    [Fact]
    public void Binding_mask_selects_a_scheme_and_device_list_restricts_reading()
    {
        var rig = new Rig();
        rig.Asset.Enable();
        rig.Devices.Press("<Keyboard>/d");
        rig.Devices.Set(rig.Pad1, "leftStick/x", new Vector2(-0.5f, 0));
        // The held D key gives 1 and would win by size, but its binding belongs to the other
        // group, so the stick's −0.5 is read.
        rig.Asset.UseControlScheme(rig.Asset.ControlSchemes[1]); // Pad
        rig.Step();
        Assert.Equal(-0.5f, rig["Axis"].ReadFloat());
        // Null lifts the scheme, and from here the device list does the restricting.
        rig.Asset.UseControlScheme(null);
        rig.Asset.Devices = [rig.Keyboard];
        rig.Step();
        Assert.Equal(1, rig["Axis"].ReadFloat());
        // Nothing was set on the second pad, so 0 shows that neither the held key nor the first
        // pad's stick gets through.
        rig.Asset.Devices = [rig.Pad2];
        rig.Step();
        Assert.Equal(0, rig["Axis"].ReadFloat());
    }

    [Fact]
    public void Find_binding_by_mask_returns_its_index_and_action()
    {
        var rig = new Rig();
        // The mask is compared on the field it sets, a path here and a group below. Without a
        // match the index is −1 and the action is null.
        var index = rig.Asset.FindBinding(new InputBinding { Path = "<Gamepad>/buttonSouth" }, out var action);
        Assert.Equal("<Gamepad>/buttonSouth", rig.Asset.Bindings[index].Path);
        Assert.Same(rig["Fire"], action);
        Assert.Equal(-1, rig.Asset.FindBinding(new InputBinding { Groups = "Nobody" }, out action));
        Assert.Null(action);
    }

    [Fact]
    public void Action_processors_apply_to_the_value_read()
    {
        var rig = new Rig();
        rig.Asset.Enable();
        rig.Devices.Set("<Mouse>/delta", new Vector2(3, -1));
        rig.Step();
        // The processor doubles both parts: (3, −1) becomes (6, −2). Asking for an int throws
        // instead of converting.
        Assert.Equal(new Vector2(6, -2), rig["Look"].ReadVector2());
        Assert.Throws<InvalidOperationException>(() => rig["Look"].ReadValue<int>());
    }

    [Fact]
    public void Disposed_asset_runs_nothing_and_keeps_no_callbacks()
    {
        var rig = new Rig();
        rig.Asset.Enable();
        rig.Asset.Dispose();
        // The key is pressed after disposal, so an update that still ran actions would show up in
        // the list. Enabling a single action afterwards does not throw, but leaves it disabled.
        rig.Devices.Press("<Keyboard>/t");
        Assert.Empty(rig.Step());
        rig["Tap"].Enable();
        Assert.False(rig["Tap"].enabled);
        Assert.False(rig.Asset.Contains(rig["Tap"]));
    }

    // devices present, scheme index, supported
    public static TheoryData<string[], int, bool> SchemeCases => new()
    {
        { ["Keyboard"], 0, true },
        { ["Keyboard", "Mouse"], 0, true },
        { ["Mouse"], 0, false },
        { ["Gamepad"], 1, true },
        { ["Joystick"], 1, true },
        { ["Keyboard"], 1, false },
    };

    /// <summary>
    /// A keyboard satisfies Keys with or without the mouse, while a mouse alone does not. Pad
    /// accepts either a gamepad or a joystick, and a keyboard is no substitute.
    /// </summary>
    [Theory, MemberData(nameof(SchemeCases))]
    public void Schemes_need_their_required_devices(string[] layouts, int scheme, bool supported)
    {
        var devices = new ScriptedInputDevice();
        foreach (var l in layouts) devices.AddDevice(l);
        var asset = InputActionAsset.FromJson(Rig.Json);
        // The scheme gets the device list directly, with no device source set and nothing enabled,
        // so its own requirements decide the answer.
        Assert.Equal(supported, asset.ControlSchemes[scheme].SupportsDevices(devices.Devices));
    }
}
