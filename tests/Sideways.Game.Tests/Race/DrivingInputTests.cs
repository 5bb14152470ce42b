/*
 * Checks that scripted keyboard, mouse and gamepad readings reach the player's car, the vehicle
 * camera and the gear readout. Each test starts its own race through Race(), sets device state on
 * host.Input.Scripted, runs the host for some frames or seconds, and then reads the result. A
 * press or reading stays in force until the test changes it, so the order of presses, runs and
 * releases decides what is measured. Checks of movement compare with a value taken just before the
 * input.
 */
using System.Numerics;
using Sideways.Vehicles.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Race;

/// <summary>The player's car driven through the input action map: a scripted keyboard, and a pad read through raylib's table.</summary>
public class DrivingInputTests
{
    /// <summary>
    /// The caller owns the host and must dispose it; the tests do so through a using local named _.
    /// </summary>
    private static (Engine.Hosting.HeadlessHost Host, CarController Car) Race()
    {
        var host = GameFixture.StartRace();
        return (host, KX_GameplayManager.Instance!.currentPlayerCar!);
    }

    /// <summary>
    /// Radians from +Z towards +X: 0 facing +Z, π/2 facing +X, so a right turn lowers it. The value
    /// jumps at ±π, so before-and-after comparisons need a short turn that does not cross −Z.
    /// </summary>
    private static float Heading(CarController car) => MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z);

    [Fact]
    public void The_keyboard_drives_steers_and_pulls_the_handbrake()
    {
        var (host, car) = Race();
        using var _ = host;
        var keys = host.Input.Scripted;
        keys.Press("<Keyboard>/w");
        host.RunSeconds(3);
        Assert.True(car.Speed > 25f, $"W accelerates (speed {car.Speed:F1} km/h)");
        float before = Heading(car);
        keys.Press("<Keyboard>/d");
        host.RunSeconds(0.6);
        // Steering right is a negative turn about +Y in this world.
        Assert.True(Heading(car) < before - 0.05f, "D turns right");
        keys.Release("<Keyboard>/d");
        keys.Press("<Keyboard>/space");
        host.RunFrames(5);
        Assert.Equal(1f, car.Simulation.AppliedInput.Handbrake);
        keys.Release("<Keyboard>/space");
        keys.Release("<Keyboard>/w");
        // W is already released and the speed is read after the handbrake frames, so the drop
        // measured below belongs to the time S is held.
        float moving = car.Speed;
        keys.Press("<Keyboard>/s");
        host.RunSeconds(1.5);
        Assert.True(car.Speed < moving - 20f, $"S brakes (from {moving:F1} to {car.Speed:F1} km/h)");
    }

    [Fact]
    public void A_gamepad_read_through_the_raylib_table_drives_the_car()
    {
        var (host, car) = Race();
        using var _ = host;
        var scripted = host.Input.Scripted;
        var pad = scripted.AddGamepad();
        // Raylib's raw readings: triggers rest at −1; stick y points down. Axes: LX, LY, RX, RY, LT, RT.
        float[] axes = [0f, 0f, 0f, 0f, -1f, 1f];
        var buttons = new bool[18];
        scripted.SetRaylibReadings(pad, axes, buttons);
        host.RunSeconds(3);
        Assert.True(car.Speed > 25f, $"the right trigger accelerates (speed {car.Speed:F1} km/h)");

        float before = Heading(car);
        axes[0] = -1f; // stick full left
        scripted.SetRaylibReadings(pad, axes, buttons);
        host.RunSeconds(0.6);
        Assert.True(Heading(car) > before + 0.05f, "the stick turns left");

        axes[0] = 0f;
        buttons[7] = true; // the south face button (RightFaceDown): handbrake
        scripted.SetRaylibReadings(pad, axes, buttons);
        host.RunFrames(5);
        Assert.Equal(1f, car.Simulation.AppliedInput.Handbrake);
    }

    [Fact]
    public void The_camera_keys_change_the_mode_look_back_and_turn_the_orbit_while_held()
    {
        var (host, car) = Race();
        using var _ = host;
        var keys = host.Input.Scripted;
        keys.AddMouse();
        var camera = host.Objects.FindFirst<VehicleCamera>()!;
        // Height is dropped so the camera's tilt does not count. The dot product is then about the
        // cosine of the angle to the car: 0.9 is roughly 26 degrees.
        Vector3 Look() => Vector3.Normalize(camera.Transform.Forward with { Y = 0 });
        host.RunSeconds(1);
        Assert.Equal(VehicleCameraMode.Chase, camera.Mode);
        Assert.True(Vector3.Dot(Look(), car.Transform.Forward) > 0.9f, "the chase camera looks ahead");

        keys.Press("<Keyboard>/b");
        host.RunSeconds(1.5);
        Assert.True(Vector3.Dot(Look(), car.Transform.Forward) < -0.9f, "B looks back while held");
        keys.Release("<Keyboard>/b");
        host.RunSeconds(1.5);
        Assert.True(Vector3.Dot(Look(), car.Transform.Forward) > 0.9f, "releasing B looks ahead again");

        VehicleCameraMode[] seen = [];
        for (int i = 0; i < 3; i++)
        {
            keys.Press("<Keyboard>/c");
            host.RunFrames(2);
            // Releasing between rounds makes each one a new press; three presses from Chase give
            // Hood, Orbit and Chase again.
            keys.Release("<Keyboard>/c");
            host.RunFrames(2);
            seen = [.. seen, camera.Mode];
        }
        Assert.Equal([VehicleCameraMode.Hood, VehicleCameraMode.Orbit, VehicleCameraMode.Chase], seen);

        keys.Press("<Keyboard>/c");
        host.RunFrames(2);
        keys.Release("<Keyboard>/c");
        host.RunFrames(2);
        keys.Press("<Keyboard>/c");
        host.RunFrames(2);
        keys.Release("<Keyboard>/c");
        host.RunSeconds(1);
        Assert.Equal(VehicleCameraMode.Orbit, camera.Mode);
        var before = Look();
        keys.Set("<Mouse>/delta", new Vector2(8, 0));
        host.RunSeconds(0.5);
        Assert.True(Vector3.Dot(before, Look()) > 0.99f, "moving the mouse without holding leaves the orbit");
        // The mouse delta is still (8, 0) from the step above, so the button is the one thing that
        // changes.
        keys.Press("<Mouse>/leftButton");
        host.RunSeconds(0.5);
        keys.Set("<Mouse>/delta", Vector2.Zero);
        keys.Release("<Mouse>/leftButton");
        host.RunSeconds(1);
        Assert.True(Vector3.Dot(before, Look()) < 0.9f, "dragging with the button held turns the orbit");
    }

    [Fact]
    public void Shift_up_at_rest_in_the_automatic_shows_it_was_refused_and_keeps_first()
    {
        var (host, car) = Race();
        using var _ = host;
        var gear = host.Objects.FindFirst<Sideways.Game.Race.Hud.DriveReadout>()!.gear!;
        host.RunFrames(2);
        Assert.Equal("1", gear.Value);
        var shown = new List<string>();
        host.Input.Scripted.Press("<Keyboard>/shift");
        for (int i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            // Keeps a value when it differs from the last one kept, so frames reading A, A, 1, 1
            // shrink to A, 1, and a refusal shown for a single frame is still caught.
            if (shown.Count == 0 || shown[^1] != gear.Value) shown.Add(gear.Value);
        }
        host.Input.Scripted.Release("<Keyboard>/shift");
        Assert.Equal(["A", "1"], shown);
        // Gears count from 0 here: 0 is the one the readout shows as 1.
        Assert.Equal(0, car.Gear);
    }
}
