/*
 * Tests the frame-rate window and the vehicle telemetry panel by stepping a headless host and
 * reading back the text, colour and rectangle they hold. The frame-rate tests put the component on
 * a bare host, while the telemetry tests go through Level, which starts a race and hands over the
 * host, the panel and the player's car. Input is scripted, so a press, move or release counts only
 * once a later RunFrames or RunSeconds steps the host. A test that gets a host also disposes it.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using Sideways.Engine.Rendering;
using Sideways.Game.Common.Components;
using Sideways.Game.Options.Screens;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Options;

public class FrameRateOverlayTests
{
    /// <summary>
    /// The rows sit on both sides of each border: 30 is already green while 29.9 is red, and 10 is
    /// already yellow while 10.1 is red.
    /// </summary>
    [Theory]
    [InlineData(30f, "green")]
    [InlineData(29.9f, "red")]
    [InlineData(10.1f, "red")]
    [InlineData(10f, "yellow")]
    [InlineData(0f, "yellow")]
    public void The_rate_is_coloured_by_its_class(float fps, string expected)
    {
        var color = FPSDisplay.ColorFor(fps);
        // Turning the colour back into a word makes a failure readable; a colour equal to none of
        // the three becomes "?", which matches no row.
        var name = color == FPSDisplay.Fast ? "green" : color == FPSDisplay.Slow ? "red" : color == FPSDisplay.Crawling ? "yellow" : "?";
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// Counts outside 0 to 10 are pulled to the nearest end, so -1 gives the same "60" as 0, and 12
    /// gives the same ten decimals as 10.
    /// </summary>
    [Theory]
    [InlineData(59.94f, 1, "59.9")]
    [InlineData(59.94f, 0, "60")]
    [InlineData(59.94f, -1, "60")]
    [InlineData(12.5f, 12, "12.5000000000")]
    [InlineData(12.5f, 10, "12.5000000000")]
    public void The_text_has_the_decimals_asked_for_within_0_to_10_and_no_unit(float fps, int decimals, string shown) =>
        Assert.Equal(shown, FPSDisplay.Format(fps, decimals));

    [Fact]
    public void The_rate_is_measured_over_the_interval_and_reads_0_while_paused()
    {
        // The fixed step of 1/50 s is what makes 50.0 the expected rate below.
        using var host = GameFixture.NewHost(1f / 50f, new ScriptedInterfaceInput());
        var fps = new SceneObject(host, "FPS").AddComponent<FPSDisplay>();
        host.RunFrames(1);
        // The first interval is measured before any frame.
        Assert.Equal(("0.0", FPSDisplay.Crawling), (fps.sFPS, fps.color));
        // 0.6 s is 30 frames of 1/50 s, enough for a new measurement to replace the first 0.0.
        host.RunSeconds(0.6);
        Assert.Equal(("50.0", FPSDisplay.Fast), (fps.sFPS, fps.color));
        Assert.Equal(50f, fps.GetFps(), 3);

        // Frames still run at time scale 0, but no game time passes; the 1.1 s must be long enough
        // for the old 50.0 to be replaced.
        host.Time.TimeScale = 0;
        host.RunSeconds(1.1);
        Assert.Equal(("0.0", FPSDisplay.Crawling), (fps.sFPS, fps.color));
    }

    [Fact]
    public void Dragging_the_window_moves_it_and_it_stays_on_screen()
    {
        var input = new ScriptedInterfaceInput();
        using var host = GameFixture.NewHost(ui: input);
        var fps = new SceneObject(host, "FPS").AddComponent<FPSDisplay>();
        host.RunFrames(1);
        // The pointer goes down inside the window and then moves by (300, 200), so the window's
        // corner moves by the same amount, from (10, 10) to (310, 210).
        input.MoveTo(30, 20).Press();
        host.RunFrames(1);
        input.MoveTo(330, 220);
        host.RunFrames(1);
        Assert.Equal(new UiRect(310, 210, 220, 90), fps.startRect);
        // Far outside the 1280 by 720 screen the window stops where its far edges touch the
        // screen's, still at its full size.
        input.MoveTo(5000, 5000);
        host.RunFrames(1);
        Assert.Equal(new UiRect(1280 - 220, 720 - 90, 220, 90), fps.startRect);
        // The release gets a frame of its own, so the next move happens with the button up and
        // must leave the window alone.
        input.Release();
        host.RunFrames(1);
        input.MoveTo(100, 100);
        host.RunFrames(1);
        Assert.Equal(new Vector2(1060, 630), fps.startRect.Min);

        fps.allowDrag = false;
        // This point lies inside the window, which spans 1060 to 1280 across and 630 to 720 down,
        // so only allowDrag can keep it from moving.
        input.MoveTo(1100, 650).Press();
        host.RunFrames(1);
        input.MoveTo(200, 200);
        host.RunFrames(1);
        Assert.Equal(new Vector2(1060, 630), fps.startRect.Min);
    }
}

public class TelemetryOverlayTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the panel and the car belong to that
    /// host.
    /// </summary>
    private static (HeadlessHost Host, ZORV_Telemetry Telemetry, CarController Car) Level()
    {
        var host = GameFixture.StartRace(ui: new ScriptedInterfaceInput());
        // The panel is hidden when a race starts, so a search of active objects alone would not
        // find it.
        var telemetry = host.Objects.FindFirst<ZORV_Telemetry>(includeInactive: true)!;
        return (host, telemetry, KX_GameplayManager.Instance!.currentPlayerCar!);
    }

    [Fact]
    public void The_panel_shows_what_the_package_reports_for_the_player_car()
    {
        var (host, telemetry, car) = Level();
        using var _ = host;
        host.Objects.FindFirst<DebugOverlaySwitch>()!.ToggleTelemetry();
        var keys = host.Input.Scripted;
        keys.Press("<Keyboard>/w");
        keys.Press("<Keyboard>/d");
        // Both keys stay held throughout, which is why throttle reads 1.00 and steer is not zero
        // while the untouched brake reads 0.00.
        host.RunSeconds(1.5);
        var sim = car.Simulation;
        Assert.Same(car, telemetry.carController);
        // The expected texts are built from the simulation's state after the last frame, so the
        // test holds the panel to the car without fixing any physics numbers.
        Assert.Equal("Physical Speed: " + Engine.Text.Fmt.F0(sim.SpeedKmh), telemetry.physicalSpeed!.Value);
        // Without real movement the speed comparison could pass by matching 0 with 0.
        Assert.True(sim.SpeedKmh > 5, "the car should be moving");
        Assert.Equal("Wheel Speed Average: " + Engine.Text.Fmt.F0(sim.WheelSpeedKmh), telemetry.wheelSpeed!.Value);
        Assert.Equal("Engine RPM: " + Engine.Text.Fmt.F0(sim.EngineRpm), telemetry.engineRPM!.Value);
        Assert.Equal("Final Torque: " + Engine.Text.Fmt.F0(sim.FinalTorque), telemetry.finalTorque!.Value);
        Assert.Equal("Gear: " + ZORV_Telemetry.GearText(sim), telemetry.gear!.Value);
        Assert.Equal("Controllable: True", telemetry.controllable!.Value);
        Assert.Equal("Player Throttle: 1.00", telemetry.throttle_P!.Value);
        Assert.Equal("Player Steer: " + Engine.Text.Fmt.Format(car.Inputs.Steer, "F2"), telemetry.steer_P!.Value);
        Assert.NotEqual("Player Steer: 0.00", telemetry.steer_P.Value);
        Assert.Equal("Player Brake: 0.00", telemetry.brake_P!.Value);
        Assert.StartsWith("Vehicle Throttle: ", telemetry.throttle_V!.Value);
        // The starter car has ABS, so it has a stability system; the TCS line says what the package reports.
        Assert.Matches("^ABS: (Engaged|Not Engaged)$", telemetry.ABS!.Value);
        Assert.Equal("TCS: " + (sim.TcsEngaged ? "Engaged" : "Not Engaged"), telemetry.TCS!.Value);

        // The panel's rows and the car's AllWheels are read with the same index, so both must keep
        // this order: front pair first, left before right.
        string[] names = ["FrontLeft", "FrontRight", "RearLeft", "RearRight"];
        for (int i = 0; i < 4; i++)
        {
            var row = telemetry.wheelInfos[i];
            var w = car.AllWheels[i].WheelCollider;
            Assert.Equal("Name: " + names[i], row.wheelName!.Value);
            Assert.Equal("RPM: " + Engine.Text.Fmt.F0(w.Rpm), row.RPM_Wheel!.Value);
            Assert.Equal("Force: " + Engine.Text.Fmt.F0(w.SuspensionForce), row.Force_Wheel!.Value);
            Assert.Matches(@"^Slip_Sd: -?\d+\.\d\d$", row.Sideways_Wheel!.Value);
            Assert.Matches(@"^Slip_Fwd: -?\d+\.\d\d$", row.Forward_Wheel!.Value);
            Assert.StartsWith("Hit: ", row.GroundHit_Wheel!.Value);
            // The prefix "Hit: " is 5 characters long, so a longer text means a name follows it.
            Assert.True(row.GroundHit_Wheel.Value.Length > 5, "a grounded wheel names what it stands on");
        }
        // With D held the front wheels are steered and the rear ones are not.
        Assert.NotEqual("Angle: 0", telemetry.wheelInfos[0].Angle_Wheel!.Value);
        Assert.Equal("Angle: 0", telemetry.wheelInfos[2].Angle_Wheel!.Value);
        Assert.Equal("Torque: 0", telemetry.wheelInfos[0].Torque_Wheel!.Value); // rear-wheel drive
    }

    [Fact]
    public void Gear_shows_the_gear_number_N_while_shifting_and_R_in_reverse()
    {
        var (host, telemetry, car) = Level();
        using var _ = host;
        var sim = car.Simulation;
        car.CanControl = false;
        sim.OverrideGearbox = true;
        // The gear index counts from 0, so index 2 shows as 3. Refresh is called directly, with no
        // frame in between in which the simulation could change gear or end the shift.
        sim.SetGear(2, false);
        sim.IsShifting = false;
        telemetry.Refresh();
        Assert.Equal("Gear: 3", telemetry.gear!.Value);
        sim.IsShifting = true;
        telemetry.Refresh();
        Assert.Equal("Gear: N", telemetry.gear.Value);
        // The second argument selects reverse, which must show as R and not as the 1 that index 0
        // would otherwise give.
        sim.SetGear(0, true);
        telemetry.Refresh();
        Assert.Equal("Gear: R", telemetry.gear.Value);
    }

    [Fact]
    public void A_car_without_aids_shows_not_equipped_and_without_a_player_car_the_texts_stay()
    {
        var (host, telemetry, car) = Level();
        using var _ = host;
        host.Objects.FindFirst<DebugOverlaySwitch>()!.ToggleTelemetry();
        var sim = car.Simulation;
        // A switched-off aid reads "Not Equipped", which is different from "Not Engaged", the text
        // for an aid that is fitted but idle.
        sim.AbsEnabled = sim.EspEnabled = sim.TcsEnabled = false;
        host.RunFrames(1);
        Assert.Equal(["ABS: Not Equipped", "ESP: Not Equipped", "TCS: Not Equipped"], new[] { telemetry.ABS!.Value, telemetry.ESP!.Value, telemetry.TCS!.Value });

        // This leaves a known text on the panel. After the car is deregistered, control and ABS
        // are both switched on, so a panel still reading the car would change both lines.
        car.CanControl = false;
        host.RunFrames(1);
        var before = telemetry.controllable!.Value;
        Assert.Equal("Controllable: False", before);
        VehiclePackage.DeRegisterPlayerVehicle();
        car.CanControl = true;
        sim.AbsEnabled = true;
        host.RunFrames(2);
        Assert.Equal("Controllable: False", telemetry.controllable.Value);
        Assert.Equal("ABS: Not Equipped", telemetry.ABS.Value);
    }

    [Fact]
    public void F3_and_F4_show_and_hide_the_overlays()
    {
        var (host, _, _) = Level();
        using var h = host;
        var overlays = host.Objects.FindFirst<DebugOverlaySwitch>()!;
        Assert.Equal((false, false), (overlays.FrameRateShown, overlays.TelemetryShown));
        var keys = host.Input.Scripted;
        keys.Press(DebugOverlays.FrameRateKey);
        host.RunFrames(1);
        keys.Release(DebugOverlays.FrameRateKey);
        host.RunFrames(1);
        Assert.Equal((true, false), (overlays.FrameRateShown, overlays.TelemetryShown));
        keys.Press(DebugOverlays.TelemetryKey);
        host.RunFrames(1);
        // Held down, it does not flip again.
        host.RunFrames(3);
        Assert.Equal((true, true), (overlays.FrameRateShown, overlays.TelemetryShown));
        keys.Release(DebugOverlays.TelemetryKey);
        // This press counts as a new one because the key's release was stepped earlier; it hides
        // the frame rate and must leave the telemetry showing.
        keys.Press(DebugOverlays.FrameRateKey);
        host.RunFrames(1);
        Assert.Equal((false, true), (overlays.FrameRateShown, overlays.TelemetryShown));
    }
}
