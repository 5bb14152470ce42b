/*
 * Tests how receiver objects are registered on an action map and which callbacks they then hear.
 * Small recording receivers are added, replaced or removed through a map's AddCallbacks,
 * SetCallbacks and RemoveCallbacks. A simulated key tap then shows who is still listening. One
 * last test presses a control for every vehicle action at once and counts the calls by method
 * name.
 */
using Sideways.Input;

namespace Sideways.Vehicles.Tests.Input;

public class ReceiverTests
{
    /// <summary>Records "OnX phase" for the camera map; the other maps go through the same generated code.</summary>
    private sealed class CameraLog : ZORV_InputActions.ICameraActions
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Each interface method passes its own name, so a callback wired to the wrong action shows
        /// up in the log.
        /// </summary>
        private void Add(string name, CallbackContext c) => Calls.Add($"{name} {c.Phase}");
        public void OnOrbit(CallbackContext c) => Add(nameof(OnOrbit), c);
        public void OnChangeCamera(CallbackContext c) => Add(nameof(OnChangeCamera), c);
        public void OnLookBack(CallbackContext c) => Add(nameof(OnLookBack), c);
        public void OnZoom(CallbackContext c) => Add(nameof(OnZoom), c);
        public void OnHold(CallbackContext c) => Add(nameof(OnHold), c);
    }

    private sealed class OptionalLog : ZORV_InputActions.IOptionalActions
    {
        /// <summary>
        /// The control is logged as well, which shows that the context names the key that fired, in
        /// path form such as "&lt;Keyboard&gt;/r".
        /// </summary>
        public readonly List<string> Calls = [];
        public void OnRecord(CallbackContext c) => Calls.Add($"OnRecord {c.Phase} {c.Control}");
        public void OnReplay(CallbackContext c) => Calls.Add($"OnReplay {c.Phase} {c.Control}");
    }

    /// <summary>
    /// Press and release each get their own update, since both in one update would leave no change
    /// to detect. The result is the log's live list, not a copy, and only the given log is cleared,
    /// so other receivers keep what they heard earlier.
    /// </summary>
    private static List<string> TapC(InputRig rig, CameraLog log)
    {
        log.Calls.Clear();
        rig.Set("<Keyboard>/c", 1);
        rig.Step();
        rig.Set("<Keyboard>/c", 0);
        rig.Step();
        return log.Calls;
    }

    /// <summary>
    /// The complete record of one tap. Comparing with the whole list also shows that no other
    /// camera callback fired and that none fired twice.
    /// </summary>
    private static readonly string[] OneTap = ["OnChangeCamera Started", "OnChangeCamera Performed", "OnChangeCamera Cancelled"];

    [Fact]
    public void A_receiver_hears_started_performed_and_cancelled_in_order()
    {
        using var rig = new InputRig("Keyboard");
        var log = new CameraLog();
        rig.Actions.Camera.AddCallbacks(log);
        Assert.Equal(OneTap, TapC(rig, log));
    }

    [Fact]
    public void Adding_the_same_receiver_twice_registers_it_once()
    {
        using var rig = new InputRig("Keyboard");
        var log = new CameraLog();
        rig.Actions.Camera.AddCallbacks(log);
        rig.Actions.Camera.AddCallbacks(log);
        // Adding null is accepted and changes nothing; in particular it does not clear the map as
        // SetCallbacks(null) does.
        rig.Actions.Camera.AddCallbacks(null);
        // A double registration would produce six entries here instead of three.
        Assert.Equal(OneTap, TapC(rig, log));
    }

    [Fact]
    public void Setting_a_null_receiver_removes_all_of_that_map_only()
    {
        using var rig = new InputRig("Keyboard");
        var a = new CameraLog();
        var b = new CameraLog();
        var optional = new OptionalLog();
        rig.Actions.Camera.AddCallbacks(a);
        rig.Actions.Camera.AddCallbacks(b);
        rig.Actions.Optional.AddCallbacks(optional);
        // Both camera receivers go at once, including the one whose log is not used for the tap,
        // while the optional map's receiver must survive.
        rig.Actions.Camera.SetCallbacks(null);
        Assert.Empty(TapC(rig, a));
        Assert.Empty(b.Calls);
        rig.Set("<Keyboard>/r", 1);
        rig.Step();
        // The key is never released, so there is no Cancelled entry; a single update brings both
        // Started and Performed.
        Assert.Equal(["OnRecord Started <Keyboard>/r", "OnRecord Performed <Keyboard>/r"], optional.Calls);
    }

    [Fact]
    public void Set_replaces_and_remove_unregisters_only_registered_receivers()
    {
        using var rig = new InputRig("Keyboard");
        var a = new CameraLog();
        var b = new CameraLog();
        rig.Actions.Camera.AddCallbacks(a);
        // Set first drops every receiver of the map, so a falls silent and b is the only one left.
        rig.Actions.Camera.SetCallbacks(b);
        Assert.Empty(TapC(rig, a));
        // This is the same tap that the line above sent, heard by b, whose log was still empty
        // before it.
        Assert.Equal(OneTap, b.Calls);
        rig.Actions.Camera.RemoveCallbacks(a); // not registered: nothing changes
        Assert.Equal(OneTap, TapC(rig, b));
        rig.Actions.Camera.RemoveCallbacks(b);
        Assert.Empty(TapC(rig, b));
        rig.Actions.Camera.AddCallbacks(b); // removed receivers can come back
        Assert.Equal(OneTap, TapC(rig, b));
    }

    private sealed class VehicleCounter : ZORV_InputActions.IVehicleActions
    {
        public readonly Dictionary<string, int> Performed = [];
        /// <summary>
        /// The compiler fills in the name of the calling method, so each On method counts under its
        /// own name without passing it.
        /// </summary>
        private void P(CallbackContext c, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
        {
            // Started and Cancelled are ignored, so one press adds exactly one to the count.
            if (c.performed) Performed[name] = Performed.GetValueOrDefault(name) + 1;
        }
        public void OnThrottle(CallbackContext c) => P(c);
        public void OnBrake(CallbackContext c) => P(c);
        public void OnSteering(CallbackContext c) => P(c);
        public void OnHandbrake(CallbackContext c) => P(c);
        public void OnStartStopEngine(CallbackContext c) => P(c);
        public void OnLowBeamLights(CallbackContext c) => P(c);
        public void OnHighBeamLights(CallbackContext c) => P(c);
        public void OnIndicatorRight(CallbackContext c) => P(c);
        public void OnIndicatorLeft(CallbackContext c) => P(c);
        public void OnIndicatorHazard(CallbackContext c) => P(c);
        public void OnGearShiftUp(CallbackContext c) => P(c);
        public void OnGearShiftDown(CallbackContext c) => P(c);
        public void OnNOS(CallbackContext c) => P(c);
        public void OnTrailerDetach(CallbackContext c) => P(c);
        public void OnNGear(CallbackContext c) => P(c);
        public void On_1stGear(CallbackContext c) => P(c);
        public void On_2ndGear(CallbackContext c) => P(c);
        public void On_3rdGear(CallbackContext c) => P(c);
        public void On_4thGear(CallbackContext c) => P(c);
        public void On_5thGear(CallbackContext c) => P(c);
        public void On_6thGear(CallbackContext c) => P(c);
        public void OnRGear(CallbackContext c) => P(c);
        public void OnClutch(CallbackContext c) => P(c);
    }

    [Fact]
    public void Each_vehicle_operation_is_wired_to_its_own_action()
    {
        using var rig = new InputRig("Keyboard", "G920");
        var counter = new VehicleCounter();
        rig.Actions.Vehicle.AddCallbacks(counter);
        // These 22 controls all actuate at 1. The clutch is the 23rd action and is set apart below
        // because its pedal is fully down at -1.
        string[] paths = ["<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/d", "<Keyboard>/space", "<Keyboard>/i", "<Keyboard>/l", "<Keyboard>/k",
            "<Keyboard>/e", "<Keyboard>/q", "<Keyboard>/z", "<Keyboard>/shift", "<Keyboard>/ctrl", "<Keyboard>/f", "<Keyboard>/t", "<Keyboard>/n",
            $"{InputRig.Wheel}/button13", $"{InputRig.Wheel}/button14", $"{InputRig.Wheel}/button15", $"{InputRig.Wheel}/button16",
            $"{InputRig.Wheel}/button17", $"{InputRig.Wheel}/button18", $"{InputRig.Wheel}/button12"];
        foreach (var p in paths) rig.Set(p, 1);
        rig.Set($"{InputRig.Wheel}/rz", -1);
        // All controls change within one update, so each action has just one chance to perform.
        rig.Step();
        // A method that was never called has no entry, which would bring the count below 23; a
        // method hooked up twice would show 2 in the check that follows.
        Assert.Equal(23, counter.Performed.Count);
        Assert.All(counter.Performed.Values, n => Assert.Equal(1, n));
    }
}
