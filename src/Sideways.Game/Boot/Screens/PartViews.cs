using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using Sideways.Game.Garage.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Boot.Screens;

/// <summary>Close views of a car's parts on a level: a camera held near one part, the car held in a pose.</summary>
public static class PartViews
{
    /// <summary>The level's car stands with its wheels turned right, a camera low beside its front left wheel, in front of it.</summary>
    public static void Brakes(Host host, ScreenContext context) => OnCar(host, context, car => new PartCloseUp
    {
        car = car,
        part = car.AllWheels[0].Visual,
        inputs = new VehicleInputs(0, 0.3f, 1f, 0),
        offset = new Vector3(1.25f, 0.12f, 0.75f),
    });

    /// <summary>The level's car from behind and low, its pipes kept popping so the flame shows.</summary>
    public static void Exhaust(Host host, ScreenContext context) => OnCar(host, context, car => new PartCloseUp
    {
        car = car,
        part = car.GetComponent<ZORV_Exhausts>()?.Exhaust.FirstOrDefault()?.Transform,
        inputs = new VehicleInputs(0, 0, 0, 1f),
        offset = new Vector3(1.7f, 0.25f, -1.5f),
        popExhausts = true,
    });

    /// <summary>The level's car rolling along with the camera on its bonnet, the dashboard in view.</summary>
    public static void Dashboard(Host host, ScreenContext context) => OnCar(host, context, car =>
    {
        if (Camera.Main(host)?.SceneObject.GetComponent<VehicleCamera>() is { } camera) camera.Mode = VehicleCameraMode.Hood;
        return new PartCloseUp { car = car, inputs = new VehicleInputs(0.55f, 0, 0, 0), holdCamera = false };
    });

    /// <summary>The damage demo's car driven into the wall, then a camera beside its dented nose.</summary>
    public static void Dented(Host host)
    {
        host.Scenes.LoadScene(Sideways.Game.Demos.Screens.DemoScenePaths.Damage);
        ScreenFixtures.Once(host, () => VehiclePackage.ActivePlayerVehicle?.GetComponent<Vehicles.Components.VehicleDamage>() is not null, () =>
        {
            var car = VehiclePackage.ActivePlayerVehicle!;
            Camera.Main(host)!.SceneObject.AddComponent(new PartCloseUp
            {
                car = car, part = car.Transform, inputs = new VehicleInputs(1f, 0, 0, 0), offset = new Vector3(3.2f, 1.3f, 0.4f), stopAfterHit = true,
            });
        });
    }

    private static void OnCar(Host host, ScreenContext context, Func<CarController, PartCloseUp> view)
    {
        host.Scenes.LoadScene(context.Level);
        ScreenFixtures.Once(host, () => KX_GameplayManager.Instance is { raceStarted: true } && VehiclePackage.ActivePlayerVehicle is not null,
            () => Camera.Main(host)!.SceneObject.AddComponent(view(VehiclePackage.ActivePlayerVehicle!)));
    }

    /// <summary>Holds the car's inputs and keeps the camera on one part, at an offset in the car's frame.</summary>
    public sealed class PartCloseUp : Component, IAfterFrameCallback
    {
        public CarController? car;
        public Transform? part;
        public VehicleInputs inputs;
        public Vector3 offset;
        public bool popExhausts;
        /// <summary>False: the car's own camera keeps following.</summary>
        public bool holdCamera = true;
        /// <summary>Lets go of the throttle once the car has a dent.</summary>
        public bool stopAfterHit;

        public void OnAfterFrame()
        {
            if (car is not { IsAlive: true, HasSimulation: true } c) return;
            c.OverrideInputs = true;
            if (stopAfterHit && c.GetComponent<Vehicles.Components.VehicleDamage>() is { DeepestDent: > 0.05f }) inputs = new VehicleInputs(0, 0, 0, 1f);
            c.Simulation.Input = inputs;
            if (!holdCamera || part is null) return;
            if (stopAfterHit && c.GetComponent<Vehicles.Components.VehicleDamage>() is not { Hits: > 0 }) return;
            if (popExhausts)
                foreach (var pipe in c.GetComponent<ZORV_Exhausts>()?.Exhaust ?? [])
                    if (!pipe.Burning) pipe.Pop();
            if (GetComponent<VehicleCamera>() is { Enabled: true } follow) follow.Enabled = false;
            var eye = c.Transform.TransformPoint(c.Transform.InverseTransformPoint(part.Position) + offset);
            Transform.Position = eye;
            Transform.Rotation = Transform.LookRotation(part.Position - eye);
        }
    }
}
