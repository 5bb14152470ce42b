/*
 * Tests the on-screen controls from pointer to car input. Rig puts one button with a
 * ZORV_UIController on a headless canvas, and the tests move a scripted pointer, run a known
 * number of frames and read the control's input and isPressing. Other tests check how
 * MobileInputs.Combine merges six control values with extra steering, and that an unknown
 * controller index leaves the setting alone.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Mobile;

namespace Sideways.Vehicles.Tests.Mobile;

/// <summary>On-screen controls on a canvas of a headless host at 60 frames a second, pressed by a scripted pointer.</summary>
[Collection("VehiclePackage")]
public class OnScreenControlTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ScriptedInterfaceInput Pointer = new();
        public readonly HeadlessHost Host;
        public readonly ZORV_UIController Control;
        public readonly Button Button;

        /// <summary>
        /// The pointer goes in through HostSystems when the host is built, and the canvas and
        /// button are created only after that. The closing frame lets the new control run once
        /// before a test presses anything.
        /// </summary>
        public Rig()
        {
            VehicleSettings.Reset();
            Host = new HeadlessHost(1f / 60f, new HostSystems { Interface = Pointer });
            var canvas = Ui.CreateCanvas("Controls");
            Button = Ui.CreateButton(canvas.Transform, "Throttle", "GAS");
            // 1280 × 720 reference units on a 1280 × 720 window: the button covers 100..300, 420..620 in window pixels.
            Button.Rect().Place(AnchorPreset.BottomLeft, new Vector2(100, 100), new Vector2(200, 200));
            Control = Button.SceneObject.AddComponent<ZORV_UIController>();
            Host.RunFrames(1);
        }

        /// <summary>
        /// (200, 520) is the centre of the button's window rectangle. Window Y grows downwards, so
        /// a button 200 high and 100 above the bottom of a 720 window spans 420 to 620.
        /// </summary>
        public void Hold() { Pointer.MoveTo(200, 520).Press(); }
        public void Let() { Pointer.Release(); }
        public void Frames(int n) => Host.RunFrames(n);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Expected input is frames / 60 × 5, kept within 0 and 1. Six frames give 0.1 s × 5 = 0.5; 120
    /// frames would give 10 and so show the clamp. Releasing runs the same sum downwards: 12 held
    /// then 6 released is 1 - 0.5 = 0.5.
    /// </summary>
    public static TheoryData<string, int, int, float> Ramps => new()
    {
        // what, frames held, frames released after, input expected (60 frames a second, rates 5 per second)
        { "held 0.2 s reaches 1", 12, 0, 1f },
        { "a 0.1 s tap reaches 0.5", 6, 0, 0.5f },
        { "released, back to 0 in 0.2 s", 12, 12, 0f },
        { "released for 0.1 s, halfway down", 12, 6, 0.5f },
        { "held for long stays at 1", 120, 0, 1f },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void The_control_ramps_by_sensitivity_and_gravity(string what, int held, int released, float expected)
    {
        using var rig = new Rig();
        // The test assigns no button, so this shows that the control found the one on its own
        // object.
        Assert.Same(rig.Button, rig.Control.button);
        rig.Hold();
        // The press lands in the first frame's routing, before the control's own frame.
        rig.Frames(held);
        if (released > 0)
        {
            rig.Let();
            rig.Frames(released);
        }
        Assert.True(MathF.Abs(rig.Control.input - expected) < 1e-4f, $"{what}: {rig.Control.input}");
    }

    /// <summary>
    /// The pointer stays down while the button is switched off and on again. Input must stay at 0
    /// after that, since the old press is forgotten and only a release and a new press count.
    /// </summary>
    [Fact]
    public void A_control_whose_button_is_not_interactable_drops_to_0_and_forgets_the_press()
    {
        using var rig = new Rig();
        rig.Hold();
        rig.Frames(12);
        rig.Button.Interactable = false;
        rig.Frames(1);
        Assert.Equal((0f, false), (rig.Control.input, rig.Control.isPressing));
        rig.Button.Interactable = true;
        rig.Frames(5);
        Assert.Equal(0f, rig.Control.input);
        // Pressed again after it became interactable: it rises again.
        rig.Let();
        // This frame lets the release be routed before the next press; without it both would fall
        // into the same frame.
        rig.Frames(1);
        rig.Hold();
        rig.Frames(6);
        // Six frames at 5 per second come to 0.5, so 0.4 leaves some margin.
        Assert.True(rig.Control.input > 0.4f, $"{rig.Control.input}");
    }

    [Fact]
    public void Disabling_a_held_control_clears_it()
    {
        using var rig = new Rig();
        rig.Hold();
        rig.Frames(12);
        rig.Control.Enabled = false;
        // No frame runs after Enabled is cleared, so the control has to reset itself at the moment
        // it is disabled.
        Assert.Equal((0f, false), (rig.Control.input, rig.Control.isPressing));
    }

    [Fact]
    public void Two_touches_hold_two_controls_at_once_and_each_lets_go_on_its_own()
    {
        using var rig = new Rig();
        var canvas = rig.Button.Transform.Parent!;
        var other = Ui.CreateButton(canvas, "Left", "←");
        other.Rect().Place(AnchorPreset.BottomLeft, new Vector2(600, 100), new Vector2(200, 200));
        var left = other.SceneObject.AddComponent<ZORV_UIController>();
        // The second button covers 600..800 across and the same height as the first, so each touch
        // lands on the centre of its own button. The following 15 frames are 0.25 s, more than the
        // 0.2 s a full ramp takes.
        rig.Pointer.Touch(1, 200, 520).Touch(2, 700, 520);
        rig.Frames(15);
        Assert.Equal((1f, 1f), (rig.Control.input, left.input));
        rig.Pointer.Lift(2);
        rig.Frames(15);
        Assert.Equal((1f, 0f), (rig.Control.input, left.input));
        Assert.True(rig.Control.isPressing);
    }

    /// <summary>
    /// Throttle is throttle plus nitrous, and steering is right minus left plus the extra value,
    /// both clamped. For example 0.5 + 0.3 gives 0.8 throttle while nitrous still reports 0.3, and
    /// 1 + 0.7 steering gives 1.
    /// </summary>
    public static TheoryData<string, float[], float, float, float, float, float, float> Combinations => new()
    {
        // what, controls (throttle, brake, left, right, handbrake, nitrous), extra steering → throttle, brake, steer, handbrake, nitrous
        { "nothing held", [0, 0, 0, 0, 0, 0], 0, 0, 0, 0, 0, 0 },
        { "throttle alone", [0.6f, 0, 0, 0, 0, 0], 0, 0.6f, 0, 0, 0, 0 },
        { "nitrous adds to the throttle", [0.5f, 0, 0, 0, 0, 0.3f], 0, 0.8f, 0, 0, 0, 0.3f },
        { "throttle and nitrous clamp at 1", [1, 0, 0, 0, 0, 1], 0, 1, 0, 0, 0, 1 },
        { "nitrous alone drives", [0, 0, 0, 0, 0, 1], 0, 1, 0, 0, 0, 1 },
        { "right steers right", [0, 0, 0, 1, 0, 0], 0, 0, 0, 1, 0, 0 },
        { "left steers left", [0, 0, 1, 0, 0, 0], 0, 0, 0, -1, 0, 0 },
        { "left and right together steer 0", [0, 0, 1, 1, 0, 0], 0, 0, 0, 0, 0, 0 },
        { "the wheel adds to the buttons and clamps", [0, 0, 0, 1, 0, 0], 0.7f, 0, 0, 1, 0, 0 },
        { "the wheel alone", [0, 0, 0, 0, 0, 0], -0.4f, 0, 0, -0.4f, 0, 0 },
        { "brake and handbrake pass through", [0, 0.7f, 0, 0, 1, 0], 0, 0, 0.7f, 0, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void The_mobile_layer_combines_the_controls(string what, float[] c, float extra, float throttle, float brake, float steer, float handbrake, float nitrous)
    {
        var i = MobileInputs.Combine(c[0], c[1], c[2], c[3], c[4], c[5], extra);
        Assert.True(Near(i.throttleInput, throttle) && Near(i.brakeInput, brake) && Near(i.steerInput, steer)
            && Near(i.handbrakeInput, handbrake) && Near(i.nosInput, nitrous),
            $"{what}: {i.throttleInput} {i.brakeInput} {i.steerInput} {i.handbrakeInput} {i.nosInput}");
    }

    /// <summary>
    /// Exact comparison would be too strict for sums such as 0.5f + 0.3f, which carry rounding.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-5f;

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void An_unknown_controller_type_changes_nothing(int index)
    {
        // The settings are the running host's.
        using var host = new HeadlessHost();
        // Index 2 selects SteeringWheel first, so a bad index that changed the type would show in
        // the assertion.
        VehicleSettings.SetMobileController(2);
        VehicleSettings.SetMobileController(index);
        Assert.Equal(MobileControllerType.SteeringWheel, VehicleSettings.MobileControllerType);
    }
}
