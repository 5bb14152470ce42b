using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Definitions;

namespace Sideways.Vehicles.Tests;

/// <summary>The controller as a component on a car object in a headless host, with the engine's own physics step.</summary>
public class CarControllerTests
{
    private sealed class ContactLog : Component
    {
        public readonly List<Contact> Contacts = [];
        protected override void OnContactBegin(Contact contact) => Contacts.Add(contact);
    }

    private static (HeadlessHost Host, CarController Car) Scene(VehicleDefinition? def = null)
    {
        var host = new HeadlessHost(1f / 60f);
        var ground = new SceneObject(host, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(500, 1, 500);
        var carObject = new SceneObject(host, "Player Car");
        carObject.Transform.Position = new Vector3(0, 0.5f, 0);
        carObject.SetActive(false);
        var car = carObject.AddComponent<CarController>();
        if (def is not null) car.Definition = def;
        carObject.SetActive(true);
        return (host, car);
    }

    [Fact]
    public void A_car_object_drives_on_throttle_and_its_transform_and_wheels_follow()
    {
        var (host, car) = Scene();
        using var _ = host;
        Assert.NotNull(car.Simulation);
        Assert.Equal(4, car.Wheels.Count);
        Assert.Equal("Wheel RearLeft", car.RearAxle!.LeftWheel.WheelCollider.Name);
        host.RunSeconds(1.0);
        car.Inputs.throttleInput = 1f;
        host.RunSeconds(4.0);
        Assert.True(car.PhysicalSpeed > 40f, $"speed {car.PhysicalSpeed}");
        Assert.True(car.Transform.Position.Z > 20f, $"at {car.Transform.Position}");
        Assert.Equal(car.Body!.Position, car.Transform.Position);
        var rl = car.RearAxle.LeftWheel.WheelCollider;
        Assert.True(rl.IsGrounded && rl.Rpm > 100f && rl.MotorTorque > 0f);
        Assert.True(rl.GetGroundHit(out var hit));
        Assert.Equal("Ground", car.RearAxle.LeftWheel.WheelCollider.GroundObject!.Name);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.Equal(1, car.Direction);
        Assert.Equal(1f, car.ThrottleInput);
        Assert.Equal(0.35f, rl.SuspensionDistance);
        Assert.Equal(0.33f, rl.Radius);
    }

    [Fact]
    public void A_child_collider_joins_the_car_body_without_changing_its_tuning_and_contacts_reach_the_car()
    {
        var (host, car) = Scene();
        using var _ = host;
        var log = car.SceneObject.AddComponent<ContactLog>();
        var assister = SceneObject.Create("Drift Assister", car.Transform, new Vector3(0, 0, 1.75f));
        assister.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.5f, 1.5f);
        Assert.Same(car.Body, assister.GetComponent<BoxCollider>()!.Body);
        Assert.Equal(1350f, car.Body!.Mass, 1);
        Assert.Equal(2125f, car.Body.Inertia.Y, 0);

        var wall = new SceneObject(host, "Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 30f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 1);
        car.Inputs.throttleInput = 1f;
        host.RunUntil(() => log.Contacts.Count > 0, 10.0);
        var hit = Assert.Single(log.Contacts, c => c.Other == wall);
        Assert.True(hit.RelativeVelocity.Z > 5f, $"closing at {hit.RelativeVelocity}");
    }

    [Fact]
    public void Without_control_the_car_stays_put_and_the_wheels_take_a_set_force_point()
    {
        var (host, car) = Scene(VehicleDefinitions.Heavy);
        using var _ = host;
        car.CanControl = false;
        foreach (var w in car.Wheels) w.WheelCollider.ForceAppPointDistance = 0.1f;
        car.Inputs.throttleInput = 1f;
        host.RunSeconds(2.0);
        Assert.True(car.PhysicalSpeed < 0.5f);
        Assert.Equal(0.1f, car.Simulation!.RearLeft.ForceApplicationPointDistance);
        Assert.Equal(1650f, car.Body!.Mass, 1);
        car.SceneObject.SetActive(false);
        Assert.Null(car.Simulation);
        car.SceneObject.SetActive(true);
        Assert.True(car.IsReady);
        Assert.Equal(0.1f, car.Simulation!.RearLeft.ForceApplicationPointDistance);
    }
}
