/*
 * Starts races on a headless host with a scripted pointer and checks the on-screen driving
 * controls through their effects on the car, the camera and the stored options. Options are
 * written to the store in the start callback, so the level comes up with them; the pointer is then
 * moved, pressed and released between runs of frames. VehicleSettings is static and outlives a
 * host, so tests here reset it before starting a race. The last test builds a small menu scene by
 * hand to check that a drag area copes with its camera being replaced.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Vehicles;
using Sideways.Vehicles.Components;
using Sideways.Game.Common.Components;
using Sideways.Game.Controls.Screens;
using Sideways.Game.Garage.Components;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Controls;

/// <summary>The on-screen controls of a level, pressed with a scripted pointer.</summary>
public class OnScreenControlsTests
{
    /// <summary>
    /// Both options go into the store in the callback StartRace is given, so they are there when
    /// the level reads them. The reset comes first so that static settings from an earlier test do
    /// not leak in.
    /// </summary>
    private static HeadlessHost Race(ScriptedInterfaceInput pointer, bool shown, int type = 0)
    {
        VehicleSettings.Reset();
        return GameFixture.StartRace(h =>
        {
            h.Store.SetInt(KX_OptionsManager.OnScreenControlsKey, shown ? 1 : 0);
            h.Store.SetInt(KX_OptionsManager.ControllerTypeKey, type);
        }, pointer);
    }

    /// <summary>
    /// Includes inactive objects because the view is hidden while the option is off, and the tests
    /// still need to inspect it then.
    /// </summary>
    private static OnScreenControlsView View(HeadlessHost host) => host.Objects.FindFirst<OnScreenControlsView>(includeInactive: true)!;

    /// <summary>The window pixel (y down) at the centre of an element.</summary>
    private static Vector2 Centre(Component c)
    {
        var r = c.GetComponent<ElementRect>()!.ScreenRect;
        // ScreenRect counts y upwards and the pointer counts it downwards, so the centre is
        // flipped against the 720 pixel window height. A rect with Y 100 and height 40 has its
        // centre at 120, which becomes 600.
        return new Vector2(r.X + r.Width / 2, 720 - (r.Y + r.Height / 2));
    }

    /// <summary>
    /// The controls are told apart by scene object name: "Throttle" finds "Throttle Control".
    /// Single makes a missing or doubled name fail at once.
    /// </summary>
    private static ZORV_UIController Control(HeadlessHost host, string name) =>
        host.Objects.FindAll<ZORV_UIController>(includeInactive: true).Single(c => c.SceneObject.Name == name + " Control");

    [Fact]
    public void Off_by_default_the_controls_are_hidden_and_the_drag_area_is_there()
    {
        VehicleSettings.Reset();
        // The option is deliberately not seeded here, so this start shows what a player without a
        // saved choice gets.
        using var host = GameFixture.StartRace(ui: new ScriptedInterfaceInput());
        Assert.False(View(host).Shown);
        Assert.False(View(host).SceneObject.ShownInHierarchy);
        Assert.True(host.Objects.FindFirst<ZORV_UI_Drag>()!.SceneObject.ShownInHierarchy);
    }

    [Fact]
    public void Holding_the_on_screen_throttle_drives_the_car_and_letting_go_coasts()
    {
        var pointer = new ScriptedInterfaceInput();
        using var host = Race(pointer, shown: true);
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        var gas = Control(host, "Throttle");
        var at = Centre(gas);
        pointer.MoveTo(at.X, at.Y).Press();
        // The pointer stays pressed through all three seconds, so the speed shows a held pedal and
        // not a single tap.
        host.RunSeconds(3);
        Assert.True(gas.isPressing && car.Speed > 25f, $"speed {car.Speed:F1} km/h");
        pointer.Release();
        host.RunSeconds(0.5);
        // Reads the input the simulation really applied, so a throttle that stuck anywhere between
        // the button and the physics would show here.
        Assert.Equal(0f, car.Simulation.AppliedInput.Throttle);
    }

    [Fact]
    public void Steering_buttons_and_the_throttle_held_together_with_two_fingers_turn_the_car()
    {
        var pointer = new ScriptedInterfaceInput();
        using var host = Race(pointer, shown: true);
        var car = KX_GameplayManager.Instance!.currentPlayerCar!;
        var gas = Centre(Control(host, "Throttle"));
        var right = Centre(Control(host, "Right"));
        // Touch takes a finger id. The second finger uses id 2 and the first is not lifted, so
        // both buttons are held at the same time.
        pointer.Touch(1, gas.X, gas.Y);
        host.RunSeconds(2);
        // The heading is measured from the Z axis towards X, and a right turn lowers it. The later
        // check wants a drop of more than 0.05 radians, about 3 degrees.
        float heading = MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z);
        pointer.Touch(2, right.X, right.Y);
        host.RunSeconds(0.6);
        // The steer value is negated on the actual side, so this expects full throttle and a steer
        // of +1 for right.
        Assert.Equal((1f, -1f), (car.Inputs.Throttle, -car.Inputs.Steer));
        Assert.True(MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) < heading - 0.05f, "turns right");
    }

    /// <summary>
    /// The numbers are the values stored for the controller type and cast to MobileControllerType;
    /// the names are the scene objects expected to show. A new type needs a row here and an entry
    /// in the steering array below.
    /// </summary>
    public static TheoryData<int, string> Layouts => new()
    {
        { 0, "Steering Buttons" },
        { 1, "Tilt Gauge" },
        { 2, "Steering Wheel" },
        { 3, "Joystick" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_saved_controller_type_picks_the_steering_and_becomes_the_packages(int type, string shown)
    {
        using var host = Race(new ScriptedInterfaceInput(), shown: true, type);
        Assert.Equal((MobileControllerType)type, VehicleSettings.MobileControllerType);
        var view = View(host);
        var steering = new[] { view.steeringButtons!, view.tiltGauge!, view.steeringWheel!, view.joystick! };
        // Comparing the whole filtered list with one name proves both that the right layout shows
        // and that the other three are hidden.
        Assert.Equal([shown], steering.Where(s => s.ShownInHierarchy).Select(s => s.Name));
        VehicleSettings.Reset();
    }

    [Fact]
    public void Switching_the_option_in_the_pause_screen_shows_the_controls_at_once()
    {
        VehicleSettings.Reset();
        using var host = GameFixture.StartRace(ui: new ScriptedInterfaceInput());
        var options = host.Objects.FindFirst<KX_OptionsManager>(includeInactive: true)!;
        options.SceneObject.SetShown(true);
        options.onScreenControls!.IsOn = true;
        // No frame is run after the toggle changes, so both the saved value and the view must be
        // updated by the change itself.
        Assert.True(host.Store.GetInt(KX_OptionsManager.OnScreenControlsKey) == 1 && View(host).Shown);
        options.onScreenControls.IsOn = false;
        Assert.False(View(host).SceneObject.ShownInHierarchy);
    }

    [Fact]
    public void With_the_packages_mobile_controller_off_the_drag_area_is_hidden_from_the_start()
    {
        VehicleSettings.Reset();
        // The finally puts the static setting back even when an assertion fails, so later tests do
        // not run with the mobile controller off.
        try
        {
            using var host = GameFixture.StartRace(h =>
            {
                // Set before the level starts, while the stored option asks for the controls. The
                // package setting has to win over the saved option.
                VehicleSettings.MobileController = false;
                h.Store.SetInt(KX_OptionsManager.OnScreenControlsKey, 1);
            }, new ScriptedInterfaceInput());
            Assert.False(host.Objects.FindFirst<ZORV_UI_Drag>(includeInactive: true)!.SceneObject.ShownInHierarchy);
            Assert.False(View(host).Shown);
        }
        finally { VehicleSettings.Reset(); }
    }

    [Fact]
    public void Dragging_on_the_driving_view_orbits_the_chase_camera_while_held()
    {
        var pointer = new ScriptedInterfaceInput();
        using var host = Race(pointer, shown: false);
        var camera = host.Objects.FindFirst<VehicleCamera>()!;
        var drag = host.Objects.FindFirst<ZORV_UI_Drag>()!;
        pointer.MoveTo(640, 300).Press();
        // One frame with the press at the starting point lets the drag begin there. Running a
        // frame after each 20 pixel move then gives ten separate drag steps, 200 pixels in all,
        // instead of one jump.
        host.RunFrames(1);
        for (int i = 0; i < 10; i++)
        {
            pointer.MoveTo(640 + 20 * (i + 1), 300);
            host.RunFrames(1);
        }
        Assert.True(drag.isPressing && camera.orbitHolding);
        Assert.True(camera.DragYaw > 1f, $"yaw {camera.DragYaw:F2}");
        pointer.Release();
        host.RunFrames(1);
        Assert.False(drag.isPressing || camera.orbitHolding);
        // Letting go only ends the hold; the yaw swings back over time, so the camera gets three
        // seconds to come within 0.01 of zero.
        host.RunSeconds(3);
        Assert.True(MathF.Abs(camera.DragYaw) < 0.01f, "swung back behind the car");
    }

    [Fact]
    public void The_menus_drag_area_finds_the_showroom_camera_again_after_it_was_replaced()
    {
        var pointer = new ScriptedInterfaceInput();
        using var host = GameFixture.NewHost(ui: pointer);
        var target = new SceneObject("Target").Transform;
        KX_ShowroomCamera Camera() => new SceneObject("Showroom Camera").AddComponent(new KX_ShowroomCamera { target = target, orbitingNow = false });
        var first = Camera();
        var area = Ui.CreatePanel(Ui.CreateCanvas("Menu").Transform, "Drag Area", new Engine.Rendering.Color4(0, 0, 0, 0));
        var drag = area.SceneObject.AddComponent<KX_UIMobileDrag>();
        // The area has found the camera by itself as soon as the component is added, so the camera
        // must exist before this point.
        Assert.Same(first, drag.showroomCamera);

        // Ends with a release and one more frame so that the next swipe starts as a fresh press.
        void Swipe()
        {
            pointer.MoveTo(400, 400).Press();
            host.RunFrames(1);
            for (int i = 1; i <= 5; i++)
            {
                pointer.MoveTo(400 + 20 * i, 400);
                host.RunFrames(1);
            }
            pointer.Release();
            host.RunFrames(1);
        }
        Swipe();
        Assert.True(first.orbitX > 0f);
        host.Objects.Destroy(first.SceneObject);
        // This frame runs with no showroom camera in the scene, so the area must survive the gap
        // before it can find the second one.
        host.RunFrames(1);
        var second = Camera();
        Swipe();
        Assert.Same(second, drag.showroomCamera);
        Assert.True(second.orbitX > 0f);
    }
}
