/*
 * Tests the device list that is fed by polling: each call hands over one round of readings, and
 * controls are then read back directly or through an action. Gamepad slots follow the name
 * reported for them, so a name can add, keep, replace or remove a device. For actions the order is
 * poll, then Update, then ReadFloat.
 */
using System.Numerics;
using Sideways.Input.KeyTables;

namespace Sideways.Input.Tests;

public class PolledInputDevicesTests
{
    /// <summary>
    /// Builds the 18-entry button array with the given indices held; an index of 18 or more would
    /// throw.
    /// </summary>
    private static bool[] Buttons(params int[] down)
    {
        var b = new bool[18];
        foreach (var i in down) b[i] = true;
        return b;
    }

    [Fact]
    public void Gamepad_slots_come_and_go_with_their_names()
    {
        var devices = new PolledInputDevices();
        Assert.Equal(["Keyboard", "Mouse"], devices.Devices.Select(d => d.Name));
        // Raw triggers run from -1 to 1 and are read as 0 to 1, so 0.2 becomes (0.2 + 1) / 2 =
        // 0.6.
        devices.PollGamepad(0, "Xbox Wireless Controller", [0, 0, 0, 0, -1, 0.2f], Buttons(RaylibGamepadMap.RightFaceDown));
        var pad = devices.Devices[2];
        Assert.True(pad.HasLayout("Gamepad"));
        Assert.True(devices.TryReadControl(pad, "rightTrigger", out var trigger));
        Assert.Equal(0.6f, trigger.X, 4);
        Assert.True(devices.TryReadControl(pad, "buttonSouth", out var south));
        Assert.Equal(1, south.X);

        // With an unchanged name the slot keeps the very same device object, even though its
        // readings changed.
        devices.PollGamepad(0, "Xbox Wireless Controller", [0, 0, 0, 0, -1, -1], Buttons());
        Assert.Same(pad, devices.Devices[2]);

        // A new name in the same slot keeps the device id but swaps the layout, so gamepad
        // controls stop resolving.
        devices.PollGamepad(0, "Logitech G920 Driving Force Racing Wheel", [0.5f, 1, 1, 1], Buttons());
        var wheel = Assert.Single(devices.Devices, d => d.Id == pad.Id);
        Assert.True(wheel.HasLayout(RaylibGamepadMap.G920Layout));
        Assert.False(devices.TryReadControl(wheel, "rightTrigger", out _));

        // A null name empties the slot, leaving keyboard and mouse; the stale wheel object can no
        // longer be read.
        devices.PollGamepad(0, null, [], []);
        Assert.Equal(2, devices.Devices.Count);
        Assert.False(devices.TryReadControl(wheel, "stick", out _));
    }

    [Fact]
    public void A_polled_keyboard_drives_an_action()
    {
        var devices = new PolledInputDevices();
        var asset = InputActionAsset.FromJson("""
            { "maps": [ { "name": "M", "actions": [ { "name": "Go" } ],
              "bindings": [ { "action": "Go", "path": "<Keyboard>/upArrow" }, { "action": "Go", "path": "<Mouse>/delta/y" } ] } ] }
            """);
        asset.DeviceSource = devices;
        asset.Enable();
        devices.PollKeyboard(key => key == 265);
        devices.PollMouse(Vector2.Zero, Vector2.Zero, _ => false);
        asset.Update();
        Assert.Equal(1, asset.FindAction("Go")!.ReadFloat());
        // The key is released first, so the value read next can come only from the mouse binding.
        devices.PollKeyboard(_ => false);
        devices.PollMouse(new Vector2(0, 0.5f), Vector2.Zero, _ => false); // raylib y down: reads -0.5
        asset.Update();
        Assert.Equal(-0.5f, asset.FindAction("Go")!.ReadFloat());
    }
}
