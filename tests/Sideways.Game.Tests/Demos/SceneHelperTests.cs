/*
 * Exercises the helper components of the demo scenes: the paged panel browser, the panel group
 * switch, the teleporter and transport triggers, the credits text and the dashboard. Browser and
 * Road build small scenes in code and return the host with the parts a test needs; the caller
 * disposes that host. The trigger tests add their component to Road's zone, use DriveIn to send
 * the car through it, then judge position, heading and speed. Input and physics take effect as
 * frames run, so most checks follow a RunFrames or RunSeconds call.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Interface;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Components;
using Velloq.VelloqGui;
using Sideways.Game.Demos.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Demos;

public class SceneHelperTests
{
    /// <summary>
    /// Builds a canvas with three empty pages and two buttons. The title is not handed to the
    /// component, which has to find the text among the browser's children. Page names carry
    /// underscores, which the title shows as spaces.
    /// </summary>
    private static (HeadlessHost Host, PanelControlVelloqGui Browser, Button Prev, Button Next, Text Title) Browser()
    {
        var host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        var canvas = Ui.CreateCanvas("Browser Test");
        var browser = Ui.CreateRect(canvas.Transform, "Browser");
        var title = Ui.CreateText(browser.Transform, "Title", "");
        var pages = Ui.CreateRect(browser.Transform, "Pages");
        foreach (var name in new[] { "Offline_Demos", "Online_Demos", "About_This_Game" }) Ui.CreateRect(pages.Transform, name);
        var prev = Ui.CreateButton(browser.Transform, "Prev", "<");
        var next = Ui.CreateButton(browser.Transform, "Next", ">");
        var component = browser.SceneObject.AddComponent(new PanelControlVelloqGui { panelTransform = pages.Transform, buttonPrev = prev, buttonNext = next });
        // Gives the component a frame to start, so that its pages and title are set up before a
        // test reads them.
        host.RunFrames(1);
        return (host, component, prev, next, title);
    }

    /// <summary>
    /// Joins the names of all visible pages, so two pages shown at once would fail a comparison
    /// with a single name.
    /// </summary>
    private static string Shown(PanelControlVelloqGui b) => string.Join(",", b.panels.Where(p => p.Shown).Select(p => p.Name));

    [Fact]
    public void The_paged_browser_pages_with_the_arrow_keys_and_buttons_and_stops_at_the_ends()
    {
        var (host, b, prev, next, title) = Browser();
        // A deconstructed tuple cannot be declared with using, so the host gets a second variable
        // that disposes it.
        using var _ = host;
        Assert.Equal(("Offline Demos", "Offline_Demos"), (title.Value, Shown(b)));
        Assert.False(prev.SceneObject.Shown);
        Assert.True(next.SceneObject.Shown);

        var keys = host.Input.Scripted;
        foreach (int step in new[] { 1, 2 })
        {
            keys.Press("<Keyboard>/rightArrow");
            host.RunFrames(1);
            // The key is released and a frame is run so that the next press counts as a new one.
            // Each press moves one page.
            keys.Release("<Keyboard>/rightArrow");
            host.RunFrames(1);
            Assert.Equal(step, b.page);
        }
        Assert.Equal(("About This Game", "About_This_Game"), (title.Value, Shown(b)));
        Assert.False(next.SceneObject.Shown);
        Assert.True(prev.SceneObject.Shown);
        // A third press does nothing.
        b.Click_Next();
        // Page 2 is the last, so neither the click above nor this key press may move past it or
        // wrap to the first page.
        keys.Press("<Keyboard>/rightArrow");
        host.RunFrames(1);
        Assert.Equal((2, "About_This_Game"), (b.page, Shown(b)));
        keys.Release("<Keyboard>/rightArrow");

        keys.Press("<Keyboard>/leftArrow");
        host.RunFrames(1);
        keys.Release("<Keyboard>/leftArrow");
        Assert.Equal((1, "Online Demos"), (b.page, title.Value));
        // The buttons act at once, with no frame in between. The second click below finds page 0
        // already showing and must leave it there.
        prev.Clicked.Invoke();
        Assert.Equal((0, "Offline_Demos"), (b.page, Shown(b)));
        prev.Clicked.Invoke();
        Assert.Equal(0, b.page);
    }

    [Fact]
    public void The_panel_group_switch_shows_and_hides_its_companions_with_itself()
    {
        using var host = GameFixture.NewHost();
        var companion = new SceneObject("Backdrop");
        // Hidden beforehand, so that its being shown later can be put down to the panel.
        companion.SetShown(false);
        var panel = new SceneObject("Help").AddComponent(new PanelVelloqGui { otherPanels = [companion] });
        host.RunFrames(1);
        Assert.True(companion.Shown);
        panel.SceneObject.SetShown(false);
        // No frame is run after the panel is hidden: the companion has to follow at once.
        Assert.False(companion.Shown);
    }

    /// <summary>Ground, a car rolling towards +Z through a trigger box at z = 20, and a target point.</summary>
    private static (HeadlessHost Host, CarController Car, SceneObject Zone, Transform Target) Road()
    {
        var host = GameFixture.NewHost();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // The box is 1 high and centred at -0.5, which puts the driving surface at y = 0.
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
        var zone = SceneObject.Create("Zone", null, new Vector3(0, 1.5f, 20));
        // Spans z from 18.5 to 21.5 and x from -10 to 10, and reaches from the ground up to y = 3,
        // so a car going straight ahead cannot pass beside it.
        zone.AddComponent(new BoxCollider { Size = new Vector3(20, 3, 3), IsTrigger = true });
        var target = SceneObject.Create("Target", null, new Vector3(100, 0.8f, -50)).Transform;
        // A quarter turn about Y points the target's forward along +X. The car starts along +Z, so
        // a kept heading and an adopted one are easy to tell apart.
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var car = new SceneObject("Car") { Layer = 0 };
        car.Transform.Position = new Vector3(0, 0.6f, 0);
        var controller = car.AddComponent<CarController>();
        // Lets the car settle on the ground before a test starts driving.
        host.RunSeconds(0.5);
        return (host, controller, zone, target);
    }

    /// <summary>
    /// Holds the first input at 1 until the car has been carried off (x beyond 50, as the target is
    /// at 100) or has gone through the zone unmoved (z beyond 30), for at most 10 seconds. The
    /// outcome is not reported, so callers must check the position themselves. Inputs are cleared
    /// afterwards.
    /// </summary>
    private static void DriveIn(HeadlessHost host, CarController car)
    {
        car.Inputs = new Vehicles.Simulation.VehicleInputs(1f, 0f, 0f, 0f);
        host.RunUntil(() => car.Transform.Position.X > 50f || car.Transform.Position.Z > 30f, 10);
        car.Inputs = default;
    }

    [Fact]
    public void The_teleporter_puts_the_car_at_its_point_facing_its_way_and_stopped()
    {
        var (host, car, zone, target) = Road();
        using var _ = host;
        zone.AddComponent(new ZORV_Teleporter { spawnPoint = target });
        DriveIn(host, car);
        Assert.True(Vector3.Distance(car.Transform.Position, target.Position) < 1.5f, $"at {car.Transform.Position}");
        // A dot product above 0.95 allows about 18 degrees between the two directions.
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitX) > 0.95f, $"facing {car.Transform.Forward}");
        Assert.True(car.Speed < 3f, $"speed {car.Speed:F1}");
    }

    /// <summary>
    /// The four combinations of resetVelocity and resetRotation, in that order.
    /// </summary>
    public static TheoryData<bool, bool> TransportFlags => new() { { true, true }, { false, true }, { true, false }, { false, false } };

    [Theory]
    [MemberData(nameof(TransportFlags))]
    public void The_transport_trigger_carries_the_car_keeping_speed_and_heading_as_asked(bool resetVelocity, bool resetRotation)
    {
        var (host, car, zone, target) = Road();
        using var _ = host;
        zone.AddComponent(new ZORV_TransportOnTrigger { transportToHere = target, resetVelocity = resetVelocity, resetRotation = resetRotation });
        DriveIn(host, car);
        // Looser than for the teleporter, because a car that keeps its speed rolls on from the
        // target before it is measured. From z = -50 it may travel almost 20 along its old
        // heading.
        Assert.True(MathF.Abs(car.Transform.Position.X - target.Position.X) < 15f && car.Transform.Position.Z < -30f, $"at {car.Transform.Position}");
        var expected = resetRotation ? Vector3.UnitX : Vector3.UnitZ;
        Assert.True(Vector3.Dot(car.Transform.Forward, expected) > 0.95f, $"facing {car.Transform.Forward}");
        // Works both ways: with resetVelocity the car must be slower than 3, without it the car
        // must still be doing at least 3.
        Assert.Equal(resetVelocity, car.Speed < 3f);
    }

    [Fact]
    public void A_trigger_collider_or_a_collider_without_a_car_is_not_moved()
    {
        using var host = GameFixture.NewHost();
        var target = SceneObject.Create("Target", null, new Vector3(50, 1, 0)).Transform;
        var zone = SceneObject.Create("Zone", null, new Vector3(0, 1, 0));
        zone.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 6), IsTrigger = true });
        zone.AddComponent(new ZORV_Teleporter { spawnPoint = target });
        // Both objects sit in the middle of the zone and have no car. The crate is a solid
        // collider and the sensor a trigger, so each kind is tried.
        var crate = SceneObject.Create("Crate", null, new Vector3(0, 1, 0));
        crate.AddComponent(new BoxCollider { Size = Vector3.One });
        var sensor = SceneObject.Create("Sensor", null, new Vector3(0, 1, 0));
        sensor.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        // Time for some physics steps, in which the overlaps with the zone can be noticed.
        host.RunSeconds(0.2);
        Assert.Equal(new Vector3(0, 1, 0), crate.Transform.Position);
        Assert.Equal(new Vector3(0, 1, 0), sensor.Transform.Position);
    }

    [Fact]
    public void The_credits_text_shows_the_packages_three_lines()
    {
        using var host = GameFixture.NewHost(ui: new ScriptedInterfaceInput());
        var label = Ui.CreateText(Ui.CreateCanvas().Transform, "Credits", "");
        label.SceneObject.AddComponent<ZORV_CreditsText>();
        // Read without running a frame, so the component must write its text as soon as it is
        // added.
        var lines = label.Value.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Contains(VehiclePackageInfo.Version, lines[0]);
    }

    [Fact]
    public void The_dash_needle_turns_with_the_engine_speed_and_the_dash_camera_loses_its_roll()
    {
        using var host = GameFixture.NewHost();
        var car = new SceneObject("Car").AddComponent<CarController>();
        // The dash is given no car of its own; it depends on the vehicle registered here as the
        // player's.
        VehiclePackage.RegisterPlayerVehicle(car, true, true);
        var dash = new SceneObject("Dash");
        var needle = SceneObject.Create("Needle", dash.Transform).Transform;
        // Set before the dash component is added, because that is when startingAngle is taken from
        // the needle.
        needle.LocalRotation = ZORV_UI_Dash.FromEuler(0, 0, 120);
        var cam = SceneObject.Create("Dash Camera", dash.Transform);
        cam.AddComponent(new Engine.Graphics.Camera());
        cam.Transform.Rotation = ZORV_UI_Dash.FromEuler(10, 30, 25);
        var d = dash.AddComponent(new ZORV_UI_Dash { needle = needle, needleRotationMultiplier = 0.01f });
        Assert.Equal(120f, d.startingAngle, 2);
        host.RunFrames(2);
        var (_, _, z) = ZORV_UI_Dash.Euler(needle.LocalRotation);
        // The needle turns down from its starting angle by the multiplier times the engine speed:
        // at 1000 rpm it would stand at 120 - 10 = 110 degrees.
        Assert.Equal(120f - 0.01f * car.EngineRpm, z, 1);
        var (cx, cy, cz) = ZORV_UI_Dash.Euler(cam.Transform.Rotation);
        // The first two angles, 10 and 30, must survive; the roll of 25 is the one brought to 0.
        Assert.Equal((10f, 30f, 0f), (MathF.Round(cx), MathF.Round(cy), MathF.Round(MathF.Abs(cz))));
        VehiclePackage.DeRegisterPlayerVehicle();
    }
}
