/*
 * Checks the generated input wrapper against the JSON asset it is built from: names, order, ids,
 * bindings and schemes. One theory damages a parsed copy of that JSON and passes it to the
 * constructor, which must fail at once rather than on first use. The remaining tests use an
 * InputRig, where Set changes a control and Step makes the actions take up the change. They show
 * that masks, device limits, enabling and disposal on the wrapper act on the asset beneath.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sideways.Input;

namespace Sideways.Vehicles.Tests.Input;

public class InputActionsAssetTests
{
    /// <summary>
    /// The lists are compared in order, so moving an action fails as surely as renaming it. The
    /// maps hold 23, 5 and 2 actions, which gives the 30 counted by enumerating the wrapper.
    /// </summary>
    [Fact]
    public void The_asset_holds_three_maps_thirty_actions_and_four_schemes_in_order()
    {
        using var actions = new ZORV_InputActions();
        Assert.Equal("ZORV_InputActions", actions.asset.Name);
        Assert.Equal(["Vehicle", "Camera", "Optional"], actions.asset.ActionMaps.Select(m => m.Name));
        Assert.Equal(
            ["Throttle", "Brake", "Steering", "Handbrake", "Start/Stop Engine", "Low Beam Lights", "High Beam Lights", "Indicator Right",
             "Indicator Left", "Indicator Hazard", "Gear Shift Up", "Gear Shift Down", "NOS", "Trailer Detach", "N Gear", "1stGear",
             "2ndGear", "3rdGear", "4thGear", "5thGear", "6thGear", "RGear", "Clutch"],
            actions.Vehicle.Get().Actions.Select(a => a.Name));
        Assert.Equal(["Orbit", "Change Camera", "Look Back", "Zoom", "Hold"], actions.Camera.Get().Actions.Select(a => a.Name));
        Assert.Equal(["Record", "Replay"], ((InputActionMap)actions.Optional).Actions.Select(a => a.Name));
        Assert.Equal(30, actions.Count());
        Assert.Equal(["Keyboard Mouse", "Gamepad", "G920", "Oculus Quest"], actions.controlSchemes.Select(s => s.Name));
        Assert.Equal(["<Keyboard>"], actions.KeyboardMouseScheme.DeviceRequirements.Select(r => r.ControlPath));
        Assert.False(actions.KeyboardMouseScheme.DeviceRequirements[0].IsOptional);
    }

    /// <summary>
    /// Ids of maps, actions, bindings and schemes are pooled, so a clash between two kinds fails as
    /// well as one within a kind.
    /// </summary>
    [Fact]
    public void Every_id_is_unique_and_every_bound_path_names_a_layout_the_game_knows()
    {
        using var actions = new ZORV_InputActions();
        var ids = actions.asset.ActionMaps.Select(m => m.Id)
            .Concat(actions.Select(a => a.Id)).Concat(actions.bindings.Select(b => b.Id!)).Concat(actions.controlSchemes.Select(s => s.Id!)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        string[] layouts = ["Keyboard", "Mouse", "Gamepad", "Joystick", Sideways.Input.KeyTables.RaylibGamepadMap.G920Layout, "OculusTouchController",
            Sideways.Input.Pads.PadMap.WheelLayout];
        string[] groups = ["Keyboard Mouse", "Gamepad", "G920", "Oculus Quest"];
        foreach (var b in actions.bindings.Where(b => !b.IsComposite))
        {
            // The whole group string must equal one scheme name, so a binding that listed two
            // schemes would fail.
            Assert.Contains(b.Groups, groups);
            // An empty path marks a binding without a control; it still had to name a valid group
            // above.
            if (b.Path is "") continue;
            Assert.True(ControlPath.TryParse(b.Path, out var path), b.Path);
            Assert.Contains(path!.Layout, layouts);
        }
    }

    // which part of the asset to break, and the name the error must carry
    public static TheoryData<string, string> Breakages => new()
    {
        { "map:Camera", "'Camera'" },
        { "map:Optional", "'Optional'" },
        { "action:Vehicle/Clutch", "'Clutch'" },
        { "action:Camera/Zoom", "'Zoom'" },
        { "processor:Vehicle/Clutch", "'Squash'" },
    };

    [Theory, MemberData(nameof(Breakages))]
    public void A_broken_asset_stops_construction_naming_what_is_missing(string breakage, string named)
    {
        // Parsing anew for each row gives it its own tree, so the damage can't leak into another
        // row.
        var root = JsonNode.Parse(ZORV_InputActions.AssetJson)!;
        var maps = root["maps"]!.AsArray();
        // "action:Vehicle/Clutch" gives the kind "action" and the target "Vehicle/Clutch", split
        // again at the slash into map and action. Only the first two pieces are read, so an action
        // such as Start/Stop Engine can't be targeted this way.
        var (kind, target) = (breakage.Split(':')[0], breakage.Split(':')[1]);
        if (kind == "map")
        {
            maps.Remove(maps.First(m => (string)m!["name"]! == target));
        }
        else
        {
            var map = maps.First(m => (string)m!["name"]! == target.Split('/')[0])!;
            var action = map["actions"]!.AsArray().First(a => (string)a!["name"]! == target.Split('/')[1])!;
            if (kind == "action")
            {
                // The bindings are renamed along with the action, so the asset stays consistent in
                // itself and the failure comes from the wrapper not finding the name it expects.
                action["name"] = "Renamed";
                foreach (var b in map["bindings"]!.AsArray().Where(b => (string)b!["action"]! == target.Split('/')[1])) b!["action"] = "Renamed";
            }
            else action["processors"] = "Squash";
        }
        var e = Assert.Throws<InputAssetException>(() => new ZORV_InputActions(root.ToJsonString()));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// The counter on the asset shows the caching: two reads of the gamepad scheme cost one lookup,
    /// and reading all four schemes, each more than once, costs four.
    /// </summary>
    [Fact]
    public void Scheme_accessors_look_each_scheme_up_once()
    {
        using var actions = new ZORV_InputActions();
        var asset = actions.asset;
        Assert.Equal(0, asset.ControlSchemeLookups);
        var first = actions.GamepadScheme;
        Assert.Same(first, actions.GamepadScheme);
        Assert.Equal(1, asset.ControlSchemeLookups);
        Assert.Equal("G920", actions.G920Scheme.BindingGroup);
        Assert.Equal("Oculus Quest", actions.OculusQuestScheme.Name);
        Assert.Equal("Keyboard Mouse", actions.KeyboardMouseScheme.BindingGroup);
        _ = actions.G920Scheme;
        _ = actions.OculusQuestScheme;
        _ = actions.KeyboardMouseScheme;
        Assert.Equal(4, asset.ControlSchemeLookups);
    }

    [Fact]
    public void Forwarded_operations_reach_the_asset()
    {
        using var rig = new InputRig("Keyboard", "Gamepad");
        var a = rig.Actions;
        Assert.True(a.Contains(a.Vehicle.Throttle));
        Assert.Same(a.Camera.Zoom, a.FindAction("Camera/Zoom"));
        Assert.Same(a.Vehicle.NGear, a.FindAction("N Gear", throwIfNotFound: true));
        // The index counts through the wrapper's full binding list, not the action's own, where
        // the same binding stands at position 1.
        var index = a.FindBinding(new InputBinding { Path = "<Gamepad>/rightStickPress" }, out var action);
        Assert.Same(a.Vehicle.TrailerDetach, action);
        Assert.Same(a.bindings[index], a.Vehicle.TrailerDetach.Bindings[1]);

        // W stays down from here until the throttle reads 1. First the group mask and then the
        // device limit hold it at 0, and clearing both lets the same press through without a new
        // one.
        a.bindingMask = InputBinding.MaskByGroup(a.GamepadScheme.BindingGroup);
        rig.Set("<Keyboard>/w", 1);
        rig.Step();
        Assert.Equal(0, a.Vehicle.Throttle.ReadValue<float>());
        a.bindingMask = null;
        a.devices = [rig.Devices.Devices[1]];
        rig.Step();
        Assert.Equal(0, a.Vehicle.Throttle.ReadValue<float>());
        a.devices = null;
        rig.Step();
        Assert.Equal(1, a.Vehicle.Throttle.ReadValue<float>());

        // Disabling one map leaves the others running; disabling the wrapper reaches the camera
        // map too.
        a.Vehicle.Disable();
        Assert.False(a.Vehicle.enabled);
        Assert.True(a.Camera.enabled);
        a.Disable();
        Assert.False(a.Camera.enabled);
    }

    [Fact]
    public void The_keyboard_scheme_keeps_the_mouse_and_drops_the_gamepad()
    {
        using var rig = new InputRig("Keyboard", "Mouse", "Gamepad");
        rig.Actions.asset.UseControlScheme(rig.Actions.KeyboardMouseScheme);
        Assert.True(rig.Actions.KeyboardMouseScheme.SupportsDevices(rig.Devices.Devices));
        // Mouse movement is scaled by a quarter, so 4 reads as 1. The full trigger would give a
        // throttle of 1 if the gamepad were still heard.
        rig.Set("<Mouse>/delta", new Vector2(4, 0));
        rig.Set("<Gamepad>/rightTrigger", 1);
        rig.Step();
        Assert.Equal(new Vector2(1, 0), rig.Actions.Camera.Orbit.ReadValue<Vector2>());
        Assert.Equal(0, rig.Actions.Vehicle.Throttle.ReadValue<float>());
    }

    [Fact]
    public void Dispose_destroys_the_asset()
    {
        var rig = new InputRig("Keyboard");
        // Taken before disposal, to prove that a reference kept by a caller reads zero afterwards,
        // even with W down, instead of throwing.
        var throttle = rig.Actions.Vehicle.Throttle;
        rig.Actions.Dispose();
        rig.Set("<Keyboard>/w", 1);
        rig.Step();
        Assert.Equal(0, throttle.ReadValue<float>());
        Assert.True(rig.Actions.asset.IsDisposed);
        Assert.Equal(Vector2.Zero, rig.Actions.Camera.Orbit.ReadValue<Vector2>());
    }
}
