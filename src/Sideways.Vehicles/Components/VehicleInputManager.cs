using Sideways.Engine.Core;
using Sideways.Vehicles.Simulation;

namespace Sideways.Vehicles.Components;

/// <summary>
/// The package's input manager: reads the input action map each frame and drives the registered player vehicle with it
/// (throttle, brake, steering, handbrake, clutch, nitrous per frame; gears, lights and camera as commands).
/// </summary>
public sealed class VehicleInputManager : Component, IFrameCallback
{
    private ZORV_InputManager? _manager;
    private Mobile.MobileInputs? _mobile;

    /// <summary>Per-frame driver values as read (the demo driver and tests read them back).</summary>
    public ZORV_Inputs? Inputs => _manager?.Inputs;
    public bool LookBack => _manager?.LookBack ?? false;
    public bool OrbitHold => _manager?.OrbitHold ?? false;
    public event Action<ZORV_InputManager.Command>? CommandRaised;

    /// <summary>
    /// Set while the game is paused or a menu has the controls: the car gets no pedals and no commands, so a button
    /// pressed on the pause panel does not also stop the engine behind it.
    /// </summary>
    public bool Suspended { get; set; }

    protected override void OnEnabled()
    {
        if (_manager is not null) return;
        _manager = new ZORV_InputManager(Host.Input.Devices, Host.Input.PrepareAsset);
        _manager.CommandRaised += OnCommand;
    }

    protected override void OnDestroyed()
    {
        _manager?.Dispose();
        _manager = null;
    }

    public void OnFrame()
    {
        if (_manager is null) return;
        var i = _manager.ReadInputs();
        var car = VehiclePackage.ActivePlayerVehicle;
        if (car is null || car.OverrideInputs) return;
        if (Suspended)
        {
            car.Inputs = default;
            return;
        }
        var inputs = new VehicleInputs(i.throttleInput, i.brakeInput, i.steerInput, i.handbrakeInput, i.clutchInput, i.nosInput,
            _manager.ThrottleFromKey, _manager.SteerFromKey);
        // On-screen controls and keys together: either one can drive, and both at once stay within range.
        if (VehicleSettings.MobileController && Mobile() is { } mobile)
        {
            var m = mobile.Read();
            inputs = new VehicleInputs(inputs.Throttle + m.throttleInput, inputs.Brake + m.brakeInput, inputs.Steer + m.steerInput,
                inputs.Handbrake + m.handbrakeInput, inputs.Clutch, inputs.Nitrous + m.nosInput, inputs.DigitalThrottle, inputs.DigitalSteer).Clamped();
        }
        car.Inputs = inputs;
    }

    private Mobile.MobileInputs? Mobile()
    {
        if (_mobile is not { IsAlive: true }) _mobile = Host.Objects.FindFirst<Mobile.MobileInputs>();
        return _mobile is { IsShownAndEnabled: true } ? _mobile : null;
    }

    private void OnCommand(ZORV_InputManager.Command command)
    {
        if (Suspended) return;
        var car = VehiclePackage.ActivePlayerVehicle;
        if (car is not null && car.HasSimulation && !car.OverrideInputs)
        {
            var lights = car.Simulation.Lights;
            switch (command)
            {
                case ZORV_InputManager.Command.ShiftUp: car.ShiftUp(); break;
                case ZORV_InputManager.Command.ShiftDown: car.ShiftDown(); break;
                case ZORV_InputManager.Command.StartEngine:
                    if (car.EngineRunning) car.Simulation.StopEngine(); else car.StartEngine();
                    break;
                case ZORV_InputManager.Command.LowBeam: lights.LowBeamHeadLightsOn = !lights.LowBeamHeadLightsOn; break;
                case ZORV_InputManager.Command.HighBeam: lights.HighBeamHeadLightsOn = !lights.HighBeamHeadLightsOn; break;
                case ZORV_InputManager.Command.IndicatorLeft: lights.IndicatorsLeft = !lights.IndicatorsLeft; lights.IndicatorsRight = false; break;
                case ZORV_InputManager.Command.IndicatorRight: lights.IndicatorsRight = !lights.IndicatorsRight; lights.IndicatorsLeft = false; break;
                case ZORV_InputManager.Command.Hazards: lights.IndicatorsAll = !lights.IndicatorsAll; break;
            }
        }
        CommandRaised?.Invoke(command);
    }
}
