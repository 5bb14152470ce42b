using Sideways.Input;

namespace Sideways.Vehicles;

/// <summary>
/// Reads the driver's input through <see cref="ZORV_InputActions"/>: per-frame values into a
/// <see cref="ZORV_Inputs"/>, one-shot vehicle commands on the performed phase, and the look-back and
/// orbit-hold states that last while their control is held. The wrapper is created, and the whole asset
/// enabled, the first time input is read.
/// </summary>
public sealed class ZORV_InputManager : IDisposable
{
    public enum Command
    {
        StartEngine, LowBeam, HighBeam, NextCamera, IndicatorLeft, IndicatorRight, Hazards,
        ShiftUp, ShiftDown, Record, Replay, DetachTrailer,
    }

    private readonly IInputDevices? _devices;
    private ZORV_InputActions? _actions;

    public ZORV_InputManager(IInputDevices? devices, Action<InputActionAsset>? prepare = null)
    {
        _devices = devices;
        _prepare = prepare;
    }

    private readonly Action<InputActionAsset>? _prepare;

    /// <summary>The record <see cref="ReadInputs"/> refreshes; the same instance every frame.</summary>
    public ZORV_Inputs Inputs { get; } = new();
    /// <summary>
    /// Whether the throttle and the steering are driven from keys (all or nothing) rather than a pedal or a stick: the
    /// device that last moved them, so a released key still counts as the keyboard's.
    /// </summary>
    public bool ThrottleFromKey { get; private set; }
    public bool SteerFromKey { get; private set; }
    public bool LookBack { get; private set; }
    public bool OrbitHold { get; private set; }
    /// <summary>Null until input is first read.</summary>
    public ZORV_InputActions? Actions => _actions;

    /// <summary>Raised from inside <see cref="ReadInputs"/> on the performed phase of a command action.</summary>
    public event Action<Command>? CommandRaised;
    public event Action<bool>? LookBackChanged;
    public event Action<bool>? OrbitHoldChanged;

    /// <summary>Steps the actions one frame and returns the refreshed <see cref="Inputs"/>. Call once per frame.</summary>
    public ZORV_Inputs ReadInputs()
    {
        var actions = _actions ??= Create();
        actions.Update();
        var vehicle = actions.Vehicle;
        Inputs.throttleInput = vehicle.Throttle.ReadValue<float>();
        Inputs.brakeInput = vehicle.Brake.ReadValue<float>();
        Inputs.steerInput = vehicle.Steering.ReadValue<float>();
        Inputs.handbrakeInput = vehicle.Handbrake.ReadValue<float>();
        Inputs.nosInput = vehicle.NOS.ReadValue<float>();
        Inputs.clutchInput = vehicle.Clutch.ReadValue<float>();
        Inputs.mouseInput = actions.Camera.Orbit.ReadValue<System.Numerics.Vector2>();
        // A released key is still the keyboard's: only another control taking over changes the device.
        ThrottleFromKey = FromKey(vehicle.Throttle.ActiveControl, ThrottleFromKey);
        SteerFromKey = FromKey(vehicle.Steering.ActiveControl, SteerFromKey);
        return Inputs;
    }

    private ZORV_InputActions Create()
    {
        var actions = new ZORV_InputActions(_devices);
        _prepare?.Invoke(actions.asset);
        var v = actions.Vehicle;
        var c = actions.Camera;
        var o = actions.Optional;
        On(v.StartStopEngine, Command.StartEngine);
        On(v.LowBeamLights, Command.LowBeam);
        On(v.HighBeamLights, Command.HighBeam);
        On(c.ChangeCamera, Command.NextCamera);
        On(v.IndicatorLeft, Command.IndicatorLeft);
        On(v.IndicatorRight, Command.IndicatorRight);
        On(v.IndicatorHazard, Command.Hazards);
        On(v.GearShiftUp, Command.ShiftUp);
        On(v.GearShiftDown, Command.ShiftDown);
        On(o.Record, Command.Record);
        On(o.Replay, Command.Replay);
        On(v.TrailerDetach, Command.DetachTrailer);
        Hold(c.LookBack, held => { LookBack = held; LookBackChanged?.Invoke(held); });
        Hold(c.Hold, held => { OrbitHold = held; OrbitHoldChanged?.Invoke(held); });
        actions.Enable();
        return actions;
    }

    private static bool FromKey(string? control, bool before) =>
        control is null ? before : control.StartsWith("<Keyboard>", StringComparison.OrdinalIgnoreCase);

    private void On(InputAction action, Command command) => action.Performed += _ => CommandRaised?.Invoke(command);

    private static void Hold(InputAction action, Action<bool> set)
    {
        action.Performed += _ => set(true);
        action.Cancelled += _ => set(false);
    }

    public void Dispose()
    {
        _actions?.Dispose();
        _actions = null;
    }
}
