/*
 * Checks the car model in two awkward states: steering into a slide, and starting inside another
 * solid. Both classes run a car on a TestTrack with fixed inputs, then inspect the state it ends
 * in.
 */
using System.Numerics;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Tests.Simulation;

public class SteeringTests
{
    [Fact]
    public void Counter_steer_beyond_the_speed_limit_turns_the_wheels_but_is_not_reported_as_driver_steering()
    {
        using var track = new TestTrack();
        var car = track.Spawn(speed: 15f);
        // The car slides: its front axle moves to the car's right (−X in the car's frame is its right).
        car.Body.LinearVelocity = new Vector3(-7f, 0, 15f);
        var steering = VehicleDefinitions.Starter.Steering;
        track.Step(15, () => car.Input = new VehicleInputs(0.3f, 0, 1f, 0)); // full right: the counter-steer here
        // Read after the 15 steps, because the limit depends on the speed the car has now.
        float speed = car.Body.LinearVelocity.Length();
        // The lock shrinks with speed down to a floor: at a speed equal to SpeedReference the
        // factor is 0.5, unless MinimumFactor is larger.
        float nominal = steering.Lock * MathF.Max(steering.MinimumFactor, 1f / (1f + speed / steering.SpeedReference));

        Assert.True(-car.SteerAngle > nominal + 0.02f, $"the relaxed limit lets the wheels follow the slide ({-car.SteerAngle:F3} rad vs {nominal:F3})");
        // SteerInput is a fraction of the lock, hence the division.
        Assert.True(car.SteerInput <= nominal / steering.Lock + 1e-3f, $"processed steering stays within the speed limit ({car.SteerInput:F3})");
        Assert.True(car.SteerInput > 0f);
    }
}

public class OverlapTests
{
    [Theory]
    [InlineData(0f)]    // spawned right inside a building
    [InlineData(0.5f)]  // two cars spawned on one spot
    public void A_car_deep_inside_something_never_ends_up_with_broken_numbers(float offset)
    {
        using var track = new TestTrack();
        // Offset 0 selects the building, a 10 m cube standing on the ground around the spawn
        // point. Otherwise a second car, without inputs, appears 0.5 m ahead.
        if (offset == 0f) track.AddBox(new Vector3(10, 10, 10), new Vector3(0, 5, 0), "Building");
        var car = track.Spawn(speed: 10f);
        var other = offset > 0f ? track.Spawn(at: new Vector3(0, 0, offset)) : null;
        var ex = Record.Exception(() => track.Run(3f, () => car.Input = new VehicleInputs(1f, 0, 0.5f, 0)));
        Assert.Null(ex);
        foreach (var c in new[] { car, other })
        {
            if (c is null) continue;
            // One NaN or infinite component makes the length non-finite, so a single check covers
            // all three axes.
            Assert.True(float.IsFinite(c.Body.Position.Length()) && float.IsFinite(c.Body.LinearVelocity.Length()));
            Assert.All(c.Wheels, w => Assert.True(float.IsFinite(w.AngularVelocity)));
        }
    }
}
