using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Tests.Simulation;

/// <summary>Keys are all or nothing: the throttle key moves like a pedal, and the steering keys get help in a slide.</summary>
[Collection("VehiclePackage")]
public class KeyboardDrivingTests
{
    // (asked, from a key, seconds held, expected pedal): press 0 → 1 takes 0.25 s, release 1 → 0 takes 0.1 s.
    public static TheoryData<float, float, bool, float, float> PedalCases => new()
    {
        { 0f, 1f, true, 0.1f, 0.4f },
        { 0f, 1f, true, 0.24f, 0.96f },
        { 0f, 1f, true, 1f, 1f },
        { 1f, 0f, true, 0.06f, 0.4f },
        { 1f, 0f, true, 0.2f, 0f },
        // A pedal or trigger is not ramped.
        { 0f, 1f, false, 0.02f, 1f },
        { 1f, 0.3f, false, 0.02f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(PedalCases))]
    public void The_throttle_key_ramps_like_a_pedal_and_an_analogue_pedal_passes_straight(float from, float asked, bool key, float seconds, float expected)
    {
        var pedal = new KeyPedal(0.25f, 0.1f);
        pedal.Follow(from, fromKey: false, 0.02f);
        float position = 0f;
        for (float t = 0f; t < seconds - 1e-4f; t += 0.02f) position = pedal.Follow(asked, key, 0.02f);
        Assert.Equal(expected, position, 2);
    }

    public static TheoryData<string, string, bool> Throttles => new()
    {
        { "Keyboard", "<Keyboard>/w", true },
        { "Gamepad", "<Gamepad>/rightTrigger", false },
    };

    [Theory]
    [MemberData(nameof(Throttles))]
    public void Through_the_real_input_path_only_the_key_is_ramped(string device, string control, bool ramped)
    {
        using var host = new HeadlessHost(0.02f);
        var ground = new SceneObject(host, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(500, 1, 500) });
        var car = new SceneObject(host, "Player Car").AddComponent<CarController>();
        car.Transport(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        new SceneObject(host, "Input").AddComponent<VehicleInputManager>();
        VehiclePackage.RegisterPlayerVehicle(car, isControllable: true, isEngineRunning: true);
        var scripted = host.Input.Scripted;
        if (device == "Gamepad") scripted.AddGamepad();
        host.RunSeconds(0.5);
        scripted.Set(control, 1f);
        // The frame reads the key; the car applies it from the next physics step.
        host.RunFrames(1);
        host.RunSeconds(0.1);
        float throttle = car.Simulation.AppliedInput.Throttle;
        // 0.1 s into a 0.25 s ramp, give or take the step that carries the key to the car.
        if (ramped) Assert.InRange(throttle, 0.3f, 0.6f);
        else Assert.Equal(1f, throttle, 3);
        // Let go: a released key is still the keyboard's, so the pedal comes up over 0.1 s rather than at once.
        host.RunSeconds(0.5);
        scripted.Set(control, 0f);
        host.RunFrames(2);
        float released = car.Simulation.AppliedInput.Throttle;
        if (ramped) Assert.InRange(released, 0.3f, 0.9f);
        else Assert.Equal(0f, released, 3);
    }

    public static TheoryData<string, float> LowSpeeds
    {
        get
        {
            var data = new TheoryData<string, float>();
            foreach (var d in VehicleDefinitions.All)
                foreach (float kmh in new[] { 0f, 10f, 20f, 30f }) data.Add(d.Name, kmh);
            return data;
        }
    }

