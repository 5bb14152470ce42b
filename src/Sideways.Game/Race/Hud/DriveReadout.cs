using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Race.Hud;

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

    /// <summary>The speedometer panel at the bottom right of <paramref name="parent"/>, driven by a readout.</summary>
    public static DriveReadout Build(Transform parent)
    {
        var gauges = Ui.CreatePanel(parent, "Speedometer", Palette.HudPanel, 14);
        gauges.ElementRect.Place(AnchorPreset.BottomRight, new Vector2(-24, 24), new Vector2(250, 130));
        var speed = Label(gauges.Transform, "Speed", "0", 64, bold: true, align: TextAlignment.MiddleRight);
        speed.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(4, -6), new Vector2(140, 76));
        Label(gauges.Transform, "Unit", "km/h", 18, align: TextAlignment.MiddleLeft).ElementRect.Place(AnchorPreset.TopLeft, new Vector2(148, -48), new Vector2(50, 26));
        var gear = Label(gauges.Transform, "Gear", "1", 46, bold: true, color: Palette.Gold);
        gear.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-8, -8), new Vector2(44, 60));
        var rpm = Ui.CreateSlider(gauges.Transform, "RPM");
        rpm.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 18), new Vector2(220, 12));
        rpm.Interactable = false;
        rpm.HandleRect?.SceneObject.SetShown(false);
        return gauges.SceneObject.AddComponent(new DriveReadout { speed = speed, gear = gear, rpmBar = rpm });
    }

    public void OnAfterFrame()
    {
        var car = VehiclePackage.ActivePlayerVehicle;
        if (car is null || !car.HasSimulation) return;
        if (speed is not null) speed.Value = Fmt.F0(car.Speed);
        if (gear is not null)
        {
            var sim = car.Simulation;
            if (_refusedCar != sim) (_refusedCar, _refusedSeen) = (sim, sim.RefusedShifts);
            if (sim.RefusedShifts != _refusedSeen)
            {
                _refusedSeen = sim.RefusedShifts;
                _refusedTimer = RefusedShiftShown;
            }
            _refusedTimer -= Host.Time.UnscaledDeltaTime;
            gear.Value = sim.IsReverse ? "R" : sim.IsShifting ? "-" : _refusedTimer > 0 ? "A" : Fmt.Int(sim.Gear + 1);
        }
        if (rpmBar is not null)
        {
            float limiter = car.Definition.Engine.LimiterRpm;
            rpmBar.SetValueWithoutNotify(Math.Clamp(car.EngineRpm / limiter, 0f, 1f));
        }
    }
}
