/*
 * Drives the pause logic of a running race with scripted keyboard and gamepad presses that travel
 * through the real interface bindings. The same press can mean something to the car or to a menu,
 * so the tests compare what a control does while driving with what it does once a panel is open.
 * Pauses caused by a lost pad or lost focus are checked along with the message they show. The
 * later classes cover moving the focus ring over the pause buttons and backing out of stacked
 * screens.
 */
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Input;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Hud;

namespace Sideways.Game.Tests.Controls;

/// <summary>Pausing and resuming a race from the keyboard and a pad, and the pauses the game makes by itself.</summary>
public class PauseControlTests
{
    /// <summary>
    /// The host and its interface input need each other. The polling lambda captures the host
    /// variable, which is still null until StartRace returns, so polling must not happen before
    /// that. The pad is added in the start callback and handed back so that a test can unplug it.
    /// </summary>
    private static (HeadlessHost Host, InputDeviceInfo Pad) Race()
    {
        HeadlessHost? host = null;
        var ui = new PolledInterfaceInput(p => InterfaceBindings.PollButtons(p, host!.Input));
        InputDeviceInfo? pad = null;
        host = GameFixture.StartRace(h => pad = h.Input.Scripted.AddGamepad(), ui);
        host.RunFrames(3);
        return (host, pad!);
    }

    /// <summary>
    /// Holds for two frames and then stays released for two, so each call is seen as a full press
    /// and release and calls in a row count as separate presses.
    /// </summary>
    private static void Tap(HeadlessHost host, string path)
    {
        host.Input.Scripted.Press(path);
        host.RunFrames(2);
        host.Input.Scripted.Release(path);
        host.RunFrames(2);
    }

    private static KX_GameplayManager Manager => KX_GameplayManager.Instance!;

    [Theory]
    // control pressed while driving → paused?
    [InlineData("<Gamepad>/start", true)]
    [InlineData("<Keyboard>/escape", true)]
    [InlineData("<Gamepad>/buttonEast", false)]   // the pad's B is nitrous while driving
    [InlineData("<Gamepad>/buttonNorth", false)]
    public void Start_and_Escape_pause_and_B_stays_the_cars(string control, bool pauses)
    {
        var (host, _) = Race();
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var _h = host;
        Tap(host, control);
        Assert.Equal(pauses, Manager.paused);
        // The panel has to follow the paused state both ways: a car button must leave it closed as
        // well as leave the race running.
        Assert.Equal(pauses, host.Objects.FindFirst<KX_UICanvasManager>()!.optionsPanel!.Shown);
    }

    [Theory]
    // control pressed on the pause panel → still paused?
    [InlineData("<Gamepad>/start", false)]
    [InlineData("<Keyboard>/escape", false)]
    [InlineData("<Gamepad>/buttonEast", false)]   // back, in a menu
    [InlineData("<Gamepad>/buttonNorth", true)]   // the engine key does nothing behind the panel
    public void On_the_pause_panel_back_resumes_and_car_buttons_do_nothing(string control, bool stillPaused)
    {
        var (host, _) = Race();
        using var _h = host;
        var car = Manager.currentPlayerCar!;
        Tap(host, "<Gamepad>/start");
        Assert.True(Manager.paused);
        // Confirms the starting state. Without it the engine check at the end could pass or fail
        // for reasons that have nothing to do with the tapped control.
        Assert.True(car.EngineRunning);
        Tap(host, control);
        Assert.Equal(stillPaused, Manager.paused);
        Assert.True(car.EngineRunning, "the engine kept running");
    }

    [Fact]
    public void The_car_takes_no_pedals_while_paused()
    {
        var (host, _) = Race();
        using var _h = host;
        Tap(host, "<Keyboard>/escape");
        // The key is pressed only after the pause and then held, so zero throttle shows that new
        // input is blocked, not that an old press was dropped.
        host.Input.Scripted.Press("<Keyboard>/w");
        host.RunFrames(3);
        Assert.True(host.Objects.FindFirst<VehicleInputManager>()!.Suspended);
        Assert.Equal(0f, Manager.currentPlayerCar!.Inputs.Throttle);
    }

    [Fact]
    public void Unplugging_the_pad_mid_race_pauses_and_says_so()
    {
        var (host, pad) = Race();
        using var _h = host;
        // Removes the very device that Race added. The message names the cause, so a plain pause
        // would not satisfy the checks below.
        host.Input.Scripted.RemoveDevice(pad);
        host.RunFrames(2);
        Assert.True(Manager.paused);
        var reason = host.Objects.FindFirst<PauseKeys>()!.reason!;
        Assert.True(reason.SceneObject.ShownInHierarchy);
        Assert.Equal("Controller disconnected: reconnect it or press a key", reason.Value);

        Tap(host, "<Keyboard>/w");  // "or press a key": any key carries on
        Assert.False(Manager.paused);
        Assert.False(reason.SceneObject.Shown);
    }

