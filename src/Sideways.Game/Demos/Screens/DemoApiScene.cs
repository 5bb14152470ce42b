/*
 * Builds a demo ground with a card and lets a timed script drive its car. The scene creates the
 * ground first, yields once, then adds a readout label and hands it and the car to a driver
 * component. From then on the driver works per frame: it counts the current step down, moves to
 * the next entry of a fixed table when time runs out, and writes that entry's inputs into the
 * car's simulation.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Rendering;
using Sideways.Engine.Scenes;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Simulation;
using Sideways.Game.Screens;
using static Sideways.Game.Screens.ScreenText;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// The programming-interface demo: a small script drives the car through the vehicle package's calls (inputs from
/// code, gear changes, engine start), and the card shows what it asks for.
/// </summary>
public sealed class DemoApiScene : Scene
{
    public override IEnumerable Build()
    {
        var g = DemoGround.Build("PROGRAMMING INTERFACE", "A script drives from code: engine, throttle, gears, steering, brakes. The player's input is off.", cardHeight: 230);
        yield return null;
        var values = Label(g.Card.Transform, "Values", "", 17, color: Palette.Text, align: TextAlignment.TopLeft);
        values.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, -104), new Vector2(390, 110));
        // Without a car no driver is added, and the label stays empty.
        if (g.Car is { } car) g.Root.AddComponent(new ScriptedDriver { car = car, readout = values });
    }
}

/// <summary>Drives a car from code, one timed step after another, round and round.</summary>
public sealed class ScriptedDriver : Component, IFrameCallback
{
    /// <summary>Seconds, what the script asks for, and a call made when the step begins.</summary>
    public static readonly (float Seconds, string Step, VehicleInputs Inputs, Action<CarController>? Call)[] Steps =
    [
        (1.0f, "start the engine", VehicleInputs.None, c => c.StartEngine()),
        (3.0f, "full throttle", new VehicleInputs(1f, 0, 0, 0), null),
        (2.5f, "shift up, half throttle", new VehicleInputs(0.5f, 0, 0, 0), c => c.ShiftUp()),
        (4.0f, "steer left, circle", new VehicleInputs(0.45f, 0, -0.7f, 0), null),
        (2.0f, "brake", new VehicleInputs(0, 1f, 0, 0), null),
        (2.5f, "reverse", new VehicleInputs(0, 0.6f, 0.3f, 0), null),
        (1.5f, "stop", new VehicleInputs(0, 0, 0, 1f), null),
    ];

    public CarController? car;
    public Text? readout;
    /// <summary>
    /// −1 means not started, so the first usable frame advances to step 0 and makes its call.
    /// </summary>
    private int _step = -1;
    private float _left;

    public int Step => _step;

    public void OnFrame()
    {
        // Returning before the countdown pauses the script while the car can't be driven.
        if (car is not { IsAlive: true, HasSimulation: true } c) return;
        c.OverrideInputs = true;
        _left -= Host.Time.DeltaTime;
        if (_step < 0 || _left <= 0f)
        {
            _step = (_step + 1) % Steps.Length;
            // The overrun is dropped, not carried over: at 0.4 s frames the 1.0 s step goes 0.6,
            // 0.2, −0.2 and lasts 1.2 s.
            _left = Steps[_step].Seconds;
            // Made once as the step begins, whereas the inputs below are written again every
            // frame.
            Steps[_step].Call?.Invoke(c);
        }
        var s = Steps[_step];
        c.Simulation.Input = s.Inputs;
        if (readout is null) return;
        var i = s.Inputs;
        // Step and gear count from zero in code, so both are shown plus one.
        readout.Value = string.Join("\n",
            "step " + (_step + 1).ToString(CultureInfo.InvariantCulture) + ": " + s.Step,
            "throttle " + Fmt(i.Throttle) + "   brake " + Fmt(i.Brake) + "   steer " + Fmt(i.Steer),
            "gear " + (c.Simulation.IsReverse ? "R" : (c.Gear + 1).ToString(CultureInfo.InvariantCulture)) + "   rpm " + c.EngineRpm.ToString("F0", CultureInfo.InvariantCulture),
            "speed " + c.Speed.ToString("F0", CultureInfo.InvariantCulture) + " km/h");
    }

    private static string Fmt(float v) => v.ToString("F2", CultureInfo.InvariantCulture);
}
