using System.Numerics;
using Sideways.Engine.Assets;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;

namespace Sideways.Vehicles.Components;

/// <summary>The live vehicles of one host and the one the player drives.</summary>
public sealed class VehicleRoster
{
    public List<CarController> Live { get; } = [];
    public Bindable<CarController?> ActivePlayerVehicle { get; } = new();
}

/// <summary>
/// The vehicle package's scene-wide operations: spawning a vehicle from a template, the registered player vehicle
/// (the one the camera and the inputs follow), and the list of live vehicles, kept by the running host.
/// </summary>
public static class VehiclePackage
{
    /// <summary>The running host's vehicles; with no host, an empty roster.</summary>
    public static VehicleRoster Roster => Host.CurrentOrNull?.Services.Get<VehicleRoster>() ?? new VehicleRoster();

    /// <summary>The player's car: the camera follows it and the package's input drives it.</summary>
    public static CarController? ActivePlayerVehicle => Roster.ActivePlayerVehicle.Value;

    public static IReadOnlyList<CarController> Vehicles => Roster.Live;

    internal static void Register(CarController car) => car.Host.Services.Get<VehicleRoster>().Live.Add(car);

    internal static void Unregister(CarController car)
    {
        var roster = car.Host.Services.Get<VehicleRoster>();
        roster.Live.Remove(car);
        if (roster.ActivePlayerVehicle.Value == car) roster.ActivePlayerVehicle.Value = null;
    }

    /// <summary>Creates a vehicle from a template; optionally registers it as the player's, controllable, engine running.</summary>
    public static CarController? SpawnVehicle(Template template, Vector3 position, Quaternion rotation, bool registerAsPlayerVehicle, bool isControllable, bool isEngineRunning)
    {
        var obj = template.Instantiate(Host.Current, position, rotation);
        var car = obj.GetComponent<CarController>();
        if (car is null)
        {
            Log.Error($"Template {template.Name} has no vehicle controller; nothing spawned.");
            Host.Current.Objects.Destroy(obj);
            return null;
        }
        if (registerAsPlayerVehicle) RegisterPlayerVehicle(car, isControllable, isEngineRunning);
        else
        {
            car.CanControl = isControllable;
            if (isEngineRunning && !car.EngineRunning) car.StartEngine();
        }
        return car;
    }

    public static void RegisterPlayerVehicle(CarController car, bool isControllable, bool isEngineRunning)
    {
        car.CanControl = isControllable;
        if (isEngineRunning && !car.EngineRunning) car.StartEngine();
        SetActive(car);
    }

    public static void DeRegisterPlayerVehicle() => SetActive(null);

    private static void SetActive(CarController? car) => Roster.ActivePlayerVehicle.Value = car;
}
