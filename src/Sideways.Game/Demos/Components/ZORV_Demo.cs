using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Game.Online;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Demos.Components;

/// <summary>
/// The demo spawner: replaces the player's car with the selected one where the old one stood (or at the camera when
/// there is none), offline through the vehicle package or in a room through the network.
/// </summary>
public sealed class ZORV_Demo : Component
{
    public int selectedVehicleIndex;
    public VehicleCameraMode cameraMode = VehicleCameraMode.Chase;

    public void Spawn()
    {
        var (position, rotation) = Pose();
        var list = VehicleSettings.DemoVehicles;
        if (list.Count == 0)
        {
            Log.Error("The vehicle package lists no demo vehicles; nothing spawned.");
            return;
        }
        if (VehiclePackage.ActivePlayerVehicle is { } old) Host.Objects.Destroy(old.SceneObject);
        var template = list[Math.Clamp(selectedVehicleIndex, 0, list.Count - 1)];
        var car = VehiclePackage.SpawnVehicle(template, position, rotation, registerAsPlayerVehicle: true, isControllable: true, isEngineRunning: true);
        // Offline: the car's network parts have nothing to talk to.
        if (car is not null) StripNetwork(car.SceneObject);
    }

    public void SpawnNet()
    {
        var session = NetworkSession.Of(Host);
        var list = ZORV_Prototype_Net.Instance?.vehicles ?? [];
        if (session is null || !session.Client.InRoom || list.Length == 0)
        {
            Log.Error("Networked demo spawn needs a room and the network demo's vehicles; nothing spawned.");
            return;
        }
        var (position, rotation) = Pose();
        // An own networked object destroyed here is destroyed for the room too.
        if (VehiclePackage.ActivePlayerVehicle is { } old) Host.Objects.Destroy(old.SceneObject);
        var template = list[Math.Clamp(selectedVehicleIndex, 0, list.Length - 1)];
        var obj = session.Instantiate(Content.Cars.CarCatalog.DemoTemplateFolder + template.Name, position, rotation);
        if (obj?.GetComponent<CarController>() is { } car) VehiclePackage.RegisterPlayerVehicle(car, true, true);
    }

    public void SelectVehicle(int index) => selectedVehicleIndex = index;

    public void RestartScene() => Host.Scenes.LoadScene(Host.Scenes.ActiveScene.BuildIndex);

    public void Quit() => Host.Application.Quit();

    /// <summary>The current car's place and heading, else the active camera's place, upright.</summary>
    private (Vector3 Position, Quaternion Rotation) Pose()
    {
        var camera = Host.Objects.FindFirst<VehicleCamera>();
        if (camera is not null) camera.Mode = cameraMode;
        var position = Vector3.Zero;
        var rotation = new Quaternion(0, 0, 0, 0);
        if (VehiclePackage.ActivePlayerVehicle is { IsAlive: true } car)
        {
            position = car.Transform.Position;
            rotation = car.Transform.Rotation;
        }
        if (position == Vector3.Zero && camera is not null) position = camera.Transform.Position;
        return (position, DemoPose.Heading(rotation));
    }

    internal static void StripNetwork(SceneObject car)
    {
        foreach (var c in car.Components.ToArray())
            if (c is Online.INetworkComponent) car.Host.Objects.Destroy(c);
    }
}
