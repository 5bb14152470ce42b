/*
 * Builds the speedometer panel in code and keeps it in step with the active player vehicle. Build
 * creates the gauges and the hidden refusal notice, then adds a DriveReadout that holds references
 * to them. After each frame OnAfterFrame writes the speed, gear, rpm and nitrous. It also compares
 * the simulation's RefusedShifts counter with the last one seen, and a change starts two timers,
 * one for the letter "A" and one for the notice.
 */
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Engine.Rendering;
using Sideways.Vehicles.Components;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Race.Hud;

/// <summary>
/// The speedometer, the gear and rpm, the nitrous left, and a word when the automatic gearbox refuses a shift the
/// player asked for (the gear letter alone is easy to miss).
/// </summary>
public sealed class DriveReadout : Component, IAfterFrameCallback
{
    public Text? speed;
    public Text? gear;
    public Slider? rpmBar;
    public Slider? nitrousBar;
    public SceneObject? nitrousRow;
    public SceneObject? refusedNotice;

    /// <summary>Seconds the readout shows "A" after the automatic gearbox refused a shift.</summary>
    public const float RefusedShiftShown = 0.6f;
    /// <summary>Seconds the "SHIFT REFUSED" notice stays over the speedometer: long enough to read.</summary>
    public const float RefusedNoticeShown = 1.6f;
    public const string RefusedText = "SHIFT REFUSED: THE AUTOMATIC KEEPS THIS GEAR";
    /// <summary>
    /// Holds the simulation, not the car component, that _refusedSeen was counted on.
    /// </summary>
    private object? _refusedCar;
    private int _refusedSeen;
    /// <summary>
    /// Seconds left for the "A" and for the notice; zero or less means not shown.
    /// </summary>
    private float _refusedTimer, _noticeTimer;
    private static readonly Color4 NitrousBlue = new(0.35f, 0.7f, 1f, 1f);

    /// <summary>The speedometer panel at the bottom right of <paramref name="parent"/>, driven by a readout.</summary>
    public static DriveReadout Build(Transform parent)
    {
        var gauges = Ui.CreatePanel(parent, "Speedometer", Palette.HudPanel, 14);
        gauges.ElementRect.Place(AnchorPreset.BottomRight, new Vector2(-24, 24), new Vector2(250, 150));
        var speed = Label(gauges.Transform, "Speed", "0", 64, bold: true, align: TextAlignment.MiddleRight);
        speed.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(4, -6), new Vector2(140, 76));
        Label(gauges.Transform, "Unit", "km/h", 18, align: TextAlignment.MiddleLeft).ElementRect.Place(AnchorPreset.TopLeft, new Vector2(148, -48), new Vector2(50, 26));
        var gear = Label(gauges.Transform, "Gear", "1", 46, bold: true, color: Palette.Gold);
        gear.ElementRect.Place(AnchorPreset.TopRight, new Vector2(-8, -8), new Vector2(44, 60));
        var rpm = Ui.CreateSlider(gauges.Transform, "RPM");
        rpm.ElementRect.Place(AnchorPreset.Bottom, new Vector2(0, 44), new Vector2(220, 12));
        // The slider serves as a gauge only, so it takes no input and its handle is hidden.
        rpm.Interactable = false;
        rpm.HandleRect?.SceneObject.SetShown(false);

        var nitrous = Ui.CreateRect(gauges.Transform, "Nitrous");
        nitrous.Place(AnchorPreset.Bottom, new Vector2(0, 12), new Vector2(220, 22));
        Label(nitrous.Transform, "Nitrous Caption", "NOS", 15, bold: true, color: NitrousBlue, align: TextAlignment.MiddleLeft)
            .ElementRect.Place(AnchorPreset.Left, Vector2.Zero, new Vector2(44, 22));
        var bottle = Ui.CreateSlider(nitrous.Transform, "Nitrous Gauge");
        bottle.ElementRect.Place(AnchorPreset.Right, Vector2.Zero, new Vector2(172, 10));
        bottle.Interactable = false;
        bottle.HandleRect?.SceneObject.SetShown(false);
        if (bottle.FillRect?.SceneObject.GetComponent<Image>() is { } fill) fill.Color = NitrousBlue;