    [Fact]
    public void Losing_focus_pauses_an_offline_race()
    {
        var (host, _) = Race();
        using var _h = host;
        // States the precondition: this behaviour is tested for offline races only.
        Assert.True(Manager.offlineMode);
        host.Application.SetFocused(false);
        // The focus change is followed by frames in both directions, so that per-frame pause logic
        // gets a chance to react before the state is read.
        host.RunFrames(2);
        Assert.True(Manager.paused);
        Assert.Equal(PauseKeys.BackgroundText, host.Objects.FindFirst<PauseKeys>()!.reason!.Value);
        host.Application.SetFocused(true);
        host.RunFrames(2);
        Assert.True(Manager.paused, "coming back waits for the player");
    }
}

/// <summary>
/// Checks that the pause panel can be used with a gamepad and nothing else.
/// </summary>
public class PausePanelByPadTests
{
    [Fact]
    public void The_pad_alone_moves_the_ring_over_every_pause_button_and_uses_them()
    {
        HeadlessHost? host = null;
        var ui = new PolledInterfaceInput(p => InterfaceBindings.PollButtons(p, host!.Input));
        host = GameFixture.StartRace(h => h.Input.Scripted.AddGamepad(), ui);
        using var _h = host;
        host.RunFrames(3);
        void Tap(string path) { host.Input.Scripted.Press(path); host.RunFrames(2); host.Input.Scripted.Release(path); host.RunFrames(2); }
        var ring = host.Interface!.FocusRing;

        Tap("<Gamepad>/dpad/down");
        // Proves the ring is not merely hidden at first: even a d-pad press leaves it hidden while
        // the race is running.
        Assert.False(ring.Visible, "driving, the d-pad is the car's");
        Tap("<Gamepad>/start");
        Assert.True(KX_GameplayManager.Instance!.paused);
        // Collects the focused name after each press, so the comparison checks the order as well
        // as the reach. The fourth press leaves the ring on the options button, which is the one
        // the next press activates.
        var seen = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            Tap("<Gamepad>/dpad/down");
            seen.Add(ring.Focused?.Name);
        }
        Assert.Equal(["Resume Button", "Restart Button", "Quit Button", "Options Button"], seen);
        Tap("<Gamepad>/buttonSouth");
        Assert.True(host.Objects.FindFirst<KX_UICanvasManager>()!.Transform.Find("Options Overlay")!.SceneObject.Shown, "A opened the options");
        Tap("<Gamepad>/buttonEast");
        Assert.False(host.Objects.FindFirst<KX_UICanvasManager>()!.Transform.Find("Options Overlay")!.SceneObject.Shown, "B went back to the pause panel");
        // The press that closed the overlay must not also reach the pause panel, or the race would
        // have resumed.
        Assert.True(KX_GameplayManager.Instance!.paused);
    }
}

/// <summary>
/// Checks that one back press closes just the topmost of several open screens.
/// </summary>
public class BackThroughScreensTests
{
    [Fact]
    public void Back_leaves_one_screen_at_a_time_calibration_then_controls_then_options()
    {
        HeadlessHost? host = null;
        var ui = new PolledInterfaceInput(p => InterfaceBindings.PollButtons(p, host!.Input));
        host = GameFixture.StartRace(h => h.Input.Scripted.AddGamepad(), ui);
        using var _h = host;
        host.RunFrames(3);
        void Tap(string path) { host.Input.Scripted.Press(path); host.RunFrames(2); host.Input.Scripted.Release(path); host.RunFrames(2); }
        var overlay = host.Objects.FindFirst<KX_UICanvasManager>()!.Transform.Find("Options Overlay")!.SceneObject;
        Tap("<Gamepad>/start");
        // The screens are opened directly from code, outermost first, to build the stack without
        // walking through the menus. The race is already paused, so four levels are open when the
        // back presses begin.
        overlay.SetShown(true);
        var controls = host.Objects.FindFirst<Sideways.Game.Controls.Screens.ControlsScreen>(includeInactive: true)!;
        controls.SceneObject.SetShown(true);
        host.Objects.FindFirst<Sideways.Game.Controls.Screens.CalibrationScreen>(includeInactive: true)!.Open();
        host.RunFrames(2);

        Tap("<Gamepad>/buttonEast");
        // This search leaves out inactive objects, so a null result means the calibration screen
        // is hidden. The other three values show that nothing beneath it closed as well.
        Assert.Equal((false, true, true, true), (host.Objects.FindFirst<Sideways.Game.Controls.Screens.CalibrationScreen>() is not null, controls.SceneObject.Shown, overlay.Shown, KX_GameplayManager.Instance!.paused));
        Tap("<Gamepad>/buttonEast");
        Assert.Equal((false, true, true), (controls.SceneObject.Shown, overlay.Shown, KX_GameplayManager.Instance!.paused));
        Tap("<Gamepad>/buttonEast");
        Assert.Equal((false, true), (overlay.Shown, KX_GameplayManager.Instance!.paused));
        // Only the pause panel is left by now, so this last press is the one that resumes the
        // race.
        Tap("<Gamepad>/buttonEast");
        Assert.False(KX_GameplayManager.Instance!.paused);
    }
}
