/*
 * Copies the player car's simulation figures into text labels after each frame. OnAfterFrame calls
 * Refresh, which takes the active player vehicle, leaves early unless it is alive and simulated,
 * and then fills the wheel rows, the aids, the drivetrain figures and the inputs. Texts are
 * written through Set, which skips labels that are not assigned, and numbers pass through F0 or
 * F2, which remove the sign from a rounded zero.
 */
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Text;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;

namespace Sideways.Game.Race.Components;

/// <summary>
/// Shows, every frame, what the vehicle package reports for the player's car: each wheel, the stability aids,
/// speeds, engine, gear, and the driver's inputs beside the ones the car applies. Without a player car the labels
/// keep their last texts.
/// </summary>
public sealed class ZORV_Telemetry : Component, IAfterFrameCallback
{
    /// <summary>The labels of one wheel.</summary>
    public sealed class WheelInfo
    {
        public Text? wheelName;
        public Text? RPM_Wheel;
        public Text? Torque_Wheel;
        public Text? Brake_Wheel;
        public Text? Force_Wheel;
        public Text? Angle_Wheel;
        public Text? Sideways_Wheel;
        public Text? Forward_Wheel;
        public Text? GroundHit_Wheel;
    }

    /// <summary>
    /// Refresh overwrites this with the car it shows, so assigning it does not choose the car. It
    /// keeps the last car when there is no active one.
    /// </summary>
    public CarController? carController;
    /// <summary>
    /// Row i shows wheel i of the car's AllWheels, so the order of the rows decides which wheel
    /// each one describes.
    /// </summary>
    public List<WheelInfo> wheelInfos = [];
    public Text? ABS;
    public Text? ESP;
    public Text? TCS;
    public Text? wheelSpeed;
    public Text? physicalSpeed;
    public Text? engineRPM;
    public Text? gear;
    public Text? finalTorque;
    public Text? controllable;
    /// <summary>
    /// Labels ending in _P show car.Inputs, what the driver asks for; those ending in _V show
    /// sim.AppliedInput, what the simulation uses. Comparing a pair shows where the car changes an
    /// input.
    /// </summary>
    public Text? throttle_P;
    public Text? steer_P;
    public Text? brake_P;
    public Text? handbrake_P;
    public Text? clutch_P;
    public Text? throttle_V;
    public Text? steer_V;
    public Text? brake_V;
    public Text? handbrake_V;
    public Text? clutch_V;

    public void OnAfterFrame() => Refresh();

    public void Refresh()
    {
        var car = VehiclePackage.ActivePlayerVehicle;
        // HasSimulation is checked before car.Simulation is read below.
        if (car is null || !car.IsAlive || !car.HasSimulation) return;
        carController = car;
        var sim = car.Simulation;

        // The smallest count wins, so neither list is indexed past its end: six wheels with three
        // rows fill three rows, and no more than four are ever filled.
        int rows = Math.Min(4, Math.Min(car.AllWheels.Count, wheelInfos.Count));
        for (int i = 0; i < rows; i++)
        {
            var w = car.AllWheels[i].WheelCollider;
            var row = wheelInfos[i];
            Set(row.wheelName, "Name: " + w.Name);
            Set(row.RPM_Wheel, "RPM: " + F0(w.Rpm));
            Set(row.Torque_Wheel, "Torque: " + F0(w.MotorTorque));
            Set(row.Brake_Wheel, "Brake: " + F0(w.BrakeTorque));
            Set(row.Force_Wheel, "Force: " + F0(w.SuspensionForce));
            Set(row.Angle_Wheel, "Angle: " + F0(w.SteerAngle));
            Set(row.Sideways_Wheel, "Slip_Sd: " + F2(w.SidewaysSlip));
            Set(row.Forward_Wheel, "Slip_Fwd: " + F2(w.ForwardSlip));
            if (w.GroundHit.Collider is { } hit) Set(row.GroundHit_Wheel, w.IsGrounded ? "Hit: " + hit : "Hit: ");
        }

        // A car with no aid fitted has no stability system at all.
        bool stability = sim.AbsEnabled || sim.EspEnabled || sim.TcsEnabled;
        // The three aids share one test: a car fitted with ABS alone shows "Not Equipped" for none
        // of them, and an idle ESP or TCS reads "Not Engaged".
        Set(ABS, "ABS: " + (stability ? Engaged(sim.AbsEngaged) : "Not Equipped"));
        Set(ESP, "ESP: " + (stability ? Engaged(sim.EspEngaged) : "Not Equipped"));
        Set(TCS, "TCS: " + (stability ? Engaged(sim.TcsEngaged) : "Not Equipped"));
        Set(wheelSpeed, "Wheel Speed Average: " + F0(sim.WheelSpeedKmh));
        Set(physicalSpeed, "Physical Speed: " + F0(sim.SpeedKmh));
        Set(engineRPM, "Engine RPM: " + F0(sim.EngineRpm));
        Set(finalTorque, "Final Torque: " + F0(sim.FinalTorque));
        Set(gear, "Gear: " + GearText(sim));
        Set(controllable, "Controllable: " + (sim.CanControl ? "True" : "False"));

        var p = car.Inputs;
        Set(throttle_P, "Player Throttle: " + F2(p.Throttle));
        Set(steer_P, "Player Steer: " + F2(p.Steer));
        Set(brake_P, "Player Brake: " + F2(p.Brake));
        Set(handbrake_P, "Player Handbrake: " + F2(p.Handbrake));
        Set(clutch_P, "Player Clutch: " + F2(p.Clutch));
        var v = sim.AppliedInput;
        Set(throttle_V, "Vehicle Throttle: " + F2(v.Throttle));
        Set(steer_V, "Vehicle Steer: " + F2(v.Steer));
        Set(brake_V, "Vehicle Brake: " + F2(v.Brake));
        Set(handbrake_V, "Vehicle Handbrake: " + F2(v.Handbrake));
        Set(clutch_V, "Vehicle Clutch: " + F2(v.Clutch));
    }

    /// <summary>
    /// Reverse is tested first, so a shift while reversing still shows "R". Gear counts from zero,
    /// so gear 0 is shown as "1".
    /// </summary>
    public static string GearText(CarSimulation sim) =>
        sim.Direction < 0 ? "R" : sim.IsShifting ? "N" : Fmt.Int(sim.Gear + 1);

    private static string Engaged(bool on) => on ? "Engaged" : "Not Engaged";
    private static string F0(float v) => NoNegativeZero(Fmt.F0(v));
    /// <summary>
    /// For example, −0.004 rounds to "-0.00" and is shown as "0.00", while −0.25 keeps its sign.
    /// </summary>
    private static string F2(float v) => NoNegativeZero(Fmt.Format(v, "F2"));

    // A value just below zero would show as "-0".
    private static string NoNegativeZero(string s) => s.StartsWith('-') && s.AsSpan(1).Trim("0.").IsEmpty ? s[1..] : s;

    /// <summary>
    /// Lets a scene leave out any label without stopping the rest of the refresh.
    /// </summary>
    private static void Set(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }
}
