/*
 * Checks that the dashboard panel shows only while the player's camera is in its bonnet mode, and
 * that the rev needle turns with engine speed. The test builds a main camera, registers a spawned
 * car as the player's, and switches the camera's mode with frames run in between, since the view
 * reacts during updates.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Game.Content.Cars;
using Sideways.Game.Tests.Customize;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Cars;

public class DashboardTests
{
    [Fact]
    public void The_dashboard_shows_on_the_bonnet_camera_of_the_players_car_and_its_rev_needle_follows_the_engine()
    {
        using var f = new CustomizeFixture();
        var cameraObject = new SceneObject(f.Host, "Main Camera") { Tag = Camera.MainTag };
        cameraObject.AddComponent<Camera>();
        var follow = cameraObject.AddComponent<VehicleCamera>();
        var car = f.Spawn();
        VehiclePackage.RegisterPlayerVehicle(car, true, true);
        var dash = car.SceneObject.GetComponentInChildren<ZORV_UI_Dash>()!;
        var view = dash.GetComponent<DashboardView>()!;
        Assert.Equal(CarDashboard.RestAngle, dash.startingAngle, 3);

        f.Host.RunFrames(2);
        Assert.False(view.panel!.Shown);
        follow.Mode = VehicleCameraMode.Hood;
        car.OverrideInputs = true;
        car.Simulation.Input = new VehicleInputs(1f, 0, 0, 0);
        f.Host.RunFrames(60);
        Assert.True(view.panel.Shown);
        // The same formula as the needle's, with the live RPM. The next check but one demands an
        // angle more than 20 degrees above rest, so the multiplier has to be negative.
        float expected = dash.startingAngle - dash.needleRotationMultiplier * car.EngineRpm;
        Assert.Equal(expected, ZORV_UI_Dash.Euler(dash.needle!.LocalRotation).Z, 1);
        Assert.True(expected > CarDashboard.RestAngle + 20f, "the revs turn the needle clockwise from its rest");
        Assert.NotNull(view.gear!.Mesh);

        follow.Mode = VehicleCameraMode.Chase;
        f.Host.RunFrames(1);
        Assert.False(view.panel.Shown);
    }
}
