/*
 * Checks the car controller through whole simulated runs rather than by calling its parts. Scene
 * builds a fresh host with ground and a car; each test then sets Inputs, advances the host and
 * reads back the transform, rigid body and wheel colliders. Inputs stay in force until replaced,
 * so one assignment drives a whole run. Each test also disposes the host that Scene hands it.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Definitions;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Tests;

/// <summary>The controller as a component on a car object in a headless host, stepped by the engine's own physics step.</summary>
[Collection("VehiclePackage")]
public class CarControllerTests
{
    /// <summary>
    /// Added to the car's own object, so an entry here proves that the contact was delivered to
    /// components beside the controller.
    /// </summary>
    private sealed class ContactLog : Component
    {
        public readonly List<Contact> Contacts = [];
        protected override void OnContactBegin(Contact contact) => Contacts.Add(contact);
    }

    /// <summary>
    /// The object is hidden while the component is added, so a given definition is in place before
    /// the car is shown. With null the controller keeps its own tuning, which the child collider
    /// test reads as a mass of 1350.
    /// </summary>
    private static (HeadlessHost Host, CarController Car) Scene(VehicleDefinition? def = null)
    {
        var host = new HeadlessHost(1f / 60f);
        var ground = new SceneObject(host, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(500, 1, 500) });
        var carObject = new SceneObject(host, "Player Car");
        carObject.Transform.Position = new Vector3(0, 0.5f, 0);
        carObject.SetShown(false);
        var car = carObject.AddComponent<CarController>();
        if (def is not null) car.Definition = def;
        carObject.SetShown(true);
        return (host, car);
    }

    [Fact]
    public void A_car_object_drives_on_throttle_and_its_transform_and_wheels_follow()
    {
        var (host, car) = Scene();
        using var _ = host;
        Assert.True(car.HasSimulation);
        Assert.Equal(4, car.AllWheels.Count);
        // One second without input lets the car settle on its wheels before the throttle opens.
        host.RunSeconds(1.0);
        car.Inputs = new VehicleInputs(1f, 0f, 0f, 0f);
        host.RunSeconds(4.0);
        Assert.True(car.Speed > 40f, $"speed {car.Speed}");
        Assert.True(car.Transform.Position.Z > 20f, $"at {car.Transform.Position}");
        // The car is drawn between its last two physics poses: never more than one step behind its body.
        float oneStep = car.Rigid.Body!.LinearVelocity.Length() * 0.02f + 1e-3f;
        // The bound is body speed times 0.02 s plus a small margin: at 20 units per second the two
        // positions may differ by 0.401.
        Assert.True(Vector3.Distance(car.Rigid.Body.Position, car.Transform.Position) <= oneStep, $"{car.Transform.Position} vs {car.Rigid.Body.Position}");
        var rl = car.RearAxle!.LeftWheel.WheelCollider;
        Assert.True(rl.IsGrounded && rl.Rpm > 100f && rl.MotorTorque > 0f);
        Assert.Equal("Ground", PhysicsSystem.ObjectOf(rl.GroundHit.Collider!)!.Name);
        Assert.Equal(0f, rl.GroundHit.Point.Y, 2);
        Assert.Equal(1, car.Direction);
    }

    [Fact]
    public void A_child_collider_joins_the_car_body_without_changing_its_tuning_and_contacts_reach_the_car()
    {
        var (host, car) = Scene();
        using var _ = host;
        var log = car.SceneObject.AddComponent<ContactLog>();
        var assister = SceneObject.Create("Drift Assister", car.Transform, new Vector3(0, 0, 1.75f));
        var box = assister.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 0.5f, 1.5f) });
        // The child's box must share the car's body. Mass and inertia are then compared with the
        // tuning's figures, which an added shape would otherwise shift.
        Assert.Same(car.Rigid.Body, box.Handle!.Body);
        Assert.Equal(1350f, car.Rigid.Body!.Mass, 1);
        Assert.Equal(2125f, car.Rigid.Body.Inertia.Y, 0);

        // The wall is 1 deep and centred at z = 30, so its near face stands at 29.5, straight
        // ahead of the car.
        var wall = new SceneObject(host, "Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 30f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20, 3, 1) });
        car.Inputs = new VehicleInputs(1f, 0f, 0f, 0f);
        // The wait ends at the first contact of any kind, so the check below also proves that the
        // wall was among those logged.
        host.WaitUntil(() => log.Contacts.Count > 0, 10.0, "the car to hit the wall");
        var hit = Assert.Single(log.Contacts, c => c.Other == wall);
        Assert.True(hit.RelativeVelocity.Z > 5f, $"closing at {hit.RelativeVelocity}");
    }

    [Fact]
    public void Without_control_the_car_stays_put_and_the_wheels_take_a_set_force_point()
    {
        var (host, car) = Scene(VehicleDefinitions.Heavy);
        using var _ = host;
        car.CanControl = false;
        // Set after the car is built and read again after two seconds, to show that stepping
        // doesn't overwrite it.
        foreach (var w in car.AllWheels) w.WheelCollider.ForceApplicationPointDistance = 0.1f;
        car.Inputs = new VehicleInputs(1f, 0f, 0f, 0f);
        host.RunSeconds(2.0);
        Assert.True(car.Speed < 0.5f);
        Assert.Equal(1650f, car.Rigid.Body!.Mass, 1);
        Assert.All(car.AllWheels, w => Assert.Equal(0.1f, w.WheelCollider.ForceApplicationPointDistance));
    }
}
