using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Scenes.Hud;

/// <summary>The speedometer and the gear / rpm readout of the player's car.</summary>
public sealed class DriveReadout : Component, IAfterFrameCallback
{
    public Text? speed;
    public Text? gear;
    public Slider? rpmBar;

    public void OnAfterFrame()
    {
        var car = VehiclePackage.ActivePlayerVehicle;
        if (car is null || !car.HasSimulation) return;
        if (speed is not null) speed.Value = Fmt.F0(car.Speed);
        if (gear is not null)
        {
            var sim = car.Simulation;
            gear.Value = sim.IsReverse ? "R" : sim.IsShifting ? "-" : Fmt.Int(sim.Gear + 1);
        }
        if (rpmBar is not null)
        {
            float limiter = car.Definition.Engine.LimiterRpm;
            rpmBar.SetValueWithoutNotify(Math.Clamp(car.EngineRpm / limiter, 0f, 1f));
        }
    }
}
