using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Components;

namespace Sideways.Game.Demos.Screens;

/// <summary>
/// While a text field has the keyboard, the keys are the text's: the cars' input stops reading them (no "l" toggling
/// the lights, no "w" throttle) and picks up again when the edit ends.
/// </summary>
public sealed class TypingHoldsTheCar : Component, IFrameCallback
{
    public InputField? field;
    private readonly List<VehicleInputManager> _held = [];

    public void OnFrame()
    {
        if (field is { IsFocused: true }) Hold();
        else Release();
    }

    protected override void OnDisabled() => Release();

    private void Hold()
    {
        foreach (var input in Host.Objects.FindAll<VehicleInputManager>())
        {
            if (!input.Enabled) continue;
            input.Enabled = false;
            _held.Add(input);
            if (input.GetComponent<CarController>() is { OverrideInputs: false } car) car.Inputs = Vehicles.Simulation.VehicleInputs.None;
        }
    }

    private void Release()
    {
        foreach (var input in _held)
            if (input.IsAlive) input.Enabled = true;
        _held.Clear();
    }
}
