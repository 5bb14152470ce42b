using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Graphics;
using Sideways.Engine.Hosting;
using Sideways.Game.Scripts;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;

namespace Sideways.Game.Boot.Screens;

/// <summary>Close views of a car's parts on a level: a camera beside one wheel, the car held in a pose.</summary>
public static class PartViews
{
    /// <summary>The level's car stands with its wheels turned right, a camera low beside its front left wheel, in front of it.</summary>
    public static void Brakes(Host host, ScreenContext context)
    {
        host.Scenes.LoadScene(context.Level);
        ScreenFixtures.Once(host, () => KX_GameplayManager.Instance is { raceStarted: true } && VehiclePackage.ActivePlayerVehicle is not null, () =>
        {
            var car = VehiclePackage.ActivePlayerVehicle!;
            var camera = Camera.Main(host)!.SceneObject;
            camera.AddComponent(new WheelCloseUp { car = car, wheel = 0, inputs = new VehicleInputs(0, 0.3f, 1f, 0) });
        });
    }

    /// <summary>Holds the car's inputs and keeps the camera on one wheel from outside the car.</summary>
    public sealed class WheelCloseUp : Component, IAfterFrameCallback
    {
        public CarController? car;
        public int wheel;
        public VehicleInputs inputs;
        public Vector3 offset = new(1.25f, 0.12f, 0.75f);

        public void OnAfterFrame()
        {
            if (car is not { IsAlive: true, HasSimulation: true } c || c.AllWheels[wheel].Visual is not { } w) return;
            c.OverrideInputs = true;
            c.Simulation.Input = inputs;
            if (GetComponent<VehicleCamera>() is { Enabled: true } follow) follow.Enabled = false;
            var side = c.AllWheels[wheel].WheelCollider.IsLeft ? 1f : -1f;
            var eye = c.Transform.TransformPoint(c.Transform.InverseTransformPoint(w.Position) + offset with { X = side * offset.X });
            Transform.Position = eye;
            Transform.Rotation = Transform.LookRotation(w.Position - eye);
        }
    }
}
