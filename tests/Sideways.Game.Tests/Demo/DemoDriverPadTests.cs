using System.Numerics;
using Sideways.Input;
using Sideways.Vehicles;
using Sideways.Game.Demos.Driver;

namespace Sideways.Game.Tests.Demo;

public class DemoDriverPadTests
{
    // The brains' routes and drift entries were tuned for these car inputs; the tour's distance and drifts change
    // when the pad's path through the vehicle map stops giving them.
    public static TheoryData<float, float, float, float> Commands => new()
    {
        // throttle, brake, steer from the brain -> car throttle, brake
        { 0f, 0f, 0f, 0f },
        { 0.3f, 0f, -0.4f, 0.65f },
        { 1f, 0.8f, 0.05f, 1f },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void The_scripted_pad_gives_the_car_the_pedals_and_steering_the_brains_were_tuned_for(float throttle, float brake, float steer, float carThrottle)
    {
        var devices = new ScriptedInputDevice();
        var pad = devices.AddGamepad("Demo Driver Pad");
        using var manager = new ZORV_InputManager(devices);
        manager.ReadInputs();

        devices.Set(pad, "rightTrigger", new Vector2(DemoDriver.TriggerFor(throttle), 0));
        devices.Set(pad, "leftTrigger", new Vector2(DemoDriver.TriggerFor(brake), 0));
        devices.Set(pad, "leftStick", new Vector2(steer, 0));
        var inputs = manager.ReadInputs();

        Assert.Equal(carThrottle, inputs.throttleInput, 1e-6f);
        Assert.Equal(brake > 0 ? 0.5f + 0.5f * brake : 0f, inputs.brakeInput, 1e-6f);
        // No dead zone or curve on the scripted pad: a small steer still turns the wheels.
        Assert.Equal(steer, inputs.steerInput, 1e-6f);
    }
}
