using System.Collections;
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
/// The input-override demo: the car drives a figure of eight by itself through the package's override while the
/// player's input is off, then the player has it back; the button (or the timer) switches.
/// </summary>
public sealed class DemoOverrideScene : Scene
{
    public override IEnumerable Build()
    {
        var g = DemoGround.Build("INPUT OVERRIDE", "While the override is on, your keys do nothing and code drives; switch it off and the car is yours again.", cardHeight: 190);
        yield return null;
        var state = Label(g.Card.Transform, "State", "", 20, bold: true, color: Palette.Gold, align: TextAlignment.MiddleLeft);
        state.ElementRect.Place(AnchorPreset.TopLeft, new Vector2(16, -104), new Vector2(390, 28));
        if (g.Car is not { } car) yield break;
        var driver = g.Root.AddComponent(new OverrideDriver { car = car, state = state });
        DemoUi.Button(g.Card.Transform, "Switch", driver.Toggle, new Vector2(16, 14), new Vector2(200, 42), AnchorPreset.BottomLeft, primary: true);
    }
}

/// <summary>Takes a car's input over (figure of eight) and hands it back, every <see cref="Period"/> seconds or when asked.</summary>
public sealed class OverrideDriver : Component, IFrameCallback
{
    public const float Period = 12f;

    public CarController? car;
    public Text? state;
    public bool overriding = true;
    private float _time;
    private float _sinceSwitch;

    public void Toggle()
    {
        overriding = !overriding;
        _sinceSwitch = 0f;
    }

    public void OnFrame()
    {
        if (car is not { IsAlive: true, HasSimulation: true } c) return;
        float dt = Host.Time.DeltaTime;
        _time += dt;
        _sinceSwitch += dt;
        if (_sinceSwitch >= Period) Toggle();
        c.OverrideInputs = overriding;
        if (overriding) c.Simulation.Input = new VehicleInputs(0.4f, 0, MathF.Sin(_time * 0.5f) * 0.8f, 0);
        if (state is not null)
            state.Value = (overriding ? "OVERRIDE ON: code drives" : "OVERRIDE OFF: you drive") + "  (" + MathF.Ceiling(Period - _sinceSwitch).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " s)";
    }
}
