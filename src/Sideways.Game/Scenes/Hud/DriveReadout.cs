/*
 * Copies the player car's speed, gear and engine revs each frame to whichever widgets are set.
 * With no car or no simulation it returns early, so they keep their last values. A changed refusal
 * counter starts a short timer for the gear text.
 */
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

    /// <summary>Seconds the readout shows "A" after the automatic gearbox refused a shift.</summary>
    public const float RefusedShiftShown = 0.6f;
    private object? _refusedCar;
    private int _refusedSeen;
    private float _refusedTimer;

    public void OnAfterFrame()
    {
        var car = VehiclePackage.ActivePlayerVehicle;
        if (car is null || !car.HasSimulation) return;
        if (speed is not null) speed.Value = Fmt.F0(car.Speed);
        if (gear is not null)
        {
            var sim = car.Simulation;
            // Another simulation's count becomes the baseline, so its earlier refusals do not
            // flash an "A".
            if (_refusedCar != sim) (_refusedCar, _refusedSeen) = (sim, sim.RefusedShifts);
            if (sim.RefusedShifts != _refusedSeen)
            {
                _refusedSeen = sim.RefusedShifts;
                _refusedTimer = RefusedShiftShown;
            }
            _refusedTimer -= Host.Time.UnscaledDeltaTime;
            // Reverse and a shift in progress outrank the "A". Gear counts from zero, so 0 shows
            // as "1".
            gear.Value = sim.IsReverse ? "R" : sim.IsShifting ? "-" : _refusedTimer > 0 ? "A" : Fmt.Int(sim.Gear + 1);
        }
        if (rpmBar is not null)
        {
            float limiter = car.Definition.Engine.LimiterRpm;
            rpmBar.SetValueWithoutNotify(Math.Clamp(car.EngineRpm / limiter, 0f, 1f));
        }
    }
}