    // W and D held together from a crawl used to swing every car's tail round: the traction control's low-speed band
    // and the pedal keep it a tight turn.
    [Theory]
    [MemberData(nameof(LowSpeeds))]
    public void Throttle_and_steer_keys_held_at_low_speed_turn_the_car_without_spinning_it(string name, float kmh)
    {
        using var track = new TestTrack();
        var car = track.Spawn(definition: VehicleDefinitions.Find(name), speed: kmh / 3.6f);
        float worst = 0f;
        track.Run(8f, () =>
        {
            car.Input = new VehicleInputs(1f, 0f, 1f, 0f, DigitalThrottle: true, DigitalSteer: true);
            DriftAssist.Apply(car);
            if (car.SpeedKmh > 5f) worst = MathF.Max(worst, car.HeadingToVelocityAngle);
        });
        Assert.True(worst < MathF.PI / 2, $"the heading turned {worst:F2} rad away from the velocity: spun");
        Assert.True(car.YawRate < -0.1f, "D should have turned the car right");
    }

    [Fact]
    public void In_a_slide_the_counter_steer_key_follows_the_front_axle_instead_of_flicking_to_full_lock()
    {
        float Angle(bool fromKeys)
        {
            using var track = new TestTrack();
            var car = track.Spawn(speed: 14f);
            // Sliding left of the nose (a right-hand drift) and still rotating into it, as after a handbrake kick.
            car.Body.LinearVelocity = new Vector3(0, 0, 1) * 14f * MathF.Cos(0.5f) + car.Body.Right * -14f * MathF.Sin(0.5f);
            car.Body.AngularVelocity = new Vector3(0, -0.8f, 0);
            car.Input = new VehicleInputs(0f, 0f, -1f, 0f, DigitalSteer: fromKeys);
            track.Step(8);
            return car.SteerAngle;
        }
        float key = Angle(fromKeys: true), stick = Angle(fromKeys: false);
        Assert.True(stick > 0.6f, $"a full stick should counter-steer to nearly full lock, got {stick:F2}");
        Assert.True(key > 0.05f && key < stick - 0.1f, $"key {key:F2}, stick {stick:F2}");
    }

    public static TheoryData<string> Cars => [.. VehicleDefinitions.All.Select(d => d.Name)];

    // The help holds a slide the player holds; it must not hold one the player gives up.
    [Theory]
    [MemberData(nameof(Cars))]
    public void A_slide_held_on_keys_ends_when_the_player_lifts_and_counter_steers(string name)
    {
        using var track = new TestTrack();
        var car = track.Spawn(definition: VehicleDefinitions.Find(name), speed: 50f / 3.6f);
        float t = 0f, slideAtLift = 0f, worst = 0f;
        track.Run(7f, () =>
        {
            t += TestTrack.Dt;
            float slide = car.BodySlipAngle; // > 0: moving left of the nose, as in a drift to the right
            car.Input = t switch
            {
                < 0.4f => new VehicleInputs(0f, 0f, 1f, 1f, DigitalThrottle: true, DigitalSteer: true),
                < 4f => new VehicleInputs(1f, 0f, slide > 0.5f ? -1f : 0f, 0f, DigitalThrottle: true, DigitalSteer: true),
                _ => new VehicleInputs(0f, 0f, slide > 0.05f ? -1f : 0f, 0f, DigitalThrottle: true, DigitalSteer: true),
            };
            if (t is > 3.9f and < 4f) slideAtLift = slide;
            DriftAssist.Apply(car);
            worst = MathF.Max(worst, car.HeadingToVelocityAngle);
        });
        Assert.True(slideAtLift > 0.3f, $"the kick should have started a slide (at 4 s: {slideAtLift:F2} rad)");
        Assert.True(MathF.Abs(car.BodySlipAngle) < 0.1f, $"3 s after lifting the slide is still {car.BodySlipAngle:F2} rad");
        Assert.True(worst < MathF.PI / 2, "spun");
    }

    [Fact]
    public void Out_of_a_slide_keys_steer_as_a_stick_does()
    {
        float Angle(bool fromKeys)
        {
            using var track = new TestTrack();
            var car = track.Spawn(speed: 15f);
            track.Step(10, () => car.Input = new VehicleInputs(0f, 0f, 1f, 0f, DigitalSteer: fromKeys));
            return car.SteerAngle;
        }
        Assert.Equal(Angle(fromKeys: false), Angle(fromKeys: true), 3);
    }
}
