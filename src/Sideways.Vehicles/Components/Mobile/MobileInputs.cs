using Sideways.Engine.Core;

namespace Sideways.Vehicles.Components.Mobile;

/// <summary>
/// The package's mobile input layer: combines the six on-screen controls (throttle, brake, left, right, handbrake,
/// nitrous), the steering wheel and joystick when present, and the device tilt in tilt mode into driver inputs.
/// <see cref="VehicleInputManager"/> adds them to the action map's values while the mobile controller is enabled.
/// </summary>
public sealed class MobileInputs : Component
{
    public ZORV_UIController? throttle;
    public ZORV_UIController? brake;
    public ZORV_UIController? left;
    public ZORV_UIController? right;
    public ZORV_UIController? handbrake;
    public ZORV_UIController? nitrous;
    public MobileSteeringWheel? steeringWheel;
    public MobileJoystick? joystick;
    /// <summary>The tilt sensor read in tilt mode (none: tilt steers 0).</summary>
    public IDeviceTilt? tilt;
    /// <summary>Steering per g of sideways tilt.</summary>
    public float tiltSensitivity = 2f;

    /// <summary>This frame's combined values.</summary>
    public ZORV_Inputs Read()
    {
        float extra = 0f;
        if (steeringWheel is { IsShownAndEnabled: true } wheel) extra += wheel.Steering;
        if (joystick is { IsShownAndEnabled: true } stick) extra += stick.Steering;
        if (VehicleSettings.MobileControllerType == MobileControllerType.Tilt && tilt is not null) extra += tilt.SidewaysTilt * tiltSensitivity;
        return Combine(Value(throttle), Value(brake), Value(left), Value(right), Value(handbrake), Value(nitrous), extra);
    }

    /// <summary>
    /// Throttle is the throttle's and the nitrous control's sum, steering right minus left plus the extra steering
    /// (wheel, joystick, tilt); pedals are clamped to 0 to 1 and steering to −1 to 1.
    /// </summary>
    public static ZORV_Inputs Combine(float throttle, float brake, float left, float right, float handbrake, float nitrous, float extraSteering = 0f) => new()
    {
        throttleInput = Math.Clamp(throttle + nitrous, 0f, 1f),
        brakeInput = Math.Clamp(brake, 0f, 1f),
        steerInput = Math.Clamp(right - left + extraSteering, -1f, 1f),
        handbrakeInput = Math.Clamp(handbrake, 0f, 1f),
        nosInput = Math.Clamp(nitrous, 0f, 1f),
    };

    private static float Value(ZORV_UIController? c) => c is { IsShownAndEnabled: true } ? c.input : 0f;
}
