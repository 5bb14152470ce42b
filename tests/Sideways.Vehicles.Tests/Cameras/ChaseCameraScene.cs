/*
 * Assembles a headless world for camera tests: it lays the ground, registers the car with
 * VehiclePackage before the camera component exists, runs the host, and returns it undisposed for
 * the caller to own.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Physics;
using Sideways.Vehicles.Components;

namespace Sideways.Vehicles.Tests.Cameras;

/// <summary>A parked player car facing +Z on flat ground, with the chase camera settled behind it for a second.</summary>
internal static class ChaseCameraScene
{
    public static (HeadlessHost Host, CarController Car, VehicleCamera Camera) Build()
    {
        var host = new HeadlessHost(1f / 60f);
        var ground = new SceneObject(host, "Ground");
        // The box is 1 thick and centred at -0.5, so its top face lies at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        var carObject = new SceneObject(host, "Player Car");
        carObject.Transform.Position = new Vector3(0, 0.5f, 0);
        var car = carObject.AddComponent<CarController>();
        VehiclePackage.RegisterPlayerVehicle(car, true, true);
        var camera = new SceneObject(host, "Camera").AddComponent<VehicleCamera>();
        host.RunSeconds(1);
        return (host, car, camera);
    }
}