        // Parented beside the gauges, not inside them, because it is wider (470 against 250) and
        // is shown and hidden separately. The speedometer sits at 24 with a height of 150, so it
        // ends at 174 and an offset of 184 leaves a gap of 10.
        var notice = Ui.CreatePanel(parent, "Shift Refused", new Color4(0.75f, 0.13f, 0.12f, 0.9f), 10);
        notice.ElementRect.Place(AnchorPreset.BottomRight, new Vector2(-24, 184), new Vector2(470, 34));
        // Keeps the notice from catching the pointer over whatever lies beneath it.
        notice.TakesPointer = false;
        Label(notice.Transform, "Text", RefusedText, 17, bold: true);
        notice.SceneObject.SetShown(false);
        // The references are filled in before the component is added, so it never runs half
        // assigned.
        return gauges.SceneObject.AddComponent(new DriveReadout
        {
            speed = speed, gear = gear, rpmBar = rpm, nitrousBar = bottle, nitrousRow = nitrous.SceneObject, refusedNotice = notice.SceneObject,
        });
    }

    public void OnAfterFrame()
    {
        var car = VehiclePackage.ActivePlayerVehicle;
        // Without a simulated car the gauges keep their last values and the refusal timers stand
        // still.
        if (car is null || !car.HasSimulation) return;
        if (speed is not null) speed.Value = Fmt.F0(car.Speed);
        // Refusals are tracked inside this branch, so the notice depends on the gear label being
        // assigned.
        if (gear is not null)
        {
            var sim = car.Simulation;
            // A new simulation's count becomes the starting point: going from a car with 3
            // refusals to one with 5 stores 5 and raises no notice.
            if (_refusedCar != sim) (_refusedCar, _refusedSeen) = (sim, sim.RefusedShifts);
            // Any number of refusals since the last frame starts the timers once, and a refusal
            // while the notice is up starts them again in full.
            if (sim.RefusedShifts != _refusedSeen)
            {
                _refusedSeen = sim.RefusedShifts;
                _refusedTimer = RefusedShiftShown;
                _noticeTimer = RefusedNoticeShown;
            }
            // Unscaled time makes both durations real seconds, whatever the game's time scale.
            _refusedTimer -= Host.Time.UnscaledDeltaTime;
            _noticeTimer -= Host.Time.UnscaledDeltaTime;
            bool notice = _noticeTimer > 0;
            if (refusedNotice is not null && refusedNotice.Shown != notice) refusedNotice.SetShown(notice);
            // The order sets the priority: reverse, then a shift in progress, then a recent
            // refusal, then the gear number, which counts from zero (gear 2 shows "3"). The "A"
            // ends after 0.6 s, so for the last second of the notice the gear number is back.
            gear.Value = sim.IsReverse ? "R" : sim.IsShifting ? "-" : _refusedTimer > 0 ? "A" : Fmt.Int(sim.Gear + 1);
        }
        if (rpmBar is not null)
        {
            float limiter = car.Definition.Engine.LimiterRpm;
            // The fill is the share of the limiter's rpm: 6000 with a limiter at 8000 gives 0.75,
            // and revs above the limiter stay at 1.
            rpmBar.SetValueWithoutNotify(Math.Clamp(car.EngineRpm / limiter, 0f, 1f));
        }
        var bottle = car.Definition.Nitrous;
        if (nitrousRow is not null && nitrousRow.Shown != bottle.Equipped) nitrousRow.SetShown(bottle.Equipped);
        // The capacity check avoids dividing by zero; an equipped bottle with no capacity leaves
        // the bar as it was.
        if (bottle.Equipped && bottle.Capacity > 0) nitrousBar?.SetValueWithoutNotify(Math.Clamp(car.Simulation.NitrousAmount / bottle.Capacity, 0f, 1f));
    }
}
